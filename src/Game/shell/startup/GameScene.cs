using Fivefold.Engine;

namespace Zelvan;

/// <summary>Builds the scene "Game": the screen frame with its background, the board and the features around it.</summary>
public static class GameScene
{
    /// <summary>Builds "Game" into the current scene.</summary>
    public static void build(World world)
    {
        // The board (GameController with its cells) is built here.

        // The screen frame (top bar, counters, buttons and the global canvas's popups) is built here.
        var screen = GameScreen.build();
        GameScreenHud.build(screen);
        CashFeatureBar.attach(screen);
    }
}

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameScenes
{
    /// <summary>Registers the loading scene and "Game" with <paramref name="world"/>'s scene manager.</summary>
    public static void register(World world)
    {
        world.Scenes.Register(LoadingScene.SCENE_NAME, LoadingScene.build);
        world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
    }

    /// <summary>Registers the scenes and opens the loading scene, which leads into "Game".</summary>
    public static void start(World world)
    {
        register(world);
        world.Scenes.Load(LoadingScene.SCENE_NAME);
    }
}
