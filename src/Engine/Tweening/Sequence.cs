namespace Fivefold.Engine.Tweening;

/// <summary>
/// Handle to a timeline of tweens, intervals and callbacks. Build it right after creating it (before
/// the next update): once it has started, additions are ignored. Tweens put into a sequence belong to it:
/// they no longer run by themselves and die with it. Loops replay the whole timeline (restart or yoyo;
/// incremental loops play as restart). Like <see cref="Tween"/>, the handle goes inert when the sequence ends.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceCore? _core;
    private readonly int _generation;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    private SequenceCore? Core => _core != null && _core.Generation == _generation && _core.Alive ? _core : null;

    /// <summary>A new sequence on <see cref="TweenManager.Default"/>.</summary>
    public static Sequence Create() => TweenManager.RequireDefault().Sequence();

    public static implicit operator Tween(Sequence s) => s._core != null && s._core.Generation == s._generation ? new Tween(s._core) : default;

    private Tween AsTween => this;

    public bool IsActive => Core != null;
    public bool IsPlaying => AsTween.IsPlaying;
    public float Elapsed => AsTween.Elapsed;

    /// <summary>Length of one run of the timeline in seconds.</summary>
    public float Duration => Core?.CycleDuration ?? 0f;

    // ---- building ----

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Core is { } s ? Place(s, s.AppendPoint, tween) : this;

    /// <summary>Adds <paramref name="tween"/> at the start time of the last thing added, so both run together.</summary>
    public Sequence Join(Tween tween) => Core is { } s ? Place(s, s.JoinPoint, tween) : this;

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => Core is { } s ? Place(s, MathF.Max(0f, atTime), tween) : this;

    /// <summary>Adds <paramref name="tween"/> at the very start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (Core is not { } s || tween.Core is not { } child || !Check(s, child)) return this;
        s.ShiftAll(child.TotalTime);
        return Place(s, 0f, tween);
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } s && Writable(s)) s.AddInterval(seconds);
        return this;
    }

    /// <summary>Adds a pause at the start, moving everything else later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Core is { } s && Writable(s)) s.ShiftAll(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } s && Writable(s)) s.AddCallback(s.AppendPoint, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/>.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Core is { } s && Writable(s)) s.AddCallback(MathF.Max(0f, atTime), callback);
        return this;
    }

    private Sequence Place(SequenceCore s, float time, Tween tween)
    {
        if (tween.Core is not { } child || !Check(s, child)) return this;
        s.Manager.Adopted(child);
        s.AddTween(time, child);
        return this;
    }

    private static bool Check(SequenceCore s, TweenCore child)
    {
        if (s.CanAdd(child, out var reason)) return true;
        Log.w($"tween not added to the sequence: {reason}");
        return false;
    }

    private static bool Writable(SequenceCore s)
    {
        if (!s.Started && s.Clock <= 0f) return true;
        Log.w("sequence changed after it started; the change is ignored");
        return false;
    }

    // ---- settings (as on Tween) ----

    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetId(int id) { AsTween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence SetUpdate(bool unscaled) { AsTween.SetUpdate(unscaled); return this; }
    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence Play() { AsTween.Play(); return this; }
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Complete();

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
