using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace Fivefold.Platform.Tests.AdNetwork;

/// <summary>A presenter that puts nothing on screen and lets the test act as the player.</summary>
internal sealed class TestPresenter : IHouseAdPresenter
{
    public HouseAdShow? current;
    public HouseAdCreative? banner;
    public Action? bannerClick;

    public bool IsShowing => current != null;

    public bool Present(HouseAdShow show)
    {
        if (current != null) return false;
        current = show;
        return true;
    }

    public void SetBanner(HouseAdCreative? creative, Action? onClick)
    {
        banner = creative;
        bannerClick = onClick;
    }

    public void Close()
    {
        var s = current!;
        current = null;
        s.OnClosed?.Invoke();
    }
}

public class DesktopAdNetworkTests
{
    private readonly ManualAdWorker _worker = new();
    private readonly TestPresenter _presenter = new();
    private readonly List<string> _events = new();
    private readonly List<string> _opened = new();

    private DesktopAdNetwork Network(double fill = 1, double latency = 1, bool atOnce = false)
    {
        var settings = new AdNetworkSettings
        {
            FillRate = fill,
            LoadLatencySeconds = latency,
            FinishAtOnce = atOnce,
            MoreGamesAddress = "https://example.com/more",
            OpenAddress = a => { _opened.Add(a); return true; },
        };
        var n = new DesktopAdNetwork(settings, _worker, () => _presenter, new Random(7));
        foreach (var f in Enum.GetValues<MediationFormat>())
        {
            var e = n.Events(f);
            e.Loaded += (u, _) => _events.Add($"{f} loaded {u}");
            e.LoadFailed += (u, err) => _events.Add($"{f} load failed {u} {err.Message}");
            e.Displayed += (u, _) => _events.Add($"{f} displayed");
            e.DisplayFailed += (u, err, _) => _events.Add($"{f} display failed {err.Code}");
            e.Clicked += (u, _) => _events.Add($"{f} clicked");
            e.Hidden += (u, _) => _events.Add($"{f} hidden");
            e.RevenuePaid += (u, i) => _events.Add($"{f} revenue {(i.Revenue > 0 ? "paid" : "zero")}");
            e.ReceivedReward += (u, r, _) => _events.Add($"{f} reward");
        }
        n.Initialize("key", false, () => _events.Add("initialised"));
        _worker.Advance(0.2);
        return n;
    }

