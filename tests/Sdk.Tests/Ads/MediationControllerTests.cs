using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;
using PellixNS;

namespace Fivefold.Sdk.Tests.Ads;

/// <summary>A game listener that records what reached it, with the thread it ran on.</summary>
internal sealed class RecordingGameListener : PellixRewardedVideoListener, PellixInterstitialAdListener, PellixAppOpenAdListener, PellixBannerAdListener
{
    public readonly List<string> heard = new();
    public readonly HashSet<int> threads = new();

    private void Add(string what)
    {
        heard.Add(what);
        threads.Add(Environment.CurrentManagedThreadId);
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo callbackInfo) => Add("reward start " + callbackInfo.GetNetworkFirmId());
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => Add($"reward fail code={code} message={message}");
    public void onRewardedVideoAdPlayClosed(string unitId, CallbackInfo callbackInfo) => Add("reward closed");
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo callbackInfo) => Add("reward clicked");
    public void onRewarded(string unitId, CallbackInfo callbackInfo) => Add("rewarded");
    public void onInterstitialAdShow(string unitId, CallbackInfo callbackInfo) => Add("inter show");
    public void onInterstitialAdClose(string unitId, CallbackInfo callbackInfo) => Add("inter close");
    public void onInterstitialAdClick(string unitId, CallbackInfo callbackInfo) => Add("inter click");
    public void onAppOpenAdShow(string unitId, CallbackInfo callbackInfo) => Add("appopen show");
    public void onAppOpenAdClose(string unitId, CallbackInfo callbackInfo) => Add("appopen close");
    public void onAppOpenAdClick(string unitId, CallbackInfo callbackInfo) => Add("appopen click");
    public void onAppOpenAdTimeout(string unitId, CallbackInfo callbackInfo) => Add("appopen timeout");
    public void onAdImpress(string unitId, CallbackInfo callbackInfo) => Add("banner impress");
    public void onAdClick(string unitId, CallbackInfo callbackInfo) => Add("banner click");
}

public class MediationControllerTests : SdkWorld
{
    private const string REWARD = "ff-reward";
    private const string INTER = "ff-inter";
    private const string BANNER = "ff-banner";
    private const string APPOPEN = "ff-appopen";

    private readonly ScriptedMediation _net;
    private readonly MaxAdapter _adapter;
    private readonly RecordingGameListener _game = new();

    public MediationControllerTests()
    {
        MainThreadDispatcher.Instance();
        _net = new ScriptedMediation(() => World.Clock.RealTimeSinceStartup);
        _adapter = new MaxAdapter(_net);
        _adapter.SetPellixRewardedVideoListener(_game);
        _adapter.SetPellixInterstitialAdListener(_game);
        _adapter.SetPellixAppOpenAdListener(_game);
        _adapter.SetPellixBannerAdListener(_game);
    }

    private static PellixConfig Config(string key = "test-key", string reward = REWARD, string inter = INTER, string banner = BANNER, string appopen = APPOPEN) => new()
    {
        gameName = "fivefold",
        maxKey = key,
        rewardPlacementId = reward,
        interstitialPlacementId = inter,
        bannePlacementId = banner,
        appopenPlacementId = appopen,
        pos = 7,
    };

    /// <summary>Starts the layer and lets the network report it is ready.</summary>
    private void Start(PellixConfig? config = null)
    {
        _adapter.Init(config ?? Config());
        _net.onInitialized!();
        World.Step();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Step(1f / 60f);
    }

    private void Seconds(double seconds)
    {
        var end = World.Clock.RealTimeSinceStartup + seconds;
        while (World.Clock.RealTimeSinceStartup < end - 1e-6) World.Step(0.05f);
    }

    private List<PellixLogItem> Records() => PellixAnalytics.instance.TakeBatch();

    [Fact]
    public void FormatsStartInOrderOnceTheNetworkIsReady()
    {
        _adapter.Init(Config());
        Assert.Empty(_net.loads);
        _net.onInitialized!();
        World.Step();
        Assert.Equal([MediationFormat.AppOpen, MediationFormat.Rewarded, MediationFormat.Interstitial], _net.loads.Select(l => l.format));
        Assert.Equal(["initialize", "banner ff-banner at 7", "banner colour FFFFFFFF"], _net.calls);
        Assert.Equal("max", _adapter.GetMediationType());
    }

