using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;
using PellixNS;

namespace PellixMoreNS;

/// <summary>
/// The server-rules part of the in-house SDK (one kept object per process): downloads the
/// encrypted configuration, keeps the last good one, opens the cash rules when the server's
/// switches allow it, and holds the achievement and review managers.
/// </summary>
public sealed class PellixMoreSdk : Component
{
    public const string DATAUPLOADMore_SDK_VERSION = "time-pellixMorev3";
    public const int CONFIG_TRIES = 3;
    public const float CONFIG_WAIT_SECONDS = 10f;

    /// <summary>The live object of the current world.</summary>
    public static PellixMoreSdk? instance
    {
        get => _instance != null && !_instance.GameObject.IsDestroyed ? _instance : null;
        private set => _instance = value;
    }

    private static ref PellixMoreSdk? _instance => ref PellixMoreState.Current.Instance;

    /// <summary>
    /// The API host ("name" or "name:port"): the SDK's "api_host" setting, read at each use (the
    /// embedded server sets it when it is up), unless set here.
    /// </summary>
    public static string HOST
    {
        get => _host ?? PellixSettings.ApiHost;
        set => _host = value;
    }

    private static ref string? _host => ref PellixMoreState.Current.Host;

    /// <summary>Goes back to reading the host from the SDK's settings.</summary>
    public static void ResetHost() => _host = null;

    public static string DATAUPLOADMore_TIME_URL => "https://" + HOST + "/getUTCTime";
    public static string DATAUPLOADMore_SUBMIT_URL => "https://" + HOST + "/submitV2_1";
    public static string DATAUPLOADMore_STATUS_URL => "https://" + HOST + "/reviewStatus";
    public static string TIME_UTL => "https://" + HOST + "/timestamp";

    /// <summary>The instant (Unix milliseconds) before which the server rules stay off; a setting.</summary>
    public static long activationInstantMs
    {
        get => PellixMoreState.Current.ActivationInstantMs;
        set => PellixMoreState.Current.ActivationInstantMs = value;
    }

