/*
 * Follows a wallet tier from its conditions through a redeem to the operator's decision. Cash is
 * earned with Earn, the ad and day counters are written to PellixMoreStore, and redeemWith sends
 * the request. Operator then plays the reviewer at the server, and Ask fetches the ledger so that
 * the device learns of the decision. A row built alone has to be redrawn with updateUi, while the
 * rows of an open PopupCot must follow by themselves.
 */
using System.Numerics;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// A wallet row against the real companion server: a redeemed tier waits for review, then shows
/// exactly what the operator decided (paid with its reference, or refused with the amount back once).
/// </summary>
public sealed class WalletLedgerTests : CashWorld
{
    /// <summary>
    /// Hands back a row that is ready to cash out and asserts so, which keeps a failed setup from
    /// looking like a failed redeem.
    /// </summary>
    private ILvCot RowForFirstTier()
    {
        // The first PayPal tier ($10) needs 20 rewarded ads and one day played; give the player both and $12.50.
        Earn(RdmCrcyHelper.crcyAglName, 12.5, ads: 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var item = PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.crcyAglName, 0)!;
        var row = ILvCot.build(new GameObject("Wallet", world: World), Vector2.Zero);
        row.setData(item, Currency.Angel, 0);
        Assert.Equal("Ready to cash out", row.textState.Text);
        return row;
    }

