/*
 * Runs worlds next to each other, within one flow and across several, and checks that state
 * belongs to the world it was made for. Creating a World makes it current for the flow that
 * created it, so static accessors such as Counter.Value, TweenManager.Default and
 * Lockstep.InFlight answer for whichever world is current there. Parallel flows start through
 * Task.Run, and what they set as current does not come back to the flow that awaits them. The
 * clock tests step a world by fixed frame lengths and compare its seconds and date with the sum of
 * those frames.
 */
using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Core;

/// <summary>
/// Worlds side by side (two tests at once) each keep their own current world, tweens, services and
/// per-world values; what one flow sets never reaches another.
/// </summary>
public class WorldServicesTests
{
    /// <summary>
    /// One static object serves both flows. Its number is looked up through the current world and
    /// starts at 0 in a new one.
    /// </summary>
    private static readonly PerWorld<int> Counter = new(0);

    private sealed class Wallet(long coins)
    {
        public long Coins = coins;
    }

    [Fact]
    public async Task Flows_side_by_side_keep_their_own_world_services_and_values()
    {
        // Holds both flows until each has its world and wallet, so neither can finish before the
        // other has begun. Without the overlap, state shared between flows could go unnoticed. The
        // wait gives up after ten seconds rather than hanging when one flow fails early.
        using var bothMade = new Barrier(2);
        async Task<(bool sameWorld, bool sameTweens, long coins, int counter)> Run(long coins, int steps)
        {
            await Task.Yield();
            var world = new World();
            world.Services.Set(new Wallet(coins));
            bothMade.SignalAndWait(TimeSpan.FromSeconds(10));
            // The flows take different numbers of steps, 3 and 5, so a counter shared by both
            // would head for 8 and match neither expected result.
            for (var i = 0; i < steps; i++)
            {
                world.Step();
                Counter.Value++;
            }
            // What a flow starts afterwards runs in the same world.
            var seenByChild = await Task.Run(() => World.Current);
            // The wallet is read through World.Current and not through the local variable, so the
            // coins also show that the flow still finds its own world after the awaits.
            return (ReferenceEquals(World.Current, world) && ReferenceEquals(seenByChild, world),
                ReferenceEquals(TweenManager.Default, world.Tweens),
                World.Current!.Services.Get<Wallet>().Coins, Counter.Value);
        }

        var results = await Task.WhenAll(Task.Run(() => Run(10, 3)), Task.Run(() => Run(20, 5)));

        Assert.Equal((true, true, 10L, 3), results[0]);
        Assert.Equal((true, true, 20L, 5), results[1]);
    }

    [Fact]
    public async Task A_flow_that_clears_its_world_does_not_see_another_flows_world()
    {
        // Making a world sets it as current here, so the next line has something to clear. The
        // child flow then starts with no current world, and the one it makes is current only
        // inside it.
        _ = new World();
        World.Current = null;
        // Another flow makes a world after this one cleared its own.
        var other = await Task.Run(() => new World());

        Assert.Null(World.Current);
        Assert.NotNull(other);
    }

    [Fact]
    public void Services_are_made_once_and_a_missing_one_is_named()
    {
        var world = new World();
        var made = 0;
        // The factory runs only when the world has no Wallet yet. The first call makes the one
        // with 1 coin; the second must return that same object without running its factory, so
        // made stays 1.
        var first = world.Services.GetOrAdd(() => { made++; return new Wallet(1); });
        var second = world.Services.GetOrAdd(() => { made++; return new Wallet(2); });

        Assert.Same(first, second);
        Assert.Equal(1, made);
        // Find answers null for a service that is not there, while Get throws. Both ask a newly
        // made world, as the one above already holds a Wallet.
        Assert.Null(new World().Services.Find<Wallet>());
        var missing = Assert.Throws<InvalidOperationException>(() => new World().Services.Get<Wallet>());
        Assert.Contains(nameof(Wallet), missing.Message);
    }

