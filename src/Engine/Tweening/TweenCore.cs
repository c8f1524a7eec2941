namespace Fivefold.Engine.Tweening;

/// <summary>
/// The pooled state shared by value tweens and sequences. Callers never see it: they hold a
/// <see cref="Tween"/> or <see cref="Sequence"/> handle that remembers the generation it was made for,
/// so a handle kept after its tween ended cannot touch the object once the pool hands it out again.
/// </summary>
internal abstract class TweenCore
{
    internal readonly TweenManager Manager;

    /// <summary>Bumped on every kill; handles compare it with the one they were made for.</summary>
    internal int Generation;

    internal bool Alive;
    internal bool Paused;
    internal SequenceCore? Parent;

    internal bool HasId;
    internal int Id;
    internal object? Target;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool Unscaled;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    /// <summary>Time since the tween was placed (its delay included): the manager's clock for a top-level tween.</summary>
    internal float Clock;

    /// <summary>Time of the last render (for nested tweens the parent's position minus the insertion time).</summary>
    internal float LastTime;

    internal bool Started;
    internal bool Completed;
    internal bool Rendering;
    internal bool CompleteRequested;

    protected TweenCore(TweenManager manager) => Manager = manager;

    /// <summary>Length of one loop in seconds (for a speed-based tween: known once it has started, 0 before).</summary>
    internal abstract float CycleDuration { get; }

    internal int EffectiveLoops => Loops == 0 ? 1 : Loops;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal float TotalTime => EffectiveLoops < 0 ? float.PositiveInfinity : Delay + CycleDuration * EffectiveLoops;

    /// <summary>The outermost sequence holding this tween (itself when top-level).</summary>
    internal TweenCore Root
    {
        get
        {
            TweenCore c = this;
            while (c.Parent != null) c = c.Parent;
            return c;
        }
    }

    /// <summary>Captures the start values (called once, when the delay has passed).</summary>
    protected abstract void Startup();

    /// <summary>Puts the tween at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    protected abstract void Seek(int loop, float local);

    /// <summary>Puts a started tween back at its very beginning without callbacks.</summary>
    internal abstract void Rewind();

    /// <summary>Whether this tween's target (or a nested tween's) is a screen object that has gone.</summary>
    internal virtual bool HasGoneTarget() => Target != null && TweenManager.IsTargetGone(Target);

    /// <summary>
    /// Renders the tween at time <paramref name="t"/> (seconds since it was placed, delay included): starts it
    /// when the delay has passed, applies the value, and runs the start, update and complete callbacks.
    /// Returns quietly if a callback killed the tween.
    /// </summary>
    internal void Render(float t)
    {
        if (!Alive) return;
        LastTime = t;
        if (t < Delay) return;
        var wasRendering = Rendering;
        Rendering = true; // a Complete() asked for from inside our own callbacks waits until we are done
        try
        {
            RenderCore(t);
        }
        finally
        {
            Rendering = wasRendering;
        }
    }

    private void RenderCore(float t)
    {
        var gen = Generation;
        if (!Started)
        {
            Started = true;
            Startup();
            StartCallback?.Invoke();
            if (gen != Generation) return;
        }
        var played = t - Delay;
        var d = CycleDuration;
        var loops = EffectiveLoops;
        int loop;
        float local;
        bool done;
        if (d <= 0f)
        {
            done = true;
            loop = loops < 0 ? 0 : loops - 1;
            local = 0f;
        }
        else if (loops > 0 && played >= d * loops)
        {
            done = true;
            loop = loops - 1;
            local = d;
        }
        else
        {
            done = false;
            loop = (int)(played / d);
            local = played - loop * d;
            if (local < 0f) { loop--; local += d; }
            if (loop < 0) { loop = 0; local = 0f; }
        }
        Seek(loop, local);
        if (gen != Generation) return;
        UpdateCallback?.Invoke();
        if (gen != Generation) return;
        if (done && !Completed)
        {
            Completed = true;
            CompleteCallback?.Invoke();
        }
    }

    /// <summary>Renders a nested tween while its sequence plays backwards (yoyo): no start, completion is undone.</summary>
    internal void RenderBackward(float t)
    {
        if (!Started || !Alive) return;
        if (t < TotalTime) Completed = false;
        if (t <= Delay)
        {
            Rewind();
            LastTime = t;
            return;
        }
        Render(t);
    }

    /// <summary>Jumps to the end and completes (top-level only). Endless loops end at the end of the current loop.</summary>
    internal void ForceComplete()
    {
        if (!Alive || Completed) return;
        if (Rendering)
        {
            CompleteRequested = true;
            return;
        }
        var gen = Generation;
        if (!Started)
        {
            Render(Math.Max(Clock, Delay));
            if (gen != Generation || Completed) return;
        }
        if (EffectiveLoops >= 0)
        {
            Clock = TotalTime;
            Render(Clock);
            return;
        }
        // Endless: finish the loop in progress and stop there.
        var d = CycleDuration;
        var loop = d > 0f ? (int)(Math.Max(0f, Clock - Delay) / d) : 0;
        Rendering = true;
        try
        {
            Seek(loop, d);
            if (gen != Generation) return;
            UpdateCallback?.Invoke();
            if (gen != Generation) return;
            Completed = true;
            CompleteCallback?.Invoke();
        }
        finally
        {
            Rendering = false;
        }
    }

    /// <summary>Keeps the clock of an endless tween small so float precision never degrades (keeps loop parity).</summary>
    internal void WrapEndless()
    {
        if (EffectiveLoops >= 0 || LoopType == LoopType.Incremental || !Started) return;
        const int block = 1024; // even, so yoyo direction is kept
        var d = CycleDuration;
        if (d <= 0f || Clock - Delay < d * block * 2) return;
        Clock -= d * block;
        OnLoopsShifted(block);
    }

    protected virtual void OnLoopsShifted(int loops) { }

    /// <summary>Marks the tween dead (its handles go stale at once) and runs the kill callbacks. Recycling comes later.</summary>
    internal virtual void MarkKilled()
    {
        if (!Alive) return;
        Alive = false;
        Generation++;
        var onKill = KillCallback;
        KillCallback = null;
        if (onKill == null) return;
        try
        {
            onKill();
        }
        catch (Exception e)
        {
            Log.e($"tween kill callback failed: {e}");
        }
    }

    /// <summary>Clears every setting for reuse from the pool.</summary>
    internal virtual void ResetForPool()
    {
        Alive = false;
        Paused = false;
        Parent = null;
        HasId = false;
        Id = 0;
        Target = null;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Clock = 0f;
        LastTime = 0f;
        Started = false;
        Completed = false;
        Rendering = false;
        CompleteRequested = false;
    }
}
