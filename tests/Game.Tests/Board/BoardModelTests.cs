/*
 * Checks the rules of BoardModel by comparing the steps, events and counters of a turn with values
 * worked out by hand. Most tests lay a few cells over BoardFixture's base grid through the helper,
 * preset the counters the rule reads, queue the random draws, and then run one call such as swap,
 * cascade or useBooster. Queued draws are used up in the order the rules ask for them, so they
 * must be queued in that order before the call. Steps are picked by index, so the order of steps
 * within a turn is under test too. The initial-board and bot tests use seeded random numbers
 * instead.
 */
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>The board's rules as tables of grid -> turn result, on the model alone (no world, no clock).</summary>
public sealed class BoardModelTests
{
    /// <summary>
    /// Constants, because attribute arguments such as InlineData(R, ...) must be known at compile
    /// time.
    /// </summary>
    private const int R = GameController.CELL_RAINBOW_NUMBER;
    private const int A = GameController.CELL_AGL_NUMBER;
    private const int D = GameController.CELL_DVL_NUMBER;

    /// <summary>
    /// The random source is handed back with the model that draws from it, so a test can queue
    /// draws after the grid is loaded and before the turn runs.
    /// </summary>
    private static (BoardModel model, ScriptedRandom rnd) model(params (int row, int col, int number)[] cells)
    {
        var rnd = new ScriptedRandom();
        var m = new BoardModel(rnd);
        m.loadNumbers(BoardFixture.with(cells));
        return (m, rnd);
    }

    /// <summary>
    /// Events are compared as text, so a wrong argument fails a test just as a wrong order does.
    /// </summary>
    private static string[] eventsOf(TurnStep step) => step.events.Select(e => e.ToString()).ToArray();

    /// <summary>
    /// Each row gives the placed cells, the swap, the lives before it, the events of the first two
    /// steps and the points of the first merge, 0 when there is none. Points are the number times
    /// the cells, a wild cell counting as the number it stands for: 7, rainbow, 7 gives 3 x 7 = 21.
    /// A rainbow that starts the search needs two equal cells in a line from it: 2, 2 beside it
    /// merge, while a 7 on either side does not.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], (int row, int col, SwapDirection dir), int, string[], int> SwapCases => new()
    {
        {
            "a line of three made by the swap merges at the moved cell; a new highest number wins a life",
            new[] { (2, 0, 5), (2, 1, 5), (1, 2, 5) }, (1, 2, SwapDirection.Down), 5,
            new[] { "102", "101", "merge(2,2)->6", "life(+1)", "numberUp", "reached(6)", "104" }, 15
        },
        {
            "an L of five: a multi merge and a life for the group of five",
            new[] { (1, 1, 3), (2, 1, 3), (4, 1, 3), (4, 2, 3), (3, 0, 3) }, (3, 0, SwapDirection.Right), 3,
            new[] { "102", "101", "life(+1)", "multi(5)", "merge(3,1)->4", "104" }, 15
        },
        {
            "a swap that makes no group costs a life and ends the turn",
            Array.Empty<(int, int, int)>(), (0, 0, SwapDirection.Right), 5,
            new[] { "102", "life(-1)", "103" }, 0
        },
        {
            "the last life lost ends the game: no turn end",
            Array.Empty<(int, int, int)>(), (0, 0, SwapDirection.Right), 1,
            new[] { "102", "life(-1)" }, 0
        },
        {
            "a rainbow dragged between two equal numbers merges nothing",
            new[] { (2, 1, 7), (2, 3, 7), (1, 2, R) }, (1, 2, SwapDirection.Down), 5,
            new[] { "102", "life(-1)", "103" }, 0
        },
        {
            "a number dragged next to a rainbow that touches its equal merges the three (the rainbow counts -10)",
            new[] { (2, 2, R), (2, 3, 7), (1, 1, 7) }, (1, 1, SwapDirection.Down), 5,
            new[] { "102", "101", "merge(2,1)->8", "life(+1)", "numberUp", "reached(8)", "104" }, 21
        },
        {
            "a rainbow that starts the search joins a pair next to it and stands for its number",
            new[] { (2, 1, 2), (2, 0, 2), (1, 2, R) }, (1, 2, SwapDirection.Down), 5,
            new[] { "102", "101", "merge(2,2)->3", "104" }, 6
        },
    };

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void A_swap_gives_its_first_merge_step_or_its_failure(string name, (int, int, int)[] cells, (int row, int col, SwapDirection dir) swap, int lives, string[] expected, int firstPoints)
    {
        _ = name;
        var (m, _) = model(cells);
        m.lives = lives;
        var turn = m.swap(swap.row, swap.col, swap.dir);
        Assert.True(turn.accepted);
        // Only the swap step and the merge or failure after it are compared; what the refilled
        // cells go on to do is left out.
        var head = turn.steps.TakeWhile((s, i) => i < 2).SelectMany(eventsOf).ToArray();
        Assert.Equal(expected, head);
        // A failed swap has no MergeStep here, so the cast gives null and the points count as 0.
        Assert.Equal(firstPoints, (turn.steps[1] as MergeStep)?.points ?? 0);
        // Only a failed swap on the last life ends the game; a merge on one life, or a failure
        // with five, lets it go on.
        Assert.Equal(lives == 1 && firstPoints == 0, turn.gameOver);
        // A finished game stays in Moving instead of returning to Idle, and the next line checks
        // that it takes no further swap.
        Assert.Equal(turn.gameOver ? CellState.Moving : CellState.Idle, m.cellState);
        if (turn.gameOver) Assert.False(m.swap(3, 3, SwapDirection.Left).accepted);
        else Assert.Equal("103", turn.events.Last().ToString());
    }

