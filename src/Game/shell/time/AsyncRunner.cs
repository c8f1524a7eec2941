using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// One step of a <see cref="RunnerQueue"/>: <see cref="delegateRun"/> does its work (typically
/// shows a popup until it closes) and calls the completion callback it is given when done.
/// </summary>
public class AsyncRunner
{
    /// <summary>The work; it receives the completion callback and must call it once when done.</summary>
    public Action<Action>? delegateRun;

    public AsyncRunner()
    {
    }

    public AsyncRunner(Action<Action> delegateRun) => this.delegateRun = delegateRun;

    /// <summary>Runs the work; <paramref name="onComplete"/> is called when it reports done.</summary>
    public virtual void start(Action onComplete)
    {
        if (delegateRun == null)
        {
            Log.w("AsyncRunner without work: completed at once");
            onComplete();
            return;
        }
        delegateRun(onComplete);
    }
}

/// <summary>A runner that counts as done <see cref="duration"/> seconds after it starts, whatever its work does.</summary>
public class AsyncRunnerFixedDuration : AsyncRunner
{
    /// <summary>Seconds from start to completion.</summary>
    public float duration;

    public AsyncRunnerFixedDuration()
    {
    }

    public AsyncRunnerFixedDuration(Action<Action> delegateRun, float duration) : base(delegateRun) => this.duration = duration;

    public override void start(Action onComplete)
    {
        delegateRun?.Invoke(static () => { });
        RUtils.scheduledCallback(duration, onComplete);
    }
}
