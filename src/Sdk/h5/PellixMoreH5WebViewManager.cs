using System.Globalization;
using Fivefold.Engine;
using Fivefold.Platform.WebView;
using PellixNS;

namespace PellixMoreNS;

/// <summary>
/// Starts the native web-view plugin with the server configuration's start text and the
/// attribution channel, relays the plugin's own log events into the SDK event log, and offers the
/// calls that open a task page or a half-screen page and ask the plugin to refresh. A missing
/// plugin, channel or a plugin error is only ever a log line. One kept object per process.
/// </summary>
public sealed partial class PellixMoreH5WebViewManager : Component
{
    public const string OBJECT_NAME = "PellixMoreH5WebViewManager";

    // What the web views remember in one world.
    private sealed class State
    {
        public PellixMoreH5WebViewManager? Singleton;
        public string? Network;
        public string? InitConfig;
        public INativePluginBridge Plugin = new DesktopWebViewPlugin();
    }

    private static State Current => SdkServices.Of(static () => new State());

    /// <summary>The current world's manager (null before it is made).</summary>
    public static PellixMoreH5WebViewManager? Singleton
    {
        get => Current.Singleton;
        private set => Current.Singleton = value;
    }

    /// <summary>The attribution channel.</summary>
    public static string? network
    {
        get => Current.Network;
        set => Current.Network = value;
    }

    /// <summary>The server configuration's start text for the plugin.</summary>
    public static string? initConfig
    {
        get => Current.InitConfig;
        set => Current.InitConfig = value;
    }

    public static readonly string className = "com.tesk.h5.webview.TeskH5WebView";
    public static readonly string bridgeClassName = "com.tesk.h5.webview.TeskWebViewBridge";

    /// <summary>The bridge to the native plugin (the desktop has none: its stand-in fails every call but the screen size).</summary>
    public static INativePluginBridge plugin
    {
        get => Current.Plugin;
        set => Current.Plugin = value;
    }

    /// <summary>Writes one SDK event for a plugin log event (event name, parameters).</summary>
    public Action<string, Dictionary<string, string>>? logCallback;

    public bool isInitFinish;
    public Action<string>? successCallback;
    public Action<string>? failCallback;
    public Action<string>? closeCallback;
    public Action<bool, string>? fullScreenCallback;

    internal readonly StartListener startListener;
    internal readonly TaskPageListener taskListener;
    internal readonly HalfPageListener halfListener;
    internal readonly LogRelay logRelay;

    public PellixMoreH5WebViewManager()
    {
        startListener = new StartListener(this);
        taskListener = new TaskPageListener(this);
        halfListener = new HalfPageListener(this);
        logRelay = new LogRelay();
    }

    /// <summary>The live manager; one in the scene is used, else a kept object is made for it.</summary>
    public static PellixMoreH5WebViewManager instance
    {
        get
        {
            if (IsLive(Singleton)) return Singleton!;
            var world = World.Current ?? throw new InvalidOperationException("no world for the web-view manager");
            var found = world.FindAll<PellixMoreH5WebViewManager>().FirstOrDefault(m => IsLive(m));
            if (found != null) return Singleton = found;
            var go = new GameObject(OBJECT_NAME, world: world);
            go.DontDestroyOnLoad();
            return go.AddComponent<PellixMoreH5WebViewManager>();
        }
    }

    /// <summary>Whether a live manager exists (without making one).</summary>
    public static bool exists => IsLive(Singleton);

    private static bool IsLive(PellixMoreH5WebViewManager? m) =>
        m != null && !m.GameObject.IsDestroyed && !m.GameObject.IsDestroying && ReferenceEquals(m.World, World.Current);

    public static void SetInitConfig(string? json) => initConfig = json;

    public static void SetNetwork(string? channel) => network = channel;

    /// <summary>Stores the log callback on the manager, making the manager if there is none.</summary>
    public static void SetLogCallback(Action<string, Dictionary<string, string>>? callback)
    {
        try
        {
            instance.logCallback = callback;
        }
        catch (Exception)
        {
            Log.e("The h5 webview instance is null");
        }
    }

    /// <summary>
    /// Starts the web views from a server configuration: with a start text, the manager is made
    /// (it starts the plugin on its first frame); with an empty one nothing is made. True when started.
    /// </summary>
    public static bool StartFromConfig(string? h5configbase64V2, string? channel, Action<string, Dictionary<string, string>>? callback)
    {
        if (string.IsNullOrEmpty(h5configbase64V2)) return false;
        SetInitConfig(h5configbase64V2);
        SetNetwork(channel);
        SetLogCallback(callback);
        return true;
    }

