/*
 * Opens the prize popups in a PopupWorld, calls their button handlers as a tap would, and steps
 * time with wait to see what the player is shown. The callbacks only count calls, so no cash is
 * moved.
 */
using Fivefold.Engine;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The lottery's and the puzzle's prize popups, as a player taps them.</summary>
public sealed class PrizePopupTests
{
    [Fact]
    public void A_tap_while_the_prize_counts_up_shows_the_whole_amount_and_the_next_tap_collects()
    {
        using var w = new PopupWorld();
        var popup = w.canvas.showPopupDiCotChReward(DiCotId.Lottery, 0.85)!;
        // Short enough that the amount is still counting up and has not reached 0.85.
        w.wait(0.8f);
        Assert.DoesNotContain("0.85", popup.textAmount.Text);
        popup.onClickButtonCollect();
        Assert.Contains("0.85", popup.textAmount.Text);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        popup.onClickButtonCollect();
        w.wait(1f);
        // A closed popup may be destroyed or only inactive, so Alive is asked before its state is
        // read.
        Assert.False(GameObject.Alive(popup.GameObject) && popup.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_puzzle_offers_the_earlier_cash_outs_without_redeeming_it(bool hasCashOuts)
    {
        using var w = new PopupWorld();
        int redeemed = 0, opened = 0;
        // A null callback stands for a player without earlier cash-outs, and the button must then
        // be hidden.
        var popup = w.canvas.showPopupCompletedPuzzle(() => redeemed++, hasCashOuts ? () => opened++ : null)!;
        w.wait(1f);
        Assert.Equal(hasCashOuts, popup.buttonCashOuts.ActiveSelf);
        if (!hasCashOuts) return;
        popup.onClickButtonCashOuts();
        // The second tap must do nothing: opened stays at 1 and redeemed at 0.
        popup.onClickButtonCashOuts();
        w.wait(1f);
        Assert.Equal((0, 1), (redeemed, opened));
    }

    [Fact]
    public void A_completed_puzzle_says_in_players_words_that_the_amount_is_decided_at_redeem()
    {
        using var w = new PopupWorld();
        var popup = w.canvas.showPopupCompletedPuzzle(() => { }, null)!;
        w.wait(1f);
        // Found by its path in the popup, so renaming these objects breaks the test.
        var body = popup.GameObject.Find("Window/Panel/Content")!.GetComponent<Fivefold.Engine.UI.Label>()!;
        Assert.Equal(PopupCompletedPuzzle.TEXT_BODY, body.Text);
        Assert.DoesNotContain("rules grant", body.Text);
        Assert.DoesNotContain("puzzle cash", body.Text);
        Assert.Contains("when you redeem", body.Text);
    }
}
