using System.Numerics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class ChainFastForwardTests
{
    /// <summary>
    /// One seeded turn: the swap makes three 5s, their 6 lands on two 6s and merges again, and the
    /// refills (drawn from the fixture's seeded source) go on as they fall.
    /// </summary>
    private static (List<string> events, int[,] numbers, int score, int frames, float scaleSeen) playTurn(bool hurry)
    {
        using var f = new BoardFixture(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5), (3, 2, 6), (4, 2, 6)));
        var fast = f.board.GameObject.AddComponent<ChainFastForward>();
        fast.board = f.board;
        f.world.Step();
        f.events.Clear();
        Assert.True(f.board.swapCell(f.at(1, 2), SwapDirection.Down));
        var frames = 0;
        var scaleSeen = 1f;
        var pressed = false;
        while (!f.board.isStateIdle() && frames < 60 * 30)
        {
            if (hurry && !pressed && f.board.continouslyChainCount > 0)
            {
                // A click well away from the board, during the cascade.
                f.world.Input.Simulate(new Vector2(0, 900), true);
                f.world.Step();
                f.world.Input.Simulate(new Vector2(0, 900), false);
                pressed = true;
            }
            f.world.Step();
            frames++;
            scaleSeen = Math.Max(scaleSeen, f.world.Clock.TimeScale);
        }
        f.run(0.1f);
        Assert.True(f.board.isStateIdle());
        Assert.False(fast.isFast);
        Assert.Equal(1f, f.world.Clock.TimeScale);
        return (f.events.ToList(), f.numbers(), f.board.score, frames, scaleSeen);
    }

    [Fact]
    public void A_click_during_a_cascade_plays_it_three_times_faster_with_the_same_events_in_the_same_order()
    {
        var normal = playTurn(hurry: false);
        var fast = playTurn(hurry: true);

        Assert.True(normal.events.Count(e => e.StartsWith("merge(", StringComparison.Ordinal)) >= 2, string.Join(" ", normal.events)); // the turn really cascaded
        Assert.Contains("merge(4,2)->7", normal.events);
        Assert.Equal(normal.events, fast.events);
        Assert.Equal(normal.numbers, fast.numbers);
        Assert.Equal(normal.score, fast.score);
        Assert.Equal(1f, normal.scaleSeen);
        Assert.Equal(ChainFastForward.SPEED, fast.scaleSeen);
        Assert.True(fast.frames < normal.frames * 0.6f, $"fast {fast.frames} frames, normal {normal.frames}");
    }

    [Fact]
    public void A_click_before_the_first_merge_or_on_a_failed_swap_changes_no_speed()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var fast = f.board.GameObject.AddComponent<ChainFastForward>();
        fast.board = f.board;
        f.world.Step();
        Assert.True(f.board.swapCell(f.at(0, 0), SwapDirection.Right));
        f.world.Input.Simulate(new Vector2(0, 900), true);
        f.world.Step();
        f.world.Input.Simulate(new Vector2(0, 900), false);
        f.world.Step();
        Assert.False(fast.isFast);
        Assert.Equal(1f, f.world.Clock.TimeScale);
        Assert.True(f.runUntilIdle());
        Assert.Equal(4, f.board.life);
    }
}
