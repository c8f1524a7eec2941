using Fivefold.Engine;

namespace Zelvan;

/// <summary>Registers the game's scenes and services on a new world and loads the first scene.</summary>
public static class GameSetup
{
    /// <summary>Exit code the game asks for when its run ends (a bot that found a broken rule sets 1).</summary>
    public static int ExitCode { get; set; }

    public static void Install(World world, LaunchOptions options)
    {
        PlaceholderScene.Register(world);
        BoardView.registerScene(world);
        BoardDemo.registerScene(world);
        BoardPlayScene.Register(world);
        GameOverDemo.registerScene(world);
        InitScript.FastStart = options.FastStart || options.BotSwaps != null;
        GameScenes.register(world);
        foreach (var setting in options.Settings) AppSettings.applyArgument(setting);
        ShellServices.install(world);
        GameScreen.startupPopup = options.Popup;
        world.Scenes.Load(options.Scene ?? LoadingScene.SCENE_NAME);
    }
}