    /// <summary>
    /// Each refused case misses one condition by the smallest step: 19 ads where 20 are needed, or
    /// 9.99 where the tier asks for 10.
    /// </summary>
    [Theory]
    [InlineData(12.5, 25, 2, "Redeem", true)]
    [InlineData(12.5, 19, 2, "Not yet", false)]
    [InlineData(9.99, 25, 2, "Not yet", false)]
    public void A_tier_offers_redeem_in_the_strong_colour_only_once_its_conditions_are_met(double cash, int ads, int days, string caption, bool strong)
    {
        // The cash is added on the device alone, since nothing is sent to the server in this case.
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, RdmCrcyHelper.crcyAglName, cash);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, ads);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, days);
        var row = ILvCot.build(new GameObject("Wallet", world: World), Vector2.Zero);
        // Drawn twice, as a wallet does when the ledger answers: the colour must survive a redraw.
        row.setData(PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.crcyAglName, 0)!, Currency.Angel, 0);
        row.updateUi();
        Assert.Equal(caption, row.textButton.Text);
        var expected = strong ? (PopupLayout.ButtonPrimary, PopupLayout.ButtonPrimaryBottom) : (PopupLayout.ButtonSecondary, PopupLayout.ButtonSecondaryBottom);
        Assert.Equal(expected, (row.buttonImage.Color, row.buttonImage.GradientBottom));
    }

    /// <summary>
    /// The first tier takes $10 from $62.50, so the untouched $50 row and the total must both
    /// change to $52.50 without being set again.
    /// </summary>
    [Fact]
    public void After_a_redeem_the_other_tiers_of_the_open_wallet_show_the_balance_that_is_left()
    {
        Earn(RdmCrcyHelper.crcyAglName, 62.5, ads: 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var wallet = PopupCot.build(new GameObject("Canvas", world: World)).GetComponent<PopupCot>()!;
        wallet.setData(Currency.Angel);
        Assert.Contains("Balance $62.50\u00A0/\u00A0$50.00", wallet.rows[1].textDetail.Text);
        wallet.rows[0].redeemWith("ana.player@example.com");
        // The review id appears once the server has accepted the request, and the new balance is
        // only checked after that.
        StepUntil(() => CotHelper.getReviewId(Currency.Angel, 0).Length > 0);
        Assert.Contains("Balance $52.50\u00A0/\u00A0$50.00", wallet.rows[1].textDetail.Text);
        Assert.Contains("52.50", wallet.textMyCash.Text);
    }

    [Fact]
    public async Task An_open_wallet_draws_a_row_again_when_the_ledger_moves_it()
    {
        Earn(RdmCrcyHelper.crcyAglName, 12.5, ads: 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var wallet = PopupCot.build(new GameObject("Canvas", world: World)).GetComponent<PopupCot>()!;
        wallet.setData(Currency.Angel);
        wallet.rows[0].redeemWith("ana.player@example.com");
        // No updateUi is called in this test, so the text can only change because the open wallet
        // redraws its own row.
        StepUntil(() => wallet.rows[0].textState.Text == "Waiting for review");
        await Operator(HttpMethod.Post, $"reviews/{CotHelper.getReviewId(Currency.Angel, 0)}/state", """{"state":"approved"}""");
        // Something else asks the ledger (the start-up sync, the wallet's own question now and then): the open row follows.
        Ask();
        StepUntil(() => wallet.rows[0].textState.Text == "Approved");
    }

    /// <summary>
    /// Both callbacks end the wait, so a failed query does not hang here; it shows up in the
    /// caller's next assertion instead.
    /// </summary>
    private void Ask()
    {
        var done = false;
        PellixMoreApi.QueryReviewStatus(_ => done = true, (_, _) => done = true);
        StepUntil(() => done);
    }

    [Theory]
    [InlineData("paid")]
    [InlineData("refused")]
    public async Task A_redeemed_tier_shows_the_operators_decision_and_a_refusal_gives_the_amount_back_once(string decision)
    {
        var row = RowForFirstTier();
        row.redeemWith("ana.player@example.com");
        row.redeemWith("ana.player@example.com"); // a double tap sends once
        StepUntil(() => CotHelper.getReviewId(Currency.Angel, 0).Length > 0);
        row.updateUi();
        Assert.Equal("Waiting for review", row.textState.Text);
        Assert.DoesNotContain("Usually", row.textDetail.Text); // the default rules announce no review time
        // The tier's 10 has left the 12.5 while the review is still open, and left it once despite
        // the second tap.
        Assert.Equal(2.5, PellixMoreApi.GetCash(RdmCrcyHelper.crcyAglName), 6);
        var id = CotHelper.getReviewId(Currency.Angel, 0);
        // The server's own list is checked too, because the device could hide a second request
        // that was in fact stored.
        Assert.Single((await Operator(HttpMethod.Get, "reviews")).GetProperty("reviews").EnumerateArray());

        if (decision == "paid")
        {
            // The paid path goes through approved first and checks that step, whereas the refusal
            // is given straight from the pending state.
            await Operator(HttpMethod.Post, $"reviews/{id}/state", """{"state":"approved"}""");
            Ask();
            row.updateUi();
            Assert.Equal("Approved", row.textState.Text);
            await Operator(HttpMethod.Post, $"reviews/{id}/state", """{"state":"paid","reference":"PP-7781"}""");
        }
        else
        {
            await Operator(HttpMethod.Post, $"reviews/{id}/state", """{"state":"refused","reason":"The account could not be verified"}""");
        }
        Ask();
        Ask(); // asking again changes nothing
        row.updateUi();
        if (decision == "paid")
        {
            Assert.Equal(("Paid", RdmItemStatus.Transfering), (row.textState.Text, CotHelper.getRdmItemStatus(Currency.Angel, 0)));
            Assert.Contains("PP-7781", row.textDetail.Text);
            // Payment leaves the balance as it was, since the amount was already taken when the
            // review was opened.
            Assert.Equal(2.5, PellixMoreApi.GetCash(RdmCrcyHelper.crcyAglName), 6);
        }
        else
        {
            Assert.Equal(("Refused", RdmItemStatus.Failed), (row.textState.Text, CotHelper.getRdmItemStatus(Currency.Angel, 0)));
            Assert.Contains("could not be verified", row.textDetail.Text);
            // The 10 comes back on top of the remaining 2.5. Two queries brought the same refusal,
            // and counting it twice would give 22.5.
            Assert.Equal(12.5, PellixMoreApi.GetCash(RdmCrcyHelper.crcyAglName), 6);
        }
    }
}
