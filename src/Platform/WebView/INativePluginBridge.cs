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

    /// <summary>The calls made so far, as "Class.method" (for tests and diagnostics).</summary>
    public List<string> Calls { get; } = new();

    public void CallStatic(string className, string method, params object?[] args)
    {
        lock (Calls) Calls.Add(className + "." + method);
        throw new NativePluginException($"no native web-view plugin on this platform ({className}.{method})");
    }

    public int CallStaticInt(string className, string method, params object?[] args)
    {
        lock (Calls) Calls.Add(className + "." + method);
        if (method is SCREEN_WIDTH or SCREEN_HEIGHT) return -1;
        throw new NativePluginException($"no native web-view plugin on this platform ({className}.{method})");
    }
}
