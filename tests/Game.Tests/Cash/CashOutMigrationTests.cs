using System.Text.Json;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>A store written by an earlier version (its own status numbers and keys per cash-out) is read once into the cash-out book.</summary>
public sealed class CashOutMigrationTests : CashWorld
{
    private const string LostRequest = "0b9a7d2e-5c1f-4e3a-8f6d-1a2b3c4d5e6f";

    private static void EarlierVersionStore()
    {
        var view = PellixMoreStore.View;
        var records = new List<ReviewRecord>
        {
            new() { reviewId = "R1", currency = "Angel", amount = 10, state = ReviewState.pending },
            new() { reviewId = "R2", currency = "Angel", amount = 5, state = ReviewState.refused, reason = "account closed", refunded = true },
            new() { reviewId = "R3", currency = "Lottery", amount = 2.5, state = ReviewState.paid, reference = "PAY-3" },
            new() { reviewId = "R4", currency = "Devil", amount = 3.6, state = ReviewState.approved },
            new() { reviewId = "R5", currency = "Angel", amount = 1, state = ReviewState.paid, reference = "PAY-5" },
        };
        view.SetString(CashOutMigration.OLD_RECORDS_KEY, JsonSerializer.Serialize(records));
        // The lottery's last redeem got no answer.
        var body = $$"""{"cashInfo": {"paypalAccount": "ada@example.com", "email": "ada@example.com", "itemName": "AllAmount", "itemValue": 1.2, "itemCurrency": "Lottery"}, "requestId": "{{LostRequest}}"}""";
        view.SetString(CashOutMigration.OLD_PENDING_KEY, JsonSerializer.Serialize(new { requestId = LostRequest, body, currency = "Lottery", amount = 1.2 }));
        // Tier orders: 0 waiting for review, 1 refused, 2 marked as sent but the game stopped before sending it.
        view.SetInt("rdm_item_statusAngel0", 1);
        view.SetString("rdm_review_idAngel0", "R1");
        view.SetString("rdm_accountAngel0", "ana@example.com");
        view.SetInt("rdm_item_statusAngel1", 5);
        view.SetString("rdm_review_idAngel1", "R2");
        view.SetInt("rdm_item_statusAngel2", 1);
        // The gift card's 24-hour cash-out was approved; the PayPal window runs with nothing sent.
        view.SetInt("rdm_24h_statusDevil", 3);
        view.SetString("rdm_24h_review_idDevil", "R4");
        view.SetInt("rdm_24h_statusAngel", 1);
    }

    [Fact]
    public void Every_old_status_number_becomes_its_slot_in_the_book_once_and_the_old_keys_go()
    {
        EarlierVersionStore();
        Assert.True(CashOutMigration.run());

        Assert.Equal((RdmItemStatus.ToBePaid, "R1"), (CotHelper.getRdmItemStatus(Currency.Angel, 0), CotHelper.getReviewId(Currency.Angel, 0)));
        Assert.Equal((CashOutState.Refused, "account closed", true), (CotHelper.cashOut(Currency.Angel, 1)!.state, CotHelper.cashOut(Currency.Angel, 1)!.reason, CotHelper.cashOut(Currency.Angel, 1)!.refunded));
        Assert.Equal(RdmItemStatus.NotStarted, CotHelper.getRdmItemStatus(Currency.Angel, 2));
        Assert.Equal((Rdm24hStatus.Processing, 3.6, "R4"), (CotHelper.getRdm24hStatus(Currency.Devil), CotHelper.getAmountCashOut24h(Currency.Devil), CotHelper.getReviewId24h(Currency.Devil)));
        Assert.Equal(Rdm24hStatus.Redeem, CotHelper.getRdm24hStatus(Currency.Angel));

        var lottery = Assert.Single(DiCotHelper.orders(DiCotId.Lottery));
        Assert.Equal((DiCotItemStatus.Transfering, "PAY-3"), (DiCotHelper.statusOf(lottery), lottery.reference));
        var lost = DiCotHelper.unanswered(DiCotId.Lottery)!;
        Assert.Equal((LostRequest, 120L, "ada@example.com"), (lost.requestId, lost.amountCents, lost.account));
        // A paid review no row showed any more is kept (hidden), so the ledger's reports still find it.
        Assert.Contains(CashOutBook.All(), e => e.reviewId == "R5" && e.closed && e.state == CashOutState.Paid);
        Assert.All(CashOutBook.All().Where(e => e.reviewId.Length > 0), e => Assert.True(e.deducted));

        var view = PellixMoreStore.View;
        foreach (var key in new[] { CashOutMigration.OLD_RECORDS_KEY, CashOutMigration.OLD_PENDING_KEY, "rdm_item_statusAngel0", "rdm_review_idAngel0",
                     "rdm_accountAngel0", "rdm_item_statusAngel2", "rdm_24h_review_idDevil" })
            Assert.False(view.HasKey(key), key);
        Assert.Equal(1, view.GetInt("rdm_24h_statusDevil"));

        // Once only: a second run changes nothing, even with old keys written again.
        var book = view.GetString(CashOutBook.KEY, "");
        view.SetInt("rdm_item_statusAngel3", 4);
        Assert.False(CashOutMigration.run());
        Assert.Equal(book, view.GetString(CashOutBook.KEY, ""));
    }

    [Fact]
    public void The_migrated_lost_request_is_asked_about_and_the_refusal_it_knew_is_not_given_back_twice()
    {
        EarlierVersionStore();
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, "Angel", 7);
        CashOutMigration.run();
        var asked = false;
        PellixMoreApi.QueryCashOuts(_ => asked = true, f => Assert.Fail(f.detail));
        StepUntil(() => asked);
        // The server never saw the made-up reviews nor the lost request: nothing moves, nothing is given back again.
        Assert.Equal(7, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(CashOutState.Unanswered, DiCotHelper.unanswered(DiCotId.Lottery)!.state);
    }
}
