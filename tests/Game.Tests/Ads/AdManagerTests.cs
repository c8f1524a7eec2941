using Zelvan;

namespace Fivefold.Game.Tests.Ads;

public sealed class AdManagerTests : AdWorld
{
    [Fact]
    public void With_the_default_priorities_all_four_formats_share_one_adapter()
    {
        var m = StartAds();
        Assert.True(m.initialized);
        var shared = Adapter(AdFormat.Interstitial);
        Assert.All(new[] { AdFormat.Rewarded, AdFormat.Banner, AdFormat.AppOpen }, f => Assert.Same(shared, m.getAdapter(f)));
        Assert.Equal(["Pellix", "Pellix", "Pellix", "Pellix"], new[] { m.interstitalServiceName, m.rewardedServiceName, m.bannerServiceName, m.appOpenServiceName });
        Assert.Equal(1, shared.loadRewardeds);
        // The shared adapter holds the manager's callback of every format.
        Assert.NotNull(shared.interstitialCallback);
        Assert.NotNull(shared.appOpenCallback);
        Assert.Contains(Lines, l => l.text == "\tapp open service = Pellix");
        // A second start-up does nothing.
        m.startupInit();
        Step(0.2f);
        Assert.Same(shared, m.getAdapter(AdFormat.Rewarded));
    }

    [Fact]
    public void Without_an_adapter_every_format_is_not_ready_and_each_caller_takes_its_no_ad_path()
    {
        servicesWithAdapter.Clear();
        var m = StartAds();
        Assert.Null(m.interstitialAdapter);
        Assert.Equal("", m.rewardedServiceName);
        Assert.False(AdManager.isInterstitialAdReady() || AdManager.isRewardedAdReady() || AdManager.isAppOpenAdReady());

        var finished = 0;
        AdManager.showInterstitialAd(() => finished++);
        AdManager.showAppOpenAd(() => finished++);
        Assert.Equal(2, finished); // at once, not a frame later

        var calls = 0;
        AdManager.showRewardedVideo(_ => calls++);
        AdManager.showRewardedVideoValidated(() => calls++, () => calls++);
        Assert.Equal("No more ads are available, please try again later!", ToastText);
        Step(0.5f + 1.5f + 0.1f);
        Assert.Equal(0, calls);
        Assert.Empty(adEvents);
        AdManager.hideBanner();
        AdManager.loadAndShowBannerAd(() => calls++);
        Assert.False(AdManager.isBannerAdLoaded());
    }

    [Fact]
    public void A_closed_interstitial_finishes_a_frame_later_resets_pausing_after_half_a_second_and_reloads_after_thirty()
    {
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        ad.interstitialReady = true;
        var finished = 0;
        AdManager.showInterstitialAd(() => finished++);
        Assert.Equal(["Show Interstitial"], adEvents);
        Assert.Equal(IngamePausingSource.Ad, Tracker.pausingSource);
        Assert.Equal(1, ad.showInterstitials);

        ad.interstitialReady = false;
        var loadsBefore = ad.loadInterstitials;
        ad.report(AdFormat.Interstitial, AdStatus.Closed);
        Assert.Equal(0, finished); // never inside the adapter's callback
        StepFrames(1);
        Assert.Equal(1, finished);
        Assert.Equal(["Show Interstitial", "Hide Interstitial"], adEvents);
        Step(0.4f);
        Assert.Equal(IngamePausingSource.Ad, Tracker.pausingSource);
        Step(0.2f);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);

