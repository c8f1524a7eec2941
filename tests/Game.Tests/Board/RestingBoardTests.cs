using System.Numerics;
using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>What a board that has come to rest must hold: no group left to merge, every cell in its slot.</summary>
public sealed class RestingBoardTests
{
    [Fact]
    public void The_refill_after_the_lowest_cell_blast_merges_what_it_lines_up_before_the_board_rests()
    {
        // The 1 at the top left is shot away; the refill drops a 3 beside two 3s.
        using var f = new BoardFixture(BoardFixture.with((0, 0, 1), (0, 1, 3), (0, 2, 3)));
        f.rnd.ints.Enqueue(3);
        f.board.blastLowestCell(new Vector2(0, 800), null);
        f.run(0.8f + 0.6f);
        Assert.Equal(CellState.Moving, f.board.cellState);
        Assert.Contains("merge(0,2)->4", f.events);
        Assert.True(f.runUntilIdle());
        Assert.True(f.board.restsAfterFullSearch);
        Assert.Equal(0, f.board.searchEntireBoard());
        Assert.Equal(1, f.events.Count(e => e == "103"));
    }

    [Fact]
    public void A_drag_refused_during_the_blast_swaps_once_the_blast_is_over()
    {
        using var f = new BoardFixture(BoardFixture.with((4, 4, 1)));
        var cell = f.at(2, 2);
        var p = cell.GameObject.WorldPosition;
        f.board.blastLowestCell(new Vector2(0, 800), null);
        f.world.Input.Simulate(p, true);
        f.world.Step();
        f.world.Input.Simulate(p + new Vector2(70, 0), true);
        f.world.Step();
        Assert.Equal(0, f.board.swapCount);
        Assert.False(cell.pointerSwapped);
        // Still holding the same press when the blast has ended and the board is searched.
        for (var i = 0; i < 120 && f.board.isLowestCellBlasting; i++)
        {
            f.world.Input.Simulate(p + new Vector2(70 + (i % 2), 0), true);
            f.world.Step();
        }
        Assert.False(f.board.isLowestCellBlasting);
        f.world.Input.Simulate(p + new Vector2(90, 0), true);
        f.world.Step();
        Assert.Equal(1, f.board.swapCount);
        Assert.Same(cell, f.at(2, 3));
    }

    [Fact]
    public void A_slide_to_a_new_slot_stops_a_fall_still_in_flight()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var cell = f.at(4, 0);
        f.board.markMatrixPositionAsNull(4, 0);
        cell.GameObject.LocalPosition = Cell.gridPosition(0, 0) + new Vector2(0, 3 * Cell.CELL_SIZE);
        cell.dropToRow(4);
        f.run(0.2f);
        Assert.True(cell.isMoving);
        f.board.cellMatrix[4, 0] = f.at(0, 0);
        f.board.cellMatrix[0, 0] = cell;
        f.at(4, 0).moveToMatrixPosition(4, 0);
        cell.moveToMatrixPosition(0, 0);
        f.run(2f);
        Assert.Equal(Cell.gridPosition(0, 0), cell.GameObject.LocalPosition);
    }

    [Fact]
    public void A_press_on_a_cell_that_is_still_landing_lets_it_land()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var cell = f.at(4, 3);
        cell.GameObject.LocalPosition = Cell.gridPosition(0, 3);
        cell.dropToRow(4);
        f.world.Step();
        var p = cell.GameObject.WorldPosition;
        f.world.Input.Simulate(p, true);
        f.world.Step();
        f.world.Input.Simulate(p, false);
        f.run(2f);
        Assert.Equal(Cell.gridPosition(4, 3), cell.GameObject.LocalPosition);
    }

    [Fact]
    public void Upgrade_and_rearrange_sounds_reach_the_sound_service()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 2, 5)));
        var played = new List<string>();
        var before = BoardSound.player;
        BoardSound.player = played.Add;
        try
        {
            f.board.upgradeCell(f.at(2, 2), null);
            f.board.rearrangeAllCells(null);
            f.board.destroyCellWithoutDropping(f.at(0, 0), null);
        }
        finally
        {
            BoardSound.player = before;
        }
        Assert.Equal(new[] { "playItemUpgrade", "playItemMove", "playItemDestroy" }, played);
        Assert.All(played, name => Assert.True(GameScreenHud.BoardSounds.ContainsKey(name), name + " has no clip on the game screen"));
    }
}
