using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Runs <see cref="AsyncRunner"/>s one at a time, first in first out, with an optional pause
/// between two of them. Waiting runners sit in <see cref="runners"/> with the oldest last; the
/// running one stays in the list until it reports done.
/// </summary>
public class RunnerQueue
{
    /// <summary>The waiting runners, newest first; the last one runs (or runs next).</summary>
    public readonly List<AsyncRunner> runners = [];

    /// <summary>Seconds between one runner's end and the next one's start.</summary>
    public float delayBetweenRunners;

    private AsyncRunner? _running;
    private bool _nextScheduled;

    public RunnerQueue(float delayBetweenRunners = 0f) => this.delayBetweenRunners = delayBetweenRunners;

    /// <summary>Adds a runner; it starts at once when it is the only one.</summary>
    public void enqueue(AsyncRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runners.Insert(0, runner);
        if (runners.Count == 1) run(runner);
    }

    /// <summary>Number of runners in the queue, the running one included.</summary>
    public int count() => runners.Count;

    /// <summary>Takes <paramref name="runner"/> out of the list (a running runner is not stopped).</summary>
    public void remove(AsyncRunner runner) => runners.Remove(runner);

    /// <summary>Empties the list (a running runner is not stopped).</summary>
    public void clear() => runners.Clear();

    private void run(AsyncRunner runner)
    {
        _running = runner;
        var done = false;
        void Complete()
        {
            // A runner that reports done twice is heard once.
            if (done) return;
            done = true;
            onRunnerCompleted(runner);
        }
        try
        {
            runner.start(Complete);
        }
        catch (Exception e)
        {
            Log.e($"runner failed: {e}");
            Complete();
        }
    }

    private void onRunnerCompleted(AsyncRunner runner)
    {
        // Remove the runner that ran: normally the last element. If it was taken out meanwhile
        // (remove, clear) no other runner is removed in its place.
        var at = runners.LastIndexOf(runner);
        if (at >= 0) runners.RemoveAt(at);
        if (!ReferenceEquals(_running, runner)) return; // a runner orphaned by clear() finished late
        _running = null;
        if (runners.Count == 0) return;
        if (delayBetweenRunners <= 0)
        {
            run(runners[^1]);
            return;
        }
        if (_nextScheduled) return;
        _nextScheduled = true;
        RUtils.scheduledCallback(delayBetweenRunners, () =>
        {
            _nextScheduled = false;
            if (_running == null && runners.Count > 0) run(runners[^1]);
        });
    }
}
