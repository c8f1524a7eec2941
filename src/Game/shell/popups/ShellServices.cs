using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Platform.AdNetwork;

namespace Zelvan;

/// <summary>
/// Puts the shell's kept services on a new world: the popup templates, the global canvas, the
/// sound service, haptics, the device's screen facts and the features' subscriptions to each other's
/// news. Start-up calls it once, before the first scene.
/// </summary>
public static class ShellServices
{
    /// <summary>A scene with only the game screen's frame (for looking at the frame and popups alone).</summary>
    public const string SCENE_FRAME = "GameFrame";

    /// <summary>
    /// Subscribes the static features that follow another feature's news on the event bus: the
    /// cash mode's evaluations reach the missions' clock, then the puzzle challenge's week.
    /// </summary>
    public static void connectFeatureEvents()
    {
        MissionHelper.followCashMode();
        PuzzleChallengeHelper.followCashMode();
    }

    public static void install(World world)
    {
        connectFeatureEvents();
        PopupTemplates.registerAll();
        RewardTemplates.registerAll();
        CashFeatureTemplates.registerAll();
        GameSetting.hapticEnabledSink = VibrationHelper.setHapticEnabled;
        Device.screenSizeSource = () =>
        {
            var size = world.Backend.WindowSize;
            return ((int)size.X, (int)size.Y);
        };
        Device.setScreenOrientation(Device.designOrientation);
        var canvas = CanvasGlobal.create();
        if (canvas.GetComponent<SaveProblemNotice>() == null) canvas.GameObject.AddComponent<SaveProblemNotice>();
        if (canvas.GetComponent<DamagedDataNotice>() == null) canvas.GameObject.AddComponent<DamagedDataNotice>();
        // The global canvas's cover hides scene changes (only the live one of this world).
        SceneHelper.transitionCanvas = () =>
            CanvasGlobal.instance is { } canvas && GameObject.Alive(canvas.GameObject) && ReferenceEquals(canvas.World, World.Current)
                ? canvas.groupSceneTransition
                : null;
        SoundManager.create();
        // Coming back to the foreground clears an in-game pausing source one frame later, but not
        // while an ad is still on screen (its "More Games" page took the focus): the ad's close does it.
        world.ApplicationPause += paused =>
        {
            if (!paused && HouseAdStage.Current?.IsShowing != true) IngamePausingTracker.instance?.onApplicationResumed();
        };
        Fivefold.Engine.UI.Button.ClickFeedback = () => SoundManager.instance?.playButtonClick();
        if (!world.Scenes.IsRegistered(SCENE_FRAME)) world.Scenes.Register(SCENE_FRAME, _ => GameScreen.build());
    }
}
