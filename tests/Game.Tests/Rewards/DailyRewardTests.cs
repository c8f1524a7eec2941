using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class TimedRewardTests : RewardsWorld
{
    [Fact]
    public void Login_reward_first_launch_claim_then_local_midnight_gives_one_again()
    {
        Assert.Equal(new RewardSnapshot(1, 0), TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward));
        var after = TimedRewardHelper.countToNextReward(TimedRewardId.DailyReward);
        Assert.Equal(0, after.rewardCount);
        Assert.Equal(15 * 3600, after.secondsLeft); // 09:00 -> midnight
        Assert.Equal(20260310, ObscuredPrefs.GetInt("tr_last_claim_timestamp_DailyReward"));

        Now = Now.Date.AddDays(1).AddSeconds(-1);
        Assert.Equal(0, TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount);
        Now = Now.AddSeconds(2);
        Assert.Equal(1, TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount);
    }

    [Fact]
    public void A_clock_set_back_before_the_last_claim_gives_nothing_until_that_day_has_passed()
    {
        TimedRewardHelper.countToNextReward(TimedRewardId.DailyReward);
        JumpDays(-1);
        Assert.Equal(0, TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount);
        Assert.True(TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).secondsLeft > 0);
        JumpDays(1); // back on the claimed day
        Assert.Equal(0, TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount);
        JumpDays(1);
        Assert.Equal(1, TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount);
    }

    [Fact]
    public void Wheel_spins_count_per_day_twenty_in_all_and_come_back_at_midnight()
    {
        Assert.Equal(20, TimedRewardHelper.countRewardLimit([TimedRewardId.RouletteAd, TimedRewardId.RouletteFree]));
        Assert.Equal(0, TimedRewardHelper.countRewardLimit([(TimedRewardId)42]));
        TimedRewardHelper.countToNextReward(TimedRewardId.RouletteFree);
        for (var i = 0; i < 19; i++) TimedRewardHelper.countToNextReward(TimedRewardId.RouletteAd);
        var snap = TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteAd);
        Assert.Equal(0, snap.rewardCount);
        // The period of a 24-hour reward starts at midnight a day late: 24 to 48 hours are left.
        Assert.Equal((24 + 15) * 3600, snap.secondsLeft);
        Assert.Equal(0, TimedRewardHelper.countToNextReward(TimedRewardId.RouletteAd).rewardCount); // a 21st never goes negative
        Now = Now.Date.AddDays(1).AddMinutes(1);
        Assert.Equal(19, TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteAd).rewardCount);
        Assert.Equal(1, TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount);
    }
}

public sealed class LoginCalendarTests : RewardsWorld
{
    [Fact]
    public void Seven_days_claimed_one_a_day_then_the_calendar_is_finished_for_good()
    {
        Assert.True(DailyRewardHelper.canSign);
        for (var day = 0; day < 7; day++)
        {
            Assert.Equal(day, DailyRewardHelper.sign());
            Assert.False(DailyRewardHelper.canSign);
            Assert.Equal(-1, DailyRewardHelper.sign()); // a second claim the same day pays nothing
            Assert.Equal(day < 6 ? "You've signed today, comeback tomorrow" : "You've claimed all rewards", DailyRewardHelper.signedMessage);
            JumpDays(1);
        }
        Assert.Equal(7, DailyRewardHelper.signedDay);
        JumpDays(5);
        Assert.False(DailyRewardHelper.canSign);
    }

    [Fact]
    public void The_popup_pays_the_days_diamonds_once_and_switches_to_the_signed_button()
    {
        var popup = CanvasGlobal.instance!.showPopupDailyReward()!;
        Assert.True(popup.nodeSignPP.isPositive);
        popup.onClickButtonSignDailyReward();
        popup.onClickButtonSignDailyReward();
        Assert.Equal(150, DiamondHelper.diamonds);
        Assert.False(popup.nodeSignPP.isPositive);
        Assert.True(popup.listItemDailyReward[0].claimed.ActiveSelf);
        Assert.False(popup.listItemDailyReward[1].claimed.ActiveSelf);
        popup.onClickButtonSigned();
        Assert.Equal("You've signed today, comeback tomorrow", ToastText);

        Play(3f);
        JumpDays(1);
        popup.Close();
        Play(1f);
        popup = CanvasGlobal.instance!.showPopupDailyReward()!;
        Assert.True(popup.nodeSignPP.isPositive);
        popup.onClickButtonSignDailyReward();
        Assert.Equal(150 + 250, DiamondHelper.diamonds);
    }

