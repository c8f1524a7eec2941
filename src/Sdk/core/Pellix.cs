using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The entry object of the in-house SDK: one per process, kept across scene loads (a second copy
/// destroys itself). <see cref="Init"/> starts attribution, the identity, the ad layer, the revenue
/// forwarder, the event log and the heartbeat; then each frame it drives the log uploader, the ad
/// layer and the attribution helper.
/// </summary>
public sealed class Pellix : Component
{
    /// <summary>SDK version, sent with the start event.</summary>
    public const string SDK_VERSION = "webv2-v12";

    /// <summary>Name of the kept object that carries the main-thread dispatcher.</summary>
    public const string MAIN_THREAD_GO = "MainThreadGo";

    /// <summary>The live SDK object of the current world (null before it is made, or once it is gone).</summary>
    public static Pellix? instance => SdkCore.Current.Instance is { } p && IsLive(p) ? p : null;

    /// <summary>The configuration given to <see cref="Init"/>.</summary>
    public static PellixConfig? config
    {
        get => SdkCore.Current.Config;
        private set => SdkCore.Current.Config = value;
    }

    /// <summary>The ad layer started with the SDK; null = no ads.</summary>
    public static IPellixAdLayer? adLayer
    {
        get => SdkCore.Current.AdLayer;
        set => SdkCore.Current.AdLayer = value;
    }

    /// <summary>The device identity, built when the SDK starts.</summary>
    public StaticInfo? staticInfo;

    /// <summary>True once the start has finished; gates the per-frame work.</summary>
    public bool hasInit;

    /// <summary>The attribution network reported when running inside an editor (never on the desktop build).</summary>
    public string editorChannel = "Editor";

    private bool _isInstance;

    /// <summary>Makes the SDK object in <paramref name="world"/> if there is none; returns the live one.</summary>
    public static Pellix CreateSdkObject(World world)
    {
        var live = instance;
        if (live != null) return live;
        return new GameObject(nameof(Pellix), world: world).AddComponent<Pellix>();
    }

    protected override void Awake()
    {
        var core = SdkCore.In(World);
        if (instance != null && !ReferenceEquals(core.Instance, this))
        {
            GameObject.Destroy();
            return;
        }
        core.Instance = this;
        _isInstance = true;
        GameObject.DontDestroyOnLoad();
        var go = World.FindObject(MAIN_THREAD_GO) ?? new GameObject(MAIN_THREAD_GO, world: World);
        go.DontDestroyOnLoad();
        if (!MainThreadDispatcher.Exists) go.AddComponent<MainThreadDispatcher>();
        World.ApplicationPause += OnApplicationPause;
        // The first network answer is ready long before the first upload.
        SdkTransport.Current.Network.Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_isInstance) return;
        World.ApplicationPause -= OnApplicationPause;
        var core = SdkCore.In(World);
        if (ReferenceEquals(core.Instance, this)) core.Instance = null;
    }

    /// <summary>
    /// Starts the SDK with <paramref name="startConfig"/>. The work runs on the main thread, on the
    /// next frame; the SDK object is made if the scene has none.
    /// </summary>
    public static void Init(PellixConfig startConfig)
    {
        ArgumentNullException.ThrowIfNull(startConfig);
        var world = instance?.World ?? World.Current ?? throw new InvalidOperationException("no world to start the SDK in");
        var sdk = CreateSdkObject(world);
        MainThreadDispatcher.Instance().Enqueue(() => sdk.InnerInit(startConfig));
    }

    private bool _initCalled;

    private void InnerInit(PellixConfig startConfig)
    {
        if (!IsLive(this)) return;
        if (_initCalled)
        {
            // The SDK starts once per process; a second start would log "game_start" twice.
            Fivefold.Engine.Log.w("dd: the SDK was started already; the second start is ignored");
            return;
        }
        _initCalled = true;
        config = startConfig;
        AttributionHelper.instance.Init(this, startConfig, _ => startAfterAtt());
    }

    /// <summary>Sets the game's attribution listener; with attribution already known it runs at once.</summary>
    public static void SetAttributionInfoListener(Action<AttributionInfo> callback) =>
        AttributionHelper.instance.SetListener(callback);

    /// <summary>The attribution known so far (null before any).</summary>
    public static AttributionInfo? GetAttributionInfo() => AttributionHelper.instance.info;

    /// <summary>The device identity of the live SDK (null before it started).</summary>
    public static StaticInfo? GetStaticInfo() => instance?.staticInfo;

    /// <summary>Logs an event without parameters.</summary>
    public static void Log(string eventName) => Log(new PellixLogItem(eventName));

    /// <summary>Logs an event with its parameters (entries without a value are left out).</summary>
    public static void Log(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap) =>
        Log(new PellixLogItem(eventName, paramMap));

    /// <summary>Logs a prepared record. Safe from any thread; a full queue drops it.</summary>
    public static void Log(PellixLogItem logItem) => PellixAnalytics.instance.AddLog(logItem);

    /// <summary>The rest of the start, once attribution reported the consent status.</summary>
    internal void startAfterAtt()
    {
        var c = config ?? new PellixConfig();
        staticInfo = new StaticInfo(c.gameName, "", World);
        PellixBase.Log("ready to startAfterAtt");
        StartPart("ad layer", () => adLayer?.Init(c));
        AttributionHelper.instance.ReadOldInfo();
        StartPart("revenue forwarder", () => PellixThirdUpload.INSANCE.Init(c));
        Log(PellixEvent.GAME_START, new Dictionary<string, string?>
        {
            ["version"] = SDK_VERSION,
            ["debug"] = c.debug ? "True" : "False",
        });
        PellixHeartbeat.instance.StartToSend(this);
        hasInit = true;
    }

    protected override void Update()
    {
        if (!hasInit) return;
        PellixAnalytics.instance.UpdateSend(this);
        adLayer?.Update();
        AttributionHelper.instance.update();
    }

    private void OnApplicationPause(bool paused)
    {
        if (hasInit) adLayer?.OnApplicationPause(paused);
    }

    // A part that fails to start is logged; the SDK goes on with the others.
    private static void StartPart(string name, Action start)
    {
        try
        {
            start();
        }
        catch (Exception e)
        {
            Fivefold.Engine.Log.e($"dd: the SDK's {name} failed to start: {e}");
        }
    }

    private static bool IsLive(Pellix? p) =>
        p != null && !p.GameObject.IsDestroyed && !p.GameObject.IsDestroying && ReferenceEquals(p.World, World.Current);
}