    [Fact]
    public void FiveFailedLoadsWaitTwoFourEightSixteenThirtyTwoSecondsAndASuccessStartsOverAtTwo()
    {
        Start(Config(inter: "", appopen: ""));
        var waits = new List<double>();
        void FailAndMeasure()
        {
            var asked = _net.loads.Count;
            var failedAt = World.Clock.RealTimeSinceStartup;
            _net.FromWorker(e => e.RaiseLoadFailed(REWARD, new MediationError(204, "No Fill")), MediationFormat.Rewarded);
            while (_net.loads.Count == asked && World.Clock.RealTimeSinceStartup - failedAt < 200) World.Step(0.05f);
            waits.Add(Math.Round(_net.loads[^1].at - failedAt));
        }
        for (var i = 0; i < 5; i++) FailAndMeasure();
        _net.FromWorker(e => e.RaiseLoaded(REWARD, ScriptedMediation.Info(REWARD)), MediationFormat.Rewarded);
        World.Step();
        FailAndMeasure();
        Assert.Equal([2, 4, 8, 16, 32, 2], waits);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 32)]
    [InlineData(6, 64)]
    [InlineData(7, 64)]
    [InlineData(40, 64)]
    public void TheBackoffStopsGrowingAtSixtyFourSeconds(int failures, float seconds) =>
        Assert.Equal(seconds, MaxFullScreenController.BackoffSeconds(failures));

    [Fact]
    public void AnAppOpenAdThatLoadsWithinTheTimeoutShowsAtOnceAndNoTimeoutFollows()
    {
        Start();
        _adapter.ShowAppOpenWithTimeout(2);
        Assert.Empty(_net.shows);
        Seconds(1.2);
        _net.FromWorker(e => e.RaiseLoaded(APPOPEN, ScriptedMediation.Info(APPOPEN)), MediationFormat.AppOpen);
        Frames(2);
        Assert.Equal([(MediationFormat.AppOpen, APPOPEN)], _net.shows);
        Seconds(3);
        Assert.DoesNotContain("appopen timeout", _game.heard);
    }

    [Fact]
    public void AnAppOpenAdThatLoadsAfterTheTimeoutIsNotShownAndTheTimeoutWasSentAtTheTimeout()
    {
        Start();
        _adapter.ShowAppOpenWithTimeout(2);
        Seconds(1.9);
        Assert.Empty(_game.heard);
        Seconds(0.3);
        Assert.Equal(["appopen timeout"], _game.heard);
        _net.FromWorker(e => e.RaiseLoaded(APPOPEN, ScriptedMediation.Info(APPOPEN)), MediationFormat.AppOpen);
        Frames(3);
        Assert.Empty(_net.shows);
        // The late ad stays loaded: the next request shows it at once.
        _net.ready.Add((MediationFormat.AppOpen, APPOPEN));
        _adapter.ShowAppOpenWithTimeout(2);
        Assert.Single(_net.shows);
    }

    [Fact]
    public void AnEmptyMediationKeyLeavesEveryFormatEmptyWithoutAnError()
    {
        _adapter.Init(Config(key: ""));
        World.Step();
        Assert.Empty(_net.calls);
        Assert.True(_adapter.IsDisabled);
        Assert.False(_adapter.HasReward());
        Assert.False(_adapter.HasInterstitial());
        _adapter.ShowReward("");
        _adapter.ShowInterstitial("");
        _adapter.ShowOrReShowBanner();
        _adapter.HideBanner();
        Frames(3);
        Assert.Empty(_net.shows);
        Assert.Empty(_net.loads);
        Assert.Contains("dd:skip init max", LinesText());
        Assert.DoesNotContain(Lines, l => l.level >= LogLevel.Warning);
        Assert.Equal(new Dictionary<string, string> { ["reward"] = "FAILED", ["inter"] = "FAILED", ["banner"] = "SUCCESS", ["appopen"] = "FAILED" },
            _adapter.GetLoadingStatusSummary());
    }

    [Fact]
    public void UnitIdsShorterThanFourCharactersLeaveTheirFormatOff()
    {
        Start(Config(reward: "abc", inter: "abcd", appopen: " "));
        Assert.Equal([(MediationFormat.Interstitial, "abcd")], _net.loads.Select(l => (l.format, l.unit)));
        _net.ready.Add((MediationFormat.Rewarded, "abc"));
        Assert.False(_adapter.HasReward());
    }

    [Fact]
    public void ARewardedAdIsLoggedAndReachesTheGameOnTheMainThreadAFrameLater()
    {
        Start(Config(inter: "", appopen: "", banner: ""));
        Records();
        var info = ScriptedMediation.Info(REWARD, 0.0125);
        _net.FromWorker(e => e.RaiseLoaded(REWARD, info), MediationFormat.Rewarded);
        _net.FromWorker(e => e.RaiseDisplayed(REWARD, info), MediationFormat.Rewarded);
        _net.FromWorker(e => e.RaiseClicked(REWARD, info), MediationFormat.Rewarded);
        _net.FromWorker(e => e.RaiseRevenuePaid(REWARD, info), MediationFormat.Rewarded);
        _net.FromWorker(e => e.RaiseReceivedReward(REWARD, new MediationReward("reward", 1), info), MediationFormat.Rewarded);
        _net.FromWorker(e => e.RaiseHidden(REWARD, info), MediationFormat.Rewarded);
        Assert.Empty(_game.heard);
        World.Step(); // the controller takes the callbacks on the main thread
        Assert.Empty(_game.heard);
        Frames(3);
        Assert.Equal(["reward start TestNet", "reward clicked", "rewarded", "reward closed"], _game.heard);
        Assert.Equal([Environment.CurrentManagedThreadId], _game.threads);

        var records = Records();
        Assert.Equal(["ad_load", "ad_show", "ad_click"], records.Select(r => r.ev));
        var show = System.Text.Json.JsonDocument.Parse(records[1].data["value"]).RootElement;
        Assert.Equal("reward", show.GetProperty("adtype").GetString());
        Assert.Equal(REWARD, show.GetProperty("unitId").GetString());
        Assert.Equal("max", show.GetProperty("mediationType").GetString());
        // The ad's facts under the names the log service reads.
        Assert.Equal("TestNet", show.GetProperty("network_firm_id").GetString());
        Assert.Equal(REWARD, show.GetProperty("adsource_id").GetString());
        Assert.Equal("", show.GetProperty("network_placement_id").GetString());
        var click = System.Text.Json.JsonDocument.Parse(records[2].data["value"]).RootElement;
        Assert.Equal("TestNet", click.GetProperty("network_firm_id").GetString());
        Assert.Equal("0.0125", show.GetProperty("revenue").GetString());
        Assert.Contains(LinesText(), l => l.StartsWith("attribution: ad revenue 0.0125 USD from max_sdk", StringComparison.Ordinal));
        // The closed ad is replaced at once; the web pages were asked to refresh after the reward.
        Assert.Equal(2, _net.loads.Count(l => l.format == MediationFormat.Rewarded));
        Assert.Contains(Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("rewarded refresh h5 error:", StringComparison.Ordinal));
    }

    [Fact]
    public void ARewardedDisplayFailurePassesTheErrorTextAsTheCodeAndLoadsAgain()
    {
        Start(Config(inter: "", appopen: "", banner: ""));
        _net.FromWorker(e => e.RaiseDisplayFailed(REWARD, new MediationError(-23, "Another ad is showing"), ScriptedMediation.Info(REWARD)), MediationFormat.Rewarded);
        Frames(4);
        Assert.Equal(["reward fail code=Another ad is showing message="], _game.heard);
        Assert.Equal(2, _net.loads.Count);
    }

    [Fact]
    public void TheBannerCallsTheGameDirectlyAndLogsItsImpressionAndClick()
    {
        Start(Config(reward: "", inter: "", appopen: ""));
        Records();
        _adapter.ShowOrReShowBanner();
        var info = ScriptedMediation.Info(BANNER);
        _net.FromWorker(e => e.RaiseLoaded(BANNER, info), MediationFormat.Banner);
        _net.FromWorker(e => e.RaiseDisplayed(BANNER, info), MediationFormat.Banner);
        _net.FromWorker(e => e.RaiseClicked(BANNER, info), MediationFormat.Banner);
        World.Step();
        Assert.Equal(["banner impress", "banner click"], _game.heard);
        Assert.Equal(["ad_load", "ad_show", "ad_click"], Records().Select(r => r.ev));
        Assert.Contains("show banner", _net.calls);
    }
}