    protected override void Awake()
    {
        if (IsLive(Singleton) && !ReferenceEquals(Singleton, this))
        {
            GameObject.Destroy();
            return;
        }
        Singleton = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Singleton, this)) Singleton = null;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Singleton, this)) return;
        CallPlugin(className, "setLogCallback", logRelay);
        if (string.IsNullOrEmpty(network))
        {
            Log.e("can not find network");
            return;
        }
        if (!string.IsNullOrEmpty(initConfig))
        {
            PellixBase.Log("ready to init h5 webview with config");
            CallPlugin(bridgeClassName, "bridgeInitWebView", network, initConfig, startListener);
        }
        else
        {
            PellixBase.Log("ready to init h5 webview");
            // The first argument is the app's window (the "current activity" of the plugin's interface).
            CallPlugin(className, "init", null, network, startListener);
        }
    }

    /// <summary>One plugin call: a debug line, and a failure is logged and goes no further. False when it failed.</summary>
    public static bool CallPlugin(string cls, string method, params object?[] args)
    {
        PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "call h5 webview {0};", method));
        try
        {
            plugin.CallStatic(cls, method, args);
            return true;
        }
        catch (Exception e)
        {
            Log.w(string.Format(CultureInfo.InvariantCulture, "h5 webview call {0} failed: {1}", method, e.Message));
            return false;
        }
    }

    private static int? CallPluginInt(string cls, string method)
    {
        PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "call h5 webview {0};", method));
        try
        {
            return plugin.CallStaticInt(cls, method);
        }
        catch (Exception e)
        {
            Log.w(string.Format(CultureInfo.InvariantCulture, "h5 webview call {0} failed: {1}", method, e.Message));
            return null;
        }
    }

    /// <summary>The real screen size [width, height]: the plugin's answer, the window's size where it answers -1, 0 where the call failed.</summary>
    public int[] GetScreenSizeOfReal()
    {
        var size = World.Backend.WindowSize;
        return
        [
            Measure(CallPluginInt(bridgeClassName, DesktopWebViewPlugin.SCREEN_WIDTH), size.X),
            Measure(CallPluginInt(bridgeClassName, DesktopWebViewPlugin.SCREEN_HEIGHT), size.Y),
        ];

        static int Measure(int? answer, float own) => answer switch
        {
            null => 0,
            -1 => (int)own,
            _ => answer.Value,
        };
    }

    private bool RequireStarted()
    {
        if (isInitFinish) return true;
        Log.e("Please initialize it first h5 webview");
        return false;
    }

    /// <summary>Opens the full-screen task page for <paramref name="amount"/>; its close calls one of the two callbacks.</summary>
    public void OpenTaskWebView(double amount, Action<string>? success, Action<string>? fail)
    {
        if (!RequireStarted()) return;
        successCallback = success;
        failCallback = fail;
        CallPlugin(bridgeClassName, "bridgeJumpWebView", "", 0, amount, taskListener);
    }

    /// <summary>Opens a half-screen page at a position and size (pixels).</summary>
    public void OpenHalfWebView(int posX, int posY, int width, int height, Action<string>? close, Action<bool, string>? fullScreen)
    {
        if (!RequireStarted()) return;
        closeCallback = close;
        fullScreenCallback = fullScreen;
        var json = string.Format(CultureInfo.InvariantCulture, "{{\"url\":\"{0}\",\"posX\":{1},\"posY\":{2},\"width\":{3},\"height\":{4}}}", "http", posX, posY, width, height);
        PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "open half webview: {0};", json));
        CallPlugin(bridgeClassName, "bridgeJumpCustomWebView", json, halfListener);
    }

    public void CloseHalfWebView()
    {
        if (!RequireStarted()) return;
        CallPlugin(bridgeClassName, "bridgeCloseCustomWebView");
    }

    public void refresh_web_show_more() => CallPlugin(className, "refresh_web_show_more");

    public void refresh_web_show_reward() => CallPlugin(className, "refresh_from_reward");

    public void refresh_web_show_inter() => CallPlugin(className, "refresh_from_inter");

    public void bridgeH5WebView_dispatchTouchEvent(float posX, float posY) => CallPlugin(className, "dispatchTouchEvent", posX, posY);
}
