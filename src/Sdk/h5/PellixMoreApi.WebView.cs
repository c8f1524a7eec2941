using System.Numerics;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// The web-view part of the facade: the full-screen task page and the half-screen page. The page
/// listeners hear the plugin on its own threads; every callback the game gave is posted to the main
/// thread (<see cref="MainThreadDispatcher"/>) before it runs, and a task page closed with success
/// counts one "web_success_number" there first.
/// </summary>
public static partial class PellixMoreApi
{
    /// <summary>
    /// Opens the task page for <paramref name="money"/>; when it closes, <paramref name="successCallback"/>
    /// or <paramref name="failCallback"/> runs on the main thread (with the plugin's message).
    /// </summary>
    public static void JumpWebView(double money, Action<string>? successCallback, Action<string>? failCallback)
    {
        var manager = StartedWebViews();
        if (manager == null) return;
        var dispatcher = MainThreadDispatcher.Instance();
        manager.OpenTaskWebView(money,
            message => dispatcher.Enqueue(() =>
            {
                IncWebSuccessNumber();
                successCallback?.Invoke(message);
            }),
            message => dispatcher.Enqueue(() => failCallback?.Invoke(message)));
    }

    /// <summary>
    /// Opens the half-screen page at <paramref name="pos"/> with <paramref name="size"/> (pixels, rounded
    /// down); its close and its switches to and from full screen are told on the main thread.
    /// </summary>
    public static void JumpCustomWebView(Vector2 pos, Vector2 size, Action<string>? closeCallback, Action<bool, string>? fullScreenCallback)
    {
        var manager = StartedWebViews();
        if (manager == null) return;
        var dispatcher = MainThreadDispatcher.Instance();
        manager.OpenHalfWebView((int)MathF.Floor(pos.X), (int)MathF.Floor(pos.Y), (int)MathF.Floor(size.X), (int)MathF.Floor(size.Y),
            message => dispatcher.Enqueue(() => closeCallback?.Invoke(message)),
            (full, message) => dispatcher.Enqueue(() => fullScreenCallback?.Invoke(full, message)));
    }

    /// <summary>Closes the half-screen page.</summary>
    public static void CloseCustomWebView() => StartedWebViews()?.CloseHalfWebView();

    /// <summary>Asks the plugin to refresh its "show more" pages.</summary>
    public static void RefreshWebShowMore()
    {
        if (PellixMoreH5WebViewManager.exists) PellixMoreH5WebViewManager.instance.refresh_web_show_more();
    }

    /// <summary>Kept for the SDK's callers: the plugin tells nothing about preloaded pages, so the callback is never called.</summary>
    public static void SetPreloadWebViewCallback(Action<string>? callback) { }

    /// <summary>
    /// The web-view manager when the server configuration started one; otherwise the manager's own
    /// refusal line, and no manager is made (one made here would start the plugin without the
    /// configuration).
    /// </summary>
    private static PellixMoreH5WebViewManager? StartedWebViews()
    {
        if (PellixMoreH5WebViewManager.exists) return PellixMoreH5WebViewManager.instance;
        Log.e("Please initialize it first h5 webview");
        return null;
    }
}
