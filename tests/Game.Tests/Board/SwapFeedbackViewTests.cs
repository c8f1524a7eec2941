using System.Numerics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class SwapFeedbackViewTests
{
    private static void drag(BoardFixture f, Vector2 from, Vector2 by)
    {
        f.world.Input.Simulate(from, true);
        f.world.Step();
        f.world.Input.Simulate(from + by * 0.5f, true);
        f.world.Step();
        f.world.Input.Simulate(from + by, true);
        f.world.Step();
        f.world.Input.Simulate(from + by, false);
        f.world.Step();
    }

    [Theory]
    [InlineData(80f, 60f, SwapDirection.Right, true)]   // slanted: the longer axis swaps, the arrow says which
    [InlineData(-50f, 75f, SwapDirection.Up, true)]
    [InlineData(80f, 5f, SwapDirection.Right, false)]   // straight: no arrow needed
    [InlineData(70f, 70f, null, false)]                 // exactly diagonal: nothing happens
    public void A_drag_swaps_along_the_longer_axis_and_a_slanted_one_shows_the_axis(float dx, float dy, SwapDirection? swapped, bool arrow)
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var cell = f.at(2, 2);
        drag(f, cell.GameObject.WorldPosition, new Vector2(dx, dy));
        Assert.Equal(swapped != null, f.board.swapCount == 1);
        if (swapped is { } dir)
        {
            var (r, c) = GameController.step(2, 2, dir);
            Assert.Same(cell, f.at(r, c));
        }
        var hint = f.board.swapAxisHint!;
        Assert.Equal(arrow, hint.GameObject.ActiveSelf);
        Assert.Equal(arrow ? swapped : null, hint.shown);
    }

    [Fact]
    public void Merging_tiles_hand_their_number_to_the_floating_score_and_a_reused_cell_shows_its_number_again()
    {
        using var f = new BoardFixture(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5)));
        var far = f.at(2, 0);
        var first = f.at(1, 2);
        Assert.True(f.board.swapCell(first, SwapDirection.Down));
        f.run(0.3f + 0.1f); // the check and the start of the blink
        // Every member's number gives way to its floating score; the tiles blink and walk without digits.
        Assert.Equal(0f, far.textNumber.Alpha, 2);
        Assert.Equal(0f, first.textNumber.Alpha, 2);
        Assert.True(f.runUntilIdle());
        f.run(1.5f); // back in the pool
        var again = f.board.placeNewCell(3, 0, 0);
        Assert.Equal(1f, again.textNumber.Alpha);
    }
}
