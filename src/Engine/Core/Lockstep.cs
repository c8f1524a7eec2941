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

    private static readonly object Gate = new();
    private static int _inFlight;
    private static bool _overdueReported;

    /// <summary>Outside work started and not yet done.</summary>
    public static int InFlight
    {
        get { lock (Gate) return _inFlight; }
    }

    /// <summary>Counts <paramref name="task"/> as outside work until it completes.</summary>
    public static T Track<T>(T task) where T : Task
    {
        lock (Gate)
        {
            if (task.IsCompleted) return task;
            _inFlight++;
        }
        task.ContinueWith(static _ =>
        {
            lock (Gate)
            {
                _inFlight--;
                Monitor.PulseAll(Gate);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits until no tracked work is in flight (at most <see cref="MaxWait"/>).</summary>
    public static void WaitForQuiet()
    {
        lock (Gate)
        {
            if (_inFlight == 0) return;
            var until = DateTime.UtcNow + MaxWait;
            while (_inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    if (!_overdueReported) Log.w($"lock-step: {_inFlight} outside answer(s) still missing after {MaxWait.TotalSeconds:0} s; the run goes on without them and may not replay");
                    _overdueReported = true;
                    return;
                }
                Monitor.Wait(Gate, left);
            }
        }
    }
}