    [Fact]
    public void When_cash_mode_opens_with_the_popup_open_the_days_show_cash_and_the_claim_is_a_cash_event()
    {
        var popup = CanvasGlobal.instance!.showPopupDailyReward()!;
        Assert.Equal("150", popup.listItemDailyReward[0].textAmount.Text);
        CashMode(true);
        Assert.True(popup.listItemDailyReward[0].cashMarker.ActiveSelf);
        Assert.Equal(RdmCrcyHelper.DEFAULT_AGL, popup.listItemDailyReward[0].textAmount.Text);
        Assert.False(popup.listItemDailyReward[0].diamond.ActiveSelf);
        Assert.Equal(RdmCrcyHelper.DEFAULT_DVL, popup.listItemOnlineReward[0].textAmount.Text);
        popup.onClickButtonSignDailyReward();
        Assert.Equal(0, DiamondHelper.diamonds);
        Assert.Contains(Lines, l => l.text.Contains("eventName = LoginAN"));
        Assert.Equal(1, DailyRewardHelper.signedDay);
    }
}

public sealed class OnlineRewardTests : RewardsWorld
{
    // Playing time of today -> the tier to claim next and whether it is reached (tiers claimed before: none).
    [Theory]
    [InlineData(0, 0, false, 180)]
    [InlineData(179, 0, false, 1)]
    [InlineData(180, 0, true, 0)]
    [InlineData(1199, 0, true, 0)]
    public void The_first_tier_unlocks_at_three_minutes(int played, int tier, bool claimable, long left)
    {
        Play(played);
        var s = DailyRewardHelper.onlineState();
        Assert.Equal((tier, claimable), (s.nextTier, s.canClaim));
        Assert.Equal(left, Math.Max(s.secondsToNext, 0));
    }

    [Fact]
    public void Tiers_are_claimed_in_order_at_3_7_12_and_20_minutes_each_once()
    {
        int[] minutes = [3, 7, 12, 20];
        int[] diamonds = [100, 200, 350, 500];
        var paid = 0;
        for (var j = 0; j < 4; j++)
        {
            Play(minutes[j] * 60 - DailyRewardHelper.onlineState().onlineSeconds - 2);
            Assert.Equal(-1, DailyRewardHelper.claimOnlineReward()); // 2 s short
            Play(2);
            Assert.Equal(j, DailyRewardHelper.onlineState().nextTier);
            Assert.Equal(j, DailyRewardHelper.claimOnlineReward());
            paid += diamonds[j];
            Assert.True(DailyRewardHelper.isTierClaimed(j));
            if (j < 3) Assert.False(DailyRewardHelper.isTierClaimed(j + 1));
        }
        Assert.True(DailyRewardHelper.onlineState().allClaimed);
        Assert.Equal(-1, DailyRewardHelper.claimOnlineReward());
        Assert.Equal(1150, paid);

        // A new day starts over at tier 0 with its own playing time.
        JumpDays(1, hour: 0);
        Now = Now.AddMinutes(1);
        var next = DailyRewardHelper.onlineState();
        Assert.Equal(0, next.nextTier);
        Assert.False(next.canClaim);
    }

    [Fact]
    public void The_popup_grants_the_reached_tier_through_the_reward_popup_and_counts_down_to_the_next()
    {
        var popup = CanvasGlobal.instance!.showPopupDailyReward()!;
        Assert.False(popup.nodeClaimAM.isPositive);
        Play(5);
        Assert.Equal("Next in 02:55", popup.textTimeLeftToNextOR.Text);
        Play(176);
        Assert.True(popup.nodeClaimAM.isPositive); // the countdown ran out and refreshed the group
        popup.onClickButtonClaimOnlineReward();
        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.False(popup.nodeClaimAM.isPositive);
        Assert.True(popup.listItemOnlineReward[0].claimed.ActiveSelf);
    }