    [Fact]
    public async Task Each_world_counts_and_dispatches_its_own_outside_work()
    {
        // Stays unfinished until SetResult below, so the world that tracks it has exactly one
        // piece of work in flight throughout the checks.
        var never = new TaskCompletionSource();
        // The world and its dispatcher are handed back as values because the child flow's current
        // world is not visible here once the await returns.
        var (waitingWorld, waitingDispatcher) = await Task.Run(() =>
        {
            var world = new World();
            Lockstep.Track(never.Task);
            return (world, MainThreadDispatcher.Instance());
        });
        var (countHere, dispatcherHere) = await Task.Run(() =>
        {
            // This world steps with LockstepFrames on while the first world's task is still
            // unfinished. Its own count must read 0.
            var world = new World { LockstepFrames = true };
            world.Step();
            return (Lockstep.InFlight, MainThreadDispatcher.Instance());
        });

        Assert.Equal(0, countHere);
        Assert.NotSame(waitingDispatcher, dispatcherHere);
        // Switching the current world switches which count InFlight reads, from none to the one
        // tracked in the other flow.
        World.Current = waitingWorld;
        Assert.Equal(1, Lockstep.InFlight);
        never.SetResult();
        // There is no wait or step between SetResult and this check, so the count has to drop as
        // soon as the task completes.
        Assert.Equal(0, Lockstep.InFlight);
    }

    private sealed class Driver : Component
    {
        /// <summary>
        /// Holds one live Driver per world. A later Claim in the same world replaces the earlier
        /// one, and a Release by a component that no longer holds the place changes nothing.
        /// </summary>
        public static readonly WorldInstance<Driver> Live = new();

        protected internal override void Awake() => Live.Claim(this);

        protected internal override void OnDestroy() => Live.Release(this);
    }

    [Fact]
    public void A_screen_object_is_found_in_its_own_world_only_and_an_older_one_going_leaves_the_newer()
    {
        var a = new World();
        var first = new GameObject("first", world: a).AddComponent<Driver>();
        var second = new GameObject("second", world: a).AddComponent<Driver>();
        var b = new World();
        // World b was made last and is therefore current, so Value looks in b and finds nothing,
        // although a already has two drivers.
        Assert.Null(Driver.Live.Value);
        var other = new GameObject("other", world: b).AddComponent<Driver>();
        Assert.Same(second, Driver.Live.In(a));

        // The first driver lost its place when the second one awoke, so its OnDestroy must not
        // empty the place. Destroying the second, which does hold it, must.
        first.GameObject.DestroyImmediate();
        Assert.Same(second, Driver.Live.In(a));
        second.GameObject.DestroyImmediate();
        Assert.Null(Driver.Live.In(a));
        Assert.Same(other, Driver.Live.Value);
    }
}

/// <summary>The world's clocks: a headless run's time moves with its frames, and the date and the seconds since the start follow whichever clock the world is given.</summary>
public class WorldTimeTests
{
    [Fact]
    public void A_run_clock_moves_with_the_frames_and_the_date_and_seconds_follow_it()
    {
        var world = new World();
        var launch = new DateTimeOffset(2027, 1, 3, 10, 0, 0, 250, TimeSpan.Zero);
        world.Time = new RunClock(world.Clock, launch);
        // 90 frames of 1/30 s make 3 s. A float cannot hold 1/30 exactly, so the checks below
        // allow a millisecond or two of drift.
        for (var i = 0; i < 90; i++) world.Step(1f / 30f);

        Assert.Equal(3.0, world.SecondsSinceStart, 3);
        Assert.InRange(world.Time.GetUtcNow().ToUnixTimeMilliseconds() - launch.AddSeconds(3).ToUnixTimeMilliseconds(), -1, 1);
        Assert.Equal(launch.AddSeconds(3).LocalDateTime, world.Now(), TimeSpan.FromMilliseconds(2));
    }

    [Fact]
    public void Another_clock_goes_on_from_the_seconds_already_counted()
    {
        var world = new World();
        var first = new RunClock(world.Clock, DateTimeOffset.UnixEpoch);
        world.Time = first;
        for (var i = 0; i < 20; i++) world.Step(0.1f);
        // Built when the world's clock already stands at 2 s (20 steps of 0.1 s). The date
        // expected at the end is day 30 plus 3 s, not plus 1 s, because a RunClock adds the whole
        // running time of the world's clock to its start date.
        var second = new RunClock(world.Clock, DateTimeOffset.UnixEpoch.AddDays(30));
        // The second argument is the count to go on from: 2 s so far, then 10 steps of 0.1 s,
        // giving 3 s.
        world.UseTime(second, world.SecondsSinceStart);
        for (var i = 0; i < 10; i++) world.Step(0.1f);

        Assert.Equal(3.0, world.SecondsSinceStart, 3);
        Assert.Equal(DateTimeOffset.UnixEpoch.AddDays(30).AddSeconds(3), world.Time.GetUtcNow(), TimeSpan.FromMilliseconds(2));
    }
}