    /// <summary>
    /// A path is built outward from the first cell, each step adding a digit on the right: 1 for a
    /// cell to the left of the one it was reached from, 2 right, 3 above, 4 below. In the L of five
    /// the first cell is (3,1); (4,1) lies below it, giving 4, and (4,2) lies right of that, giving
    /// 42. Members come nearest first, so 3 and 4 stand before 33 and 42.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], (int, int, SwapDirection), long[], int[]> PathCases => new()
    {
        // group members in search order: paths and numbers shown (a wild member shows what it stands for)
        { "L of five", new[] { (1, 1, 3), (2, 1, 3), (4, 1, 3), (4, 2, 3), (3, 0, 3) }, (3, 0, SwapDirection.Right), new long[] { 0, 3, 4, 33, 42 }, new[] { 3, 3, 3, 3, 3 } },
        { "number then rainbow then number", new[] { (2, 2, R), (2, 3, 7), (1, 1, 7) }, (1, 1, SwapDirection.Down), new long[] { 0, 2, 22 }, new[] { 7, 7, 7 } },
        { "rainbow probing a pair", new[] { (2, 1, 2), (2, 0, 2), (1, 2, R) }, (1, 2, SwapDirection.Down), new long[] { 0, 1, 11 }, new[] { 2, 2, 2 } },
        { "line of three", new[] { (2, 0, 5), (2, 1, 5), (1, 2, 5) }, (1, 2, SwapDirection.Down), new long[] { 0, 1, 11 }, new[] { 5, 5, 5 } },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_merged_group_lists_its_members_with_their_walk_to_the_first_cell(string name, (int, int, int)[] cells, (int row, int col, SwapDirection dir) swap, long[] paths, int[] shown)
    {
        _ = name;
        var (m, _) = model(cells);
        var step = (MergeStep)m.swap(swap.row, swap.col, swap.dir).steps[1];
        var group = step.groups.Single();
        Assert.Equal(paths, group.members.Select(x => x.movePath));
        Assert.Equal(shown, group.members.Select(x => x.shown));
        // The group sits where the moved cell landed, one row down or one column right of the
        // swap's start; the cases use only these two directions.
        Assert.Equal((swap.dir == SwapDirection.Down ? swap.row + 1 : swap.row, swap.dir == SwapDirection.Right ? swap.col + 1 : swap.col), (group.row, group.col));
        // The new cell waits for the longest walk: (digits x 0.05 + 0.4 + 0.25) x the speed factor.
        var digits = paths.Max(p => MergingCell.digitCount(p));
        // The longest path in each case has two digits, so the delay is 2 x 0.05 + 0.65 = 0.75,
        // with the speed factor still 1.
        Assert.Equal(digits * 0.05f + 0.65f, group.placeDelay, 4);
    }

    [Fact]
    public void A_merge_places_the_new_cell_at_the_first_cell_drops_the_column_and_refills_from_the_top()
    {
        var (m, rnd) = model((2, 0, 5), (2, 1, 5), (1, 2, 5));
        // Columns refill from right to left, so the 2 goes to column 1 and the 3 to column 0.
        rnd.ints.Enqueue(2);
        rnd.ints.Enqueue(3);
        var turn = m.swap(1, 2, SwapDirection.Down);
        var drop = (DropStep)turn.steps[2];
        // A fall reads column, old row, new row. Within a column the lowest cell falls first,
        // which frees the slot for the one above it.
        Assert.Equal(new[] { new CellFall(1, 1, 2), new CellFall(1, 0, 1), new CellFall(0, 1, 2), new CellFall(0, 0, 1) }, drop.falls);
        Assert.Equal(new[] { new CellRefill(0, 1, 2, 1), new CellRefill(0, 0, 3, 1) }, drop.refills);
        Assert.Equal(6, m.numbers[2, 2]);
        Assert.Equal(BoardFixture.quiet()[1, 0], m.numbers[2, 0]);
        // The score is the 3 x 5 of the one merge, so the refilled board made no further group.
        Assert.Equal((15, 6, 1, 5), (m.score, m.currentReached, m.swapCount, m.lives));
    }

    [Fact]
    public void Refilled_cells_start_one_two_and_three_pitches_above_the_board_lowest_nearest()
    {
        var (m, rnd) = model();
        // A 0 marks an empty slot. Column 1 loses its top three cells and has nothing left to
        // fall, while column 3 gets a gap under two cells that must fall.
        for (var r = 0; r <= 2; r++) m.numbers[r, 1] = 0;
        m.numbers[2, 3] = 0;
        rnd.ints.Enqueue(1);
        rnd.ints.Enqueue(2);
        rnd.ints.Enqueue(3);
        rnd.ints.Enqueue(4);
        var drop = m.dropCellsDown();
        Assert.Equal(new[] { new CellFall(3, 1, 2), new CellFall(3, 0, 1) }, drop.falls);
        // Column 3 comes before column 1, and within column 1 the lowest slot is filled first with
        // k = 1. The next line shows that the draws follow the same order: the first goes to
        // (0,3), the last to (0,1).
        Assert.Equal(new[] { (0, 3, 1), (2, 1, 1), (1, 1, 2), (0, 1, 3) }, drop.refills.Select(x => (x.row, x.col, x.k)));
        Assert.Equal(new[] { 1, 2, 3, 4 }, drop.refills.Select(x => x.number));
    }

    /// <summary>
    /// The groups are found from the bottom right, so (4,4) merges before (0,2). In multichain(4,2)
    /// the 4 matches the larger group and the 2 the number of groups. A larger group still raises
    /// its number by just one.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], string[]> ComboCases => new()
    {
        { "two groups of three", new[] { (4, 4, 2), (4, 3, 2), (4, 2, 2), (0, 0, 6), (0, 1, 6), (0, 2, 6) }, new[] { "101", "chain(2)", "merge(4,4)->3", "merge(0,2)->7", "104" } },
        { "groups of four and three", new[] { (4, 4, 2), (4, 3, 2), (4, 2, 2), (4, 1, 2), (0, 0, 6), (0, 1, 6), (0, 2, 6) }, new[] { "101", "multichain(4,2)", "merge(4,4)->3", "merge(0,2)->7", "104" } },
        { "one group of four", new[] { (4, 4, 2), (4, 3, 2), (3, 4, 2), (3, 3, 2) }, new[] { "101", "multi(4)", "merge(4,4)->3", "104" } },
    };

    [Theory]
    [MemberData(nameof(ComboCases))]
    public void A_merge_step_raises_at_most_one_combo_event_after_the_score(string name, (int, int, int)[] cells, string[] expected)
    {
        _ = name;
        var (m, _) = model(cells);
        var step = m.cascade().steps[0];
        // The 7 made from the sixes is also a new highest number, and its events are dropped here
        // so that only the combo events and their order are compared.
        Assert.Equal(expected, eventsOf(step).Where(e => e is not ("numberUp" or "reached(7)" or "life(+1)")));
    }

    [Theory]
    [InlineData(2, 2, 1)] // groups since the swap reach exactly 4: one life
    [InlineData(3, 2, 0)] // 3 -> 5 jumps over 4: no life
    [InlineData(0, 2, 0)]
    [InlineData(3, 1, 1)]
    public void The_chain_rule_gives_a_life_only_when_the_count_lands_on_four(int before, int groups, int gained)
    {
        // Groups of three small numbers bring no life by themselves: they make 3 and 4, which are
        // not new highest numbers, and are shorter than five. A life seen here can only come from
        // the chain count.
        var cells = new List<(int, int, int)> { (4, 4, 2), (4, 3, 2), (4, 2, 2) };
        if (groups == 2) cells.AddRange(new[] { (0, 0, 3), (0, 1, 3), (0, 2, 3) });
        var (m, _) = model(cells.ToArray());
        m.continouslyChainCount = before;
        var step = m.cascade().steps[0];
        Assert.Equal(gained, eventsOf(step).Count(e => e == "life(+1)"));
    }

    [Theory]
    [InlineData(4, 1f, 1f)]    // the fifth merge step of the game: still full speed
    [InlineData(5, 1f, 0.95f)] // the sixth: 5 % faster
    [InlineData(30, 0.62f, 0.6f)] // never below 60 %
    public void Long_combos_shorten_the_merge_waits_and_the_chain_end_restores_full_speed(int streak, float dm, float stepDm)
    {
        // The streak counts the merge steps before this one, so 5 means that the sixth is about to
        // run. From 0.62 another 5 % cut would fall below the limit, so the factor stops at 0.6.
        var (m, _) = model((4, 4, 2), (4, 3, 2), (4, 2, 2));
        m.mergeStreak = streak;
        m.durationMultiply = dm;
        var turn = m.cascade();
        var group = ((MergeStep)turn.steps[0]).groups.Single();
        // The farthest cell has a two-digit path, so the unscaled wait is 0.75; at 0.95 it becomes
        // 0.7125 and at 0.6 it becomes 0.45.
        Assert.Equal((2 * 0.05f + 0.65f) * stepDm, group.placeDelay, 4);
        Assert.Equal(1f, m.durationMultiply);
        Assert.IsType<ChainEndStep>(turn.steps[^1]);
    }

    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(5, 1, 5)]
    [InlineData(6, 2, 6)]
    [InlineData(8, 3, 8)]
    [InlineData(10, 5, 10)]
    [InlineData(16, 10, 16)]
    [InlineData(24, 17, 24)]
    public void Spawn_numbers_follow_the_highest_number(int reached, int lo, int hi)
    {
        var (m, rnd) = model();
        m.currentReached = reached;
        // The spawn range is a field of its own, so it is set together with the highest number it
        // follows.
        m.currentSpawnRange = Difficulty.getSpawnRange(reached);
        // The extreme draws come out as the two ends of the spawn range, which shows both limits
        // without trying every number.
        rnd.ints.Enqueue(int.MinValue);
        rnd.ints.Enqueue(int.MaxValue);
        Assert.Equal((lo, hi), (m.getRandomCellNumber(), m.getRandomCellNumber()));
        // A rainbow comes only for a value strictly below 0.05, so 0.049 gives one and 0.05 does
        // not.
        rnd.values.Enqueue(0.049f);
        Assert.Equal(R, m.getRandomCellNumber());
        rnd.values.Enqueue(0.05f);
        Assert.NotEqual(R, m.getRandomCellNumber());
    }