        Step(29f);
        Assert.Equal(loadsBefore, ad.loadInterstitials);
        Step(0.5f);
        Assert.Equal(loadsBefore + 1, ad.loadInterstitials);
        Assert.True(Manager.isLoadingInterstitial);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_second_show_request_while_an_ad_is_on_screen_loses_no_callback()
    {
        StartAds();
        var inter = Adapter(AdFormat.Interstitial);
        inter.interstitialReady = true;
        int first = 0, second = 0;
        AdManager.showInterstitialAd(() => first++);
        // Another ad is loaded already, but the first one is still on screen: no ad over it, and
        // the second caller goes on at once; the first hears its own ad's end.
        AdManager.showInterstitialAd(() => second++);
        Assert.Equal((1, 0, 1), (inter.showInterstitials, first, second));
        inter.report(AdFormat.Interstitial, AdStatus.Closed);
        StepFrames(2);
        Assert.Equal((1, 1), (first, second));

        var rewarded = Adapter(AdFormat.Rewarded);
        rewarded.rewardedReady = true;
        var results = new List<string>();
        AdManager.showRewardedVideo(ok => results.Add("first " + ok));
        AdManager.showRewardedVideo(ok => results.Add("second " + ok));
        Assert.Equal(1, rewarded.showRewardeds);
        rewarded.report(AdFormat.Rewarded, AdStatus.Rewarded);
        rewarded.report(AdFormat.Rewarded, AdStatus.Closed);
        StepFrames(2);
        Assert.Equal(["first True"], results);
    }

    [Fact]
    public void No_interstitial_is_requested_again_while_one_is_ready_or_loading()
    {
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        AdManager.loadInterstitialAd();
        AdManager.loadInterstitialAd();
        Assert.Equal(1, ad.loadInterstitials);
        ad.report(AdFormat.Interstitial, AdStatus.LoadSucceeded);
        Assert.False(Manager.isLoadingInterstitial);
        ad.interstitialReady = true;
        Step(31f); // the start-up auto-load finds one ready
        Assert.Equal(1, ad.loadInterstitials);
    }

