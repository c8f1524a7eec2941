using Fivefold.Engine;
using Fivefold.Platform.WebView;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.H5;

/// <summary>A plugin that takes every call and keeps the listeners it was given.</summary>
internal sealed class RecordingPlugin : INativePluginBridge
{
    public readonly List<string> calls = new();
    public readonly List<object?[]> args = new();
    public int screenWidth = -1;
    public bool failScreen;

    public void CallStatic(string className, string method, params object?[] a)
    {
        calls.Add(method);
        args.Add(a);
    }

    public int CallStaticInt(string className, string method, params object?[] a)
    {
        calls.Add(method);
        if (failScreen) throw new NativePluginException("no plugin");
        return method == "bridgeGetScreenWidthOfReal" ? screenWidth : -1;
    }

    public T Listener<T>(string method) => (T)args[calls.IndexOf(method)].OfType<T>().First();
}

public class H5WebViewManagerTests : SdkWorld
{
    private readonly RecordingPlugin _plugin = new();
    private readonly List<(string name, Dictionary<string, string> map)> _events = new();

    public H5WebViewManagerTests()
    {
        PellixMoreH5WebViewManager.plugin = _plugin;
    }

    private PellixMoreH5WebViewManager Started(string config = "c3RhcnQ=", string? network = "Organic")
    {
        Assert.True(PellixMoreH5WebViewManager.StartFromConfig(config, network, (n, m) => _events.Add((n, m))));
        World.Step();
        return PellixMoreH5WebViewManager.instance;
    }

    [Fact]
    public void AnEmptyStartConfigurationStartsNoManager()
    {
        Assert.False(PellixMoreH5WebViewManager.StartFromConfig("", "Organic", (_, _) => { }));
        Assert.False(PellixMoreH5WebViewManager.StartFromConfig(null, "Organic", (_, _) => { }));
        World.Step();
        Assert.False(PellixMoreH5WebViewManager.exists);
        Assert.Null(World.FindObject(PellixMoreH5WebViewManager.OBJECT_NAME));
        Assert.Empty(_plugin.calls);
    }

    [Fact]
    public void TheManagerStartsThePluginWithTheConfigurationOnItsFirstFrame()
    {
        var manager = Started();
        Assert.Equal(["setLogCallback", "bridgeInitWebView"], _plugin.calls);
        Assert.Equal(["Organic", "c3RhcnQ="], _plugin.args[1].Take(2));
        Assert.False(manager.isInitFinish);
        _plugin.Listener<TeskH5WebViewListener>("bridgeInitWebView").initSuccess("ok");
        Assert.True(manager.isInitFinish);
    }

    [Fact]
    public void WithoutAChannelNothingIsStarted()
    {
        Started(network: null);
        Assert.Equal(["setLogCallback"], _plugin.calls);
        Assert.Contains(Lines, l => l.level == LogLevel.Error && l.text == "can not find network");
    }

    [Fact]
    public void ATaskPageClosedWithoutSuccessCallsOnlyTheFailureCallback()
    {
        var manager = Started();
        var heard = new List<string>();
        manager.OpenTaskWebView(1.5, m => heard.Add("ok " + m), m => heard.Add("fail " + m));
        Assert.Contains(Lines, l => l.text == "Please initialize it first h5 webview");
        Assert.DoesNotContain("bridgeJumpWebView", _plugin.calls);

        _plugin.Listener<TeskH5WebViewListener>("bridgeInitWebView").initSuccess("ok");
        manager.OpenTaskWebView(1.5, m => heard.Add("ok " + m), m => heard.Add("fail " + m));
        Assert.Equal(["", 0, 1.5], _plugin.args[_plugin.calls.IndexOf("bridgeJumpWebView")].Take(3));
        var page = _plugin.Listener<IWebViewListenter>("bridgeJumpWebView");
        page.onPageClose("https://example.com/task", false);
        Assert.Equal(["fail failed"], heard);
        page.onPageClose("https://example.com/task", true);
        Assert.Equal(["fail failed", "ok success"], heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APluginLogEventBecomesAnSdkEventWithSecondsOnlyWhenTheEventHasThem(bool withSeconds)
    {
        Started();
        var relay = _plugin.Listener<LogCallback>("setLogCallback");
        var map = new Dictionary<string, string> { ["network"] = "Organic", ["name"] = "task", ["url"] = "https://example.com", ["screen_type"] = "full" };
        if (withSeconds) map["seconds"] = "12";
        relay.log("h5_show", map);
        var (name, record) = Assert.Single(_events);
        Assert.Equal("h5_show", name);
        Assert.Equal("full", record["screen_type"]);
        Assert.Equal(withSeconds, record.ContainsKey("seconds"));
        if (withSeconds) Assert.Equal("12", record["seconds"]);
    }

    [Fact]
    public void TheScreenSizeIsThePluginsAnswerTheWindowsWhereItAnswersMinusOneAndZeroWhereItFails()
    {
        var manager = Started();
        _plugin.screenWidth = 720;
        var window = World.Backend.WindowSize;
        Assert.Equal([720, (int)window.Y], manager.GetScreenSizeOfReal());
        _plugin.failScreen = true;
        Assert.Equal([0, 0], manager.GetScreenSizeOfReal());
    }

    [Fact]
    public void WithTheDesktopStandInEveryCallFailsWithOneLogLineAndNothingReachesTheGame()
    {
        PellixMoreH5WebViewManager.plugin = new DesktopWebViewPlugin();
        var manager = Started();
        var before = Lines.Count(l => l.level >= LogLevel.Warning);
        manager.refresh_web_show_reward();
        Assert.Equal(before + 1, Lines.Count(l => l.level >= LogLevel.Warning));
        var window = World.Backend.WindowSize;
        Assert.Equal([(int)window.X, (int)window.Y], manager.GetScreenSizeOfReal());
    }
}
