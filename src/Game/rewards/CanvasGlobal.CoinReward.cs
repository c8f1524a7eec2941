namespace Zelvan;

public sealed partial class CanvasGlobal
{
    /// <summary>Opens the reward popup and grants <paramref name="amount"/> diamonds through it.</summary>
    public PopupCoinReward? showPopupCoinReward(long amount)
    {
        RewardTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupCoinReward>();
        popup?.setCoins(amount);
        return popup;
    }
}
