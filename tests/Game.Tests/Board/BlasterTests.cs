using System.Numerics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class BlasterTests
{
    [Fact]
    public void A_cross_blaster_in_the_centre_merges_its_row_and_column_into_one_cell()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var meta = f.board.crossBlasterMeta!;
        f.board.currentReached = 40;
        f.board.lifeController!.setLife(3);
        meta.currentBreakingRange = 0;
        f.rnd.blasterRolls.Enqueue(0);
        f.rnd.values.Enqueue(0.1f);
        meta.checkBlasterOnMergeUp(2, 2, 40, f.at(2, 2).GameObject.WorldPosition);
        Assert.Single(meta.listCrossBlaster);

        f.board.cellState = CellState.Moving;
        f.board.checkToMergeUpEntireBoard();
        f.run(1.2f);
        Assert.Empty(meta.listCrossBlaster);
        Assert.Equal(new[] { "101", "multi(9)", "merge(2,2)->23", "104" }, f.events.Take(4));
        // Largest number of the cross (32 at the bottom of column 2) x 9 cells.
        Assert.Equal(32 * 9, f.board.score);
        Assert.Equal(4, f.board.life);
        Assert.True(f.runUntilIdle());
        Assert.Equal("103", f.events[^1]);
    }

    [Fact]
    public void A_one_cell_blaster_shoots_the_Angel_cell_before_any_number()
    {
        using var f = new BoardFixture(BoardFixture.with((0, 0, GameController.CELL_AGL_NUMBER), (4, 4, 1)));
        var meta = f.board.crossBlasterMeta!;
        var angel = f.at(0, 0);
        meta.currentBreakingRange = 0;
        f.rnd.blasterRolls.Enqueue(0);
        meta.checkBlasterOnMergeUp(3, 3, 5, f.at(3, 3).GameObject.WorldPosition);
        Assert.Single(meta.listOneCellBlaster);
        var diamonds = DiamondHelper.diamonds;
        f.rnd.ints.Enqueue(7);

        f.board.cellState = CellState.Moving;
        f.board.checkToMergeUpEntireBoard();
        Assert.Null(f.board.getCellAtIndex(0, 0));
        Assert.Empty(meta.listOneCellBlaster);
        f.run(0.9f);
        Assert.True(angel.isFadedOut);
        Assert.Equal(diamonds + 7, DiamondHelper.diamonds);
        Assert.Equal(1, f.at(4, 4).number);
        Assert.True(f.runUntilIdle());
        Assert.NotSame(angel, f.at(0, 0));
    }

    [Fact]
    public void The_lowest_cell_is_the_most_negative_then_the_smallest_number_nearest_the_bottom_right()
    {
        using var f = new BoardFixture(BoardFixture.with((0, 0, 1), (3, 1, 1), (1, 4, 1)));
        var meta = f.board.crossBlasterMeta!;
        Assert.Same(f.at(3, 1), f.board.findLowestCell(null));
        Assert.Same(f.at(1, 4), f.board.findLowestCell(new[] { f.at(3, 1) }));

        f.board.loadFixedBoard(BoardFixture.with((4, 4, GameController.CELL_RAINBOW_NUMBER), (0, 0, GameController.CELL_DVL_NUMBER), (2, 2, GameController.CELL_AGL_NUMBER)));
        Assert.Same(f.at(0, 0), f.board.findLowestCell(null));
        Assert.Same(f.at(2, 2), f.board.findLowestCell(new[] { f.at(0, 0) }));
        Assert.Same(f.at(4, 4), f.board.findLowestCell(new[] { f.at(0, 0), f.at(2, 2) }));
    }

    [Fact]
    public void A_cell_the_blast_aims_at_scores_its_number_even_if_it_changes_before_it_bursts()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 0, 2), (2, 2, 2), (0, 4, 2), (3, 3, 3)));
        f.board.blastLowestCell(new Vector2(0, 800), null);
        // A cell still waiting for its shot turns into the Angel cash cell (number -11).
        f.at(0, 4).setData(GameController.CELL_AGL_NUMBER, f.at(0, 4).suitData!, 0, 4);
        f.run(3f);
        Assert.Equal(6, f.board.score);
    }

    [Fact]
    public void The_lowest_cell_blast_shoots_every_lowest_number_for_points_and_a_diamond_each()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 0, 2), (2, 2, 2), (0, 4, 2), (1, 1, GameController.CELL_RAINBOW_NUMBER), (3, 3, 3)));
        var meta = f.board.crossBlasterMeta!;
        Assert.Equal(new[] { (4, 0), (2, 2), (0, 4) }, f.board.findLowestCells().Select(c => (c.row, c.col)));
        var diamonds = DiamondHelper.diamonds;
        var done = 0;
        f.board.blastLowestCell(new Vector2(0, 800), () => done++);

        Assert.Null(f.board.getCellAtIndex(4, 0));
        Assert.NotNull(f.board.getCellAtIndex(2, 2));
        Assert.False(f.board.swapCell(f.at(3, 3), SwapDirection.Left));
        f.run(0.1f);
        Assert.Null(f.board.getCellAtIndex(2, 2));
        Assert.NotNull(f.board.getCellAtIndex(0, 4));
        f.run(0.1f);
        Assert.Null(f.board.getCellAtIndex(0, 4));
        f.run(0.65f);
        Assert.Equal(2, f.board.score);
        f.run(0.25f);
        Assert.Equal(6, f.board.score);
        Assert.Equal(diamonds + 3, DiamondHelper.diamonds);
        f.run(1.5f);
        Assert.Equal(1, done);
        Assert.All(f.board.cellMatrix.Cast<Cell?>(), c => Assert.NotNull(c));
        Assert.True(f.board.isStateIdle());
        Assert.DoesNotContain("104", f.events);
    }

    [Fact]
    public void Destroying_a_cell_scores_it_and_leaves_its_slot_empty_for_the_caller_to_drop()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 2, 9)));
        var meta = f.board.crossBlasterMeta!;
        f.rnd.ints.Enqueue(4);
        var diamonds = DiamondHelper.diamonds;
        var completed = 0;
        f.board.destroyCellWithoutDropping(f.at(2, 2), () => completed++);
        Assert.Null(f.board.getCellAtIndex(2, 2));
        Assert.Equal(9, f.board.score);
        Assert.Equal(diamonds + 4, DiamondHelper.diamonds);
        Assert.Equal(new[] { "101" }, f.events);
        f.run(0.1f);
        Assert.Equal(0, completed);
        f.run(0.1f);
        Assert.Equal(1, completed);
        Assert.Null(f.board.getCellAtIndex(2, 2));
    }
}
