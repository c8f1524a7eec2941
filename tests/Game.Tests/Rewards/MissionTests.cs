using System.Numerics;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class MissionRulesTests : RewardsWorld
{
    private readonly MissionEventListener _listener;

    public MissionRulesTests()
    {
        _listener = new GameObject("Missions", Canvas).AddComponent<MissionEventListener>();
        StepFrames(1);
    }

    public override void Dispose()
    {
        ServerTimeHelper.serverTimeAtAppOpen = 0;
        base.Dispose();
    }

    /// <summary>A later launch at <paramref name="secondsAfterStart"/> seconds after the challenge started.</summary>
    private void LaunchAt(int secondsAfterStart)
    {
        var start = MissionHelper.getDateStart3DaysMission();
        Restart();
        Now = start.AddSeconds(secondsAfterStart);
        MissionHelper.init();
    }

    [Fact]
    public void The_board_events_count_once_each_on_the_current_day()
    {
        Assert.True(MissionHelper.is3DayMissionStarted);
        MergeUpSingleChainEvent.trigger(0, 0, 15, default);
        MergeUpSingleChainEvent.trigger(0, 0, 14, default);
        MultiMergeEvent.trigger(2);
        ChainMergeEvent.trigger(2);
        MultiAndChainMergeEvent.trigger(2, 2); // one step that is both still counts once
        GameEvent.trigger(GameEvent.USING_BOOSTER_ENDED_EVENT);
        GameEvent.trigger(GameEvent.SWAP_NUMBER_ENDED_EVENT);
        Assert.Equal((1, 3, 1), (MissionHelper.getTaskProgress(MissionType.Merge15, 0), MissionHelper.getTaskProgress(MissionType.ComboCount, 0),
            MissionHelper.getTaskProgress(MissionType.UsePros, 0)));
        Assert.Equal(1, ObscuredPrefs.GetInt("task_progressMerge150"));
    }

    // Seconds after the start -> the day, and whether progress still counts.
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(86399, 0, true)]
    [InlineData(86400, 1, true)]
    [InlineData(3 * 86400 - 1, 2, true)]
    [InlineData(3 * 86400, 3, false)]
    public void Days_change_every_86400_seconds_and_progress_stops_after_the_third(int seconds, int day, bool counts)
    {
        LaunchAt(seconds);
        Assert.Equal(day, MissionHelper.currentDayIndex);
        MissionHelper.increaseTaskProgress(MissionType.Merge15, 1);
        Assert.Equal(counts ? 1 : 0, MissionHelper.getTaskProgress(MissionType.Merge15, day));
        Assert.Equal(0, MissionHelper.getTaskProgress(MissionType.Merge15, 0) - (day == 0 && counts ? 1 : 0));
    }

    [Fact]
    public void With_the_server_clock_known_setting_the_device_date_forward_does_not_move_the_day()
    {
        ObscuredPrefs.DeleteKey(MissionHelper.KEY_DATE_START);
        ServerTimeHelper.serverTimeAtAppOpen = 1_800_000_000;
        MissionHelper.init();
        Assert.True(ServerTimeHelper.hasMarkedTimestamp(MissionHelper.getKeySTimestampStart3DaysMission()));
        var start = MissionHelper.getDateStart3DaysMission();
        Restart();
        ServerTimeHelper.serverTimeAtAppOpen = 1_800_000_000 + 3600; // an hour later by the server
        Now = start.AddDays(2); // the device says two days
        MissionHelper.init();
        Assert.Equal(0, MissionHelper.currentDayIndex);
        ServerTimeHelper.serverTimeAtAppOpen = 0;
        MissionHelper.init();
        Assert.Equal(2, MissionHelper.currentDayIndex); // without it, the device date decides
    }

    [Fact]
    public void A_restore_makes_now_the_start_of_the_missed_day_and_keeps_all_progress()
    {
        MissionHelper.increaseTaskProgress(MissionType.UsePros, 2);
        LaunchAt(86400 + 5 * 3600);
        MissionHelper.increaseTaskProgress(MissionType.UsePros, 4);
        MissionHelper.restoreToDayIndex(0);
        Assert.Equal(0, MissionHelper.currentDayIndex);
        Assert.InRange(MissionHelper.secondsLeftOfDay(0), 86399, 86400);
        Assert.Equal((2, 4), (MissionHelper.getTaskProgress(MissionType.UsePros, 0), MissionHelper.getTaskProgress(MissionType.UsePros, 1)));
        // The shift is stored: a later launch keeps it.
        var start = MissionHelper.getDateStart3DaysMission();
        Restart();
        Now = start.AddSeconds(86400 + 5 * 3600 + 100);
        MissionHelper.init();
        Assert.Equal(0, MissionHelper.currentDayIndex);
        MissionHelper.increaseTaskProgress(MissionType.UsePros, 1);
        Assert.Equal(3, MissionHelper.getTaskProgress(MissionType.UsePros, 0));
    }
}

