using System.Numerics;
using Fivefold.Engine;
using Fivefold.Platform.WebView;
using Fivefold.Sdk.Tests.Rules;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.H5;

/// <summary>The facade's web-view calls: the pages' callbacks come from the plugin's threads and reach the game on the main thread.</summary>
public sealed class WebViewFacadeTests : RulesWorld
{
    private readonly RecordingPlugin _plugin = new();
    private readonly List<string> _heard = [];
    private readonly List<(int ran, int frame)> _threads = [];
    private int _frameThread;

    public WebViewFacadeTests()
    {
        PellixMoreH5WebViewManager.plugin = _plugin;
    }

    private void Heard(string what)
    {
        _heard.Add(what);
        _threads.Add((Environment.CurrentManagedThreadId, _frameThread));
    }

    /// <summary>One frame, stepped by this thread: the game's main thread for the moment.</summary>
    private void Frame()
    {
        _frameThread = Environment.CurrentManagedThreadId;
        World.Step();
    }

    /// <summary>A started plugin (the server configuration carried a start text and the plugin said it started).</summary>
    private void StartWebViews()
    {
        CreateSdk();
        Assert.True(PellixMoreH5WebViewManager.StartFromConfig("c3RhcnQ=", "Organic", (_, _) => { }));
        World.Step();
        _plugin.Listener<TeskH5WebViewListener>("bridgeInitWebView").initSuccess("ok");
    }

    /// <summary>Calls the plugin's listener from a thread of its own, as the plugin does.</summary>
    private static Task FromPluginThread(Action call) => Task.Factory.StartNew(call, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [Fact]
    public async Task A_task_page_reports_on_the_main_thread_and_only_a_success_counts()
    {
        StartWebViews();
        PellixMoreApi.JumpWebView(2.5, m => Heard("ok " + m), m => Heard("fail " + m));
        Assert.Equal(["", 0, 2.5], _plugin.args[_plugin.calls.IndexOf("bridgeJumpWebView")].Take(3));
        var page = _plugin.Listener<IWebViewListenter>("bridgeJumpWebView");

        await FromPluginThread(() => page.onPageClose("https://example.com/task", true));
        Assert.Empty(_heard);
        Assert.Equal(0, PellixMoreApi.GetWebSuccessNumber());
        Frame();
        Assert.Equal(["ok success"], _heard);
        Assert.Equal(1, PellixMoreApi.GetWebSuccessNumber());

        await FromPluginThread(() => page.onPageClose("https://example.com/task", false));
        Frame();
        Assert.Equal(["ok success", "fail failed"], _heard);
        Assert.Equal(1, PellixMoreApi.GetWebSuccessNumber());
        Assert.All(_threads, t => Assert.Equal(t.frame, t.ran));
    }

    [Fact]
    public async Task A_half_page_opens_at_whole_pixels_and_tells_its_switches_and_close_in_order_on_the_main_thread()
    {
        StartWebViews();
        PellixMoreApi.JumpCustomWebView(new Vector2(10.7f, 20.2f), new Vector2(300.9f, 400.5f), m => Heard("close " + m), (full, m) => Heard($"full {full} {m}"));
        var json = Assert.IsType<string>(_plugin.args[_plugin.calls.IndexOf("bridgeJumpCustomWebView")][0]);
        Assert.Equal("""{"url":"http","posX":10,"posY":20,"width":300,"height":400}""", json);
        var page = _plugin.Listener<IWebViewListenter>("bridgeJumpCustomWebView");

        await FromPluginThread(() =>
        {
            page.onPageFullScreen("https://example.com/half");
            page.onPageExitFullScreen("https://example.com/half");
            page.onPageClose("https://example.com/half", false);
        });
        Assert.Empty(_heard);
        Frame();
        Assert.Equal(["full True success", "full False success", "close success"], _heard);
        Assert.All(_threads, t => Assert.Equal(t.frame, t.ran));

        PellixMoreApi.CloseCustomWebView();
        PellixMoreApi.RefreshWebShowMore();
        PellixMoreApi.SetPreloadWebViewCallback(_ => Heard("preload"));
        Assert.Equal(["bridgeCloseCustomWebView", "refresh_web_show_more"], _plugin.calls.TakeLast(2));
    }

    [Fact]
    public void Without_web_views_started_the_calls_are_refused_with_one_line_and_start_nothing()
    {
        CreateSdk();
        PellixMoreApi.JumpWebView(1, m => Heard("ok " + m), m => Heard("fail " + m));
        PellixMoreApi.JumpCustomWebView(Vector2.Zero, Vector2.One, m => Heard("close " + m), null);
        World.Step();
        Assert.False(PellixMoreH5WebViewManager.exists);
        Assert.Empty(_plugin.calls);
        Assert.Equal(2, LinesContaining("Please initialize it first h5 webview"));
        Assert.Empty(_heard);
    }
}
