using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;
using PellixNS;
using Zelvan;

namespace Fivefold.Game.Tests.Ads;

/// <summary>
/// The whole ad chain of the game: the ad manager over <see cref="PellixAdAdapter"/>, the SDK's
/// ad layer and the desktop ad network (stepped with the world's frames), its house ads on stage.
/// </summary>
public abstract class HouseAdWorld : AdWorld
{
    protected const float REWARDED_SECONDS = 6f;
    protected readonly ManualAdWorker worker = new();
    protected readonly DesktopAdNetwork network;
    protected readonly HouseAdStage stage;

    protected HouseAdWorld(double fillRate = 1.0, string mediationKey = "desktop-key")
    {
        MainThreadDispatcher.Instance();
        stage = HouseAdStage.For(World);
        network = new DesktopAdNetwork(new AdNetworkSettings { LoadLatencySeconds = 0.5, FillRate = fillRate, RewardedSeconds = REWARDED_SECONDS },
            worker, () => stage, new Random(3));
        MediationNetwork.current = network;
        PellixAd.ResetForTests();
        PellixAdAdapter.clearIsAdShowing();
        World.AddFrameService((_, real) => worker.Advance(real));
        AdManager.adapterFactory = service => service == AdService.Pellix ? new PellixAdAdapter() : null;
        BackPressHandler.interceptor = HouseAdStage.HandleBackKey;
        PellixAd.instance.Init(new PellixConfig
        {
            maxKey = mediationKey,
            rewardPlacementId = "ff-reward",
            interstitialPlacementId = "ff-inter",
            appopenPlacementId = "ff-appopen",
            bannePlacementId = "ff-banner",
            pos = 7,
        });
        StartAds();
        Step(1.5f); // the network starts and the first ads load
    }

    protected bool PausedByAd => Tracker.pausingSource == IngamePausingSource.Ad;

    public override void Dispose()
    {
        PellixAd.ResetForTests();
        base.Dispose();
    }
}

public class HouseAdTests : HouseAdWorld
{
    private int _paid, _failed;

    private void AskRewarded() => RmHelper.showRewardedVideoValidated("test_placement", () => _paid++, () => _failed++);

    [Fact]
    public void TheLayerIsServedByOneAdapterAndHasAdsReadySoonAfterStart()
    {
        Assert.IsType<PellixAdAdapter>(Manager.rewardedAdapter);
        Assert.Same(Manager.rewardedAdapter, Manager.interstitialAdapter);
        Assert.Same(Manager.rewardedAdapter, Manager.appOpenAdapter);
        Assert.True(AdManager.isRewardedAdReady());
        Assert.True(AdManager.isInterstitialAdReady());
        Assert.Equal("SUCCESS", PellixAd.instance.GetLoadingStatusSummary()["reward"]);
    }

    [Fact]
    public void ARewardedAdRunToTheEndPaysOnceAndTheBoardResumesAfterItCloses()
    {
        AskRewarded();
        Assert.True(stage.IsShowing);
        Assert.True(PausedByAd);
        Assert.True(PellixAdAdapter.isAdShowing);
        Step(REWARDED_SECONDS - 1);
        Assert.Equal(0, _paid);
        Assert.False(stage.CloseShown);

        Step(1.2f);
        Assert.Equal(1, _paid);
        Assert.True(stage.CloseShown);
        Assert.True(PausedByAd); // still on screen
        Step(0.6f);
        Assert.False(PellixAdAdapter.isAdShowing); // 0.5 s after the reward

        stage.CloseAd();
        Step(0.3f);
        Assert.True(PausedByAd);
        Step(0.5f);
        Assert.False(PausedByAd);
        Assert.Equal(1, _paid);
        Assert.Equal(0, _failed);
        Assert.Equal(1, MissionWatchAds);
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(1, network.FullScreenAdsFinished);
    }

    [Fact]
    public void ARewardedAdClosedEarlyPaysNothingAndTheBoardResumes()
    {
        AskRewarded();
        Step(2f);
        Assert.True(stage.SkipShown);
        stage.CloseAd();
        Step(0.3f);
        Assert.True(PellixAdAdapter.isAdShowing);
        Step(0.4f);
        Assert.False(PellixAdAdapter.isAdShowing);
        Step(1f);
        Assert.False(PausedByAd);
        Assert.Equal(0, _paid);
        Assert.Equal(0, _failed);
        Assert.Equal(0, MissionWatchAds);
        // The next ad is loading already.
        Step(1f);
        Assert.True(AdManager.isRewardedAdReady());
    }

