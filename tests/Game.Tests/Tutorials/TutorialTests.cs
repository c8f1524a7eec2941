using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Board;
using Zelvan;

namespace Fivefold.Game.Tests.Tutorials;

/// <summary>A headless world with a bare screen to put tutorials on, and pointer helpers.</summary>
internal sealed class TutorialWorld : IDisposable
{
    public readonly World world = new(new HeadlessBackend(), 7);
    public readonly GameObject screen;

    public TutorialWorld()
    {
        screen = new GameObject("Screen") { Size = new Vector2(1080, 1920) };
    }

    public void run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++) world.Step();
    }

    public void tap(Vector2 at)
    {
        world.Input.Simulate(at, true);
        world.Step();
        world.Input.Simulate(at, false);
        world.Step();
    }

    /// <summary>Presses on the first point, moves through the others a few frames each, and releases when asked.</summary>
    public void drag(IEnumerable<Vector2> points, bool release = true)
    {
        Vector2 last = default;
        var first = true;
        foreach (var p in points)
        {
            if (first)
            {
                world.Input.Simulate(p, true);
                world.Step();
                first = false;
            }
            else
            {
                // Two in-between frames so the trace follows the finger.
                world.Input.Simulate(Vector2.Lerp(last, p, 0.5f), true);
                world.Step();
                world.Input.Simulate(p, true);
                world.Step();
            }
            last = p;
        }
        if (!release) return;
        world.Input.Simulate(last, false);
        world.Step();
    }

    public void Dispose()
    {
        foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
    }
}

[Collection("Board")]
public sealed class TutorialDirectorTests
{
    private static TutorialDirector threeTips(TutorialWorld w, out List<int> completed, out int[] ended)
    {
        var director = TutorialTemplates.buildTip(w.screen, "Tips", [("A", "a"), ("B", "b"), ("C", "c")]);
        var done = new List<int>();
        var endCount = new int[1];
        director.onCompleteAStep = done.Add;
        director.onTutEndedOrSkipped = () => endCount[0]++;
        completed = done;
        ended = endCount;
        w.world.Step();
        return director;
    }

    [Fact]
    public void Presses_during_a_step_change_are_ignored_in_the_first_seven_tenths_of_a_second()
    {
        using var w = new TutorialWorld();
        var d = threeTips(w, out var completed, out _);
        Assert.True(d.tutorialItems[0].GameObject.ActiveSelf);

        w.tap(Vector2.Zero);
        Assert.Equal(1, d.currentIndex);
        Assert.True(d.isTransitioning);
        w.run(0.15f);
        w.tap(Vector2.Zero);
        Assert.Equal(1, d.currentIndex);
        Assert.Equal([0], completed);

        // The next step fades in after its delay + 0.3 s + 0.3 s; then a press advances again.
        w.run(0.6f);
        Assert.False(d.isTransitioning);
        Assert.Equal(1f, d.tutorialItems[1].canvasGroup.Alpha, 3);
        Assert.False(d.tutorialItems[0].GameObject.ActiveSelf);
        w.tap(Vector2.Zero);
        Assert.Equal(2, d.currentIndex);
    }

