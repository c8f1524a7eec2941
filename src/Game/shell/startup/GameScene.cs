using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Builds the scene "Game": the background, then the board and the screen frame around it.</summary>
public static class GameScene
{
    /// <summary>Builds "Game" into the current scene.</summary>
    public static void build(World world)
    {
        var background = new GameObject("Background", world: world) { Size = new Vector2(SplashView.Look.DesignWidth, SplashView.Look.DesignHeight) };
        var image = background.AddComponent<Image>();
        image.Shape = ImageShape.Gradient;
        image.Color = SplashView.Look.Background;
        image.GradientBottom = SplashView.Look.BackgroundBottom;

        // The board (GameController with its cells) is built here.

        // The screen frame (top bar, counters, buttons and the global canvas's popups) is built here.
        GameScreen.build();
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