    [Fact]
    public void A_released_search_frees_its_wild_cells_but_keeps_its_numbers_taken()
    {
        var (m, _) = model((2, 2, R), (2, 3, 7));
        m.beginSearch();
        // One 7 and one rainbow are too few for a group. The failed search frees the rainbow,
        // which may still join another group, but the 7 stays checked, so the same pass does not
        // start from it again.
        Assert.False(m.findGroup(2, 3));
        Assert.Equal(0, m.wildCheckingNumbers[2, 2]);
        Assert.True(m.isChecked(2, 3));
        Assert.False(m.isChecked(2, 2));
        Assert.Equal(0, m.searchEntireBoard());
    }

    [Fact]
    public void The_initial_board_has_no_equal_neighbours()
    {
        // Real seeded draws are needed here, since scripted ones would show only one layout; the
        // one generator runs on through all 50 boards.
        var m = new BoardModel(new WorldBoardRandom(new Fivefold.Engine.GameRandom(3)));
        for (var game = 0; game < 50; game++)
        {
            m.setUpNewBoard();
            for (var r = 0; r < 5; r++)
            {
                for (var c = 0; c < 5; c++)
                {
                    if (c > 0) Assert.NotEqual(m.numbers[r, c - 1], m.numbers[r, c]);
                    if (r > 0) Assert.NotEqual(m.numbers[r - 1, c], m.numbers[r, c]);
                    // A rainbow is allowed on a new board and is counted as 1 to pass the range
                    // check; every other cell must be 1 to 4.
                    Assert.InRange(m.numbers[r, c] == R ? 1 : m.numbers[r, c], 1, 4);
                }
            }
        }
    }

