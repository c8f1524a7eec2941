namespace Fivefold.Platform.WebView;

/// <summary>
/// Static calls into a native plugin class, by class and method name. A call that cannot be made
/// throws; callers log it and carry on.
/// </summary>
public interface INativePluginBridge
{
    /// <summary>Calls a static method whose result is not used.</summary>
    void CallStatic(string className, string method, params object?[] args);

    /// <summary>Calls a static method that answers an integer.</summary>
    int CallStaticInt(string className, string method, params object?[] args);
}

/// <summary>A native plugin call that could not be made.</summary>
public sealed class NativePluginException(string message) : Exception(message);

/// <summary>
/// The desktop has no native web-view plugin. The screen-size calls answer -1 (the plugin's
/// "unknown", so callers use the window's own size); every other call fails.
/// </summary>
public sealed class DesktopWebViewPlugin : INativePluginBridge
{
    public const string SCREEN_WIDTH = "bridgeGetScreenWidthOfReal";
    public const string SCREEN_HEIGHT = "bridgeGetScreenHeightOfReal";

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps.</summary>
    public const int KeptCalls = 32;

    private readonly Queue<string> _calls = new(KeptCalls);
    private long _callCount;

    /// <summary>The latest calls, as "Class.method", oldest first (for tests and diagnostics); a long session keeps no more.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>Calls made since the start.</summary>
    public long CallCount => Interlocked.Read(ref _callCount);

    public void CallStatic(string className, string method, params object?[] args)
    {
        Keep(className, method);
        throw new NativePluginException($"no native web-view plugin on this platform ({className}.{method})");
    }

    public int CallStaticInt(string className, string method, params object?[] args)
    {
        Keep(className, method);
        if (method is SCREEN_WIDTH or SCREEN_HEIGHT) return -1;
        throw new NativePluginException($"no native web-view plugin on this platform ({className}.{method})");
    }

    private void Keep(string className, string method)
    {
        Interlocked.Increment(ref _callCount);
        lock (_calls)
        {
            if (_calls.Count == KeptCalls) _calls.Dequeue();
            _calls.Enqueue(className + "." + method);
        }
    }
}
