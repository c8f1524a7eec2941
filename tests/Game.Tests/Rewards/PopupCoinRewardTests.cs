using System.Numerics;
using Fivefold.Engine;
using Fivefold.Game.Tests.Shell;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class PopupCoinRewardTests : EconomyWorld
{
    private readonly CultureScope _culture = new("en-US");
    private readonly UIDirectorDiamond _counter;

    public PopupCoinRewardTests()
    {
        Log.ToStandardError = false;
        BackPressHandler.listeners.Clear();
        ShellServices.install(World);
        DiamondHelper.update(40);
        _counter = UIDirectorDiamond.build(Canvas, new Vector2(300, 850), RewardLayout.CounterSize);
    }

    public override void Dispose()
    {
        _culture.Dispose();
        base.Dispose();
    }

    private bool Open => CanvasGlobal.instance!.isAlreadyShown<PopupCoinReward>();

    [Fact]
    public void Diamonds_are_credited_at_once_count_up_then_fly_into_the_counter_and_the_popup_closes()
    {
        var popup = CanvasGlobal.instance!.showPopupCoinReward(1_200)!;
        // Credited before any animation: closing the app now keeps them.
        Assert.Equal(1_240, DiamondHelper.diamonds);
        Assert.Equal(1_240, ObscuredPrefs.GetLong("diamonds"));
        Assert.Equal("0", popup.textCoinAmount.Text);
        Assert.Equal(0, popup.phase);

        Step(0.75f);
        var shown = popup.textCoinAmount.Text;
        Assert.StartsWith("+", shown);
        Assert.InRange(long.Parse(shown[1..], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture), 300, 1_000);

        Step(0.8f);
        Assert.Equal("+1,200", popup.textCoinAmount.Text);
        Assert.Equal(1, popup.phase);
        Assert.Equal("40", _counter.shownText); // the counter counts from the old balance
        Assert.NotEmpty(World.FindAll<CFxIcon>());

        Step(0.5f + 0.5f + 0.1f); // close after 0.5 s, then the close animation
        Assert.False(Open);
        Step(1.6f);
        Assert.Equal("1,240", _counter.shownText);
    }

    [Fact]
    public void A_tap_while_counting_shows_the_whole_amount_and_flies_at_once_later_taps_do_nothing()
    {
        var popup = CanvasGlobal.instance!.showPopupCoinReward(5_000)!;
        Step(0.3f);
        popup.onClickBackground();
        Assert.Equal("+5,000", popup.textCoinAmount.Text);
        Assert.Equal(1, popup.phase);
        var icons = World.FindAll<CFxIcon>().Count;
        popup.onClickBackground();
        Assert.Equal(icons, World.FindAll<CFxIcon>().Count); // no second flight
        Step(2f);
        Assert.Equal("+5,000", popup.textCoinAmount.Text);
        Assert.False(Open);
        Assert.Equal(5_040, DiamondHelper.diamonds);
    }

    [Fact]
    public void The_back_key_leaves_the_popup_open()
    {
        CanvasGlobal.instance!.showPopupCoinReward(10);
        StepFrames(1);
        BackPressHandler.onBackKeyDown();
        StepFrames(1);
        Assert.True(Open);
    }

    [Fact]
    public void A_reopened_popup_starts_over_with_the_new_amount()
    {
        var first = CanvasGlobal.instance!.showPopupCoinReward(100)!;
        Step(3f);
        Assert.False(Open);
        var second = CanvasGlobal.instance!.showPopupCoinReward(7)!;
        Assert.Same(first, second); // cached
        Assert.Equal((0, "0"), (second.phase, second.textCoinAmount.Text));
        Step(1.6f);
        Assert.Equal("+7", second.textCoinAmount.Text);
        Assert.Equal(147, DiamondHelper.diamonds);
    }
}