public sealed class Popup3DayMissionTests : RewardsWorld
{
    private static void CompleteDay(int d)
    {
        foreach (var t in MissionHelper.listDailyMission[d].tasks)
            ObscuredPrefs.SetInt(MissionHelper.keyTaskProgress(t.type, d), t.value);
    }

    /// <summary>The game computes the challenge clock again at a later moment of the same run.</summary>
    private void Later(TimeSpan span)
    {
        Now += span;
        MissionHelper.init();
    }

    public override void Dispose()
    {
        WithdrawalFeed.source = (_, done) => done(null);
        base.Dispose();
    }

    [Fact]
    public void Rows_show_progress_of_their_own_day_and_future_tabs_stay_closed()
    {
        MissionHelper.increaseTaskProgress(MissionType.Merge15, 7);
        var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
        Step(0.5f);
        var row = popup.groupDailyTasks[0].rows[0];
        Assert.Equal(("Merge to number 15 5 times", "5 / 5", true), (row.textTaskDes.Text, row.textTaskProgress.Text, row.isTaskCompleted));
        Assert.Equal("0 / 6", popup.groupDailyTasks[0].rows[1].textTaskProgress.Text);
        Assert.Equal("Ends in 24:00:00", popup.groupDailyTasks[0].textTimeLeft.Text); // the challenge started just now
        Step(1.1f);
        Assert.Matches("^Ends in 23:59:5[89]$", popup.groupDailyTasks[0].textTimeLeft.Text); // counts down every second
        popup.onClickGroupTask(1);
        Assert.Equal("Please wait until the countdown ends", ToastText);
        Assert.Equal(0, popup.selectedTab);
        Assert.False(popup.nodeButtonRedeemCoin.isPositive);
    }

    [Fact]
    public void A_missed_day_is_restored_for_a_rewarded_ad_and_its_tab_opens()
    {
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        Later(TimeSpan.FromDays(1.5));
        var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
        Assert.Equal(1, popup.selectedTab);
        popup.onClickButtonWithdrawUncompleted();
        var dialog = CanvasGlobal.instance!.GOCache["DialogTwoButton"].GetComponent<Dialog>()!;
        Assert.Equal("Restore Tasks", dialog.textTitle!.Text);
        dialog.onClickButtonRight();
        Assert.Equal(1, ad.showRewardeds);
        ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        Step(0.3f);
        Assert.Equal(0, MissionHelper.currentDayIndex);
        Assert.Equal(0, popup.selectedTab);
        Assert.True(popup.groupDailyTasks[0].nodeCountdown_Ended.isPositive);
    }

    [Fact]
    public void After_the_three_days_the_popup_still_opens_and_withdrawing_offers_the_first_incomplete_day()
    {
        CompleteDay(0);
        Later(TimeSpan.FromDays(3.2));
        var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
        Assert.Equal(2, popup.selectedTab);
        Assert.All(popup.groupDailyTasks, g => Assert.False(g.nodeCountdown_Ended.isPositive));
        popup.onClickButtonWithdrawUncompleted();
        Assert.Contains(Lines, l => l.text == "day uncompleted = 1");
    }

    [Fact]
    public void Without_cash_mode_the_promised_coins_are_paid_exactly_once_and_the_challenge_ends()
    {
        for (var d = 0; d < 3; d++) CompleteDay(d);
        var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
        Assert.Contains("1,000,000", popup.textIntroRedeemCoin.Text);
        Assert.True(popup.nodeButtonRedeemCoin.isPositive);
        popup.onClickButtonRedeemCoin();
        popup.onClickButtonRedeemCoin();
        Assert.Equal(1_000_000, CoinHelper.coins);
        Assert.Equal(MissionProgressEnum.Done, MissionHelper.get3DayMissionProgressEnum());
        Step(1f);
        var entry = new GameObject("Entry", Canvas).AddComponent<ThreeDaysMissionMeta>();
        entry.onClick();
        Assert.Equal("You've completed all missions!", ToastText);
        Assert.False(CanvasGlobal.instance!.isAlreadyShown<Popup3DayMission>());
    }

    /// <summary>Server rules with one answer, noting what was asked and credited.</summary>
    private sealed class OneAnswer(CanShowResult answer) : ICashRules
    {
        public readonly List<string> asked = [];
        public readonly List<double> credits = [];
        public CanShowResult ShowCollectWithEvent(string currency, string eventName)
        {
            asked.Add(eventName);
            return answer;
        }
        public void CollectCash(CanShowResult result) => credits.Add(result.value);
        public double GetCash(string currency) => credits.Sum();
    }

