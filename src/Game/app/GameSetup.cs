using Fivefold.Engine;

namespace Zelvan;

/// <summary>Registers the game's scenes and services on a new world and loads the first scene.</summary>
public static class GameSetup
{
    /// <summary>The scenes <see cref="Install"/> registers: the names "--scene" takes.</summary>
    public static readonly IReadOnlyList<string> SCENES =
    [
        LoadingScene.SCENE_NAME, SceneHelper.SN_GAME, ShellServices.SCENE_FRAME, PlaceholderScene.Name,
        BoardView.BOARD_SCENE, BoardDemo.DEMO_SCENE, BoardDemo.DEMO_FROZEN_SCENE, BoardDemo.DEMO_BLASTERS_SCENE,
        BoardPlayScene.NAME, BoardPlayScene.NAME_ARMED, BoardPlayScene.NAME_CHEER, BoardPlayScene.NAME_TRACE, BoardPlayScene.NAME_FRAME,
        GameOverDemo.DEMO_SCENE, GameOverDemo.COMBO_SCENE,
    ];

    /// <summary>Exit code the game asks for when its run ends (a bot that found a broken rule sets 1).</summary>
    public static int ExitCode
    {
        get => _exitCodePerWorld.Value;
        set => _exitCodePerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<int> _exitCodePerWorld = new(0);

    /// <summary>
    /// Registers everything and loads the first scene. Returns null, or a one-line reason (and loads
    /// nothing) when the options name a scene the game does not have.
    /// </summary>
    public static string? Install(World world, LaunchOptions options)
    {
        // Freed native memory goes back to the system: start-up's glyph sheets and the companion
        // server's start are freed a few seconds in.
        NativeHeap.Configure();
        // The player's wallets of this world (the coin, diamond and booster counters forward to them).
        world.Services.GetOrAdd(static () => new Wallets());
        world.AddFrameService(NativeHeap.Trimmer());
        PlaceholderScene.Register(world);
        BoardView.registerScene(world);
        BoardDemo.registerScene(world);
        BoardPlayScene.Register(world);
        GameOverDemo.registerScene(world);
        InitScript.FastStart = options.FastStart || options.BotSwaps != null;
        GameScenes.register(world);
        // The bot's games take the ad paths with ads that finish the moment they show (a
        // "--setting ad_finish_at_once=off" given with --bot still wins).
        if (options.BotSwaps != null) AppSettings.set(AppSettings.AD_FINISH_AT_ONCE, "on");
        foreach (var setting in options.Settings) AppSettings.applyArgument(setting);
        ShellServices.install(world);
        GameScreen.startupPopup = options.Popup;
        var first = options.Scene ?? LoadingScene.SCENE_NAME;
        if (!world.Scenes.IsRegistered(first)) return $"unknown scene '{first}' for --scene";
        world.Scenes.Load(first);
        return null;
    }
}