    /// <summary>The world's time in Unix milliseconds (a headless run's moves with its frames; tests give the world a fake one).</summary>
    public static long nowMs() => (World.Current?.Time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The device identity as the SDK core writes it, a JSON object text.</summary>
    public static Func<string> staticInfoJson
    {
        get => PellixMoreState.Current.StaticInfoJson;
        set => PellixMoreState.Current.StaticInfoJson = value;
    }

    /// <summary>The screen size in pixels sent with the configuration request.</summary>
    public static Func<(int width, int height)> screenSize
    {
        get => PellixMoreState.Current.ScreenSize ?? DefaultScreenSize;
        set => PellixMoreState.Current.ScreenSize = value;
    }

    /// <summary>Where the SDK's events go (the SDK core's event log).</summary>
    public static Action<string, Dictionary<string, string>> logSink
    {
        get => PellixMoreState.Current.LogSink;
        set => PellixMoreState.Current.LogSink = value;
    }

    /// <summary>Starts the web views with the configuration's start text and the channel (the web-view manager's entry).</summary>
    public static Action<string, string>? webViewStarter
    {
        get => PellixMoreState.Current.WebViewStarter;
        set => PellixMoreState.Current.WebViewStarter = value;
    }

    /// <summary>The folder of the configuration cache; the world's data folder unless set.</summary>
    public static string? cacheFolder
    {
        get => PellixMoreState.Current.CacheFolder;
        set => PellixMoreState.Current.CacheFolder = value;
    }

    private static ConcurrentQueue<Action> MainThreadWork => PellixMoreState.Current.MainThreadWork;

    public InitInfo? initInfo { get; private set; }
    public PellixMoreConfig? pellixMoreConfig { get; private set; }
    public bool hasInit { get; private set; }
    public PellixMoreCallbackManager? pellixMoreCallbackManager { get; private set; }
    public PellixMoreAchievementManager? achievementManager { get; private set; }
    public PellixMorePopManager? pellixMorePopManager { get; private set; }
    public PellixMoreConfigLoader? loader { get; private set; }
    public Action<PellixMoreConfig>? openPellixMoreSuccess { get; private set; }
    public Action<string>? openPellixMoreFail { get; private set; }

    /// <summary>The six switch values and the three switches.</summary>
    public PellixMoreSwitches switches { get; } = new();

    /// <summary>What the pop rules read: balances, clock and random source.</summary>
    public PopEnvironment popEnvironment { get; set; }

    private bool _isInstance;

    public PellixMoreSdk()
    {
        popEnvironment = new PopEnvironment
        {
            cashOf = c => achievementManager?.GetCash(c) ?? 0,
            randCashOf = c => achievementManager?.GetRandCash(c) ?? 0,
            memory = PopMemory.InStore(),
        };
    }

    /// <summary>Whether the activation instant has passed.</summary>
    public static bool IsActive => nowMs() > activationInstantMs;

    protected override void Awake()
    {
        if (instance != null && !instance.GameObject.IsDestroyed && !instance.GameObject.IsDestroying && ReferenceEquals(instance.World, World))
        {
            Log.d("pellixMore:object exists!");
            GameObject.Destroy();
            return;
        }
        _isInstance = true;
        instance = this;
        CashSync.Reset();
        GameObject.DontDestroyOnLoad();
        if (IsActive) StartManagers();
    }

    /// <summary>The managers that keep and credit the balances and send the reviews, made once the activation instant has passed.</summary>
    private void StartManagers()
    {
        if (achievementManager != null) return;
        pellixMoreCallbackManager = new PellixMoreCallbackManager(this);
        achievementManager = new PellixMoreAchievementManager();
        achievementManager.Start((ok, fail) => StartRoutine(WhenHostKnown(() => PellixMoreApi.GetTimestampFromNetwork(this, ok, fail), fail)));
    }

    /// <summary>Seconds the first request waits for the API host to be known (the embedded server starting).</summary>
    public const float HOST_WAIT_SECONDS = 15f;

    private System.Collections.IEnumerator WhenHostKnown(Action request, Action<long, string> fail)
    {
        var waited = 0f;
        while (HOST.Length == 0 && waited < HOST_WAIT_SECONDS)
        {
            yield return null;
            waited += World.Clock.UnscaledDeltaTime;
        }
        if (HOST.Length == 0) fail(-1, "no API host");
        else request();
    }

    protected override void OnDestroy()
    {
        if (_isInstance && ReferenceEquals(instance, this)) instance = null;
    }

    private float _syncWait = CashSync.RETRY_SECONDS;

    protected override void Update()
    {
        // Grants that wait for the server are sent again now and then, with the ids they were made with.
        if (achievementManager != null && initInfo != null && (_syncWait -= World.Clock.UnscaledDeltaTime) <= 0)
        {
            _syncWait = CashSync.RETRY_SECONDS;
            CashSync.Flush(this);
        }
        while (MainThreadWork.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.e("pellixMore: start-up step failed: " + e); }
        }
    }

    /// <summary>
    /// Starts the server rules (safe from any thread: the work runs on the main thread). Exactly
    /// one of <paramref name="success"/> and <paramref name="fail"/> is called.
    /// </summary>
    public static void Init(InitInfo initInfo, Action<PellixMoreConfig> success, Action<string> fail) =>
        MainThreadWork.Enqueue(() =>
        {
            var sdk = instance;
            if (sdk == null)
            {
                fail("pellixMore object is missing");
                return;
            }
            sdk.openPellixMoreSuccess = success;
            sdk.openPellixMoreFail = fail;
            sdk.InnerInit(initInfo);
        });

    /// <summary>Drops start-up work queued for a world that has gone (tests).</summary>
    internal static void ClearQueuedWork() => MainThreadWork.Clear();

    /// <summary>The fresh device id <paramref name="fresh"/> takes the place of <paramref name="old"/> in the start request this SDK keeps.</summary>
    internal void AdoptDevice(string old, string fresh)
    {
        if (initInfo != null && initInfo.deviceId == old) initInfo = initInfo with { deviceId = fresh };
    }

    private void InnerInit(InitInfo info)
    {
        if (hasInit) return;
        initInfo = info;
        hasInit = true;
        if (!IsActive)
        {
            openPellixMoreFail?.Invoke("timestamp start not pass");
            return;
        }
        Log.d("pellixMore:init the sdk object!");
        // The activation instant may have passed between this object's start and now: cash mode never
        // opens without the managers that credit the balance.
        StartManagers();
        var folder = cacheFolder ?? World.DataDir;
        loader = new PellixMoreConfigLoader(Path.Combine(folder, PellixMoreConfigCache.FILE_NAME), CONFIG_TRIES, CONFIG_WAIT_SECONDS);
        loader.Start(this, PostConfigRequest, Finish);
    }

