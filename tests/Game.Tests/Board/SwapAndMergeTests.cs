using Zelvan;

namespace Fivefold.Game.Tests.Board;

[Collection("Board")]
public sealed class SwapAndMergeTests
{
    [Fact]
    public void A_line_of_three_made_by_a_swap_merges_into_one_cell_at_the_moved_cells_place_with_the_full_event_order()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5)));
        f.rnd.ints.Enqueue(2);
        f.rnd.ints.Enqueue(3);
        var moved = f.at(1, 2);
        var displaced = f.at(2, 2);

        Assert.True(f.board.swapCell(moved, SwapDirection.Down));
        Assert.Equal(CellState.Moving, f.board.cellState);
        Assert.Same(moved, f.at(2, 2));
        Assert.Same(displaced, f.at(1, 2));
        Assert.True(f.runUntilIdle());

        Assert.Equal(new[] { "102", "101", "merge(2,2)->6", "numberUp", "reached(6)", "104", "103" }, f.events);
        Assert.Equal(15, f.board.score);
        Assert.Equal(6, f.at(2, 2).number);
        var slot = f.at(2, 2).GameObject.WorldPosition;
        Assert.Equal(new System.Numerics.Vector3(slot, 0), f.mergePositions.Single());
        Assert.Equal(6, f.board.currentReached);
        Assert.Equal(1, f.board.swapCount);
        Assert.Equal(5, f.board.life);
        // The emptied slots of columns 0 and 1 were refilled from above: old cells fell one row, new ones on top.
        Assert.Equal(BoardFixture.quiet()[1, 0], f.at(2, 0).number);
        Assert.Equal(BoardFixture.quiet()[0, 1], f.at(1, 1).number);
        Assert.Equal(new[] { 3, 2 }, new[] { f.at(0, 0).number, f.at(0, 1).number });
    }

    [Fact]
    public void Merging_cells_blink_walk_back_to_the_first_cell_and_the_new_cell_comes_after_the_merge_wait()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5)));
        var far = f.at(2, 0);
        Assert.True(f.board.swapCell(f.at(1, 2), SwapDirection.Down));
        f.run(0.3f); // the swap's check ran: the group (paths 0, 1, 11) merges
        var first = f.at(2, 2);
        Assert.Null(f.board.getCellAtIndex(2, 0));
        Assert.Null(f.board.getCellAtIndex(2, 1));
        f.run(0.38f);
        Assert.Equal(Cell.gridPosition(2, 0), far.GameObject.LocalPosition); // still blinking in place
        f.run(0.30f);
        Assert.Equal(Cell.gridPosition(2, 2).X, far.GameObject.LocalPosition.X, 1); // walked two steps to the first cell
        // The new 6 arrives (2 x 0.05 + 0.4 + 0.25) = 0.75 s after the merge started.
        Assert.Same(first, f.board.getCellAtIndex(2, 2));
        f.run(0.1f);
        Assert.NotSame(first, f.board.getCellAtIndex(2, 2));
        Assert.Equal(6, f.at(2, 2).number);
        Assert.True(first.isFadedOut);
    }

    [Fact]
    public void A_swap_that_makes_no_group_stays_swapped_costs_a_life_and_ends_the_turn()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var a = f.at(0, 0);
        var b = f.at(0, 1);
        Assert.True(f.board.swapCell(a, SwapDirection.Right));
        Assert.True(f.runUntilIdle());

        Assert.Same(a, f.at(0, 1));
        Assert.Same(b, f.at(0, 0));
        Assert.Equal((0, 1), (a.row, a.col));
        Assert.Equal(4, f.board.life);
        Assert.Equal(new[] { "102", "103" }, f.events);
        Assert.NotNull(f.board.coroutineFindTipChain);
    }

    [Fact]
    public void The_last_life_lost_opens_game_over_and_locks_the_board()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        f.board.lifeController!.setLife(1);
        Assert.True(f.board.swapCell(f.at(0, 0), SwapDirection.Right));
        f.run(2f);

        Assert.Equal(1, f.gameOvers);
        Assert.Equal(0, f.board.life);
        Assert.Equal(CellState.Moving, f.board.cellState);
        Assert.Equal(new[] { "102" }, f.events);
        Assert.False(f.board.swapCell(f.at(3, 3), SwapDirection.Left));
        Assert.Equal(1, f.board.swapCount);
    }

    [Fact]
    public void Five_failed_swaps_from_five_lives_end_the_game()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        for (var i = 0; i < 5; i++)
        {
            Assert.True(f.board.swapCell(f.at(4, 4), i % 2 == 0 ? SwapDirection.Left : SwapDirection.Up));
            f.run(1f);
        }
        Assert.Equal(1, f.gameOvers);
        Assert.False(f.board.isStateIdle());
    }

    [Fact]
    public void An_L_of_five_scores_fifteen_raises_a_multi_merge_and_gives_a_life()
    {
        using var f = new BoardFixture(BoardFixture.with((1, 1, 3), (2, 1, 3), (4, 1, 3), (4, 2, 3), (3, 0, 3)));
        f.board.lifeController!.setLife(3);
        f.rnd.ints.Enqueue(1);
        f.rnd.ints.Enqueue(2);
        f.rnd.ints.Enqueue(1);
        f.rnd.ints.Enqueue(2);
        Assert.True(f.board.swapCell(f.at(3, 0), SwapDirection.Right));
        f.run(SwapDelay);
        Assert.Single(f.board.listMergingCells);
        var group = f.board.listMergingCells[0];
        Assert.Equal(new long[] { 0, 3, 4, 33, 42 }, group.Select(m => m.movePath).ToArray());
        Assert.True(f.runUntilIdle());

        Assert.Equal(15, f.board.score);
        Assert.Equal(4, f.at(4, 1).number); // placed at (3, 1), then fell into the emptied slot below
        Assert.Equal(4, f.board.life);
        Assert.Equal(new[] { "102", "101", "multi(5)", "merge(3,1)->4", "104", "103" }, f.events.Take(6));
    }

    private const float SwapDelay = 0.32f;

    public static TheoryData<string, (int, int, int)[], string[]> ComboCases => new()
    {
        { "two groups of three", new[] { (4, 4, 2), (4, 3, 2), (4, 2, 2), (0, 0, 6), (0, 1, 6), (0, 2, 6) }, new[] { "101", "chain(2)", "merge(4,4)->3", "merge(0,2)->7", "reached(7)", "104" } },
        { "groups of four and three", new[] { (4, 4, 2), (4, 3, 2), (4, 2, 2), (4, 1, 2), (0, 0, 6), (0, 1, 6), (0, 2, 6) }, new[] { "101", "multichain(4,2)", "merge(4,4)->3", "merge(0,2)->7", "reached(7)", "104" } },
        { "one group of four", new[] { (4, 4, 2), (4, 3, 2), (3, 4, 2), (3, 3, 2) }, new[] { "101", "multi(4)", "merge(4,4)->3", "104" } },
    };

    [Theory]
    [MemberData(nameof(ComboCases))]
    public void A_merge_step_raises_at_most_one_combo_event_after_the_score(string name, (int, int, int)[] cells, string[] expected)
    {
        _ = name;
        using var f = new BoardFixture(BoardFixture.with(cells));
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(expected.Where(e => e != "reached(7)"), f.events.Where(e => e is not ("numberUp" or "reached(7)")));
        Assert.Equal(CellState.Moving, f.board.cellState);
    }

    [Theory]
    [InlineData(2, 2, 1)] // groups since the swap reach exactly 4: one life
    [InlineData(3, 2, 0)] // 3 -> 5 jumps over 4: no life
    [InlineData(0, 2, 0)]
    public void The_chain_rule_gives_a_life_only_when_the_count_lands_on_four(int before, int groups, int gained)
    {
        var cells = new List<(int, int, int)> { (4, 4, 2), (4, 3, 2), (4, 2, 2) };
        if (groups == 2) cells.AddRange(new[] { (0, 0, 3), (0, 1, 3), (0, 2, 3) });
        using var f = new BoardFixture(BoardFixture.with(cells.ToArray()));
        f.board.lifeController!.setLife(2);
        f.board.continouslyChainCount = before;
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(before + groups, f.board.continouslyChainCount);
        Assert.Equal(2 + gained, f.board.life);
    }

    [Fact]
    public void A_rainbow_dragged_between_two_equal_numbers_merges_nothing()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 1, 7), (2, 3, 7), (1, 2, GameController.CELL_RAINBOW_NUMBER)));
        Assert.True(f.board.swapCell(f.at(1, 2), SwapDirection.Down));
        Assert.True(f.runUntilIdle());
        Assert.Equal(new[] { "102", "103" }, f.events);
        Assert.Equal(4, f.board.life);
        Assert.Equal(0, f.at(2, 2).wildCheckingNumber);
    }

    [Fact]
    public void A_number_dragged_next_to_a_rainbow_that_touches_its_equal_merges_the_three()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 2, GameController.CELL_RAINBOW_NUMBER), (2, 3, 7), (1, 1, 7)));
        f.rnd.ints.Enqueue(1);
        f.rnd.ints.Enqueue(2);
        f.rnd.ints.Enqueue(3);
        Assert.True(f.board.swapCell(f.at(1, 1), SwapDirection.Down));
        f.run(SwapDelay);
        var group = f.board.listMergingCells.Single();
        Assert.Equal(new[] { 7, GameController.CELL_RAINBOW_NUMBER, 7 }, group.Select(m => m.cell.number));
        Assert.Equal(new long[] { 0, 2, 22 }, group.Select(m => m.movePath));
        Assert.True(f.runUntilIdle());
        Assert.Equal(8, f.at(2, 1).number);
        Assert.Equal(21, f.board.score);
    }

    [Fact]
    public void A_rainbow_that_starts_the_search_joins_a_pair_next_to_it()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 1, 2), (2, 0, 2), (1, 2, GameController.CELL_RAINBOW_NUMBER)));
        f.rnd.ints.Enqueue(1);
        f.rnd.ints.Enqueue(4);
        f.rnd.ints.Enqueue(1);
        f.rnd.ints.Enqueue(4);
        Assert.True(f.board.swapCell(f.at(1, 2), SwapDirection.Down));
        f.run(SwapDelay);
        var group = f.board.listMergingCells.Single();
        Assert.Equal(new long[] { 0, 1, 11 }, group.Select(m => m.movePath));
        Assert.Equal(2, group[0].cell.wildCheckingNumber);
        Assert.True(f.runUntilIdle());
        Assert.Equal(3, f.at(2, 2).number);
        Assert.Equal(6, f.board.score);
    }

    [Fact]
    public void A_released_search_frees_its_wild_cells_but_keeps_its_numbers_checked()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 2, GameController.CELL_RAINBOW_NUMBER), (2, 3, 7)));
        f.board.clearCheckedCells();
        f.board.findListMergingCells(f.at(2, 3));
        Assert.Empty(f.board.listMergingCells);
        Assert.Equal(new[] { f.at(2, 3) }, f.board.checkedCells);
        Assert.Equal(0, f.at(2, 2).wildCheckingNumber);
    }

    [Fact]
    public void A_first_merge_to_five_widens_the_spawn_window_and_gives_a_life()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 4), (4, 3, 4), (4, 2, 4)));
        f.board.lifeController!.setLife(3);
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(4, f.board.life);
        Assert.Equal(5, f.board.currentReached);
        Assert.Contains("numberUp", f.events);
        Assert.Equal(f.events.IndexOf("numberUp") + 1, f.events.IndexOf("reached(5)"));
        Assert.Equal((1, 5), spawnWindow(f.board));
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
        using var f = new BoardFixture(BoardFixture.quiet());
        f.board.currentReached = reached;
        f.board.currentSpawnRange = Difficulty.getSpawnRange(reached);
        Assert.Equal((lo, hi), spawnWindow(f.board));
    }

    private static (int, int) spawnWindow(GameController board)
    {
        var rnd = (ScriptedRandom)board.random;
        rnd.ints.Enqueue(int.MinValue);
        var lo = board.getRandomCellNumber();
        rnd.ints.Enqueue(int.MaxValue);
        var hi = board.getRandomCellNumber();
        return (lo, hi);
    }

    [Fact]
    public void A_spawn_draw_below_the_rainbow_chance_gives_a_rainbow()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        f.rnd.values.Enqueue(0.049f);
        Assert.Equal(GameController.CELL_RAINBOW_NUMBER, f.board.getRandomCellNumber());
        f.rnd.values.Enqueue(0.05f);
        Assert.NotEqual(GameController.CELL_RAINBOW_NUMBER, f.board.getRandomCellNumber());
    }

    [Fact]
    public void Long_combos_speed_animations_up_from_the_sixth_merge_step_and_a_new_turn_starts_at_full_speed()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 2), (4, 3, 2), (4, 2, 2)));
        f.board.mergeStreak = 4;
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(1f, f.board.durationMultiply);
        f.board.loadFixedBoard(BoardFixture.with((4, 4, 2), (4, 3, 2), (4, 2, 2)), CellState.Moving);
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(0.95f, f.board.durationMultiply, 4);
        f.board.mergeStreak = 30;
        f.board.durationMultiply = 0.62f;
        f.board.loadFixedBoard(BoardFixture.with((4, 4, 2), (4, 3, 2), (4, 2, 2)), CellState.Moving);
        f.board.checkToMergeUpEntireBoard();
        Assert.Equal(0.6f, f.board.durationMultiply, 4);
        Assert.True(f.runUntilIdle());
        Assert.Equal(1f, f.board.durationMultiply);
    }

    [Fact]
    public void Refilled_cells_start_above_the_board_lowest_nearest_and_fall_to_their_rows()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var below = f.at(3, 1);
        for (var r = 0; r <= 2; r++) f.board.markMatrixPositionAsNull(r, 1);
        f.board.markMatrixPositionAsNull(2, 3);
        var fallingFrom1 = f.at(1, 3);
        f.board.dropCellsDown(null);

        var starts = new[] { f.at(2, 1), f.at(1, 1), f.at(0, 1) }.Select(c => c.GameObject.LocalPosition.Y).ToArray();
        Assert.Equal(new[] { 204f, 408f, 612f }, starts);
        Assert.Same(below, f.at(3, 1));
        Assert.Same(fallingFrom1, f.at(2, 3));
        Assert.Equal(2, fallingFrom1.row);
        f.run(1f);
        Assert.Equal(-2 * 204f, f.at(2, 1).GameObject.LocalPosition.Y, 1);
        Assert.Equal(0f, f.at(0, 1).GameObject.LocalPosition.Y, 1);
        Assert.Equal(-2 * 204f, fallingFrom1.GameObject.LocalPosition.Y, 1);
    }

    [Fact]
    public void Bad_swaps_are_refused_and_change_nothing()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        Assert.False(f.board.swapCell(f.at(0, 4), SwapDirection.Right));
        Assert.False(f.board.swapCell(f.at(0, 0), SwapDirection.Up));
        Assert.False(f.board.swapCell(f.at(4, 0), SwapDirection.Down));
        Assert.False(f.board.swapCell(f.at(4, 0), SwapDirection.Left));
        Assert.True(f.board.swapCell(f.at(2, 2), SwapDirection.Left));
        Assert.False(f.board.swapCell(f.at(4, 4), SwapDirection.Left));
        Assert.Equal(1, f.board.swapCount);
        Assert.Equal(new[] { "102" }, f.events);
    }
}