    // ----- blasters -----

    [Theory]
    [InlineData(1, 6, true)]
    [InlineData(1, 7, false)]
    [InlineData(0, 4, true)]
    [InlineData(0, 5, false)]
    [InlineData(-1, 2, true)]
    [InlineData(-1, 3, false)]
    [InlineData(-2, 1, true)]
    [InlineData(-2, 2, false)]
    [InlineData(-3, 0, false)]
    public void The_blaster_chance_depends_on_how_close_the_new_number_is_to_the_highest(int above, int roll, bool creates)
    {
        // Three equal numbers next to the centre merge into (number + 1) = 8 + above.
        var n = 7 + above;
        var (m, rnd) = model((4, 4, n), (4, 3, n), (4, 2, n));
        m.currentReached = 8;
        m.currentSpawnRange = Difficulty.getSpawnRange(8);
        // With this at 0 the first group may leave a blaster, so the roll alone decides. The
        // highest roll that still creates one is 6 for a new highest number, 4 for an equal one, 2
        // for one below and 1 for two below; at three below even 0 creates none.
        m.currentBreakingRange = 0;
        rnd.blasterRolls.Enqueue(roll);
        rnd.values.Enqueue(0.99f); // a one-cell blaster, when one comes
        var group = ((MergeStep)m.cascade().steps[0]).groups.Single();
        Assert.Equal(creates ? BlasterLeft.OneCell : BlasterLeft.None, group.blaster);
    }

