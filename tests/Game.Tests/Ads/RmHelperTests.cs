using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Ads;

public sealed class RmHelperTests : AdWorld
{
    private bool BlockerOpen => CanvasGlobal.instance!.isAlreadyShown<Popup>("PopupLoadingBlocker");

    private void EnterCashMode()
    {
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
        Assert.True(RmHelper.isRmEnabled);
    }

    [Fact]
    public void Without_a_ready_ad_the_blocker_waits_five_seconds_then_only_the_toast_shows()
    {
        InitScript.analyticsAvailable = true;
        StartAds();
        var calls = 0;
        RmHelper.showRewardedVideoValidated("wheel", () => calls++, () => calls++);
        StepFrames(1);
        Assert.True(BlockerOpen);
        Step(4.9f);
        Assert.True(BlockerOpen);
        Assert.Null(ToastText);
        Step(0.15f);
        Assert.False(BlockerOpen);
        Assert.Equal("No more ads are available, please try again later!", ToastText);
        Step(3f);
        Assert.Equal(0, calls);
        Assert.Equal(["request_watch_rewarded_ad"], AnalyticsEvents);
    }

    [Fact]
    public void An_ad_that_becomes_ready_during_the_wait_is_shown_when_the_blocker_closes()
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        var success = 0;
        RmHelper.showRewardedVideoValidated("flying_gift", () => success++, null);
        Step(2f);
        ad.rewardedReady = true;
        Assert.Equal(0, ad.showRewardeds);
        Step(3.1f);
        Assert.Equal(1, ad.showRewardeds);
        ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        StepFrames(1);
        Assert.Equal(1, success);
    }

    [Fact]
    public void A_ready_ad_closed_without_reward_calls_nothing_but_the_request_was_already_reported()
    {
        InitScript.analyticsAvailable = true;
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        var calls = 0;
        RmHelper.showRewardedVideoValidated("x2_reward", () => calls++, () => calls++);
        Assert.False(BlockerOpen);
        Assert.Equal(["show_ad", "request_watch_rewarded_ad"], AnalyticsEvents);
        ad.report(AdFormat.Rewarded, AdStatus.Closed);
        Step(1f);
        Assert.Equal(0, calls);
        Assert.DoesNotContain("watch_rewarded_ad_success", AnalyticsEvents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_counts_for_the_server_rules_only_in_cash_mode(bool cashMode)
    {
        InitScript.analyticsAvailable = true;
        StartAds();
        if (cashMode) EnterCashMode();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        var before = PellixMoreApi.GetShowAdNumber();
        var order = new List<string>();
        RmHelper.showRewardedVideoValidated("card_reward", () => order.Add($"success {PellixMoreApi.GetShowAdNumber() - before}"), () => order.Add("failed"));
        ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        StepFrames(1);
        // The watched ad is counted before the feature hears of its success.
        Assert.Equal([$"success {(cashMode ? 1 : 0)}"], order);
        Assert.Equal(before + (cashMode ? 1 : 0), PellixMoreApi.GetShowAdNumber());
        Assert.Equal("watch_rewarded_ad_success", AnalyticsEvents.Last());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fake_real_rewarded_ad_grants_without_analytics_and_is_counted_apart_from_watched_ads(bool cashMode)
    {
        InitScript.analyticsAvailable = true;
        StartAds();
        if (cashMode) EnterCashMode();
        var before = PellixMoreApi.GetShowAdNumber();
        var simulatedBefore = PellixMoreApi.GetSimulatedAdNumber();
        var granted = 0;
        RmHelper.fakeShowingRealRewardedAd(() => granted++);
        Assert.Equal(0, granted);
        StepFrames(1);
        Assert.Equal(1, granted);
        Assert.Equal(before, PellixMoreApi.GetShowAdNumber());
        Assert.Equal(simulatedBefore + (cashMode ? 1 : 0), PellixMoreApi.GetSimulatedAdNumber());
        Assert.Equal(["Show Rewarded", "Hide Rewarded"], adEvents);
        Assert.Equal(1, MissionWatchAds);
        Assert.Empty(AnalyticsEvents);
        Assert.Equal(IngamePausingSource.None, Tracker.pausingSource);
    }

    [Fact]
    public void ReInit_announces_only_changes_but_always_reinitialises_missions_and_puzzle_dates()
    {
        Assert.Equal(PellixMoreStatus.NOT_INIT, RmHelper.pellixMoreStatus);
        var missionInits = Lines.Count(l => l.text == "missions: init"); // the fixture starts the missions
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        RmHelper.reInit();
        Assert.False(RmHelper.isRmEnabled);
        Assert.Equal(0, rdmChanges);
        Assert.Equal(missionInits + 1, Lines.Count(l => l.text == "missions: init"));
        Assert.Equal(1, Lines.Count(l => l.text == "puzzle challenge: initDate"));

        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
        RmHelper.reInit();
        Assert.True(RmHelper.isRmEnabled);
        Assert.Equal(1, rdmChanges);
        Assert.Equal(missionInits + 3, Lines.Count(l => l.text == "missions: init"));
    }

    [Fact]
    public void Each_evaluation_of_cash_mode_on_the_bus_times_the_missions_and_the_puzzle_week_again()
    {
        // Stored starts as another session left them: the missions two days and an hour ago, the
        // puzzle challenge eight days ago with a piece collected (times on the device clock only).
        var now = DateTimeHelper.now();
        ObscuredPrefs.SetString(MissionHelper.KEY_DATE_START, DateTimeHelper.formatLocalDate(now.AddHours(-49)));
        ObscuredPrefs.DeleteKey(MissionHelper.getKeySTimestampStart3DaysMission());
        PuzzleChallengeHelper.init();
        PuzzleChallengeHelper.setPieceCount(1, 1);
        ObscuredPrefs.SetString(PuzzleChallengeHelper.KEY_DATE_START, DateTimeHelper.formatLocalDate(now.AddDays(-8)));
        ObscuredPrefs.DeleteKey(PuzzleChallengeHelper.KEY_DATE_START_STIME);
        Assert.Equal(0, MissionHelper.currentDayIndex);

        RdmStatusEvaluatedEvent.trigger();

        Assert.Equal(2, MissionHelper.currentDayIndex);
        Assert.Equal(0, PuzzleChallengeHelper.listPieceCounter[0].count);
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), PuzzleChallengeHelper.CHALLENGE_DURATION - 5, PuzzleChallengeHelper.CHALLENGE_DURATION);
        // Nothing but the evaluation did it: cash mode itself did not change.
        Assert.Equal(0, rdmChanges);
    }

    [Fact]
    public void Start_up_switch_keeps_cash_mode_off()
    {
        var init = new GameObject("InitScript", world: World).AddComponent<InitScript>();
        init.disableRdm = true;
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
        Assert.False(RmHelper.isRmEnabled);
        Assert.Equal(0, rdmChanges);
    }

    [Fact]
    public void Cash_collection_events_end_at_once_while_cash_mode_is_off()
    {
        var completed = 0;
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "UniverAN", () => completed++, new RdmCollectingOption { forceDirect = true });
        RdmCrcyHelper.showCollectWithEvent(Currency.Devil, "BigDV", null);
        Assert.Equal(1, completed);
    }
}
