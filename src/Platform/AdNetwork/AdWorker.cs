using System.Diagnostics;
using Fivefold.Engine;

namespace Fivefold.Platform.AdNetwork;

/// <summary>Where the ad network does its delayed work and raises its callbacks.</summary>
public interface IAdWorker
{
    /// <summary>Runs <paramref name="work"/> after <paramref name="delaySeconds"/>; work due at the same time runs in the order posted.</summary>
    void Post(double delaySeconds, Action work);
}

/// <summary>
/// One background thread that runs posted work when it falls due, in due-time order (ties in the
/// order posted), the way a vendor SDK calls back on a thread of its own.
/// </summary>
public sealed class ThreadAdWorker : IAdWorker, IDisposable
{
    private readonly SortedSet<(long due, long seq, Action work)> _queue = new(Comparer<(long due, long seq, Action work)>.Create((a, b) =>
        a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq)));
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private long _seq;
    private bool _stopped;

    public ThreadAdWorker(string name = "ad-network")
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The worker's thread (tests check that callbacks come from it).</summary>
    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var due = _clock.ElapsedTicks + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (_queue)
        {
            _queue.Add((due, _seq++, work));
            Monitor.Pulse(_queue);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_queue)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.Count > 0)
                    {
                        var first = _queue.Min;
                        var wait = first.due - _clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            _queue.Remove(first);
                            work = first.work;
                            break;
                        }
                        Monitor.Wait(_queue, TimeSpan.FromSeconds(Math.Min(1.0, (double)wait / Stopwatch.Frequency)));
                    }
                    else Monitor.Wait(_queue);
                }
            }
            try { work(); }
            catch (Exception e) { Log.e($"ad network callback failed: {e}"); }
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _stopped = true;
            Monitor.PulseAll(_queue);
        }
    }
}

/// <summary>
/// A worker driven by hand: work runs only when <see cref="Advance"/> moves its time past the due
/// time, on the caller's thread. Tests step the network with it instead of waiting.
/// </summary>
public sealed class ManualAdWorker : IAdWorker
{
    private readonly List<(double due, long seq, Action work)> _queue = new();
    private long _seq;

    /// <summary>Seconds this worker has been advanced.</summary>
    public double Now { get; private set; }

    /// <summary>Work waiting to fall due.</summary>
    public int Pending
    {
        get
        {
            lock (_queue) return _queue.Count;
        }
    }

    public void Post(double delaySeconds, Action work)
    {
        lock (_queue) _queue.Add((Now + Math.Max(0, delaySeconds), _seq++, work));
    }

    /// <summary>Moves time on by <paramref name="seconds"/> and runs what fell due (also work posted meanwhile that is due).</summary>
    public void Advance(double seconds = 0)
    {
        var target = Now + seconds;
        while (true)
        {
            (double due, long seq, Action work) next;
            lock (_queue)
            {
                if (_queue.Count == 0) break;
                next = _queue.MinBy(q => (q.due, q.seq));
                if (next.due > target + 1e-9) break;
                _queue.Remove(next);
            }
            Now = Math.Max(Now, next.due);
            next.work();
        }
        Now = target;
    }
}
