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

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over a few frames and releases.</summary>
    private static void drag(BoardFixture f, Vector2 from, Vector2 to)
    {
        f.world.Input.Simulate(from, true);
        f.world.Step();
        for (var s = 1; s <= 4; s++)
        {
            f.world.Input.Simulate(Vector2.Lerp(from, to, s / 4f), true);
            f.world.Step();
        }
        f.world.Input.Simulate(to, false);
        f.world.Step();
    }

    private static Vector2 at(TutorialCell cell) => cell.GameObject.WorldPosition;

    [Fact]
    public void The_practice_boards_lie_on_the_grid_and_the_hand_drags_the_waiting_cell_onto_the_odd_one()
    {
        var (d, f) = open();
        using var _ = f;
        Assert.Equal(3, d.listConnectController.Count);
        for (var b = 0; b < 3; b++)
        {
            var board = d.listConnectController[b];
            Assert.Equal(new Vector2(-408, 408), board.cellContainer.LocalPosition);
            var cells = board.listCell.Select(c => c.GameObject.LocalPosition).ToArray();
            Assert.Equal(TutorialDirectorIngame.BOARD_CELLS[b], cells);
            // Every cell stands on a grid slot, and the group's cells touch side by side.
            Assert.All(cells.Append(board.partnerCell.GameObject.LocalPosition), p =>
            {
                Assert.Equal(0, p.X % Cell.CELL_SIZE);
                Assert.Equal(0, p.Y % Cell.CELL_SIZE);
            });
            for (var i = 1; i < cells.Length; i++) Assert.Equal(Cell.CELL_SIZE, Vector2.Distance(cells[i - 1], cells[i]));
            Assert.Equal(Cell.CELL_SIZE, Vector2.Distance(board.partnerCell.GameObject.LocalPosition, board.oddCell.GameObject.LocalPosition));
            Assert.NotEqual(board.number, board.oddCell.number);
            Assert.Equal(board.number, board.partnerCell.number);
        }
        var first = d.listConnectController[0];
        Assert.Same(first, TutorialConnectController.instance);
        // 0.6 s in: the hand has pressed the waiting 2 and moves left onto the odd cell.
        var start = new Vector2(204, 204);
        var hand = first.pointerContainer.LocalPosition;
        Assert.Equal(start.Y, hand.Y, 2);
        Assert.InRange(hand.X, 0.5f, start.X - 0.5f);
        f.run(0.5f);
        Assert.Equal(new Vector2(0, 204), first.pointerContainer.LocalPosition);
        Assert.True(f.board.isMetaFeaturing);
    }

    [Fact]
    public void Only_the_swap_into_the_group_completes_a_board_and_other_drags_only_shake()
    {
        var (d, f) = open();
        using var _ = f;
        var board = d.listConnectController[0];
        var partner = board.partnerCell;
        var odd = board.oddCell;

        // Dragging the waiting 2 away from the group, or dragging a cell of the group, does nothing.
        drag(f, at(partner), at(partner) + new Vector2(150, 0));
        drag(f, at(board.listCell[0]), at(board.listCell[0]) + new Vector2(150, 0));
        f.run(0.4f);
        Assert.Equal(2, board.refusedCount);
        Assert.False(board.isSwapped);
        Assert.Equal(TutorialDirectorIngame.PARTNER_CELL[0], partner.GameObject.LocalPosition);
        // A diagonal drag decides nothing either.
        drag(f, at(partner), at(partner) + new Vector2(-100, 100));
        Assert.False(board.isSwapped);

        drag(f, at(partner), at(odd));
        Assert.True(board.isSwapped);
        Assert.Same(partner, board.listCell[1]);
        f.run(0.3f);
        Assert.Equal(TutorialDirectorIngame.BOARD_CELLS[0][1], partner.GameObject.LocalPosition);
        Assert.Equal(TutorialDirectorIngame.PARTNER_CELL[0], odd.GameObject.LocalPosition);
        Assert.Equal(0, d.currentIndex);
        f.run(1.2f);
        Assert.Equal(1, board.completedCount);
        Assert.Equal(1, d.currentIndex);
        Assert.NotNull(board.cellContainer.Find("merged"));
    }

    [Fact]
    public void Swapping_the_odd_cell_out_works_too_and_all_three_boards_lead_to_the_boosters()
    {
        var (d, f) = open();
        using var _ = f;
        for (var b = 0; b < 3; b++)
        {
            var board = d.listConnectController[b];
            Assert.Same(board, TutorialConnectController.instance);
            if (b == 1) drag(f, at(board.oddCell), at(board.partnerCell));
            else drag(f, at(board.partnerCell), at(board.oddCell));
            Assert.True(board.isSwapped);
            f.run(2f);
            Assert.Equal(b + 1, d.currentIndex);
        }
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

public sealed class TutorialLookTests
{
    // The box a graphic covers in world space (all four corners, so rotated bars count whole).
    private static (Vector2 min, Vector2 max) box(GameObject go)
    {
        var (x, y, w, h) = go.LocalRect;
        Vector2[] corners = [new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h)];
        var world = corners.Select(go.LocalToWorldPoint).ToArray();
        return (world.Aggregate(Vector2.Min), world.Aggregate(Vector2.Max));
    }

    private static (Vector2 min, Vector2 max) union(GameObject root) =>
        root.GetComponentsInChildren<Fivefold.Engine.UI.Image>().Select(i => box(i.GameObject))
            .Aggregate((a, b) => (Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max)));

    private static bool overlaps((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void No_step_is_drawn_before_its_turn_so_the_last_card_never_flashes_up_first()
    {
        using var w = new TutorialWorld();
        PlayerPrefs.Init(PrefStore.InMemory());
        TutorialTemplates.buildTutorialIngame(w.screen);
        TutorialTemplates.buildTip(w.screen, "Tips", [("First tip", "a"), ("Second tip", "b")]);
        // The frame that builds them draws them before their directors have started.
        foreach (var text in new[] { "Swap to merge", "Lines across too", "Bigger groups", "Let's play!", "First tip", "Second tip" })
            Assert.False(ScreenText.Shows(w.world, text), $"'{text}' is drawn on the frame the tutorial is built");

        w.world.Step();
        w.run(0.4f);
        Assert.True(ScreenText.Shows(w.world, "Swap to merge"));
        Assert.True(ScreenText.Shows(w.world, "First tip"));
        foreach (var text in new[] { "Lines across too", "Let's play!", "Second tip" })
            Assert.False(ScreenText.Shows(w.world, text), $"'{text}' shows while the first step does");
    }

    [Fact]
    public void On_every_practice_step_the_texts_the_pictures_and_the_board_keep_clear_of_each_other()
    {
        using var w = new TutorialWorld();
        PlayerPrefs.Init(PrefStore.InMemory());
        var tutorial = TutorialTemplates.buildTutorialIngame(w.screen);
        for (var i = 0; i < TutorialTemplates.PracticeSteps.Length; i++)
        {
            var card = tutorial.tutorialItems[i].GameObject.Find("card")!;
            // The texts by the boxes the card gives them (headless text measures only roughly).
            var parts = new List<(string name, (Vector2 min, Vector2 max) box)>
            {
                ("help text", box(card.Find("textContent")!)),
                ("keys line", box(card.Find("textKeys")!)),
                ("board", box(card.Find("PracticeBoard")!.Find("frame")!)),
            };
            foreach (var picture in new[] { "swap", "result" })
                if (card.Find(picture) is { } pic) parts.Add((picture + " picture", union(pic)));
            for (var a = 0; a < parts.Count; a++)
                for (var b = a + 1; b < parts.Count; b++)
                    Assert.False(overlaps(parts[a].box, parts[b].box), $"step {i + 1}: the {parts[a].name} overlaps the {parts[b].name}");
        }
    }
}