    [Fact]
    public void ARewardedAdThatCannotBeDisplayedClearsTheFlagAtOnceAndReportsTheFailure()
    {
        // Something else holds the screen: the network cannot put the ad up.
        stage.Present(new HouseAdShow { Kind = HouseAdKind.Interstitial, Creative = HouseAdCreatives.Pick(0), Seconds = 1 });
        AskRewarded();
        Assert.True(PellixAdAdapter.isAdShowing);
        var frames = 0;
        while (PellixAdAdapter.isAdShowing && frames < 60)
        {
            StepFrames(1);
            frames++;
        }
        Assert.InRange(frames, 1, 10); // at once when the failure arrives, not 0.5 s later
        StepFrames(3);
        Assert.Equal(1, _failed);
        Assert.Equal(0, _paid);
        Assert.False(PausedByAd);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    public void AnInterstitialOrAppOpenAdThatCannotBeDisplayedStillEndsTheRequest(AdFormat format)
    {
        stage.Present(new HouseAdShow { Kind = HouseAdKind.Interstitial, Creative = HouseAdCreatives.Pick(0), Seconds = 1 });
        var finished = 0;
        if (format == AdFormat.Interstitial) AdManager.showInterstitialAd(() => finished++);
        else AdManager.showAppOpenAd(() => finished++);
        Assert.True(PausedByAd);
        Step(0.2f);
        Assert.Equal(1, finished);
        Step(0.6f);
        Assert.False(PausedByAd);
        Assert.False(PellixAdAdapter.isAdShowing);
    }

    [Fact]
    public void TheBackKeyClosesTheAdOnlyOnceItsCloseButtonShowsAndNeverReachesThePopupsBeneath()
    {
        var popupBacks = 0;
        var listener = new CountingBackListener(() => popupBacks++);
        BackPressHandler.addListener(listener);
        AskRewarded();
        BackPressHandler.onBackKeyDown();
        Step(0.2f);
        Assert.True(stage.IsShowing);
        Step(REWARDED_SECONDS);
        BackPressHandler.onBackKeyDown();
        Assert.False(stage.IsShowing);
        Assert.Equal(0, popupBacks);
        Assert.Equal(1, _paid);
        BackPressHandler.onBackKeyDown();
        Assert.Equal(1, popupBacks);
        BackPressHandler.removeListener(listener);
    }

    [Fact]
    public void AnAppOpenAdShowsAsAHouseAdAndFinishesWhenClosed()
    {
        var finished = 0;
        AdManager.showAppOpenAd(2f, () => finished++);
        Step(0.1f);
        Assert.True(stage.IsShowing);
        Assert.True(PausedByAd);
        Step(3.2f);
        Assert.True(stage.CloseShown);
        Assert.Equal(0, finished);
        stage.CloseAd();
        Step(0.1f);
        Assert.Equal(1, finished);
        Step(0.6f);
        Assert.False(PausedByAd);
        Assert.False(PellixAdAdapter.isAdShowing);
    }

    [Fact]
    public void ComingBackToTheForegroundShowsAnAppOpenHouseAdUnlessAnAdCausedTheAbsence()
    {
        Manager.OnApplicationPause(true);
        Manager.OnApplicationPause(false);
        Step(0.1f);
        Assert.True(stage.IsShowing);
        Step(3.2f);
        stage.CloseAd();
        Step(1f);
        Assert.False(PausedByAd);

        // The player left from inside an ad (its "More Games" page): no second ad on return.
        AskRewarded();
        Manager.OnApplicationPause(true);
        Manager.OnApplicationPause(false);
        Step(0.2f);
        Assert.Equal(2, network.ShowsStarted);
    }

    private sealed class CountingBackListener(Action onBack) : BackPressListener
    {
        public bool onBackPress()
        {
            onBack();
            return BackPressHandler.BACK_PRESS_DISABLED;
        }
    }
}

public class HouseAdNoFillTests() : HouseAdWorld(fillRate: 0)
{
    [Fact]
    public void FailedLoadsNeverMakeTheManagerGiveTheServiceUp()
    {
        Step(40f); // several failed loads and reloads
        Assert.IsType<PellixAdAdapter>(Manager.rewardedAdapter);
        Assert.IsType<PellixAdAdapter>(Manager.interstitialAdapter);
        Assert.Equal(0, made.Count(a => a.destroyed > 0));
        Assert.DoesNotContain(AnalyticsEvents, e => e.Contains("load", StringComparison.OrdinalIgnoreCase) && e.Contains("fail", StringComparison.OrdinalIgnoreCase));
        Assert.False(AdManager.isRewardedAdReady());
        Assert.Equal("FAILED", PellixAd.instance.GetLoadingStatusSummary()["reward"]);
    }
}

public class HouseAdNoKeyTests() : HouseAdWorld(mediationKey: "")
{
    [Fact]
    public void WithoutAMediationKeyNoFormatIsOfferedAndNothingGoesWrong()
    {
        var finished = 0;
        Assert.False(AdManager.isRewardedAdReady());
        Assert.False(AdManager.isInterstitialAdReady());
        Assert.False(AdManager.isAppOpenAdReady());
        AdManager.showAppOpenAd(() => finished++);
        AdManager.showInterstitialAd(() => finished++);
        Assert.Equal(2, finished);
        Manager.OnApplicationPause(true);
        Manager.OnApplicationPause(false);
        Step(3f);
        Assert.False(stage.IsShowing);
        Assert.False(PausedByAd);
        Assert.Equal(0, network.ShowsStarted);
        Assert.False(network.IsInitialized);
        Assert.DoesNotContain(Lines, l => l.level >= LogLevel.Warning);
    }
}
