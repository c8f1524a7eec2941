using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// What the operator writes in the server's rules reaches the player as written: the cash's name in
/// the wallet and on its counters' texts, and how long a review usually takes on a waiting row.
/// </summary>
public sealed class OperatorWordsTests() : CashWorld(rules =>
{
    rules["currencies"]![0]!["display_name"] = "PayPal";
    rules["currencies"]![0]!["review_days"] = 3;
    rules["currencies"]!.AsArray().First(c => c!["currency"]!.GetValue<string>() == "Lottery")!["review_days"] = 1;
})
{
    [Fact]
    public void The_operators_name_titles_the_wallet_and_a_waiting_row_says_the_announced_review_time()
    {
        var wallet = PopupCot.build(new GameObject("Canvas", world: World)).GetComponent<PopupCot>()!;
        wallet.setData(Currency.Angel);
        Assert.Equal("PayPal Wallet", wallet.textTitle.Text);
        // A brand keeps its capitals inside a sentence; the other currency keeps its neutral name.
        Assert.Equal(("PayPal", RdmCrcyHelper.DEFAULT_DVL), (RdmCrcyHelper.getCurrencyNameInText(Currency.Angel), RdmCrcyHelper.DISPLAY_DVL));

        Earn(RdmCrcyHelper.crcyAglName, 12.5, ads: 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var row = wallet.rows[0];
        row.updateUi();
        row.redeemWith("ana.player@example.com");
        StepUntil(() => CotHelper.getReviewId(Currency.Angel, 0).Length > 0);
        row.updateUi();
        Assert.Equal("Waiting for review", row.textState.Text);
        Assert.StartsWith("Usually reviewed within 3 days.", row.textDetail.Text);
        // Each currency has its own announcement, or none.
        Assert.Equal(("Usually reviewed within 1 day.", (string?)null),
            (CotHelper.reviewTimeText(LotteryHelper.CURRENCY), CotHelper.reviewTimeText(Currency.Devil)));
    }
}

/// <summary>Money against the real server: whole cents granted, kept and sent, so the ledger and the balance always agree.</summary>
public sealed class CashCentsTests : CashWorld
{
    [Fact]
    public async Task A_whole_balance_cash_out_sends_cents_and_the_ledger_holds_exactly_what_the_balance_lost_and_gets_back()
    {
        // A balance saved with a tail of digits (as collections once left it) reads, and is sent, as the cents shown.
        var key = PellixMoreAchievementManager.CASH_AMOUNT + "_" + RdmCrcyHelper.crcyAglName;
        Earn(RdmCrcyHelper.crcyAglName, 50.9);
        PellixMoreStore.SetDouble(key, 50.896980828515765);
        Assert.Equal(50.9, PellixMoreApi.GetCash(RdmCrcyHelper.crcyAglName));

        string? reviewId = null;
        PellixMoreApi.SendReviewWithAllAmount("ana.player@example.com", "ana.player@example.com", RdmCrcyHelper.crcyAglName, (id, _) => reviewId = id, (_, m) => Assert.Fail(m));
        StepUntil(() => reviewId != null);
        var ledger = (await Operator(HttpMethod.Get, "reviews")).GetProperty("reviews")[0];
        Assert.Equal(50.9, ledger.GetProperty("amount").GetDouble());
        Assert.Equal(50.9, ledger.GetProperty("reportedBalance").GetDouble());
        Assert.Equal(0.0, PellixMoreStore.GetDouble(key));
        Assert.False(double.IsNegative(PellixMoreStore.GetDouble(key)));
        Assert.Equal(50.9, Assert.Single(PellixMoreApi.GetReviews()).amount);

        await Operator(HttpMethod.Post, $"reviews/{reviewId}/state", """{"state":"refused","reason":"Account closed"}""");
        var done = false;
        PellixMoreApi.QueryReviewStatus(_ => done = true, (_, m) => Assert.Fail(m));
        StepUntil(() => done);
        Assert.Equal(50.9, PellixMoreStore.GetDouble(key));
    }

    [Fact]
    public void Credits_add_up_in_cents_without_binary_leftovers()
    {
        var name = RdmCrcyHelper.crcyDvlName;
        foreach (var v in new[] { 0.1, 0.2, 0.7312345, 0.004 }) PellixMoreApi.AddCashWithType(CoinRuleType.Rand, name, v);
        var stored = PellixMoreStore.GetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_" + name);
        Assert.Equal("1.03", stored.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }
}
