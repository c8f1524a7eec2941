using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class BoardSetupAndInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_new_board_has_no_equal_neighbours_and_opens_after_one_second(int seed)
    {
        var world = new World(new HeadlessBackend(), seed);
        var board = BoardView.BuildScreen(world);
        world.Step();
        try
        {
            Assert.Equal(CellState.Prepare, board.cellState);
            Assert.Equal(5, board.life);
            Assert.Equal(4, board.currentReached);
            Assert.NotNull(board.coroutineFindTipChain);
            for (var r = 0; r < 5; r++)
            {
                for (var c = 0; c < 5; c++)
                {
                    var n = board.cellMatrix[r, c]!.number;
                    Assert.True(n is >= 1 and <= 4 || n == GameController.CELL_RAINBOW_NUMBER, $"number {n}");
                    if (c > 0) Assert.NotEqual(board.cellMatrix[r, c - 1]!.number, n);
                    if (r > 0) Assert.NotEqual(board.cellMatrix[r - 1, c]!.number, n);
                    Assert.Equal((r, c), (board.cellMatrix[r, c]!.row, board.cellMatrix[r, c]!.col));
                }
            }
            for (var i = 0; i < 55; i++) world.Step();
            Assert.Equal(CellState.Prepare, board.cellState);
            for (var i = 0; i < 8; i++) world.Step();
            Assert.Equal(CellState.Idle, board.cellState);
            // Rows came in top to bottom: all tiles are at their slots and full size once the appear animation is over.
            for (var i = 0; i < 60; i++) world.Step();
            Assert.All(board.cellMatrix.Cast<Cell>(), c => Assert.Equal(Cell.gridPosition(c.row, c.col), c.GameObject.LocalPosition));
            Assert.All(board.cellMatrix.Cast<Cell>(), c => Assert.Equal(1f, c.GameObject.LocalScale.X, 3));
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
        }
    }

    [Fact]
    public void Cells_are_drawn_inside_the_frame_only_so_falling_refills_stay_off_the_score_band()
    {
        var world = new World(new HeadlessBackend(), 3);
        var board = BoardView.BuildScreen(world);
        world.Step();
        try
        {
            var clip = board.cellContainer.Parent!;
            Assert.NotNull(clip.GetComponent<Fivefold.Engine.UI.RectMask>());
            // Every tile of the grid, corners included, lies inside the clip ...
            foreach (var (r, c) in new[] { (0, 0), (0, 4), (4, 0), (4, 4), (2, 2) })
            {
                var centre = board.cellContainer.LocalToWorldPoint(Cell.gridPosition(r, c));
                var half = CellLooks.TILE_SIZE / 2 * board.boardTransform.LocalScale.X;
                foreach (var corner in new[] { new Vector2(-half, -half), new Vector2(half, half), new Vector2(-half, half), new Vector2(half, -half) })
                    Assert.True(clip.ContainsWorldPoint(centre + corner), $"tile ({r}, {c}) corner {corner}");
            }
            // ... and a refill waiting one slot above the top row (where the drop starts) lies outside,
            // as does the score band above the board.
            Assert.False(clip.ContainsWorldPoint(board.cellContainer.LocalToWorldPoint(Cell.gridPosition(-1, 2))));
            Assert.False(clip.ContainsWorldPoint(board.cellContainer.LocalToWorldPoint(new Vector2(408, Cell.CELL_SIZE * 0.75f))));
            // The clip does not move the cells: the container keeps its place on the board.
            Assert.Equal(Vector2.Zero, clip.LocalPosition);
            Assert.Equal(new Vector2(-408, 408), board.cellContainer.LocalPosition);
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 7)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(17, 0)]
    public void Looks_repeat_when_numbers_outgrow_the_list(int number, int lookIndex)
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        f.board.listSuitData = f.board.listSuitData.Take(8).ToList();
        Assert.Same(f.board.listSuitData[lookIndex], f.board.getSuitDataForNumber(number));
        Assert.Same(f.board.suitDataRainbow, f.board.getSuitDataForNumber(GameController.CELL_RAINBOW_NUMBER));
    }

    [Fact]
    public void A_cell_shows_its_number_only_when_positive()
    {
        using var f = new BoardFixture(BoardFixture.with((0, 0, 7), (0, 1, GameController.CELL_RAINBOW_NUMBER), (0, 2, GameController.CELL_AGL_NUMBER)));
        Assert.True(f.at(0, 0).groupNumber.ActiveSelf);
        Assert.Equal("7", f.at(0, 0).textNumber.Text);
        Assert.False(f.at(0, 1).groupNumber.ActiveSelf);
        Assert.False(f.at(0, 2).groupNumber.ActiveSelf);
        Assert.Equal(1, f.board.countUniversalItems());
    }

    [Theory]
    [InlineData(0.51f, 0f, SwapDirection.Right)]
    [InlineData(-0.6f, 0.2f, SwapDirection.Left)]
    [InlineData(0.1f, 0.7f, SwapDirection.Up)]
    [InlineData(0f, -0.9f, SwapDirection.Down)]
    [InlineData(0.5f, 0f, null)]
    [InlineData(0f, -0.5f, null)]
    [InlineData(0.7f, 0.7f, null)]
    [InlineData(0.3f, 0.2f, null)]
    public void A_drag_asks_for_a_swap_only_past_half_a_world_unit_along_its_main_axis(float dx, float dy, SwapDirection? expected)
    {
        Assert.Equal(expected, Cell.dragDirection(new Vector2(dx, dy)));
    }

    [Fact]
    public void A_drag_off_the_board_is_ignored_and_the_same_press_can_still_swap_the_other_way()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var cell = f.at(2, 4);
        var p = cell.GameObject.WorldPosition;
        f.world.Input.Simulate(p, true);
        f.world.Step();
        f.world.Input.Simulate(p + new Vector2(70, 0), true);
        f.world.Step();
        Assert.True(f.board.isStateIdle());
        Assert.False(cell.pointerSwapped);
        f.world.Input.Simulate(p - new Vector2(70, 0), true);
        f.world.Step();
        Assert.Equal(CellState.Moving, f.board.cellState);
        Assert.True(cell.pointerSwapped);
        Assert.Same(cell, f.at(2, 3));
        f.world.Input.Simulate(p - new Vector2(140, 0), true);
        f.world.Step();
        f.world.Input.Simulate(p - new Vector2(140, 0), false);
        f.world.Step();
        Assert.Equal(1, f.board.swapCount);
        Assert.DoesNotContain(f.events, e => e.StartsWith("click"));
    }

    [Fact]
    public void A_click_raises_the_cell_event_even_while_the_board_is_busy()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        f.board.cellState = CellState.Moving;
        var p = f.at(1, 3).GameObject.WorldPosition;
        f.world.Input.Simulate(p, true);
        f.world.Step();
        f.world.Input.Simulate(p, false);
        f.world.Step();
        Assert.Equal(new[] { "click(1,3)" }, f.events);
        Assert.Equal(1f, f.at(1, 3).GameObject.LocalScale.X);
    }

    [Fact]
    public void A_press_on_an_idle_board_lifts_the_cell_and_the_release_puts_it_back()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var cell = f.at(3, 1);
        var p = cell.GameObject.WorldPosition;
        f.world.Input.Simulate(p, true);
        f.run(0.5f);
        Assert.Equal(1.15f, cell.GameObject.LocalScale.X, 2);
        f.world.Input.Simulate(p, false);
        f.run(0.3f);
        Assert.Equal(1f, cell.GameObject.LocalScale.X, 2);
    }

    [Fact]
    public void Random_cells_are_distinct_in_drawing_order_and_never_more_than_the_board_holds()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        foreach (var v in new[] { 0, 0, 0, 0, 1, 1, 2, 2 }) f.rnd.ints.Enqueue(v);
        var three = f.board.getRandomCells(3);
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2) }, three.Select(c => (c.row, c.col)));

        var all = f.board.getRandomCells(30);
        Assert.Equal(25, all.Distinct().Count());
        Assert.Empty(f.board.getRandomCells(-2));
    }
}