    [Fact]
    public void After_seven_tenths_of_a_second_a_press_always_advances()
    {
        using var w = new TutorialWorld();
        var d = threeTips(w, out var completed, out var ended);
        w.run(0.8f);
        w.tap(Vector2.Zero);
        Assert.True(d.isTransitioning);
        w.tap(Vector2.Zero);
        Assert.Equal(2, d.currentIndex);
        w.run(0.1f);
        // Step 1 was skipped over before it showed: it never comes up.
        w.run(1f);
        Assert.False(d.tutorialItems[1].GameObject.ActiveSelf);
        Assert.True(d.tutorialItems[2].GameObject.ActiveSelf);

        w.tap(Vector2.Zero);
        Assert.Equal([0, 1, 2], completed);
        Assert.Equal(0, ended[0]);
        w.run(0.6f);
        Assert.Equal(1, ended[0]);
        Assert.True(d.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_skip_button_ends_the_tutorial_once()
    {
        using var w = new TutorialWorld();
        PlayerPrefs.Init(PrefStore.InMemory());
        var ingame = TutorialTemplates.buildTutorialIngame(w.screen);
        var ended = 0;
        ingame.onTutEndedOrSkipped = () => ended++;
        w.world.Step();
        w.run(0.4f);
        var skip = ingame.tutorialItems[0].buttonSkip!;
        w.tap(skip.GameObject.WorldPosition);
        ingame.nextTut();
        w.run(0.6f);
        Assert.Equal(1, ended);
        Assert.True(ingame.GameObject.IsDestroyed);
    }
}

[Collection("Board")]
public sealed class PracticeBoardTests
{
    private static (TutorialDirectorIngame d, BoardFixture f) open()
    {
        var f = new BoardFixture(BoardFixture.quiet());
        var screen = f.board.boardTransform.Parent!;
        var d = (TutorialDirectorIngame)TutorialTemplates.buildTutorialIngame(screen);
        f.world.Step();
        f.run(0.6f);
        return (d, f);
    }

    private static Vector2 cellAt(TutorialConnectController board, int index) => board.listCell[index].GameObject.WorldPosition;

    private static void drag(BoardFixture f, TutorialConnectController board, int[] cells, bool release = true)
    {
        var points = cells.Select(i => cellAt(board, i)).ToList();
        f.world.Input.Simulate(points[0], true);
        f.world.Step();
        for (var k = 1; k < points.Count; k++)
        {
            f.world.Input.Simulate(Vector2.Lerp(points[k - 1], points[k], 0.5f), true);
            f.world.Step();
            f.world.Input.Simulate(points[k], true);
            f.world.Step();
        }
        if (!release) return;
        f.world.Input.Simulate(points[^1], false);
        f.world.Step();
    }

    [Fact]
    public void The_practice_boards_use_the_laid_out_cells_and_the_hand_starts_on_the_first()
    {
        var (d, f) = open();
        using var _ = f;
        Assert.Equal(3, d.listConnectController.Count);
        for (var b = 0; b < 3; b++)
        {
            var board = d.listConnectController[b];
            Assert.Equal(new Vector2(-408, 408), board.cellContainer.LocalPosition);
            Assert.Equal(TutorialDirectorIngame.BOARD_CELLS[b], board.listCell.Select(c => c.GameObject.LocalPosition).ToArray());
        }
        var first = d.listConnectController[0];
        Assert.Same(first, TutorialConnectController.instance);
        // 0.6 s in: the hand has left the first cell (0.2 s + 0.3 s pause) and walks straight down to the second.
        var hand = first.pointerContainer.LocalPosition;
        Assert.Equal(0, hand.X, 2);
        Assert.InRange(hand.Y, 204.5f, 407.5f);
        // 1.55 s in: it has reached the third cell and pauses there.
        f.run(0.92f);
        Assert.Equal(new Vector2(0, 0), first.pointerContainer.LocalPosition);
        d.layoutBoards();
        Assert.Equal(new Vector2(0, 408), first.pointerContainer.LocalPosition);
        Assert.True(f.board.isMetaFeaturing);
    }

    [Fact]
    public void Only_the_first_cell_starts_a_trace_and_a_short_trace_does_not_advance()
    {
        var (d, f) = open();
        using var _ = f;
        var board = d.listConnectController[0];

        drag(f, board, [1, 2]);
        Assert.Equal(0, board.completedCount);
        Assert.Empty(board.chainingCells);

        drag(f, board, [0, 1], release: false);
        Assert.True(board.isBoardChaining);
        Assert.Equal(2, board.chainingCells.Count);
        Assert.Equal(2, board.chainingLines.Count);
        f.world.Input.Simulate(cellAt(board, 1), false);
        f.world.Step();
        Assert.False(board.isBoardChaining);
        Assert.Empty(board.chainingCells);
        Assert.Empty(board.chainingLines);
        Assert.Equal(0, d.currentIndex);
    }

    [Fact]
    public void On_board_three_going_back_cuts_the_trace_and_skipping_a_cell_is_refused()
    {
        var (d, f) = open();
        using var _ = f;
        drag(f, d.listConnectController[0], [0, 1, 2]);
        Assert.Equal(1, d.currentIndex);
        f.run(1f);
        drag(f, d.listConnectController[1], [0, 1, 2]);
        Assert.Equal(2, d.currentIndex);
        f.run(1f);

        var board = d.listConnectController[2];
        Assert.Same(board, TutorialConnectController.instance);
        drag(f, board, [0, 1, 2, 1], release: false);
        Assert.Equal([board.listCell[0], board.listCell[1]], board.chainingCells);
        Assert.Equal(2, board.chainingLines.Count);

        // Straight from cell 2 to cell 4: not next in the chain.
        f.world.Input.Simulate(cellAt(board, 3), true);
        f.world.Step();
        Assert.Equal(2, board.chainingCells.Count);

        // The live line runs from the last traced cell to the finger.
        var line = board.chainingLines[^1].GameObject;
        var finger = cellAt(board, 3);
        Assert.True(Vector2.Distance(cellAt(board, 1), line.WorldPosition) < 0.01f);
        Assert.Equal(Vector2.Distance(cellAt(board, 1), finger), line.Size.X * TutorialTemplates.PRACTICE_SCALE, 1);

        f.world.Input.Simulate(cellAt(board, 2), true);
        f.world.Step();
        f.world.Input.Simulate(cellAt(board, 3), true);
        f.world.Step();
        f.world.Input.Simulate(cellAt(board, 4), true);
        f.world.Step();
        Assert.Equal(5, board.chainingCells.Count);
        f.world.Input.Simulate(cellAt(board, 4), false);
        f.world.Step();
        Assert.Equal(1, board.completedCount);
        Assert.Equal(3, d.currentIndex);
    }

    [Fact]
    public void The_tutorial_holds_the_hints_and_reports_open_and_close()
    {
        var (d, f) = open();
        using var _ = f;
        var seen = new TutorialEvents();
        EventManager.AddListener(seen);
        try
        {
            Assert.True(f.board.isMetaFeaturing);
            d.skipTuts();
            f.run(0.6f);
            Assert.False(f.board.isMetaFeaturing);
            Assert.Equal([GameEventAction.Close], seen.actions);
        }
        finally
        {
            EventManager.RemoveListener(seen);
        }
    }

    private sealed class TutorialEvents : EventListener<IngameTutorialEvent>
    {
        public readonly List<GameEventAction> actions = new();
        public void OnEvent(IngameTutorialEvent e) => actions.Add(e.action);
    }
}

[Collection("Board")]
public sealed class OneTimeTutorialTests
{
    [Fact]
    public void The_ingame_tutorial_shows_once_per_installation()
    {
        var store = PrefStore.InMemory();
        for (var start = 0; start < 2; start++)
        {
            PlayerPrefs.Init(store);
            using var w = new TutorialWorld();
            CanvasGlobal.create();
            var meta = new GameObject("meta", w.screen).AddComponent<TutorialIngameMeta>();
            w.world.Step();
            w.run(0.2f);
            Assert.Null(meta.shown);
            Assert.Equal(1, PlayerPrefs.GetInt("tut_ingame"));
            w.run(0.2f);
            if (start == 0)
            {
                Assert.IsType<TutorialDirectorIngame>(meta.shown);
                Assert.Same(w.screen, meta.shown!.GameObject.Parent);
            }
            else
            {
                Assert.Null(meta.shown);
                Assert.Null(w.screen.Find("TutorialIngame"));
            }
        }
    }

    [Fact]
    public void Gameplay_tips_show_one_after_the_other_then_the_object_goes()
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        for (var start = 0; start < 2; start++)
        {
            using var w = new TutorialWorld();
            var tips = new GameObject("tips", w.screen).AddComponent<TutorialGameplay>();
            w.world.Step();
            if (start == 1)
            {
                w.world.Step();
                Assert.True(tips.GameObject.IsDestroyed);
                continue;
            }
            var first = tips.current!;
            Assert.Equal("TutGameplay1", first.GameObject.Name);
            first.skipTuts();
            w.run(0.5f + 0.3f);
            Assert.Null(tips.current);
            w.run(0.3f);
            Assert.Equal("TutGameplay2", tips.current!.GameObject.Name);
            tips.current.skipTuts();
            w.run(0.6f);
            Assert.True(tips.GameObject.IsDestroyed);
        }
    }
}
