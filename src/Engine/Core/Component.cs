using System.Collections;

namespace Fivefold.Engine;

/// <summary>
/// Behaviour attached to a screen object. Hooks, in order: <see cref="Awake"/> when added,
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Inactive objects and disabled components get no frame hooks.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;

    /// <summary>Whether this component's class has an Update (a LateUpdate) of its own; set when it is added.</summary>
    internal bool HasUpdate, HasLateUpdate;
    internal bool HasFrameHooks => HasUpdate || HasLateUpdate;
    internal bool AwakeCalled;
    internal bool EnabledCalled;
    internal List<Routine>? Routines;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The world of the object.</summary>
    public World World => GameObject.World;

    /// <summary>Whether this component runs; a disabled component gets no frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.RefreshComponentEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!IsActiveAndEnabled)
        {
            Log.w($"routine not started: {GetType().Name} on '{GameObject.Name}' is inactive");
            r.MarkStopped();
            return r;
        }
        (Routines ??= new List<Routine>()).Add(r);
        World.Routines.Add(r);
        r.Advance();
        return r;
    }

    /// <summary>Stops one routine of this component (null is ignored).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(Delayed(action, new WaitSeconds(delaySeconds)));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of real time.</summary>
    public Routine InvokeRealtime(Action action, float delaySeconds) => StartRoutine(Delayed(action, new WaitRealSeconds(delaySeconds)));

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="delaySeconds"/> of wall-clock time have
    /// passed (the operating system's counter), however fast or slow frames are stepped: for waits
    /// on the network, whose answers come in wall-clock time.
    /// </summary>
    public Routine InvokeAfterWallClock(Action action, double delaySeconds)
    {
        var due = ProcessClock.SecondsSinceStart + delaySeconds;
        return StartRoutine(Delayed(action, new WaitUntil(() => ProcessClock.SecondsSinceStart >= due)));
    }

    /// <summary>Calls <paramref name="action"/> on the next frame.</summary>
    public Routine InvokeNextFrame(Action action) => StartRoutine(Delayed(action, null));

    private static IEnumerator Delayed(Action action, object? wait)
    {
        yield return wait;
        action();
    }

    internal void StopRoutinesOnDisable()
    {
        if (Routines == null || Routines.Count == 0) return;
        StopAllRoutines();
    }

    /// <summary>Shortcut for the object's <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
