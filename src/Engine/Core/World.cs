using System.Diagnostics;
using System.Globalization;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Tweening;

namespace Fivefold.Engine;

/// <summary>
/// Owns the scene tree and the services every screen object may use: clock, input, scenes,
/// randomness, wall clock, data folder and the backend. <see cref="Step"/> runs one frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _updateList = new();
    private readonly List<Component> _lateUpdateList = new();
    private int _treeVersion;
    private int _collectedVersion = -1;
    private readonly List<Action<float, float>> _frameServices = new();
    private bool _quitRaised;

    public World(IBackend? backend = null, int? seed = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        Tweens = new TweenManager();
        TweenManager.Default = Tweens;
        Now = () => _time.GetLocalNow().LocalDateTime;
        // The window gets the real sound output (silent, after one log line, when there is none).
        if (!Backend.IsHeadless) Audio = RaylibAudioDevice.Open();
        AddFrameService((_, realSeconds) => AudioListener.Tick(Audio, realSeconds));
        Previous = _current.OwnValue;
        Current = this;
    }

    /// <summary>
    /// Whether each frame first waits for the answers from outside the frame loop (see <see cref="Lockstep"/>):
    /// on for headless runs, which their seed replays; off for a window, whose frames never wait.
    /// </summary>
    public bool LockstepFrames { get; set; }

    // Each logical flow of work (the game's main thread and what it starts; each test and what it
    // starts) keeps its own current world, so worlds side by side never see each other's.
    private static readonly FlowLocal<World> _current = new();

    /// <summary>
    /// The world this flow of work runs in: the one it made or stepped last (what parentless objects
    /// join and what the game's static names forward to); in a flow that never set one, the world
    /// set last in the process.
    /// </summary>
    public static World? Current
    {
        get => FlowsWithoutWorldSeeLastWorld ? _current.Value : _current.OwnValue;
        set => _current.Value = value;
    }

    /// <summary>
    /// Whether a flow of work that never set a world sees the world set last in the process (on in
    /// the game, for threads that do not carry its flow). A test assembly running tests side by side
    /// switches it off once at its start, so a test without a world of its own never reaches
    /// another test's: outside any world, the per-world values live in their process-wide slot.
    /// </summary>
    public static bool FlowsWithoutWorldSeeLastWorld { get; set; } = true;

    /// <summary>
    /// The world this flow of work ran in when this one was made (a relaunch in the same process), or
    /// null. Services of the process's run (the store on disk, the command line's settings) are handed
    /// on from it; nothing else is.
    /// </summary>
    public World? Previous { get; }

    /// <summary>The world this flow of work set itself, or null when it never set one (it then sees <see cref="Current"/> of the process).</summary>
    public static World? OwnCurrent => _current.OwnValue;

    /// <summary>The services this world runs with (see <see cref="WorldServices"/>).</summary>
    public WorldServices Services { get; } = new();

    public IBackend Backend { get; }
    public GameClock Clock { get; } = new();

    /// <summary>How long the frames took (the log prints its summary when the game quits).</summary>
    public FrameTimeRecord FrameTimes { get; } = new();
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public GameRandom Random { get; }

    /// <summary>Runs every tween of this world once a frame, after the routines.</summary>
    public TweenManager Tweens { get; }

    /// <summary>Sound output: silent headless and on machines without one; audio sources play through it.</summary>
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    private TimeProvider _time = TimeProvider.System;
    private long _timeOrigin = ProcessClock.StartTimestamp;

    /// <summary>
    /// The time the game's rules read (dates, reward timers, the count behind the server clock): the
    /// system's in a window; a headless run sets a <see cref="RunClock"/> that moves with its frames;
    /// tests set a fake one. <see cref="Now"/> and <see cref="SecondsSinceStart"/> read it.
    /// </summary>
    public TimeProvider Time
    {
        get => _time;
        set => UseTime(value, ReferenceEquals(value, TimeProvider.System) ? ProcessClock.SecondsSinceStart : 0);
    }

    /// <summary>Sets <see cref="Time"/>; <see cref="SecondsSinceStart"/> then goes on from <paramref name="secondsSinceStart"/>.</summary>
    public void UseTime(TimeProvider time, double secondsSinceStart)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _timeOrigin = time.GetTimestamp() - (long)Math.Round(secondsSinceStart * time.TimestampFrequency);
    }

    /// <summary>
    /// The real time outside the game, which a server counts (a request's signed time, the pacing of
    /// uploads, the embedded server's own clock): the system's, or a test's fake. Apart from
    /// <see cref="Time"/> because a headless run steps its frames far faster than real time, and a
    /// server must never see a request dated hours ahead.
    /// </summary>
    public TimeProvider WallTime { get; set; } = TimeProvider.System;

    /// <summary>Real seconds on <see cref="Time"/> since the game started (never scaled, never capped per frame).</summary>
    public double SecondsSinceStart => Time.GetElapsedTime(_timeOrigin).TotalSeconds;

    /// <summary>Local "now" for dates, from <see cref="Time"/>; tests may also replace it to move the date.</summary>
    public Func<DateTime> Now { get; set; }

    /// <summary>Folder where the game keeps its data.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "fivefold-data");

    /// <summary>Command-line and settings values the game may read (free form).</summary>
    public Dictionary<string, string> Options { get; } = new();

    /// <summary>Raised once when the application quits (window closed or <see cref="Quit"/>).</summary>
    public event Action? Quitting;

    /// <summary>Raised once, when the first frame has been drawn (start-up time is measured to here).</summary>
    public event Action? FirstFrameDrawn;

    private bool _drewFirstFrame;

    /// <summary>Raised when an object has been destroyed (services drop what they hold of it).</summary>
    public event Action<GameObject>? Destroyed;

    /// <summary>
    /// Raised with true when the application goes to the background (the window loses focus or is
    /// minimised) and with false when it comes back to the foreground.
    /// </summary>
    public event Action<bool>? ApplicationPause;

    private bool? _foreground;

    /// <summary>True while the application is in the foreground (the window has the focus and is not minimised).</summary>
    public bool InForeground => _foreground ?? true;

    /// <summary>True once quitting was asked for; the run loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    private volatile bool _closeRequested;

    /// <summary>True once <see cref="RequestClose"/> was called.</summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>
    /// Asks the run loop to end after the current frame, as closing the window does (the quit hooks
    /// then run on the main thread). Safe from any thread: a stop signal arrives on one of its own.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Root objects of the scene, in draw order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    internal List<GameObject> RootList => _roots;
    internal List<Routine> Routines { get; } = new();

    /// <summary>Adds a service that runs every frame after the routines, with scaled and unscaled frame time.</summary>
    public void AddFrameService(Action<float, float> update) => _frameServices.Add(update);

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        TreeChanged();
    }

    /// <summary>
    /// Something changed which objects are active, their order or their components: the lists of
    /// components to call each frame are made again before the next frame. (An object switched off
    /// or destroyed needs no new lists: its components are skipped when the lists are walked.)
    /// </summary>
    internal void TreeChanged() => _treeVersion++;
    internal void QueueStart(Component c) => _startQueue.Add(c);
    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);
    internal void ObjectDestroyed(GameObject go)
    {
        Tweens.Kill(go);
        Destroyed?.Invoke(go);
    }

    /// <summary>Runs <paramref name="hook"/>, logging instead of propagating what it throws.</summary>
    internal void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.e($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
    }

    /// <summary>Asks the application to quit at the end of this frame; the quit hooks run once.</summary>
    public void Quit()
    {
        QuitRequested = true;
        RaiseQuitting();
    }

    private void RaiseQuitting()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.e($"quit hook failed: {e}"); }
    }

    /// <summary>Runs frames until quitting, the window closes, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(long maxFrames = -1, Action<World>? afterLastFrame = null)
    {
        long frames = 0;
        while (!QuitRequested && !_closeRequested && !Backend.ShouldClose && (maxFrames < 0 || frames < maxFrames))
        {
            Step(Backend.NextFrameTime());
            frames++;
            if (maxFrames >= 0 && frames == maxFrames) afterLastFrame?.Invoke(this);
        }
        RaiseQuitting();
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds = 1f / 60f)
    {
        // A run that replays takes every outside answer at a fixed frame.
        Current = this;
        var startedAt = Stopwatch.GetTimestamp();
        var collections = GC.CollectionCount(0);
        if (LockstepFrames) Lockstep.WaitForQuiet();
        TweenManager.Default = Tweens;
        Clock.Advance(realSeconds);
        Scenes.RunPending();
        if (!Input.IsSimulated) Backend.ReadInput(Input.Raw);
        CheckForeground(Input.Raw.Foreground);
        Input.Process();
        RunStarts();
        CollectFrameList();
        foreach (var c in _updateList)
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { Log.e($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
        }
        TickRoutines();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        foreach (var s in _frameServices) s(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        foreach (var c in _lateUpdateList)
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.e($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
        }
        FlushDestroys();
        var drawAt = Stopwatch.GetTimestamp();
        Backend.Draw(this);
        FrameTimes.FrameEnded();
        NoteLongFrame(startedAt, drawAt, collections);
        if (!_drewFirstFrame)
        {
            _drewFirstFrame = true;
            try { FirstFrameDrawn?.Invoke(); }
            catch (Exception e) { Log.e($"first frame hook failed: {e}"); }
        }
    }

    /// <summary>Frames longer than this are noted in the log with where their time went.</summary>
    public const double LONG_FRAME_MS = 33.3;

    private void NoteLongFrame(long startedAt, long drawAt, int collections)
    {
        if (FrameTimes.LastMs <= LONG_FRAME_MS) return;
        var now = Stopwatch.GetTimestamp();
        var gcs = GC.CollectionCount(0) - collections;
        Log.i(string.Create(CultureInfo.InvariantCulture,
            $"[frame] long frame {FrameTimes.LastMs:0.0} ms at frame {Clock.FrameCount}: update {Stopwatch.GetElapsedTime(startedAt, drawAt).TotalMilliseconds:0.0} ms, draw and pace {Stopwatch.GetElapsedTime(drawAt, now).TotalMilliseconds:0.0} ms{(Backend is RaylibBackend window ? string.Create(CultureInfo.InvariantCulture, $" (drawing {window.LastDrawMs:0.0} ms, {window.LastPainted} pictures painted: {window.LastPaintedKinds.looks} looks, {window.LastPaintedKinds.screen} of the screen)") : "")}, before it {FrameTimes.LastMs - Stopwatch.GetElapsedTime(startedAt, now).TotalMilliseconds:0.0} ms, collections {gcs}"));
    }

    private void CheckForeground(bool foreground)
    {
        // The first frame only learns the state: going to the background or coming back are changes.
        if (_foreground == null) { _foreground = foreground; return; }
        if (_foreground == foreground) return;
        _foreground = foreground;
        try { ApplicationPause?.Invoke(!foreground); }
        catch (Exception e) { Log.e($"application pause hook failed: {e}"); }
    }

    private void RunStarts()
    {
        // Starts queued while starting (objects created in Start) run in the same frame.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, c.Start);
            }
        }
    }

    // The components of active objects in tree order, as they stood when this frame began; only
    // those whose class has an Update (or LateUpdate) of its own, and made again only after the
    // tree changed. A component added during a frame is called from the next one.
    private void CollectFrameList()
    {
        if (_collectedVersion == _treeVersion) return;
        _collectedVersion = _treeVersion;
        _updateList.Clear();
        _lateUpdateList.Clear();
        for (var i = 0; i < _roots.Count; i++) Collect(_roots[i]);
    }

    private void Collect(GameObject go)
    {
        // Branches without a component that has per-frame hooks are skipped whole.
        if (!go.ActiveInHierarchy || go.SubtreeHooks == 0) return;
        if (go.OwnHooks > 0)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.HasUpdate) _updateList.Add(c);
                if (c.HasLateUpdate) _lateUpdateList.Add(c);
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void TickRoutines()
    {
        var list = Routines;
        // Routines started during this pass are appended and skipped by their own frame check.
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning && r.Owner.IsActiveAndEnabled) r.Tick(Clock);
        }
        list.RemoveAll(static r => !r.IsRunning);
    }

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in batch) go.DestroyImmediate();
        }
    }

    /// <summary>Finds the first object with this name anywhere in the tree (depth first).</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;

        static GameObject? FindIn(GameObject go, string name)
        {
            if (go.Name == name) return go;
            foreach (var c in go.Children)
            {
                var f = FindIn(c, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>All components of a kind in the tree.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
