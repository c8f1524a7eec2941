using Zelvan;

namespace Fivefold.Game.Tests.Board;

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
