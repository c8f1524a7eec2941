using System.Globalization;
using Fivefold.Engine;
using Fivefold.Platform.WebView;
using PellixNS;

namespace PellixMoreNS;

public sealed partial class PellixMoreH5WebViewManager
{
    /// <summary>Hears whether the plugin started.</summary>
    internal sealed class StartListener(PellixMoreH5WebViewManager manager) : TeskH5WebViewListener
    {
        public void initSuccess(string msg)
        {
            PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "h5 init success: {0};", msg));
            manager.isInitFinish = true;
        }

        public void initFailed(string errorMsg) => Log.w(string.Format(CultureInfo.InvariantCulture, "h5 init failed: {0};", errorMsg));
    }

    /// <summary>The page callbacks nothing reacts to.</summary>
    internal abstract class QuietPageListener : IWebViewListenter
    {
        public virtual void onPagePreloadFinish() { }
        public virtual void onPageStarted(string url) { }
        public virtual void onPageFinished(string url) { }
        public virtual void onPageShowing(string url) { }
        public abstract void onPageClose(string url, bool isSucc);
        public virtual void onPageFullScreen(string url) { }
        public virtual void onPageExitFullScreen(string url) { }
        public virtual void onReceivedError(int code, string errorMsg) { }
        public virtual void onReceivedHttpError(int code, string errorMsg) { }
        public bool shouldOverrideUrlLoading(string url, string scheme) => true;
        public bool shouldOverrideKeyEvent(int keyCode) => false;
    }

    /// <summary>The full-screen task page: its close reports success or failure.</summary>
    internal sealed class TaskPageListener(PellixMoreH5WebViewManager manager) : QuietPageListener
    {
        public override void onPageClose(string url, bool isSucc)
        {
            PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "Task Listener onPageClose ----- url: {0}; isSucc: {1};", url, isSucc));
            if (isSucc) manager.successCallback?.Invoke("success");
            else manager.failCallback?.Invoke("failed");
        }
    }

    /// <summary>The half-screen page: its close, and its switches to and from full screen.</summary>
    internal sealed class HalfPageListener(PellixMoreH5WebViewManager manager) : QuietPageListener
    {
        public override void onPageClose(string url, bool isSucc)
        {
            PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "Half Listener onPageClose ----- url: {0}; isSucc: {1};", url, isSucc));
            manager.closeCallback?.Invoke("success");
        }

        public override void onPageFullScreen(string url)
        {
            PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "Half Listener Enter Full ----- url: {0};", url));
            manager.fullScreenCallback?.Invoke(true, "success");
        }

        public override void onPageExitFullScreen(string url)
        {
            PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "Half Listener Exit Full ----- url: {0};", url));
            manager.fullScreenCallback?.Invoke(false, "success");
        }
    }

    /// <summary>Turns the plugin's own log events into SDK events (called on the plugin's threads).</summary>
    internal sealed class LogRelay : LogCallback
    {
        public void log(string? eventName, IReadOnlyDictionary<string, string>? map)
        {
            try
            {
                PellixBase.Log(string.Format(CultureInfo.InvariantCulture, "h5 webview log: {0};", eventName ?? "none"));
                var manager = Singleton;
                var callback = manager?.logCallback;
                if (callback == null) return;
                string Read(string key) => map != null && map.TryGetValue(key, out var v) ? v ?? "" : "";
                var net = Read("network");
                var name = Read("name");
                var url = Read("url");
                var screenType = Read("screen_type");
                var seconds = map != null && map.TryGetValue("seconds", out var s) ? s ?? "" : "-1";
                PellixBase.Log(string.Format(CultureInfo.InvariantCulture,
                    "h5 webview handler network {0}; name {1}; url {2}; screen_type {3}; seconds: {4};", net, name, url, screenType, seconds));
                var record = new Dictionary<string, string>
                {
                    ["network"] = net,
                    ["name"] = name,
                    ["url"] = url,
                    ["screen_type"] = screenType,
                };
                if (seconds != "-1") record["seconds"] = seconds;
                callback(eventName ?? "", record);
            }
            catch (Exception e)
            {
                Log.e(string.Format(CultureInfo.InvariantCulture, "h5 upload log error: {0};", e.Message));
            }
        }
    }
}
