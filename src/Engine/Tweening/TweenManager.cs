using System.Numerics;

namespace Fivefold.Engine.Tweening;

/// <summary>
/// Runs every tween of a world. The world calls <see cref="Update"/> once a frame. Tween objects are
/// pooled and reused, so a steady state with running tweens allocates nothing per frame; handles carry a
/// generation so a stale handle never affects a reused object. Tweens may be started and killed from inside
/// any tween callback. Main thread only, like everything else that touches screen objects.
/// </summary>
public sealed class TweenManager
{
    public const int DefaultTweenCapacity = 500;
    public const int DefaultSequenceCapacity = 100;

    private static readonly FlowLocal<TweenManager> _default = new();

    /// <summary>
    /// The manager behind the static helpers and extension methods; the world sets it (each flow of
    /// work keeps its own, as it keeps its own <see cref="World.Current"/>).
    /// </summary>
    public static TweenManager? Default
    {
        get => _default.Value;
        set => _default.Value = value;
    }

    /// <summary>
    /// Whether a tween's target is a screen object that has been destroyed, or a component of one:
    /// its tweens then stop by themselves (killed, without completing).
    /// </summary>
    internal static bool IsTargetGone(object target) => target switch
    {
        GameObject go => go.IsDestroyed,
        Component c => c.GameObject is { IsDestroyed: true },
        _ => false,
    };

    /// <summary>The manager for objects of <paramref name="world"/>: that world's own, else <see cref="Default"/>.</summary>
    public static TweenManager For(World? world) => world?.Tweens ?? RequireDefault();

    private readonly List<TweenCore> _running;
    private readonly Stack<TweenerCore> _tweenPool;
    private readonly Stack<SequenceCore> _sequencePool;
    private readonly List<TweenCore> _dead = new(64);
    private int _tweensCreated;
    private int _sequencesCreated;
    private int _activeCount;
    private bool _updating;

    public TweenManager(int tweenCapacity = DefaultTweenCapacity, int sequenceCapacity = DefaultSequenceCapacity)
    {
        _running = new List<TweenCore>(Math.Max(16, tweenCapacity + sequenceCapacity));
        _tweenPool = new Stack<TweenerCore>(Math.Max(16, tweenCapacity));
        _sequencePool = new Stack<SequenceCore>(Math.Max(4, sequenceCapacity));
        SetCapacity(tweenCapacity, sequenceCapacity);
    }

    /// <summary>Top-level tweens and sequences alive now (a sequence counts once, with everything inside it).</summary>
    public int ActiveCount => _activeCount;

    /// <summary>Tween objects made so far (pooled or in use); pools grow past the capacity when needed.</summary>
    public int TweenObjectsCreated => _tweensCreated;

    /// <summary>Sequence objects made so far (pooled or in use).</summary>
    public int SequenceObjectsCreated => _sequencesCreated;

    /// <summary>Pre-makes tween and sequence objects so that many can run without allocating; more are made on demand.</summary>
    public void SetCapacity(int tweens = DefaultTweenCapacity, int sequences = DefaultSequenceCapacity)
    {
        if (_running.Capacity < tweens + sequences) _running.Capacity = tweens + sequences;
        while (_tweensCreated < tweens)
        {
            _tweenPool.Push(new TweenerCore(this));
            _tweensCreated++;
        }
        while (_sequencesCreated < sequences)
        {
            _sequencePool.Push(new SequenceCore(this));
            _sequencesCreated++;
        }
    }

    // ---- creating ----