    [Fact]
    public void The_first_group_of_a_game_never_leaves_a_blaster_and_of_two_groups_only_one_can()
    {
        var (m, rnd) = model((4, 4, 2), (4, 3, 2), (4, 2, 2), (0, 0, 3), (0, 1, 3), (0, 2, 3));
        // A roll of 0 would leave a blaster at either group, so a None here comes from the
        // breaking range and not from chance. At the start of a game it holds back the first
        // group; once set to 0 it lets the first group through and then holds back the second.
        rnd.blasterRoll = 0;
        var step = (MergeStep)m.cascade().steps[0];
        Assert.Equal(new[] { BlasterLeft.None, BlasterLeft.OneCell }, step.groups.Select(g => g.blaster));

        (m, rnd) = model((4, 4, 2), (4, 3, 2), (4, 2, 2), (0, 0, 3), (0, 1, 3), (0, 2, 3));
        rnd.blasterRoll = 0;
        m.currentBreakingRange = 0;
        step = (MergeStep)m.cascade().steps[0];
        Assert.Equal(new[] { BlasterLeft.OneCell, BlasterLeft.None }, step.groups.Select(g => g.blaster));
    }

    [Fact]
    public void A_cross_blaster_in_the_centre_merges_its_row_and_column_into_one_cell()
    {
        var (m, _) = model();
        // With the highest number at 40, the new 23 is no record, so the life in the events comes
        // from the size of the group.
        m.currentReached = 40;
        m.lives = 3;
        m.crossBlasters.Add((2, 2));
        var turn = m.cascade();
        Assert.IsType<CrossBlastStep>(turn.steps[0]);
        var step = (MergeStep)turn.steps[1];
        Assert.True(step.fromCross);
        var group = step.groups.Single();
        // Unlike a searched group, a cross lists its arms one after the other, each from near to
        // far: above, below, left, right.
        Assert.Equal(new long[] { 0, 3, 33, 4, 44, 1, 11, 2, 22 }, group.members.Select(x => x.movePath));
        // The new number does not follow the largest cell: 32 sets the points, yet the result is
        // 23 and not 33.
        Assert.Equal(23, group.newNumber);
        // Largest number of the cross (32 at the bottom of column 2) x 9 cells.
        Assert.Equal(32 * 9, step.points);
        Assert.Equal(new[] { "101", "life(+1)", "multi(9)", "merge(2,2)->23", "104" }, eventsOf(step));
        Assert.Empty(m.crossBlasters);
        Assert.Equal("103", turn.events.Last().ToString());
    }

