namespace Fivefold.Engine;

/// <summary>
/// Lock-step frames for runs that must replay: a world with <see cref="World.LockstepFrames"/> waits,
/// before each frame, until every answer from outside the frame loop (a request to a server, a
/// vendor service's callback on its own thread) has come, so it is picked up at the same frame on
/// every run, however fast or slow the machine and the network are that day. Work that takes part
/// registers its task with <see cref="Track"/> (counted always, cheaply); only such worlds wait.
/// A window never runs this way: there the frame loop must not wait on anything.
/// </summary>
public static class Lockstep
{
    /// <summary>Longest a frame waits for outside answers before it goes on without them (and says so once).</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(30);

    // Each world counts its own outside work (the world current where the work started), so a
    // world that replays never waits for another world's answers.
    private sealed class Counter
    {
        public readonly object Gate = new();
        public int InFlight;
        public bool OverdueReported;
    }

    private static readonly PerWorld<Counter> Counters = new(() => new Counter());

    /// <summary>Outside work started in the current world and not yet done.</summary>
    public static int InFlight
    {
        get
        {
            var c = Counters.Value;
            lock (c.Gate) return c.InFlight;
        }
    }

    /// <summary>Counts <paramref name="task"/> as the current world's outside work until it completes.</summary>
    public static T Track<T>(T task) where T : Task
    {
        var c = Counters.Value;
        lock (c.Gate)
        {
            if (task.IsCompleted) return task;
            c.InFlight++;
        }
        task.ContinueWith(static (_, state) =>
        {
            var counter = (Counter)state!;
            lock (counter.Gate)
            {
                counter.InFlight--;
                Monitor.PulseAll(counter.Gate);
            }
        }, c, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits until no tracked work of the current world is in flight (at most <see cref="MaxWait"/>).</summary>
    public static void WaitForQuiet()
    {
        var c = Counters.Value;
        lock (c.Gate)
        {
            if (c.InFlight == 0) return;
            var until = DateTime.UtcNow + MaxWait;
            while (c.InFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    if (!c.OverdueReported) Log.w($"lock-step: {c.InFlight} outside answer(s) still missing after {MaxWait.TotalSeconds:0} s; the run goes on without them and may not replay");
                    c.OverdueReported = true;
                    return;
                }
                Monitor.Wait(c.Gate, left);
            }
        }
    }
}
