namespace Zelvan;

/// <summary>Registers the templates of the reward features (daily popup, wheel and its items, missions) with the resource loader.</summary>
public static class RewardFeatureTemplates
{
    public static void registerAll()
    {
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDailyReward>(null), PopupDailyReward.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupWheel>(null), PopupWheel.build);
        RouletteItem.registerTemplates();
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup3DayMission>(null), Popup3DayMission.build);
    }

    internal static void ensureRegistered()
    {
        if (!ResourceLoader.exists(ResourceLoader.getPathPopup<PopupDailyReward>(null))) registerAll();
    }
}
