namespace Fivefold.Platform.WebView;

/// <summary>The web-view plugin's start callbacks (its interface "com.tesk.h5.webview.TeskH5WebViewListener").</summary>
public interface TeskH5WebViewListener
{
    public const string NATIVE_NAME = "com.tesk.h5.webview.TeskH5WebViewListener";

    void initSuccess(string msg);

    void initFailed(string errorMsg);
}

/// <summary>The callbacks of one web page the plugin shows (its interface "com.tesk.h5.webview.IWebViewListenter").</summary>
public interface IWebViewListenter
{
    public const string NATIVE_NAME = "com.tesk.h5.webview.IWebViewListenter";

    void onPagePreloadFinish();
    void onPageStarted(string url);
    void onPageFinished(string url);
    void onPageShowing(string url);
    void onPageClose(string url, bool isSucc);
    void onPageFullScreen(string url);
    void onPageExitFullScreen(string url);
    void onReceivedError(int code, string errorMsg);
    void onReceivedHttpError(int code, string errorMsg);
    bool shouldOverrideUrlLoading(string url, string scheme);
    bool shouldOverrideKeyEvent(int keyCode);
}

/// <summary>The plugin's own event log (its interface "com.tesk.h5.webview.LogCallback"); the map may hold "network", "name", "url", "screen_type", "seconds".</summary>
public interface LogCallback
{
    public const string NATIVE_NAME = "com.tesk.h5.webview.LogCallback";

    void log(string? eventName, IReadOnlyDictionary<string, string>? map);
}
