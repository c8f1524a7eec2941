using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class WheelRulesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_fill_holds_each_non_cash_prize_and_cash_prizes_three_times_only_in_cash_mode(bool cash)
    {
        var r = new GameRandom(5);
        for (var fill = 0; fill < 50; fill++)
        {
            var entries = WheelHelper.pickEntries(cash, WheelHelper.SLOT_COUNT, r);
            Assert.Equal(WheelHelper.SLOT_COUNT, entries.Count);
            foreach (var t in new[] { RewardType.Diamond, RewardType.PropDestroyOne, RewardType.PropRearrange, RewardType.PropUpgrade })
                Assert.Contains(entries, e => e.rewardType == t);
            Assert.Equal(cash ? 3 : 0, entries.Count(e => e.rewardType == RewardType.Agl));
            Assert.Equal(cash ? 3 : 0, entries.Count(e => e.rewardType == RewardType.Dvl));
            Assert.DoesNotContain(entries, e => e.rewardType == RewardType.Gold);
        }
    }

    // 10 slots of 36 degrees: within 30 % of a step (10.8 degrees) past a boundary the wheel settles back.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10.7f, 0)]
    [InlineData(10.9f, 1)]
    [InlineData(35.9f, 1)]
    [InlineData(1846.7f, 51)]
    [InlineData(1847f, 52)]
    public void A_landing_angle_settles_on_the_nearest_slot_by_the_thirty_percent_rule(float angle, int step)
    {
        Assert.Equal(step, WheelHelper.settleStep(angle, 10));
        Assert.Equal(step % 10, WheelHelper.winningIndex(step, 10));
    }

    [Fact]
    public void Amounts_stay_inside_their_ranges()
    {
        var r = new GameRandom(3);
        foreach (var prize in WheelHelper.listPrize)
            for (var i = 0; i < 200; i++)
                Assert.InRange(WheelHelper.getItemReward(prize, r).value, prize.amountRange.min, prize.amountRange.max);
    }
}

public sealed class PopupWheelTests : RewardsWorld
{
    [Theory]
    [InlineData(RewardType.PropRearrange, 2, "2 Rearrange boosters")]
    [InlineData(RewardType.PropUpgrade, 1, "1 Upgrade booster")]
    [InlineData(RewardType.Diamond, 15, "15 diamonds")]
    [InlineData(RewardType.Agl, 1, "")]
    public void A_prize_is_said_in_words(RewardType type, int value, string text) =>
        Assert.Equal(text, PopupWheel.wonText(new Reward(type, value)));

    private long Wealth => DiamondHelper.diamonds * 1000 + BoosterHelper.getCount(BoosterType.Upgrade) + BoosterHelper.getCount(BoosterType.Rearrange)
        + BoosterHelper.getCount(BoosterType.DestroyOne);

    /// <summary>Spins once and waits until the prize has been presented; returns the reward won.</summary>
    private Reward SpinAndWait(PopupWheel wheel)
    {
        var before = (DiamondHelper.diamonds, BoosterHelper.getCount(BoosterType.Upgrade), BoosterHelper.getCount(BoosterType.Rearrange), BoosterHelper.getCount(BoosterType.DestroyOne));
        var slots = wheel.listRouletteItem.Select(i => i.reward).ToList();
        wheel.onClickButtonSpinFree();
        Assert.True(wheel.isSpinning);
        Assert.True(wheel.inputBlocker.ActiveSelf);
        Play(4f);
        Assert.True(wheel.isSpinning); // mid-spin: nothing paid yet
        Assert.Equal(before.diamonds, DiamondHelper.diamonds);
        for (var i = 0; i < 60 * 20 && wheel.isSpinning; i++) Play(Frame);
        Assert.False(wheel.isSpinning);
        var won = slots[wheel.lastWinningIndex];
        // The wheel stopped with the winning slot under the pointer.
        var step = 360f / WheelHelper.SLOT_COUNT;
        Assert.Equal(0f, ((wheel.angle - wheel.lastWinningIndex * step) % 360f + 360f) % 360f, 0.5f);
        var after = (DiamondHelper.diamonds, BoosterHelper.getCount(BoosterType.Upgrade), BoosterHelper.getCount(BoosterType.Rearrange), BoosterHelper.getCount(BoosterType.DestroyOne));
        var expected = won.rewardType switch
        {
            RewardType.Diamond => before with { diamonds = before.diamonds + won.value },
            RewardType.PropUpgrade => before with { Item2 = before.Item2 + won.value },
            RewardType.PropRearrange => before with { Item3 = before.Item3 + won.value },
            RewardType.PropDestroyOne => before with { Item4 = before.Item4 + won.value },
            _ => before,
        };
        Assert.Equal(expected, after); // paid exactly once, only the prize won
        // What was won is said in words (cash says it in its own popup).
        if (won.rewardType is not (RewardType.Agl or RewardType.Dvl))
            Assert.Equal("You won " + PopupWheel.wonText(won) + "!", CanvasGlobal.instance!.toast.textMessage.Text);
        return won;
    }