    [Fact]
    public void A_cross_group_skips_empty_slots()
    {
        var (m, _) = model();
        m.numbers[0, 1] = 0;
        m.crossBlasters.Add((2, 1));
        var step = (MergeStep)m.cascade().steps[1];
        // From (2,1) the arm above ends after one cell because (0,1) is empty, and the arm to the
        // right is three cells long, up to path 222. That leaves eight members instead of nine.
        Assert.Equal(new long[] { 0, 3, 4, 44, 1, 2, 22, 222 }, step.groups.Single().members.Select(x => x.movePath));
    }

    [Fact]
    public void One_cell_blasters_strike_before_the_cross_blasters_gather_their_rows()
    {
        var (m, rnd) = model((4, 4, 1));
        m.crossBlasters.Add((4, 2));
        m.oneCellBlasters.Add(5);
        // The shot's diamonds are drawn before any refill, so this 6 is the prize for the cell at
        // (4,4).
        rnd.ints.Enqueue(6);
        var turn = m.cascade();
        var shot = (OneCellBlastStep)turn.steps[0];
        Assert.Equal(new[] { new BlastTarget(4, 4, 1, 1, 6) }, shot.targets);
        Assert.Equal(new[] { "101", "diamonds(6)" }, eventsOf(shot));
        var cross = (MergeStep)turn.steps[2];
        // The corner lies in the row of the cross blaster at (4,2) and would have been gathered,
        // had the shot not emptied it first.
        Assert.DoesNotContain(cross.groups.Single().members, x => (x.row, x.col) == (4, 4));
        Assert.Equal(6, turn.diamonds);
    }

    /// <summary>
    /// In the first case two blasters face three equal ones, and the lower rows win, leaving (0,0).
    /// In the second the wild cells are negative and go before any number, the most negative first,
    /// even though it lies farthest from the bottom right.
    /// </summary>
    public static TheoryData<(int, int, int)[], (int, int)[]> LowestCases => new()
    {
        { new[] { (0, 0, 1), (3, 1, 1), (1, 4, 1) }, new[] { (3, 1), (1, 4) } },
        { new[] { (4, 4, R), (0, 0, D), (2, 2, A) }, new[] { (0, 0), (2, 2), (4, 4) } },
    };

    [Theory]
    [MemberData(nameof(LowestCases))]
    public void One_cell_blasters_shoot_the_most_negative_then_the_smallest_numbers_nearest_the_bottom_right((int, int, int)[] cells, (int, int)[] targets)
    {
        var (m, _) = model(cells);
        // One blaster is added for each expected target, so the single step must hold all the
        // shots.
        foreach (var _ in targets) m.oneCellBlasters.Add(5);
        var shot = (OneCellBlastStep)m.cascade().steps[0];
        Assert.Equal(targets, shot.targets.Select(t => (t.row, t.col)));
        // A wild cell scores what it stands for: nothing, undecided.
        Assert.All(shot.targets, t => Assert.Equal(t.number < 0 ? 0 : t.number, t.points));
    }

    [Fact]
    public void The_lowest_cell_blast_shoots_every_lowest_number_for_its_points_and_a_diamond_each()
    {
        var (m, _) = model((4, 0, 2), (2, 2, 2), (0, 4, 2), (1, 1, R), (3, 3, 3));
        var turn = m.blastLowestCells();
        var blast = (LowestCellBlastStep)turn.steps[0];
        // The rainbow is negative but is not taken as the lowest number here, unlike with one-cell
        // blasters; the three twos are shot for 3 x 2 = 6 points.
        Assert.Equal(new[] { (4, 0), (2, 2), (0, 4) }, blast.targets.Select(t => (t.row, t.col)));
        Assert.Equal((6, 3L), (turn.points, turn.diamonds));
        Assert.IsType<DropStep>(turn.steps[1]);
        // Each merge step closes with 104, so its absence shows that the blast led to no merge.
        Assert.DoesNotContain("104", turn.events.Select(e => e.ToString()));
        Assert.All(m.numbers.Cast<int>(), n => Assert.NotEqual(0, n));
    }

