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

    public static void registerScene(World world) => world.Scenes.Register(DEMO_SCENE, _ =>
    {
        var screen = GameScreen.build();
        var hud = GameScreenHud.build(screen);
        hud.scoring.GameObject.SetActive(false); // the shown score is set at once, not earned on the bar
        var demo = screen.GameObject.AddComponent<GameOverDemo>();
        demo.board = hud.board;
    });

    protected override void Start() => StartRoutine(play());

    private IEnumerator play()
    {
        yield return new WaitSeconds(1.2f);
        board.updateScore(finalScore);
        board.lifeController?.setLife(0);
        board.cellState = CellState.Moving;
        yield return new WaitSeconds(0.4f);
        GameOverFlow.openGameOver();
    }
}
