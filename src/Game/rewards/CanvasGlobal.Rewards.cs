namespace Zelvan;

public sealed partial class CanvasGlobal
{
    /// <summary>Opens the daily login and online reward popup.</summary>
    public PopupDailyReward? showPopupDailyReward()
    {
        RewardFeatureTemplates.ensureRegistered();
        return openPopupInternal<PopupDailyReward>();
    }

    /// <summary>Opens the lucky wheel.</summary>
    public PopupWheel? showPopupWheel()
    {
        RewardFeatureTemplates.ensureRegistered();
        return openPopupInternal<PopupWheel>();
    }

    /// <summary>Opens the three-day challenge.</summary>
    public Popup3DayMission? showPopup3DayMission()
    {
        RewardFeatureTemplates.ensureRegistered();
        return openPopupInternal<Popup3DayMission>();
    }

    /// <summary>Developer view ("--popup PopupWheelSpinning"): the wheel with its free spin started, to look at it turning.</summary>
    private PopupWheel? showPopupWheelSpinning()
    {
        var wheel = showPopupWheel();
        wheel?.onClickButtonSpinFree();
        return wheel;
    }
}
