namespace Zelvan;

public sealed partial class CanvasGlobal
{
    /// <summary>Opens the daily login and online reward popup.</summary>
    public PopupDailyReward? showPopupDailyReward()
    {
        RewardFeatureTemplates.ensureRegistered();
        return openPopupInternal<PopupDailyReward>();
    }
}