    /// <summary>Tweens a float from its value at start (after the delay) to <paramref name="to"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = NewTweener(ValueKind.Float, new Vector4(to, 0f, 0f, 0f), duration);
        t.GetFloat = getter;
        t.SetFloat = setter;
        return new Tween(t);
    }

    /// <summary>Tweens a vector from its value at start (after the delay) to <paramref name="to"/>.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var t = NewTweener(ValueKind.Vector2, new Vector4(to.X, to.Y, 0f, 0f), duration);
        t.GetVector = getter;
        t.SetVector = setter;
        return new Tween(t);
    }

    /// <summary>Tweens a colour channel by channel from its value at start (after the delay) to <paramref name="to"/>.</summary>
    public Tween To(Func<ColorF> getter, Action<ColorF> setter, ColorF to, float duration)
    {
        var t = NewTweener(ValueKind.Color, TweenerCore.ToVector(to), duration);
        t.GetColor = getter;
        t.SetColor = setter;
        return new Tween(t);
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        var t = NewTweener(ValueKind.Float, new Vector4(to, 0f, 0f, 0f), duration);
        t.SetFloat = onUpdate;
        t.HasFrom = true;
        t.FromValue = new Vector4(from, 0f, 0f, 0f);
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (a tween with no value).</summary>
    public Tween Delay(float seconds, Action? action)
    {
        var t = NewTweener(ValueKind.None, Vector4.Zero, seconds);
        t.Ease = Ease.Linear;
        t.CompleteCallback = action;
        return new Tween(t);
    }

    /// <summary>A new, empty sequence; fill it before the next update.</summary>
    public Sequence Sequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : CreateSequence();
        Activate(s);
        return new Sequence(s);
    }

    private SequenceCore CreateSequence()
    {
        _sequencesCreated++;
        return new SequenceCore(this);
    }

    private TweenerCore NewTweener(ValueKind kind, Vector4 end, float duration)
    {
        TweenerCore t;
        if (_tweenPool.Count > 0) t = _tweenPool.Pop();
        else
        {
            t = new TweenerCore(this);
            _tweensCreated++;
        }
        t.Kind = kind;
        t.EndGiven = end;
        t.DurationArg = duration > 0f ? duration : 0f;
        Activate(t);
        return t;
    }

    private void Activate(TweenCore c)
    {
        c.Alive = true;
        _running.Add(c);
        _activeCount++;
    }

    /// <summary>A top-level tween was moved into a sequence: it no longer runs by itself.</summary>
    internal void Adopted(TweenCore c)
    {
        if (c.Alive) _activeCount--;
    }

    // ---- running ----

    /// <summary>
    /// Advances every running tween: by <paramref name="deltaTime"/> (scaled) or, for tweens set to
    /// unscaled time, by <paramref name="unscaledDeltaTime"/>. Tweens created during the update start
    /// moving on the next one.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _running[i];
                if (!c.Alive || c.Parent != null) continue;
                try
                {
                    if (c.HasGoneTarget())
                    {
                        KillCore(c);
                        continue;
                    }
                    if (c.Paused) continue;
                    var step = c.Unscaled ? unscaledDeltaTime : deltaTime;
                    if (step > 0f) c.Clock += step;
                    c.Render(c.Clock);
                    if (!c.Alive) continue;
                    if (c.CompleteRequested)
                    {
                        c.CompleteRequested = false;
                        c.ForceComplete();
                    }
                    if (c.Completed) KillCore(c);
                    else c.WrapEndless();
                }
                catch (Exception e)
                {
                    Log.e($"tween callback failed, the tween is stopped: {e}");
                    c.Rendering = false;
                    KillCore(c);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        var n = _running.Count;
        for (var r = 0; r < n; r++)
        {
            var c = _running[r];
            if (c.Parent != null) continue; // owned by a sequence now
            if (!c.Alive)
            {
                _dead.Add(c);
                continue;
            }
            _running[w++] = c;
        }
        if (w < n) _running.RemoveRange(w, n - w);
        for (var i = 0; i < _dead.Count; i++) Recycle(_dead[i]);
        _dead.Clear();
    }

    internal void Recycle(TweenCore c)
    {
        if (c is SequenceCore s)
        {
            s.RecycleChildren(this);
            s.ResetForPool();
            _sequencePool.Push(s);
        }
        else if (c is TweenerCore t)
        {
            t.ResetForPool();
            _tweenPool.Push(t);
        }
    }

    /// <summary>Kills a top-level tween (its handles go stale); with <paramref name="complete"/> it first jumps to the end.</summary>
    internal void KillCore(TweenCore c, bool complete = false)
    {
        if (!c.Alive || c.Parent != null) return;
        if (complete)
        {
            var gen = c.Generation;
            CompleteCore(c);
            if (gen != c.Generation) return; // a completion callback killed it already
        }
        _activeCount--;
        c.MarkKilled(); // recycled by the next update's compaction
    }

    /// <summary>Jumps a top-level tween to its end; a failing callback is logged, never thrown at the caller.</summary>
    internal void CompleteCore(TweenCore c)
    {
        try
        {
            c.ForceComplete();
        }
        catch (Exception e)
        {
            Log.e($"tween callback failed while completing: {e}");
        }
    }

    // ---- killing ----

    /// <summary>Kills every tween whose target is <paramref name="target"/> (a sequence holding one dies whole). Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        var killed = 0;
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive || c.Parent != null) continue;
            if (ReferenceEquals(c.Target, target) || (c is SequenceCore s && s.ContainsTarget(target)))
            {
                KillCore(c, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween carrying <paramref name="id"/> (a sequence holding one dies whole). Returns how many.</summary>
    public int KillById(int id, bool complete = false)
    {
        var killed = 0;
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive || c.Parent != null) continue;
            if ((c.HasId && c.Id == id) || (c is SequenceCore s && s.ContainsId(id)))
            {
                KillCore(c, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive || c.Parent != null) continue;
            KillCore(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether a live tween (or a sequence holding one) has <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Alive || c.Parent != null) continue;
            if (ReferenceEquals(c.Target, target) || (c is SequenceCore s && s.ContainsTarget(target))) return true;
        }
        return false;
    }

    internal static TweenManager RequireDefault() =>
        Default ?? throw new InvalidOperationException("No tween manager: set TweenManager.Default (the world does) before using the tween helpers.");
}