    [Fact]
    public void ALoadAnswersAfterItsLatencyAndAnEmptyKeyNeverStarts()
    {
        var n = Network(latency: 1.0);
        n.LoadAd(MediationFormat.Rewarded, "rw-1");
        n.LoadAd(MediationFormat.Rewarded, "rw-1"); // a second load of a unit in flight is ignored
        _worker.Advance(0.9);
        Assert.False(n.IsAdReady(MediationFormat.Rewarded, "rw-1"));
        _worker.Advance(0.2);
        Assert.True(n.IsAdReady(MediationFormat.Rewarded, "rw-1"));
        Assert.Equal(["initialised", "Rewarded loaded rw-1"], _events);

        var keyless = new DesktopAdNetwork(new AdNetworkSettings(), _worker, () => null);
        keyless.Initialize("", false, () => _events.Add("keyless started"));
        _worker.Advance(5);
        Assert.False(keyless.IsInitialized);
        Assert.DoesNotContain("keyless started", _events);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 200)]
    [InlineData(0.85, 170)]
    public void FillRateDecidesHowManyLoadsBringAnAd(double fill, int expectedOf200)
    {
        var n = Network(fill: fill, latency: 0);
        var filled = 0;
        for (var i = 0; i < 200; i++)
        {
            n.LoadAd(MediationFormat.Interstitial, "in-" + i);
            _worker.Advance();
            if (n.IsAdReady(MediationFormat.Interstitial, "in-" + i)) filled++;
        }
        // A seeded draw: the rate is met within a few loads of 200.
        Assert.InRange(filled, expectedOf200 - 15, expectedOf200 + 15);
        if (fill == 0) Assert.Contains("Interstitial load failed in-0 No Fill", _events);
    }

    [Fact]
    public void ARewardedAdPaysOnlyWhenItsCountdownRanOutAndHidesOnClose()
    {
        var n = Network(latency: 0);
        n.LoadAd(MediationFormat.Rewarded, "rw");
        _worker.Advance();
        _events.Clear();
        n.ShowAd(MediationFormat.Rewarded, "rw");
        Assert.False(n.IsAdReady(MediationFormat.Rewarded, "rw"));
        _worker.Advance();
        Assert.Equal(["Rewarded displayed", "Rewarded revenue paid"], _events);
        Assert.Equal(HouseAdKind.Rewarded, _presenter.current!.Kind);

        // A second full-screen ad while one is up fails to display.
        n.LoadAd(MediationFormat.Interstitial, "in");
        _worker.Advance();
        n.ShowAd(MediationFormat.Interstitial, "in");
        _worker.Advance();
        Assert.Contains($"Interstitial display failed {MediationError.ALREADY_SHOWING}", _events);
        Assert.True(n.IsAdReady(MediationFormat.Interstitial, "in"));

        _presenter.current.OnClicked!();
        _presenter.current.OnRewardEarned!();
        _presenter.Close();
        _worker.Advance();
        Assert.Equal(["Rewarded clicked", "Rewarded reward", "Rewarded hidden"], _events.Where(e => e.StartsWith("Rewarded") && !e.Contains("displayed") && !e.Contains("revenue")));
        Assert.Equal(["https://example.com/more"], _opened);
    }

    [Fact]
    public void AnAdClosedEarlyReportsHiddenWithoutAReward()
    {
        var n = Network(latency: 0);
        n.LoadAd(MediationFormat.Rewarded, "rw");
        _worker.Advance();
        n.ShowAd(MediationFormat.Rewarded, "rw");
        _presenter.Close();
        _worker.Advance();
        Assert.Contains("Rewarded hidden", _events);
        Assert.DoesNotContain("Rewarded reward", _events);
    }

    [Fact]
    public void ShowingWithoutAReadyAdFailsToDisplay()
    {
        var n = Network();
        n.ShowAd(MediationFormat.Rewarded, "none");
        _worker.Advance();
        Assert.Contains($"Rewarded display failed {MediationError.NOT_READY}", _events);
        Assert.Null(_presenter.current);
    }

    [Fact]
    public void FinishingAtOnceRunsTheWholeAdWithoutDrawingIt()
    {
        var n = Network(fill: 0, latency: 5, atOnce: true); // the bot's network fills every load at once
        n.LoadAd(MediationFormat.Rewarded, "rw");
        _worker.Advance();
        _events.Clear();
        n.ShowAd(MediationFormat.Rewarded, "rw");
        _worker.Advance();
        Assert.Equal(["Rewarded displayed", "Rewarded revenue paid", "Rewarded reward", "Rewarded hidden"], _events);
        Assert.Null(_presenter.current);
    }

    [Fact]
    public void TheBannerLoadsOnItsOwnAndCountsAnImpressionOnlyWhenShown()
    {
        var n = Network(latency: 1);
        n.CreateBanner("bn", 7);
        _worker.Advance(1.1);
        Assert.Equal(["initialised", "Banner loaded bn"], _events);
        Assert.Null(_presenter.banner);
        n.ShowBanner("bn");
        _worker.Advance();
        Assert.NotNull(_presenter.banner);
        Assert.Contains("Banner displayed", _events);
        _presenter.bannerClick!();
        _worker.Advance();
        Assert.Contains("Banner clicked", _events);
        n.HideBanner("bn");
        Assert.Null(_presenter.banner);
        Assert.False(n.BannerVisible);
    }

    [Fact]
    public void CallbacksArriveOnTheNetworksOwnThread()
    {
        using var worker = new ThreadAdWorker();
        var network = new DesktopAdNetwork(new AdNetworkSettings { LoadLatencySeconds = 0.01, FillRate = 1 }, worker, () => null);
        var done = new ManualResetEventSlim();
        var thread = -1;
        network.Events(MediationFormat.Rewarded).Loaded += (_, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        };
        network.Initialize("key", false, () => network.LoadAd(MediationFormat.Rewarded, "rw"));
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(worker.ManagedThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData("0.85", 0.85)]
    [InlineData("85%", 0.85)]
    [InlineData("1", 1.0)]
    [InlineData("5", null)]
    [InlineData("150%", null)]
    [InlineData("0", 0.0)]
    [InlineData("-1", null)]
    [InlineData("lots", null)]
    [InlineData("", null)]
    public void FillRateSettingsReadAsAShare(string text, double? expected) =>
        Assert.Equal(expected, AdNetworkSettings.ParseFillRate(text));
}

public class HouseAdStageTests
{
    private static (World world, HouseAdStage stage) Stage()
    {
        Log.ToStandardError = false;
        var world = new World();
        var stage = HouseAdStage.For(world);
        world.Step();
        return (world, stage);
    }

