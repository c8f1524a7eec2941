using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A show board for looking at the board's looks and a merge: every number look, the rainbow and the
/// cash cells, and after a moment one swap that merges a line of three.
/// </summary>
public sealed class BoardDemo : Component
{
    public const string DEMO_SCENE = "BoardDemo";

    /// <summary>The same show board, with time stopped in the middle of the merge walk (for still pictures).</summary>
    public const string DEMO_FROZEN_SCENE = "BoardDemoFrozen";

    /// <summary>The show board with a cross blaster and projectiles waiting on it (time stops shortly after the board is checked).</summary>
    public const string DEMO_BLASTERS_SCENE = "BoardDemoBlasters";

    public bool blasters;

    /// <summary>Seconds after the swap at which time stops; negative plays on.</summary>
    public float freezeAfterSwap = -1f;

    /// <summary>Seconds after the start when the demo swap is made.</summary>
    public float swapAt = 1.5f;

    public GameController board = null!;

    private static readonly int[,] Layout =
    {
        { 1, 2, 3, 4, 6 },
        { 7, 8, 5, 9, 10 },
        { 5, 5, 11, 12, 6 },
        { GameController.CELL_RAINBOW_NUMBER, 4, GameController.CELL_AGL_NUMBER, 2, GameController.CELL_DVL_NUMBER },
        { 3, 16, 24, 128, 1 },
    };

    public static void registerScene(World world)
    {
        world.Scenes.Register(DEMO_SCENE, w => build(w, -1f));
        world.Scenes.Register(DEMO_FROZEN_SCENE, w => build(w, 0.85f));
        world.Scenes.Register(DEMO_BLASTERS_SCENE, w => build(w, 1.4f).blasters = true);
    }

    private static BoardDemo build(World world, float freezeAfterSwap)
    {
        var board = BoardView.BuildScreen(world);
        var demo = board.GameObject.AddComponent<BoardDemo>();
        demo.board = board;
        demo.freezeAfterSwap = freezeAfterSwap;
        return demo;
    }

    protected override void Start() => StartRoutine(play());

    private IEnumerator play()
    {
        yield return null;
        board.loadFixedBoard(Layout, CellState.Prepare);
        foreach (var cell in board.cellMatrix) cell?.moveInScaleUpSequentially();
        yield return new WaitSeconds(1f);
        board.cellState = CellState.Idle;
        if (blasters)
        {
            var meta = board.crossBlasterMeta!;
            meta.addCrossBlaster(2, 2, board.getCellAtIndex(2, 2)!.GameObject.WorldPosition);
            meta.addOneCellBlaster(7, board.getCellAtIndex(0, 3)!.GameObject.WorldPosition);
            meta.addOneCellBlaster(3, board.getCellAtIndex(1, 0)!.GameObject.WorldPosition);
            yield return new WaitSeconds(1f);
            board.cellState = CellState.Moving;
            board.checkToMergeUpEntireBoard();
            yield return new WaitSeconds(freezeAfterSwap);
            World.Clock.TimeScale = 0;
            yield break;
        }
        yield return new WaitSeconds(Math.Max(0, swapAt - 1f));
        board.swapCell(board.getCellAtIndex(1, 2)!, SwapDirection.Down);
        if (freezeAfterSwap < 0) yield break;
        yield return new WaitSeconds(freezeAfterSwap);
        World.Clock.TimeScale = 0;
    }
}
