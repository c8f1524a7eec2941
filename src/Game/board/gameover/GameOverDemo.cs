using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A show scene for looking at game over: the game screen, a game that ends with a given score and
/// the game-over popup over it. The popup pays its diamonds as in a real game.
/// </summary>
public sealed class GameOverDemo : Component
{
    public const string DEMO_SCENE = "GameOverDemo";

    /// <summary>Score of the shown game.</summary>
    public int finalScore = 8950;

    public GameController board = null!;

    /// <summary>The game screen showing a combo banner over the board (for still pictures).</summary>
    public const string COMBO_SCENE = "ComboDemo";

    /// <summary>False: the scene shows a combo banner instead of ending the game.</summary>
    public bool endGame = true;

    public static void registerScene(World world)
    {
        world.Scenes.Register(DEMO_SCENE, _ => build(true));
        world.Scenes.Register(COMBO_SCENE, _ => build(false));
    }

    private static void build(bool endGame)
    {
        // The show scenes are about the popup and the banners: the first-start tutorial stays away.
        if (PlayerPrefs.GetInt(OneTimeTutorials.KEY_TUT_INGAME, 0) <= 0)
        {
            PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
            PlayerPrefs.Save();
        }
        var screen = GameScreen.build();
        var hud = GameScreenHud.build(screen);
        hud.scoring.GameObject.SetActive(!endGame); // the shown final score is set at once, not earned on the bar
        var demo = screen.GameObject.AddComponent<GameOverDemo>();
        demo.board = hud.board;
        demo.endGame = endGame;
    }

    protected override void Start() => StartRoutine(play());

    private IEnumerator play()
    {
        yield return new WaitSeconds(1.2f);
        if (!endGame)
        {
            board.updateScore(18);
            MultiAndChainMergeEvent.trigger(5, 2);
            ChainMergeEvent.trigger(3);
            yield break;
        }
        board.updateScore(finalScore);
        board.lifeController?.setLife(0);
        board.cellState = CellState.Moving;
        yield return new WaitSeconds(0.4f);
        GameOverFlow.openGameOver();
    }
}