    [Fact]
    public void Two_minutes_quit_and_two_more_minutes_the_same_day_unlock_the_first_tier()
    {
        Play(120);
        OnlineTimeHelper.storeOnlineTime(); // quit
        Restart();
        Play(61);
        Assert.Equal(181, OnlineTimeHelper.onlineSecondsToday());
        Assert.True(DailyRewardHelper.onlineState().canClaim);
    }

    [Fact]
    public void A_killed_run_loses_only_the_seconds_since_the_last_store()
    {
        var keeper = new GameObject("Keeper", world: World).AddComponent<Keeper>();
        Play(2);
        Play(OnlineTimeHelper.STORE_EVERY_SECONDS * 3 + 3.5f); // 20.5 s in all; stores at 5, 10, 15 and 20 s
        var before = OnlineTimeHelper.onlineSecondsToday();
        // Killed: no quit hook runs. The next run finds what the last periodic store kept.
        Restart();
        var kept = OnlineTimeHelper.onlineSecondsToday();
        Assert.InRange(before - kept, 0, (int)OnlineTimeHelper.STORE_EVERY_SECONDS);
        Assert.Equal(20, kept);
        keeper.GameObject.Destroy();
    }

    [Fact]
    public void Losing_focus_stores_the_playing_time_and_stores_never_count_a_second_twice()
    {
        var keeper = new GameObject("Keeper", world: World).AddComponent<Keeper>();
        Play(3);
        World.Input.Raw.Foreground = false;
        Play(Frame);
        Assert.Equal(3, ObscuredPrefs.GetInt(OnlineTimeHelper.KEY_ONLINE_TIME));
        World.Input.Raw.Foreground = true;
        for (var i = 0; i < 4; i++) OnlineTimeHelper.storeOnlineTime();
        Play(7);
        OnlineTimeHelper.storeOnlineTime();
        Assert.Equal(10, ObscuredPrefs.GetInt(OnlineTimeHelper.KEY_ONLINE_TIME));
        Assert.Equal(10, OnlineTimeHelper.onlineSecondsToday());
        keeper.GameObject.Destroy();
    }

    [Fact]
    public void A_run_that_began_before_midnight_counts_only_the_seconds_since_midnight_for_the_new_day()
    {
        Now = Now.Date.AddHours(23).AddMinutes(50);
        Play(590);
        OnlineTimeHelper.storeOnlineTime(); // 590 s stored for the old day
        Play(100);
        var sinceMidnight = (int)(Now - Now.Date).TotalSeconds;
        Assert.InRange(sinceMidnight, 85, 95);
        Assert.Equal(sinceMidnight, OnlineTimeHelper.onlineSecondsToday());
        OnlineTimeHelper.storeOnlineTime();
        Assert.Equal(DateTimeHelper.dayNumber(Now), ObscuredPrefs.GetInt(OnlineTimeHelper.KEY_LAST_ONLINE_DATE));
        Assert.Equal(sinceMidnight, ObscuredPrefs.GetInt(OnlineTimeHelper.KEY_ONLINE_TIME));
    }

    [Fact]
    public void Setting_the_date_back_a_day_shows_everything_claimed_and_stores_no_time_for_it()
    {
        Play(200);
        OnlineTimeHelper.storeOnlineTime();
        DailyRewardHelper.sign();
        DailyRewardHelper.claimOnlineReward();
        Now = Now.AddDays(-1);
        var s = DailyRewardHelper.onlineState();
        Assert.True(s.allClaimed);
        Assert.Equal(0, s.onlineSeconds);
        Assert.True(DailyRewardHelper.isTierClaimed(3));
        Assert.Equal(-1, DailyRewardHelper.claimOnlineReward());
        Assert.False(DailyRewardHelper.canSign);
        Play(30);
        OnlineTimeHelper.storeOnlineTime();
        Assert.Equal(DateTimeHelper.dayNumber(Now.AddDays(1)), ObscuredPrefs.GetInt(OnlineTimeHelper.KEY_LAST_ONLINE_DATE));
    }

    /// <summary>Hosts the keeping of the playing time, as the start-up object does in the game.</summary>
    private sealed class Keeper : Component
    {
        protected override void Start() => OnlineTimeHelper.startKeeping(this);
        protected override void OnDestroy() => OnlineTimeHelper.stopKeeping(World);
    }
}
