using System.Collections;

namespace Fivefold.Engine;

/// <summary>
/// Runs work handed in from other threads (SDK and plugin callbacks) on the main thread: a locked
/// queue that the kept dispatcher object drains once per frame, in the order things were queued.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    // One dispatcher per world: work queued from a world's threads runs in that world's frames.
    private static readonly PerWorld<MainThreadDispatcher?> Live = new((MainThreadDispatcher?)null);
    private static readonly object InstanceGate = new();

    private readonly Queue<Step> _queue = new();
    private readonly List<Step> _draining = [];

    private readonly struct Step(Action? action, IEnumerator? routine)
    {
        public readonly Action? Action = action;
        public readonly IEnumerator? Routine = routine;
    }

    /// <summary>
    /// The live dispatcher. Start-up creates it on the main thread before any callback can
    /// arrive; asking for it earlier creates it on the spot.
    /// </summary>
    public static MainThreadDispatcher Instance()
    {
        // Made under the gate: two threads asking at once (an ad network's thread and the frame loop)
        // made two, the second destroyed itself in Awake, and the work queued on it never ran.
        lock (InstanceGate)
        {
            if (IsLive(Live.Value)) return Live.Value!;
            new GameObject("MainThreadDispatcher", world: World.Current).AddComponent<MainThreadDispatcher>();
            return Live.Value!;
        }
    }

    /// <summary>Whether a live dispatcher exists (in the current world).</summary>
    public static bool Exists
    {
        get
        {
            lock (InstanceGate) return IsLive(Live.Value);
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread next frame. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_queue) _queue.Enqueue(new Step(action, null));
    }

    /// <summary>Queues a timed routine to be started on the dispatcher's object next frame. Safe from any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_queue) _queue.Enqueue(new Step(null, routine));
    }

    /// <summary>Number of steps waiting (for tests and diagnostics).</summary>
    public int Pending
    {
        get
        {
            lock (_queue) return _queue.Count;
        }
    }

    protected internal override void Awake()
    {
        lock (InstanceGate)
        {
            var live = Live.BoxIn(World);
            if (IsLive(live.Value) && !ReferenceEquals(live.Value, this))
            {
                GameObject.Destroy();
                return;
            }
            live.Value = this;
        }
        GameObject.DontDestroyOnLoad();
    }

    protected internal override void Update()
    {
        // Take everything queued so far under the lock, then run it outside the lock: a step that
        // queues more work (or a thread that does meanwhile) waits for the next frame.
        lock (_queue)
        {
            while (_queue.Count > 0) _draining.Add(_queue.Dequeue());
        }
        foreach (var step in _draining)
        {
            try
            {
                if (step.Action != null) step.Action();
                else StartRoutine(step.Routine!);
            }
            catch (Exception e)
            {
                Log.e($"main-thread step failed: {e}");
            }
        }
        _draining.Clear();
    }

    protected internal override void OnDestroy()
    {
        lock (InstanceGate)
        {
            var live = Live.BoxIn(World);
            if (ReferenceEquals(live.Value, this)) live.Value = null;
        }
    }

    private static bool IsLive(MainThreadDispatcher? d) =>
        d != null && !d.GameObject.IsDestroyed && !d.GameObject.IsDestroying && ReferenceEquals(d.World, World.Current);
}