    [Fact]
    public void A_rewarded_ad_closed_without_the_reward_leaves_the_callback_uninvoked_but_ends_the_silence()
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        var results = new List<bool>();
        AdManager.showRewardedVideo(results.Add);
        Assert.Equal(1, ad.showRewardeds);
        Assert.Equal(IngamePausingSource.Ad, Tracker.pausingSource);
        ad.report(AdFormat.Rewarded, AdStatus.Closed);
        Step(1f);
        Assert.Empty(results);
        // Every close hides what the show silenced, reward or not.
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(0, completedHides);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);
        Assert.Equal(0, MissionWatchAds);
    }

    [Fact]
    public void A_rewarded_ad_that_pays_and_then_closes_is_hidden_once()
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        var results = new List<bool>();
        AdManager.showRewardedVideo(results.Add);
        ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        ad.report(AdFormat.Rewarded, AdStatus.Closed);
        Step(1f);
        Assert.Equal([true], results);
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(1, completedHides);
    }

    [Theory]
    [InlineData(AdStatus.Rewarded, true)]
    [InlineData(AdStatus.ShowFailed, false)]
    public void A_rewarded_report_finishes_the_request_one_frame_later(AdStatus status, bool success)
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        var results = new List<bool>();
        AdManager.showRewardedVideo(results.Add);
        ad.report(AdFormat.Rewarded, status);
        Assert.Empty(results);
        StepFrames(1);
        Assert.Equal([success], results);
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(success ? 1 : 0, completedHides);
        Assert.Equal(success ? 1 : 0, MissionWatchAds);
        if (!success)
        {
            StepFrames(2); // a failed show clears the pausing source on the next frames
            Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);
        }
        // A later report with no request open reaches nobody.
        ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        StepFrames(2);
        Assert.Single(results);
    }

    [Fact]
    public void A_fake_rewarded_ad_succeeds_next_frame_without_showing_or_pausing()
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        var results = new List<bool>();
        AdManager.showRewardedVideo(results.Add, new AdShowingExtension(AdStatus.Rewarded));
        Assert.Equal(["Show Rewarded"], adEvents);
        Assert.Empty(results);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);
        StepFrames(1);
        Assert.Equal([true], results);
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(0, ad.showRewardeds);
        Assert.Equal(1, MissionWatchAds);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);
    }

    [Fact]
    public void A_fake_interstitial_runs_its_status_through_the_normal_path()
    {
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        var finished = 0;
        AdManager.showInterstitialAd(() => finished++, new AdShowingExtension(AdStatus.Closed));
        StepFrames(1);
        Assert.Equal(1, finished);
        Assert.Equal(["Show Interstitial", "Hide Interstitial"], adEvents);
        Assert.Equal(0, ad.showInterstitials);
    }

    [Fact]
    public void Interstitials_from_any_cause_keep_the_rules_wait_and_the_app_open_ad_comes_once_an_hour_across_launches()
    {
        PopupRhythm.localRules = new PellixMoreNS.PopRhythmConfig { interstitialSeconds = 180, appOpenSeconds = 3600 };
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        ad.interstitialReady = true;
        var finished = 0;
        AdManager.showInterstitialAd(() => finished++);
        ad.report(AdFormat.Interstitial, AdStatus.Closed);
        StepFrames(1);
        Step(100f);
        // A declined popup asks again within the wait: it goes on at once, no ad shows.
        AdManager.showInterstitialAd(() => finished++);
        Assert.Equal((1, 2), (ad.showInterstitials, finished));
        Step(80f);
        AdManager.showInterstitialAd(() => finished++);
        Assert.Equal(2, ad.showInterstitials);

        var now = new DateTime(2026, 5, 1, 9, 0, 0);
        World.Now = () => now;
        var open = Adapter(AdFormat.AppOpen);
        open.appOpenReady = true;
        AdManager.showAppOpenAd(null);
        Assert.Equal(1, open.showAppOpens);
        // The next launch 50 minutes later (the time is kept in the store) shows none; after the hour one again.
        PopupRhythm.reset();
        now = now.AddMinutes(50);
        AdManager.showAppOpenAd(() => finished++);
        Assert.Equal((1, 3), (open.showAppOpens, finished));
        now = now.AddMinutes(10);
        AdManager.showAppOpenAd(null);
        Assert.Equal(2, open.showAppOpens);
    }

    [Fact]
    public void App_open_ads_raise_no_show_event_and_finish_a_frame_after_close()
    {
        StartAds();
        var ad = Adapter(AdFormat.AppOpen);
        ad.appOpenReady = true;
        var finished = 0;
        AdManager.showAppOpenAd(() => finished++);
        Assert.Equal(2f, ad.lastAppOpenTimeout);
        Assert.Empty(adEvents);
        Assert.Equal(IngamePausingSource.Ad, Tracker.pausingSource);
        ad.report(AdFormat.AppOpen, AdStatus.ShowSucceeded);
        ad.report(AdFormat.AppOpen, AdStatus.Closed);
        StepFrames(1);
        Assert.Equal(1, finished);
        Assert.Equal(["Hide AppOpen"], adEvents);
    }

    [Fact]
    public void Returning_to_the_foreground_shows_an_app_open_ad_unless_the_game_paused_itself()
    {
        StartAds();
        var ad = Adapter(AdFormat.AppOpen);
        ad.appOpenReady = true;

        // The store review (or an ad) took the player away: no app-open ad on return.
        Tracker.setPausingSource(IngamePausingSource.Rating, 0f);
        World.Input.Raw.Foreground = false;
        StepFrames(1);
        World.Input.Raw.Foreground = true;
        StepFrames(1);
        Assert.Equal(0, ad.showAppOpens);
        StepFrames(2);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource); // the return cleared the source

        // An ordinary return shows one with a 10 s time-out.
        World.Input.Raw.Foreground = false;
        StepFrames(1);
        Assert.Equal(0, ad.showAppOpens); // going away shows nothing
        World.Input.Raw.Foreground = true;
        StepFrames(1);
        Assert.Equal(1, ad.showAppOpens);
        Assert.Equal(10f, ad.lastAppOpenTimeout);
        Assert.Equal(IngamePausingSource.Ad, Tracker.pausingSource);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Banner)]
    public void A_load_failure_on_a_shared_adapter_keeps_it_and_leaves_the_format_without_service(AdFormat format)
    {
        InitScript.analyticsAvailable = true;
        var m = StartAds();
        var shared = Adapter(format);
        m.isLoadingBanner = true;
        m.isLoadedBanner = true;
        m.bannerAdPresentCallback = () => { };
        shared.report(format, AdStatus.LoadFailed, "no fill");
        Assert.Same(shared, m.getAdapter(format)); // nothing happens inside the callback
        StepFrames(1);
        Assert.Null(m.getAdapter(format));
        Assert.Equal(0, shared.destroyed);
        Assert.All(Enum.GetValues<AdFormat>().Where(f => f != format), f => Assert.Same(shared, m.getAdapter(f)));
        Assert.Equal(10, format switch { AdFormat.Interstitial => m.interstitialFactor, AdFormat.Rewarded => m.rewardedFactor, _ => m.bannerFactor });
        var failure = Fivefold.Platform.AnalyticsService.Recent.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Single();
        Assert.Equal("load_ad_failed", failure.GetProperty("event").GetString());
        Assert.Equal(format.ToString(), failure.GetProperty("params").GetProperty("format").GetString());
        Assert.Equal("Pellix", failure.GetProperty("params").GetProperty("service").GetString());
        Assert.Equal("no fill", failure.GetProperty("params").GetProperty("error").GetString());
        if (format == AdFormat.Banner)
        {
            Assert.False(m.isLoadingBanner || m.isLoadedBanner);
            Assert.Null(m.bannerAdPresentCallback);
        }
        Assert.False(format switch
        {
            AdFormat.Interstitial => AdManager.isInterstitialAdReady(),
            AdFormat.Rewarded => AdManager.isRewardedAdReady(),
            _ => AdManager.isBannerAdLoaded(),
        });
    }

    [Fact]
    public void A_load_failure_moves_to_the_next_priority_digit_and_lets_a_lone_adapter_go()
    {
        servicesWithAdapter.Add(AdService.Admob);
        var m = StartAds();
        // Rewarded: try the in-house service's neighbour first, then the in-house one (digits 1, then 3).
        m.rewardedPriority = 31;
        m.initAdapter(AdFormat.Rewarded);
        var admob = Adapter(AdFormat.Rewarded);
        Assert.Equal(AdService.Admob, admob.service);
        Assert.Equal("Admob", m.rewardedServiceName);

        admob.report(AdFormat.Rewarded, AdStatus.LoadFailed, "timeout");
        StepFrames(1);
        Assert.Equal(1, admob.destroyed); // no other format used it
        Assert.Null(admob.rewardedCallback);
        var next = Adapter(AdFormat.Rewarded);
        Assert.Same(m.interstitialAdapter, next); // service 3 is already served: shared
        Assert.Equal("Pellix", m.rewardedServiceName);
        Assert.Equal(2, next.loadRewardeds); // start-up's load and the retry

        // A late second report of the gone adapter does not skip a further digit.
        admob.report(AdFormat.Rewarded, AdStatus.LoadFailed, "late");
        StepFrames(1);
        Assert.Same(next, m.getAdapter(AdFormat.Rewarded));
    }

    [Fact]
    public void The_banner_reports_its_first_show_a_frame_later_and_banner_remover_hides_it_three_times()
    {
        StartAds();
        var ad = Adapter(AdFormat.Banner);
        var shown = 0;
        AdManager.loadAndShowBannerAd(() => shown++);
        AdManager.loadAndShowBannerAd(() => shown += 10); // a load is in flight
        Assert.Equal(1, ad.bannerLoads);
        ad.report(AdFormat.Banner, AdStatus.ShowSucceeded);
        Assert.False(AdManager.isBannerAdLoaded());
        StepFrames(1);
        Assert.True(AdManager.isBannerAdLoaded());
        Assert.Equal(1, shown);

        new Fivefold.Engine.GameObject("Screen", Canvas).AddComponent<BannerAdRemover>();
        StepFrames(1);
        Assert.Equal(1, ad.hideBanners);
        Step(2f);
        Assert.Equal(2, ad.hideBanners);
        Step(2f);
        Assert.Equal(3, ad.hideBanners);
        Step(5f);
        Assert.Equal(3, ad.hideBanners);
    }

    [Fact]
    public void Shown_ads_are_reported_to_analytics_only_once_it_is_available()
    {
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        ad.interstitialReady = true;
        AdManager.showInterstitialAd(null);
        Assert.Equal(1, ad.showInterstitials);
        Assert.Empty(AnalyticsEvents);
        ad.report(AdFormat.Interstitial, AdStatus.Closed);
        StepFrames(2);
        InitScript.analyticsAvailable = true;
        AdManager.showInterstitialAd(null);
        Assert.Equal(2, ad.showInterstitials);
        Assert.Equal(["show_ad"], AnalyticsEvents);
    }
}