    // ----- boosters and cash cells -----

    [Theory]
    [InlineData(9, 10, false)]
    [InlineData(R, 6, false)] // a wild cell becomes the highest number so far
    [InlineData(6, 7, true)]  // above the highest: a life and the number events
    public void Upgrade_raises_a_cell_by_one(int number, int upgraded, bool reached)
    {
        var (m, _) = model((2, 2, number));
        // A wild cell becomes this 6 itself and not 7, so it sets no new highest number.
        m.currentReached = 6;
        var turn = m.useBooster(BoosterType.Upgrade, 2, 2);
        var step = (BoosterStep)turn.steps[0];
        Assert.Equal(upgraded, step.number);
        Assert.Equal(reached, eventsOf(step).Contains("reached(7)"));
        Assert.Equal(upgraded, m.numbers[2, 2]);
    }

    [Fact]
    public void Destroy_scores_the_cell_pays_diamonds_drops_and_checks_the_board()
    {
        var (m, rnd) = model((2, 2, 9));
        // The diamonds are drawn before the refill, so the 4 is what the destroyed cell pays.
        rnd.ints.Enqueue(4);
        var turn = m.useBooster(BoosterType.DestroyOne, 2, 2);
        Assert.Equal(new[] { "101", "diamonds(4)" }, eventsOf(turn.steps[0]));
        Assert.Equal((9, 4L), (turn.points, turn.diamonds));
        Assert.Equal(BoardFixture.quiet()[1, 2], m.numbers[2, 2]);
        // The board is searched after the drop, and the chain is closed even when that search
        // finds nothing to merge.
        Assert.IsType<ChainEndStep>(turn.steps[^1]);
    }

    [Fact]
    public void Rearrange_swaps_each_slot_in_reading_order_with_a_drawn_slot()
    {
        var (m, rnd) = model((0, 0, R));
        var before = (int[,])m.numbers.Clone();
        // One draw for each slot, all of them slot 0. Slot 1 swaps with it and takes cell 0, slot
        // 2 then takes cell 1, and so on, until cell 24 is left in slot 0.
        for (var i = 0; i < 25; i++) rnd.ints.Enqueue(0);
        var step = (BoosterStep)m.useBooster(BoosterType.Rearrange, 0, 0).steps[0];
        // cameFrom holds the old slot of each cell, counted as row x 5 + column. The check reads
        // the grid after the whole turn, so it relies on the rearranged cells forming no group.
        for (var i = 0; i < 25; i++) Assert.Equal(before[step.cameFrom[i] / 5, step.cameFrom[i] % 5], m.numbers[i / 5, i % 5]);
        // Every slot in turn swaps with slot 0: the last cell ends first, every other one slot further on.
        Assert.Equal(new[] { 24 }.Concat(Enumerable.Range(0, 24)), step.cameFrom);
    }

    [Fact]
    public void An_Angel_cell_the_cash_feature_plants_merges_as_a_wild_cell()
    {
        var (m, _) = model((2, 3, 7), (1, 1, 7));
        m.setCashCell(2, 2, A);
        // Planting a cell can make a new group possible, so the board no longer counts as fully
        // searched.
        Assert.False(m.restsAfterFullSearch);
        var step = (MergeStep)m.swap(1, 1, SwapDirection.Down).steps[1];
        var group = step.groups.Single();
        // A member's number keeps the cell's own value, so the Angel shows as itself here although
        // it is scored as a 7.
        Assert.Equal(new[] { 7, A, 7 }, group.members.Select(x => x.number));
        Assert.Equal((8, 21), (group.newNumber, step.points));
    }

    [Fact]
    public void The_bot_plays_the_model_alone_through_many_games_with_every_invariant_holding()
    {
        var random = new Fivefold.Engine.GameRandom(11);
        // The bot and the board draw from the same generator, so the one seed fixes the whole run.
        var bot = new ModelBot(random, new WorldBoardRandom(random));
        Assert.Null(bot.play(5000));
        // A run that ended early or hardly merged would prove little, so it must also cover
        // several games, over 1000 merges and a number above the starting highest.
        Assert.True(bot.games > 1 && bot.merges > 1000 && bot.maxNumber > GameController.INITIAL_CURRENT_REACH, bot.summary);
    }
}