    private void PostConfigRequest(Action<string?> answer)
    {
        // The embedded server may still be starting: its address is known once it is up.
        if (HOST.Length == 0)
        {
            StartRoutine(WhenHostKnown(() => PostConfigRequestNow(answer), (_, _) =>
            {
                Log.w("pellixMore: no API host is known; the configuration request is skipped");
                answer(null);
            }));
            return;
        }
        PostConfigRequestNow(answer);
    }

    private void PostConfigRequestNow(Action<string?> answer)
    {
        var (w, h) = screenSize();
        Log.d($"LoadConfig screenWidth: {w}; screenHeight: {h};");
        var key = RequestKey();
        if (key == null)
        {
            answer(null);
            return;
        }
        PellixMoreBase.HttpPostJson(this, DATAUPLOADMore_TIME_URL, BuildConfigRequest(initInfo!, w, h), key,
            text => answer(text), (_, _) => answer(null));
    }

    /// <summary>The encryption key of the API host, or null (with one log line per host) when the host cannot give one.</summary>
    public static string? RequestKey()
    {
        var host = HOST;
        var key = PellixMoreCodec.KeyFromHost(host);
        if (key == null && !string.Equals(_refusedHost, host, StringComparison.Ordinal))
        {
            // Every retry asks again; the reason is the same each time, so it is said once.
            _refusedHost = host;
            Log.e($"pellixMore: the API host \"{host}\" is too short to make a 16-character key; server-rules requests are refused");
        }
        return key;
    }

    private static ref string? _refusedHost => ref PellixMoreState.Current.RefusedHost;

    /// <summary>The configuration request's JSON body, keys in the server's order.</summary>
    public static string BuildConfigRequest(InitInfo info, int width, int height)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("gameId", info.gameId);
            w.WriteString("system", info.system);
            w.WriteString("packageName", info.packageName);
            w.WriteString("deviceId", info.deviceId);
            w.WriteString("idfa", info.idfa);
            w.WriteString("channel", info.channel);
            w.WriteString("appVersion", info.appVersion);
            w.WritePropertyName("staticInfo");
            var staticInfo = staticInfoJson();
            try
            {
                using var doc = JsonDocument.Parse(staticInfo);
                doc.RootElement.WriteTo(w);
            }
            catch (JsonException)
            {
                w.WriteStartObject();
                w.WriteEndObject();
            }
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Finish(PellixMoreConfig? config)
    {
        if (config == null)
        {
            openPellixMoreFail?.Invoke("did not pass the rule");
            return;
        }
        pellixMoreConfig = config;
        UploadLog("pellixMore_open", new Dictionary<string, string>
        {
            ["pellixMore_sdk_version"] = DATAUPLOADMore_SDK_VERSION,
            ["timeSize"] = config.lists.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["open_times"] = (achievementManager?.GetOpenTimes() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        if (switches.Set(config.lists) && switches.A && switches.B && switches.C)
        {
            pellixMorePopManager = new PellixMorePopManager(config, popEnvironment);
            // The balances shown are the server's from the start; grants left waiting by an earlier run go out now.
            if (achievementManager != null)
            {
                CashSync.Flush(this);
                CashSync.RefreshBalances(this);
            }
            openPellixMoreSuccess?.Invoke(config);
        }
        else openPellixMoreFail?.Invoke("time is null");

        var channel = initInfo?.channel;
        if (string.IsNullOrEmpty(channel))
        {
            Log.w("initInfo channel is null");
            return;
        }
        Log.d($"init config: {config.h5configbase64V2};");
        if (!string.IsNullOrEmpty(config.h5configbase64V2))
        {
            if (webViewStarter != null) webViewStarter(config.h5configbase64V2, channel);
            else Log.d("pellixMore: no web-view manager to start");
        }
    }

    public string GetReturnType() => pellixMoreConfig?.returnType ?? "pass";
    public List<WebViewConfig>? GetWebViewConfigList() => pellixMoreConfig?.webViewConfigList;

    public static void UploadLog(string eventName, Dictionary<string, string> param) => logSink(eventName, param);

    private static (int, int) DefaultScreenSize()
    {
        var size = World.Current?.Backend.WindowSize;
        return size == null ? (0, 0) : ((int)size.Value.X, (int)size.Value.Y);
    }
}
