using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class HintTests
{
    private static (int, int)[] positions(IEnumerable<Cell> cells) => cells.Select(c => (c.row, c.col)).ToArray();

    [Fact]
    public void With_no_possible_move_nothing_shakes_and_the_board_stays_as_it_is()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        f.board.startNewCoroutineFindTipChain();
        f.run(5.5f);
        Assert.Empty(f.board.shakingTipCells);
        Assert.Equal(BoardFixture.quiet(), f.numbers());
        Assert.All(f.board.cellMatrix.Cast<Cell>(), c => Assert.Equal(0f, c.shakingGroup.LocalRotation));
    }

    [Fact]
    public void The_hint_shows_after_five_idle_seconds_and_shakes_the_mover_and_the_two_cells_it_would_join()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 2), (3, 3, 2), (2, 3, 2)));
        f.board.startNewCoroutineFindTipChain();
        f.run(4.9f);
        Assert.Empty(f.board.shakingTipCells);
        f.run(0.2f);
        Assert.Equal(new[] { (4, 4), (3, 3), (2, 3) }, positions(f.board.shakingTipCells));
        Assert.Equal(SwapDirection.Left, f.board.lastTipDirection);
        f.run(0.05f);
        Assert.NotEqual(0f, f.at(4, 4).shakingGroup.LocalRotation);
        Assert.Empty(f.board.checkedCells);
    }

    [Fact]
    public void The_candidate_nearest_the_bottom_right_wins_and_left_is_tried_before_right()
    {
        // (4, 2) could join the 2s above (4, 1) by moving left or those above (4, 3) by moving right.
        using var f = new BoardFixture(BoardFixture.with((4, 2, 2), (3, 1, 2), (2, 1, 2), (3, 3, 2), (2, 3, 2), (0, 0, 2), (0, 2, 2), (1, 1, 2)));
        var hint = f.board.showTip();
        Assert.Equal(new[] { (4, 2), (3, 1), (2, 1) }, positions(hint));
        Assert.Equal(SwapDirection.Left, f.board.lastTipDirection);
    }

    [Fact]
    public void A_rainbow_is_never_the_cell_to_move_but_can_be_joined()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, GameController.CELL_RAINBOW_NUMBER), (3, 3, 6), (2, 3, 6)));
        Assert.Empty(f.board.showTip());

        f.board.loadFixedBoard(BoardFixture.with((4, 4, 6), (3, 3, GameController.CELL_RAINBOW_NUMBER), (2, 3, 6)));
        Assert.Equal(new[] { (4, 4), (3, 3), (2, 3) }, positions(f.board.showTip()));
    }

    [Fact]
    public void Cells_seen_in_an_earlier_direction_of_the_same_candidate_are_not_seen_again()
    {
        // Moving (2, 2) left to (2, 1) would meet the 5 at (1, 1) only; moving it up to (1, 2) would meet
        // (1, 1) and (0, 2), but (1, 1) was already looked at for the left move, so no hint comes from (2, 2).
        using var f = new BoardFixture(BoardFixture.with((2, 2, 5), (1, 1, 5), (0, 2, 5)));
        Assert.False(f.board.findListTipCells(f.at(2, 2)));
        // With the partner of (0, 2) out of the earlier directions' sight, the up move is found.
        f.board.loadFixedBoard(BoardFixture.with((2, 2, 5), (0, 1, 5), (0, 2, 5)));
        Assert.True(f.board.findListTipCells(f.at(2, 2)));
        Assert.Equal(SwapDirection.Up, f.board.lastTipDirection);
    }

    [Fact]
    public void Stopping_the_shake_of_one_cell_stops_every_shaking_cell()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 2), (3, 3, 2), (2, 3, 2)));
        var hint = f.board.showTip();
        f.run(0.15f);
        Assert.Contains(hint, c => c.shakingGroup.LocalRotation != 0f);
        hint[1].turnOffShakingOnTip();
        Assert.Equal(0f, hint[1].shakingGroup.LocalRotation);
        var stopped = hint.Select(c => c.shakingGroup.LocalRotation).ToArray();
        f.run(3.5f);
        Assert.Equal(stopped, hint.Select(c => c.shakingGroup.LocalRotation).ToArray());
    }

    [Fact]
    public void A_swap_stops_the_shake_at_once_and_a_new_hint_comes_five_seconds_after_the_turn()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 2), (3, 3, 2), (2, 3, 2)));
        f.board.startNewCoroutineFindTipChain();
        f.run(5.2f);
        Assert.NotEmpty(f.board.shakingTipCells);
        var shaking = f.board.shakingTipCells.ToList();
        Assert.True(f.board.swapCell(f.at(0, 0), SwapDirection.Right));
        Assert.Empty(f.board.shakingTipCells);
        Assert.Null(f.board.coroutineFindTipChain);
        f.run(0.2f);
        Assert.All(shaking, c => Assert.Equal(0f, c.shakingGroup.LocalRotation));
        Assert.True(f.runUntilIdle());
        f.run(4.8f);
        Assert.Empty(f.board.shakingTipCells);
        f.run(0.4f);
        Assert.NotEmpty(f.board.shakingTipCells);
    }

    [Fact]
    public void A_feature_holding_the_board_keeps_hints_off_until_it_lets_go()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 2), (3, 3, 2), (2, 3, 2)));
        f.board.startNewCoroutineFindTipChain();
        f.board.setIsMetaFeaturing(true);
        f.run(6f);
        Assert.Empty(f.board.shakingTipCells);
        f.board.setIsMetaFeaturing(false);
        f.run(5.2f);
        Assert.NotEmpty(f.board.shakingTipCells);
    }
}
