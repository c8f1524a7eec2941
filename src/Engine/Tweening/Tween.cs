using System.Numerics;

namespace Fivefold.Engine.Tweening;

/// <summary>
/// Handle to a running tween (a value tween, a delayed call or a sequence). Settings chain fluently.
/// The handle is safe to keep: once the tween has completed or been killed, <see cref="IsActive"/> is
/// false and every call on it does nothing, even after the pooled object behind it has been reused.
/// A tween inside a sequence is driven by the sequence: Kill, Complete, Pause and Play on it are ignored.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>The live object behind the handle, or null when the tween has ended.</summary>
    internal TweenCore? Core => _core != null && _core.Generation == _generation && _core.Alive ? _core : null;

    private TweenerCore? Tweener => Core as TweenerCore;

    // ---- static helpers on the default manager ----

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/> on <see cref="TweenManager.Default"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate) =>
        TweenManager.RequireDefault().Float(from, to, duration, onUpdate);

    /// <summary>Tweens a float property (read at start, after the delay) on <see cref="TweenManager.Default"/>.</summary>
    public static Tween Value(Func<float> getter, Action<float> setter, float to, float duration) =>
        TweenManager.RequireDefault().To(getter, setter, to, duration);

    /// <summary>Tweens a vector property on <see cref="TweenManager.Default"/>.</summary>
    public static Tween Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        TweenManager.RequireDefault().To(getter, setter, to, duration);

    /// <summary>Tweens a colour property on <see cref="TweenManager.Default"/>.</summary>
    public static Tween Value(Func<ColorF> getter, Action<ColorF> setter, ColorF to, float duration) =>
        TweenManager.RequireDefault().To(getter, setter, to, duration);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> on <see cref="TweenManager.Default"/>.</summary>
    public static Tween Delay(float seconds, Action? action) =>
        TweenManager.RequireDefault().Delay(seconds, action);

    // ---- state ----

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => Core != null;

    /// <summary>Active and not paused (for a nested tween: its outermost sequence is not paused).</summary>
    public bool IsPlaying => Core is { } c && !c.Root.Paused;

    /// <summary>Whether the tween sits inside a sequence.</summary>
    public bool IsNested => Core is { Parent: not null };

    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public float Elapsed => Core is { } c ? Math.Clamp(c.LastTime - c.Delay, 0f, MathF.Max(0f, c.TotalTime - c.Delay)) : 0f;

    /// <summary>Seconds of one loop (for a speed-based tween: 0 until it has started and measured its distance).</summary>
    public float Duration => Core?.CycleDuration ?? 0f;

    public int Id => Core is { HasId: true } c ? c.Id : 0;
    public object? Target => Core?.Target;

    // ---- settings ----

    /// <summary>Sets the ease; <paramref name="param"/> is the back overshoot, the elastic amplitude or the number of flashes.</summary>
    public Tween SetEase(Ease ease, float param)
    {
        if (Tweener is { } t)
        {
            t.Ease = ease;
            t.EaseParam = param;
        }
        return this;
    }

    public Tween SetEase(Ease ease) => SetEase(ease, float.NaN);

    /// <summary>Waits this long before starting (and before reading the start value). Only the first loop waits.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { Started: false } c) c.Delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Number of loops (-1 endless; 0 and 1 both mean one run) and how they repeat.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } c)
        {
            c.Loops = loops < 0 ? (c.Parent != null ? 1 : -1) : loops;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>
    /// Reads the duration argument as units per second; the duration is distance / speed, measured at start.
    /// Inside a sequence the timeline needs lengths up front, so there the distance is measured when the
    /// tween is added (from the value at that moment, or from its From value; exact for relative tweens).
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Tweener is not { Started: false } t) return this;
        t.SpeedBased = speedBased;
        if (t.Parent != null) t.FixSpeedAsDuration(); // already on a timeline: measure now
        return this;
    }

    /// <summary>Reads the end value as a change: end = start value (captured at start) + the given value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Tweener is { Started: false } t) t.Relative = relative;
        return this;
    }

    public Tween SetId(int id)
    {
        if (Core is { } c)
        {
            c.HasId = true;
            c.Id = id;
        }
        return this;
    }

    /// <summary>The object the tween animates (for <see cref="TweenManager.Kill"/>; a gone screen object stops it).</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c) c.Target = target;
        return this;
    }

    /// <summary>With true the tween runs on unscaled (real) time.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Core is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current one; the value is shown at once.</summary>
    public Tween From(float value) => SetFrom(ValueKind.Float, new Vector4(value, 0f, 0f, 0f));

    public Tween From(Vector2 value) => SetFrom(ValueKind.Vector2, new Vector4(value.X, value.Y, 0f, 0f));

    public Tween From(ColorF value) => SetFrom(ValueKind.Color, TweenerCore.ToVector(value));

    private Tween SetFrom(ValueKind kind, Vector4 value)
    {
        if (Tweener is not { Started: false } t) return this;
        if (t.Kind != kind) throw new InvalidOperationException($"From({kind}) on a tween of {t.Kind} values");
        t.HasFrom = true;
        t.FromValue = value;
        t.Write(value);
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Core is { } c) c.StartCallback = action;
        return this;
    }

    /// <summary>Called after every step that moved the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Core is { } c) c.UpdateCallback = action;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        if (Core is { } c) c.CompleteCallback = action;
        return this;
    }

    /// <summary>Called once when the tween goes away: killed, completed, or its target gone.</summary>
    public Tween OnKill(Action? action)
    {
        if (Core is { } c) c.KillCallback = action;
        return this;
    }

    // ---- control ----

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { Parent: null } c) c.Manager.KillCore(c, complete);
    }

    /// <summary>Jumps to the end value, runs the completion and ends the tween.</summary>
    public void Complete()
    {
        if (Core is not { Parent: null } c) return;
        c.Manager.CompleteCore(c);
        if (c.Alive && c.Completed && !c.Rendering) c.Manager.KillCore(c);
    }

    public Tween Pause()
    {
        if (Core is { Parent: null } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Core is { Parent: null } c) c.Paused = false;
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
