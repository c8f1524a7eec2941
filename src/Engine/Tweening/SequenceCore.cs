namespace Fivefold.Engine.Tweening;

/// <summary>
/// A timeline of nested tweens and callbacks. The sequence owns what it holds: nested tweens are
/// driven only through it and die with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Entry
    {
        public float Time;
        public TweenCore? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new(8);

    /// <summary>Length of the timeline (one loop).</summary>
    private float _duration;

    /// <summary>Start time of the last thing added (where Join puts the next one).</summary>
    private float _lastStart;

    private int _loopIndex;

    /// <summary>Position in the timeline of the current loop; -1 before the loop has begun (so callbacks at 0 fire).</summary>
    private float _position = -1f;

    internal SequenceCore(TweenManager manager) : base(manager) { }

    internal override float CycleDuration => _duration;

    internal bool CanAdd(TweenCore child, out string? reason)
    {
        reason = null;
        if (Started || Clock > 0f) reason = "the sequence has already started";
        else if (child.Manager != Manager) reason = "the tween belongs to another manager";
        else if (child.Parent != null) reason = "the tween is already inside a sequence";
        else if (child.Started || child.Clock > 0f) reason = "the tween has already started";
        else
        {
            for (TweenCore? c = this; c != null; c = c.Parent)
                if (ReferenceEquals(c, child)) { reason = "a sequence cannot hold itself"; break; }
        }
        return reason == null;
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="time"/>; the caller has checked <see cref="CanAdd"/>.</summary>
    internal void AddTween(float time, TweenCore child)
    {
        child.Parent = this;
        if (child.Loops < 0) child.Loops = 1; // an endless loop would never let the timeline end
        if (child is TweenerCore { SpeedBased: true } t) t.FixSpeedAsDuration(); // the timeline needs a known length
        child.Paused = false;
        child.Clock = 0f;
        InsertSorted(new Entry { Time = time, Tween = child });
        _lastStart = time;
        _duration = MathF.Max(_duration, time + child.TotalTime);
    }

    internal void AddCallback(float time, Action callback)
    {
        InsertSorted(new Entry { Time = time, Callback = callback });
        _lastStart = time;
        _duration = MathF.Max(_duration, time);
    }

    internal float AppendPoint => _duration;
    internal float JoinPoint => _lastStart;

    internal void AddInterval(float seconds)
    {
        if (seconds <= 0f) return;
        _lastStart = _duration;
        _duration += seconds;
    }

    /// <summary>Moves everything already placed later by <paramref name="seconds"/> (room at the front).</summary>
    internal void ShiftAll(float seconds)
    {
        if (seconds <= 0f) return;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Time += seconds;
            _entries[i] = e;
        }
        _duration += seconds;
        _lastStart += seconds;
    }

    // Stable insertion: entries stay ordered by time, and by the order they were added at equal times.
    private void InsertSorted(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Time > entry.Time) i--;
        _entries.Insert(i, entry);
    }

    protected override void Startup()
    {
        // Settings changed on nested tweens after they were added may lengthen the timeline.
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween != null) _duration = MathF.Max(_duration, e.Time + e.Tween.TotalTime);
        }
        _loopIndex = 0;
        _position = -1f;
    }

    protected override void Seek(int loop, float local)
    {
        var gen = Generation;
        if (_loopIndex > loop)
        {
            // Only reached when a parent sequence plays this one backwards across loops: replay from the start.
            RewindChildren();
            _loopIndex = 0;
        }
        while (_loopIndex < loop)
        {
            MoveTo(IsBackward(_loopIndex) ? 0f : _duration);
            if (gen != Generation) return;
            _loopIndex++;
            if (LoopType != LoopType.Yoyo) RewindChildren();
        }
        MoveTo(IsBackward(loop) ? _duration - local : local);
    }

    private bool IsBackward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void MoveTo(float target)
    {
        var gen = Generation;
        var from = _position;
        if (target >= from)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    if (from < e.Time && e.Time <= target)
                    {
                        _position = e.Time;
                        e.Callback();
                        if (gen != Generation) return;
                    }
                }
                else if (e.Tween is { Completed: false } child && target >= e.Time)
                {
                    child.Render(target - e.Time);
                    if (gen != Generation) return;
                }
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Callback != null)
                {
                    if (target <= e.Time && e.Time < from)
                    {
                        _position = e.Time;
                        e.Callback();
                        if (gen != Generation) return;
                    }
                }
                else if (e.Tween is { Started: true } child && !(child.Completed && target - e.Time >= child.TotalTime))
                {
                    child.RenderBackward(target - e.Time);
                    if (gen != Generation) return;
                }
            }
        }
        _position = target;
    }

    private void RewindChildren()
    {
        // Latest first, so the earliest tween on a shared property writes last and wins.
        for (var i = _entries.Count - 1; i >= 0; i--)
            _entries[i].Tween?.Rewind();
        _position = -1f;
    }

    internal override void Rewind()
    {
        if (!Started) return;
        RewindChildren();
        _loopIndex = 0;
        Completed = false;
    }

    protected override void OnLoopsShifted(int loops) => _loopIndex -= loops;

    internal override bool HasGoneTarget()
    {
        if (base.HasGoneTarget()) return true;
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } t && t.HasGoneTarget()) return true;
        return false;
    }

    /// <summary>Whether this sequence or something inside it carries <paramref name="target"/>.</summary>
    internal bool ContainsTarget(object target)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t == null) continue;
            if (ReferenceEquals(t.Target, target)) return true;
            if (t is SequenceCore s && s.ContainsTarget(target)) return true;
        }
        return false;
    }

    /// <summary>Whether something inside this sequence carries the id.</summary>
    internal bool ContainsId(int id)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t == null) continue;
            if (t.HasId && t.Id == id) return true;
            if (t is SequenceCore s && s.ContainsId(id)) return true;
        }
        return false;
    }

    internal override void MarkKilled()
    {
        if (!Alive) return;
        base.MarkKilled();
        for (var i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.MarkKilled();
    }

    /// <summary>Hands the nested tweens back to the manager's pools.</summary>
    internal void RecycleChildren(TweenManager manager)
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } t) manager.Recycle(t);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _entries.Clear();
        _duration = 0f;
        _lastStart = 0f;
        _loopIndex = 0;
        _position = -1f;
    }
}