    private static void Seconds(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) world.Step();
    }

    [Fact]
    public void ARewardedAdCountsDownThenPaysAndOnlyThenOffersItsCloseButton()
    {
        var (world, stage) = Stage();
        var log = new List<string>();
        stage.Present(new HouseAdShow
        {
            Kind = HouseAdKind.Rewarded,
            Creative = HouseAdCreatives.Pick(0),
            Seconds = 10,
            OnRewardEarned = () => log.Add("reward"),
            OnClosed = () => log.Add("closed"),
        });
        world.Step();
        Assert.Equal("Reward in 10 s", stage.StatusText);
        Assert.True(stage.SkipShown);
        Assert.False(stage.CloseShown);

        // The back key is swallowed while the close button is not shown.
        Assert.True(HouseAdStage.HandleBackKey());
        Assert.True(stage.IsShowing);

        Seconds(world, 9.5f);
        Assert.Empty(log);
        Seconds(world, 0.6f);
        Assert.Equal(["reward"], log);
        Assert.True(stage.CloseShown);
        Assert.False(stage.SkipShown);
        Assert.Equal(HouseAdCreatives.REWARD_EARNED, stage.StatusText);

        Assert.Equal(0f, Fivefold.Engine.Audio.AudioListener.Volume);
        Assert.True(HouseAdStage.HandleBackKey());
        Assert.Equal(["reward", "closed"], log);
        Assert.Equal(1f, Fivefold.Engine.Audio.AudioListener.Volume);
        Assert.False(stage.IsShowing);
        Assert.False(HouseAdStage.HandleBackKey());
    }

    [Fact]
    public void TheAdCoversEverythingAndSwallowsTapsBeneathIt()
    {
        var (world, stage) = Stage();
        var below = new GameObject("Below", world: world) { Size = new System.Numerics.Vector2(400, 400) };
        var img = below.AddComponent<Fivefold.Engine.UI.Image>();
        img.RaycastTarget = true;
        var clicks = 0;
        below.AddComponent<Fivefold.Engine.UI.Button>().OnClick += () => clicks++;
        stage.Present(new HouseAdShow { Kind = HouseAdKind.Interstitial, Creative = HouseAdCreatives.Pick(1), Seconds = 5 });
        world.Step();
        Assert.Equal(world.Roots.Count - 1, stage.GameObject.SiblingIndex);
        world.Input.Simulate(new System.Numerics.Vector2(0, -900), true);
        world.Step();
        world.Input.Simulate(new System.Numerics.Vector2(0, -900), false);
        world.Step();
        Assert.Equal(0, clicks);
        Assert.StartsWith("You can close this ad in", stage.StatusText);
    }
}

public class DesktopWebViewPluginTests
{
    [Fact]
    public void OnlyTheScreenSizeCallsAnswerAndEveryOtherCallFails()
    {
        var plugin = new Fivefold.Platform.WebView.DesktopWebViewPlugin();
        Assert.Equal(-1, plugin.CallStaticInt("com.tesk.h5.webview.TeskWebViewBridge", "bridgeGetScreenWidthOfReal"));
        Assert.Equal(-1, plugin.CallStaticInt("com.tesk.h5.webview.TeskWebViewBridge", "bridgeGetScreenHeightOfReal"));
        Assert.Throws<Fivefold.Platform.WebView.NativePluginException>(() => plugin.CallStatic("com.tesk.h5.webview.TeskH5WebView", "refresh_from_reward"));
        Assert.Throws<Fivefold.Platform.WebView.NativePluginException>(() => plugin.CallStaticInt("com.tesk.h5.webview.TeskWebViewBridge", "bridgeJumpWebView"));
    }

    [Fact]
    public void ALongSessionKeepsOnlyTheLatestCallsButCountsThemAll()
    {
        var plugin = new Fivefold.Platform.WebView.DesktopWebViewPlugin();
        var total = Fivefold.Platform.WebView.DesktopWebViewPlugin.KeptCalls * 4;
        for (var i = 0; i < total; i++) plugin.CallStaticInt("Bridge", "bridgeGetScreenWidthOfReal");
        Assert.Throws<Fivefold.Platform.WebView.NativePluginException>(() => plugin.CallStatic("View", "hide"));
        Assert.Equal(total + 1, plugin.CallCount);
        Assert.Equal(Fivefold.Platform.WebView.DesktopWebViewPlugin.KeptCalls, plugin.Calls.Count);
        Assert.Equal("View.hide", plugin.Calls[^1]);
        Assert.Equal("Bridge.bridgeGetScreenWidthOfReal", plugin.Calls[0]);
    }
}
