using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Puts the reward features' buttons on the game screen, in the side columns beside the booster row.</summary>
public static class RewardsScreen
{
    public static void attach(GameScreen screen)
    {
        RewardFeatureTemplates.ensureRegistered();
        var left = screen.region(GameScreenLayout.SideLeftBottom.Name) ?? screen.root;

        var daily = new GameObject("DailyLoginMeta", left).AddComponent<DailyLoginMeta>();
        var (_, dailyBadge, _) = RewardsKit.featureButton(daily.GameObject, "ButtonDaily", "Daily", new Vector2(0, RewardsScreenLayout.UpperY),
            RewardsKit.drawCalendar, daily.onClick);
        daily.badge = dailyBadge;

        var wheel = new GameObject("WheelMeta", left).AddComponent<WheelMeta>();
        var (_, wheelBadge, _) = RewardsKit.featureButton(wheel.GameObject, "ButtonWheel", "Wheel", new Vector2(0, RewardsScreenLayout.LowerY),
            RewardsKit.drawWheel, () => wheel.onClick());
        wheel.badge = wheelBadge;

        var right = screen.region(GameScreenLayout.SideRightBottom.Name) ?? screen.root;
        IntervalGiftMeta.build(right, new Vector2(0, RewardsScreenLayout.UpperY));
        var missions = new GameObject("ThreeDaysMissionMeta", right).AddComponent<ThreeDaysMissionMeta>();
        var (_, missionBadge, _) = RewardsKit.featureButton(missions.GameObject, "ButtonMissions", "Missions", new Vector2(0, RewardsScreenLayout.LowerY),
            RewardsKit.drawMissions, missions.onClick);
        missions.badge = missionBadge;
        new GameObject("MissionEventListener", screen.root).AddComponent<MissionEventListener>();

        var flying = new GameObject("FlyingGiftMeta", screen.root).AddComponent<FlyingGiftMeta>();
        flying.prefab = FlyingGift.build;
        flying.canvas = screen.root;
    }
}

/// <summary>Where the reward buttons sit inside their side column.</summary>
public static class RewardsScreenLayout
{
    public const float UpperY = 110f;
    public const float LowerY = -110f;
}