    [Fact]
    public void One_free_spin_then_nineteen_for_ads_then_none_until_midnight()
    {
        BoosterHelper.init();
        StartAds();
        var ad = Adapter(AdFormat.Rewarded);
        var wheel = CanvasGlobal.instance!.showPopupWheel()!;
        Assert.Equal((RouletteStatus.Free, "Today limit: <size=60>0/20</size>"), (wheel.status, wheel.textRemainingSpins.Text));
        Assert.True(wheel.buttonSpinFree.ActiveSelf);
        SpinAndWait(wheel);
        Assert.Equal(RouletteStatus.WatchAd, wheel.status);
        Assert.Equal("Today limit: <size=60>1/20</size>", wheel.textRemainingSpins.Text);

        ad.rewardedReady = true;
        for (var spin = 2; spin <= 20; spin++)
        {
            wheel.onClickButtonSpinFree(); // no spin without the ad
            Assert.False(wheel.isSpinning);
            wheel.onClickButtonWatchAdForSpin();
            ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
            StepFrames(2);
            Assert.Equal(RouletteStatus.SpinAfterAd, wheel.status);
            Assert.True(wheel.buttonSpinNow.ActiveSelf);
            SpinAndWait(wheel);
            Assert.Equal($"Today limit: <size=60>{spin}/20</size>", wheel.textRemainingSpins.Text);
        }
        Assert.Equal(RouletteStatus.OutOfSpins, wheel.status);
        Assert.True(wheel.buttonOutSpins.ActiveSelf);
        var shows = ad.showRewardeds;
        wheel.onClickButtonWatchAdForSpin();
        Assert.Equal(shows, ad.showRewardeds);

        Now = Now.Date.AddDays(1).AddSeconds(5);
        wheel.Close();
        Play(1f);
        wheel = CanvasGlobal.instance!.showPopupWheel()!;
        Assert.Equal(RouletteStatus.Free, wheel.status);
    }

    [Fact]
    public void The_button_opens_the_wheel_only_while_the_board_rests()
    {
        var board = new GameObject("Board", Canvas).AddComponent<GameController>();
        var meta = new GameObject("WheelMeta", Canvas).AddComponent<WheelMeta>();
        board.cellState = CellState.Moving;
        Assert.False(meta.onClick());
        Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupWheel>());
        board.cellState = CellState.Idle;
        Assert.True(meta.onClick());
        Assert.True(CanvasGlobal.instance!.isAlreadyShown<PopupWheel>());
    }

    [Fact]
    public void Cash_prizes_are_paid_by_their_cash_event_and_the_wheel_never_pays_coins()
    {
        CashMode(true);
        var wheel = CanvasGlobal.instance!.showPopupWheel()!;
        Assert.Equal(3, wheel.listRouletteItem.Count(i => i.reward.rewardType == RewardType.Agl));
        Assert.Equal(RdmCrcyHelper.DISPLAY_AGL, wheel.listRouletteItem.First(i => i.reward.rewardType == RewardType.Agl).textAmount.Text);
        // Force the spin onto a cash slot: the random part puts the next slot with a PayPal prize under the pointer.
        var target = wheel.listRouletteItem.FindIndex(i => i.reward.rewardType == RewardType.Agl);
        var coins = CoinHelper.coins;
        var extra = ((target * 36 - 1800) % 360 + 360) % 360 + 4; // lands a few degrees past the slot: settles back onto it
        World.Random.Force(extra / 720.0);
        wheel.onClickButtonSpinFree();
        for (var i = 0; i < 60 * 20 && wheel.isSpinning; i++) Play(Frame);
        Assert.Equal(target, wheel.lastWinningIndex);
        Assert.Contains(Lines, l => l.text.Contains("eventName = TurnAV"));
        Assert.Equal(coins, CoinHelper.coins);
        Assert.Equal(RouletteStatus.WatchAd, wheel.status);
    }
}
