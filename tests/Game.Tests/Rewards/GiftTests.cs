using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class IntervalGiftTests : RewardsWorld
{
    private readonly IntervalGiftMeta _gift;

    public IntervalGiftTests()
    {
        _gift = IntervalGiftMeta.build(Canvas, System.Numerics.Vector2.Zero);
        StepFrames(1);
    }

    // Seconds after the screen starts -> the box on show and its phase. Each box: 31 s closed, 21 s open, 0.5 s switch.
    [Theory]
    [InlineData(1.5f, "giftAgl", "idle", "00:29")]
    [InlineData(30.5f, "giftAgl", "idle", "00:00")]
    [InlineData(32f, "giftAgl", "loop", "00:20")]
    [InlineData(52.2f, "giftAgl", "hidden", null)]
    [InlineData(53f, "giftDvl", "idle", "00:30")]
    [InlineData(85f, "giftDvl", "loop", "00:19")]
    [InlineData(105.3f, "giftAgl", "idle", "00:30")]
    public void Left_idle_the_boxes_alternate_closed_then_open(float at, string box, string phase, string? text)
    {
        Step(at);
        Assert.Equal(box, _gift.currentGift.GameObject.Name);
        Assert.Equal(phase, _gift.currentGift.animState);
        if (text != null) Assert.Equal(text, _gift.currentGift.textTime.Text);
        var other = _gift.currentGift == _gift.giftAgl ? _gift.giftDvl : _gift.giftAgl;
        if (phase != "hidden") Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_cash_mode_a_tap_pays_diamonds_once_even_with_no_interstitial_then_the_other_box_starts()
    {
        StartAds();
        Step(5f);
        _gift.onClickButtonGift();
        _gift.onClickButtonGift(); // a double tap pays once
        StepFrames(2);
        Assert.InRange(DiamondHelper.diamonds, IntervalGiftMeta.MIN_DIAMONDS, IntervalGiftMeta.MAX_DIAMONDS);
        Assert.True(CanvasGlobal.instance!.isAlreadyShown<PopupCoinReward>());
        Assert.Equal("giftAgl", _gift.currentGift.GameObject.Name);
        Step(4f); // the reward popup closes
        Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupCoinReward>());
        Assert.Equal("giftDvl", _gift.currentGift.GameObject.Name);
        Assert.Equal("idle", _gift.currentGift.animState);
        Assert.Equal(1, MissionHelper.getTaskProgress(MissionType.OpenChest, 0));
    }

    [Fact]
    public void With_an_interstitial_ready_the_diamonds_come_after_it()
    {
        StartAds();
        var ad = Adapter(AdFormat.Interstitial);
        ad.interstitialReady = true;
        _gift.onClickButtonGift();
        Assert.Equal(1, ad.showInterstitials);
        StepFrames(3);
        Assert.Equal(0, DiamondHelper.diamonds);
        ad.report(AdFormat.Interstitial, AdStatus.Closed);
        StepFrames(3);
        Assert.InRange(DiamondHelper.diamonds, 20, 99);
    }

    [Fact]
    public void The_box_icon_shows_what_a_tap_pays_now()
    {
        Assert.False(_gift.currentGift.nodeIconRdm_NonRdm.isPositive); // diamonds
        CashMode(true);
        Assert.True(_gift.currentGift.nodeIconRdm_NonRdm.isPositive); // cash
    }

    [Fact]
    public void In_cash_mode_the_first_tap_of_each_box_collects_directly_and_later_ones_do_not()
    {
        CashMode(true);
        _gift.onClickButtonGift();
        Assert.Equal(1, ObscuredPrefs.GetInt("gift_pp_force_directAngel"));
        Assert.Equal(0, ObscuredPrefs.GetInt("gift_pp_force_directDevil"));
        Assert.Contains(Lines, l => l.text.Contains("eventName = GiftAN"));
        Step(1f);
        Assert.Equal("giftDvl", _gift.currentGift.GameObject.Name);
        _gift.onClickButtonGift();
        Assert.Equal(1, ObscuredPrefs.GetInt("gift_pp_force_directDevil"));
        Assert.Contains(Lines, l => l.text.Contains("eventName = GiftDV"));
        Assert.Equal(0, DiamondHelper.diamonds);
    }
}

public sealed class FlyingGiftTests : RewardsWorld
{
    private readonly FlyingGiftMeta _meta;

    public FlyingGiftTests()
    {
        StartAds();
        _meta = new GameObject("FlyingGiftMeta", Canvas).AddComponent<FlyingGiftMeta>();
        _meta.prefab = FlyingGift.build;
        _meta.canvas = Canvas;
    }

    private int Gifts => World.FindAll<FlyingGift>().Count;

    [Fact]
    public void Without_cash_mode_no_gift_ever_flies()
    {
        Adapter(AdFormat.Rewarded).rewardedReady = true;
        Step(125f);
        Assert.Equal(0, Gifts);
    }

    [Fact]
    public void In_cash_mode_with_an_ad_ready_a_gift_flies_every_30_s_lives_20_s_and_a_tap_answers_on_the_same_frame()
    {
        CashMode(true);
        var ad = Adapter(AdFormat.Rewarded);
        Step(31f);
        Assert.Equal(0, Gifts); // no ad ready at 30 s
        ad.rewardedReady = true;
        Step(30f);
        Assert.Equal(1, Gifts);
        var gift = World.FindAll<FlyingGift>()[0];
        Assert.True(gift.GameObject.LocalPosition.X < FlyingGift.START_POS_X);
        Step(18.5f);
        Assert.Equal(1, Gifts);
        Step(1f);
        Assert.Equal(0, Gifts); // gone after 20 s

        Step(10f);
        Assert.Equal(1, Gifts);
        World.FindAll<FlyingGift>()[0].onClick();
        // The gift's cash event is asked in the tap itself: its popup (with the ad when its rules ask
        // for one) or, as here where the rules hold nothing, a toast that says so.
        Assert.Contains(Lines, l => l.text.Contains("eventName = FeiAN"));
        Assert.Equal(FlyingGift.TEXT_EMPTY, CanvasGlobal.instance!.toast.textMessage.Text);
        StepFrames(1);
        Assert.Equal(0, Gifts);
        Assert.Equal(0, ad.showRewardeds);
    }
}
