using Fivefold.Engine;

namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// Runs the ad network's delayed work on the frame loop, by the world's unscaled clock, for runs
/// that must replay: a load that takes a second is ready after a second of the run's own time at
/// the same frame every time, however fast the machine steps the frames. Work due at the same time
/// runs in the order posted. Posting is safe from any thread.
/// </summary>
public sealed class FrameAdWorker : IAdWorker
{
    private readonly World _world;
    private readonly SortedSet<(double due, long seq, Action work)> _queue = new(Comparer<(double due, long seq, Action work)>.Create((a, b) =>
        a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq)));
    private long _seq;

    public FrameAdWorker(World world)
    {
        _world = world;
        world.AddFrameService((_, _) => RunDue());
    }

    public void Post(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_queue) _queue.Add((_world.Clock.RealTimeSinceStartup + Math.Max(0, delaySeconds), _seq++, work));
    }

    private void RunDue()
    {
        var now = _world.Clock.RealTimeSinceStartup;
        while (true)
        {
            Action work;
            lock (_queue)
            {
                if (_queue.Count == 0 || _queue.Min.due > now) return;
                var first = _queue.Min;
                _queue.Remove(first);
                work = first.work;
            }
            try { work(); }
            catch (Exception e) { Log.e($"ad network work failed: {e.Message}"); }
        }
    }
}