    [Theory]
    [InlineData(true, PickCondition.nopop)]
    [InlineData(true, PickCondition.direct)]
    [InlineData(false, PickCondition.direct)]
    public void In_cash_mode_the_rules_are_asked_first_and_only_a_credited_payout_ends_the_challenge(bool granted, string pick)
    {
        CashMode(true);
        var presenterBefore = RdmCrcyHelper.collectPresenter;
        RdmCrcyHelper.collectPresenter = (_, _, _) => { };
        var rules = new OneAnswer(granted ? CanShowResult.Success("Angel", true, pick, CoinRuleType.Fixed, 10) : CanShowResult.Fail("cash-out is closed"));
        var rulesBefore = RdmCrcyHelper.rules;
        RdmCrcyHelper.rules = rules;
        try
        {
            for (var d = 0; d < 3; d++) CompleteDay(d);
            var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
            Step(0.5f);
            Assert.False(popup.nodeButtonRedeemCoin.GameObject.ActiveSelf);
            popup.onClickButtonWithdraw();
            popup.onClickButtonWithdraw();
            Step(1f);
            Assert.Equal(0, CoinHelper.coins);
            if (granted)
            {
                Assert.Equal(["FixTaskPP"], rules.asked);
                Assert.Equal([10.0], rules.credits);
                Assert.Equal(MissionProgressEnum.Done, MissionHelper.get3DayMissionProgressEnum());
                return;
            }
            // Refused: nothing paid, the player is told, and the challenge can be claimed again.
            Assert.Empty(rules.credits);
            Assert.Equal(Popup3DayMission.PAYOUT_REFUSED_TEXT, ToastText);
            Assert.NotEqual(MissionProgressEnum.Done, MissionHelper.get3DayMissionProgressEnum());
            Assert.True(CanvasGlobal.instance!.isAlreadyShown<Popup3DayMission>());
        }
        finally
        {
            RdmCrcyHelper.rules = rulesBefore;
            RdmCrcyHelper.collectPresenter = presenterBefore;
        }
    }

    [Fact]
    public void The_withdrawal_feed_shows_only_what_the_server_returned_and_hides_without_it()
    {
        CashMode(true);
        var payouts = new List<PayoutInfo> { new("Angel", 10, "j***@e***.com", 1_766_000_000), new("Devil", 5.5, "a***@b***.org", 1_765_000_000), new("PuzzleChallenge", 1.25, "p***@q***.net", 1_764_000_000) };
        WithdrawalFeed.source = (_, done) => done(payouts);
        var popup = CanvasGlobal.instance!.showPopup3DayMission()!;
        var feed = popup.withdrawalFeed;
        Assert.True(feed.strip.ActiveInHierarchy);
        Assert.Equal(3, feed.lines.Count);
        Assert.Contains("j***@e***.com", feed.lines[0].Text);
        Assert.Contains("$10.00 " + RdmCrcyHelper.DISPLAY_AGL, feed.lines[0].Text);
        Assert.Contains("$5.50 " + RdmCrcyHelper.DISPLAY_DVL, feed.lines[1].Text);
        Assert.Contains("$1.25 puzzle cash", feed.lines[2].Text); // the puzzle's and the lottery's cash read as such, not by their ledger names
        var x = feed.lines[0].GameObject.LocalPosition.X;
        Step(1f);
        Assert.InRange(x - feed.lines[0].GameObject.LocalPosition.X, 190f, 210f); // 200 units a second

        foreach (var answer in new List<PayoutInfo>?[] { [], null })
        {
            WithdrawalFeed.source = (_, done) => done(answer);
            feed.refresh();
            Assert.False(feed.strip.ActiveInHierarchy);
            Assert.Empty(feed.lines);
        }
    }

    [Fact]
    public void The_feed_reads_the_servers_answer_and_skips_entries_it_cannot_read()
    {
        var list = WithdrawalFeed.parse("""
            {"payouts":[{"currency":"Angel","amount":10.0,"account":"j***@e***.com","paidAt":1766000000},
                        {"currency":"Angel","amount":"ten","account":"x","paidAt":1},
                        {"currency":"Devil","amount":2.5,"account":"a***@b***.org","paidAt":1765000000}]}
            """)!;
        Assert.Equal(["j***@e***.com", "a***@b***.org"], list.Select(p => p.account));
        Assert.Null(WithdrawalFeed.parse("not json"));
        Assert.Null(WithdrawalFeed.parse("""{"other":[]}"""));
        Assert.Empty(WithdrawalFeed.parse("""{"payouts":[]}""")!);
    }
}
