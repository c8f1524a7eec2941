/*
 * Puts the device's store or its connection out of step with the companion server's ledger, then
 * checks that balances, rows and counters end at the server's figures. Each test earns or grants
 * cash, disturbs one side, lets a sync or a start run, and reads the outcome through the API and
 * freshly built UI. Answers arrive through callbacks, so the tests step the world until a flag or
 * result is set before they assert.
 */
using System.Numerics;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>What the device shows of its money follows the companion server's ledger, whatever was copied over its store.</summary>
public sealed class CashTruthTests : CashWorld
{
    // Everything the device keeps about its gift card money and its cash-outs.
    private static readonly string[] MoneyKeys =
    [
        PellixMoreStore.PREFIX + PellixMoreAchievementManager.CASH_AMOUNT + "_Devil",
        PellixMoreStore.PREFIX + PellixMoreAchievementManager.RAND_CASH_AMOUNT + "_Devil",
        PellixMoreStore.PREFIX + PellixMoreAchievementManager.REVIEW_ID,
        CashOutBook.KEY, CashSync.SERVER_KEY, CashSync.SERVER_RAND_KEY, CashSync.UNSYNCED_KEY,
    ];

    /// <summary>
    /// Null marks a key the store did not hold, which an empty text could not tell apart from a
    /// stored one.
    /// </summary>
    private static Dictionary<string, string?> CopyAway() =>
        MoneyKeys.ToDictionary(k => k, k => PellixMoreStore.View.HasKey(k) ? PellixMoreStore.View.GetString(k, "") : null);

    private static void CopyBack(Dictionary<string, string?> copy)
    {
        foreach (var (k, v) in copy)
        {
            // A key absent from the copy is deleted, otherwise a value written after the copy
            // would survive and the store would be a mix of two moments.
            if (v == null) PellixMoreStore.View.DeleteKey(k);
            else PellixMoreStore.View.SetString(k, v);
        }
        PellixMoreStore.Save();
    }

    /// <summary>
    /// Turns a callback request into a return value: starts it, steps the world until the callback
    /// has stored a result, and hands that back.
    /// </summary>
    private CashOutResult Send(Action<Action<CashOutResult>> send)
    {
        CashOutResult? result = null;
        send(r => result = r);
        StepUntil(() => result != null);
        return result!;
    }

    private void SyncAtStart()
    {
        CashOutSync.atStart();
        // The question about the cash-outs and the balance sync have separate flags; asserting
        // while either still runs could read a half-updated store.
        StepUntil(() => !CashOutSync.asking && !PellixMoreApi.IsSyncing);
    }

    [Fact]
    public void A_store_copied_back_from_before_a_cash_out_cannot_spend_it_again_and_shows_it_taken()
    {
        Earn("Devil", 10.20, ads: 20);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 20);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var tier = PellixMoreApi.GetPellixMoreItemByIndex("Devil", 0)!;
        Assert.Equal(5.0, tier.value);
        // Taken after the earning but before the request, so the copy holds $10.20 and nothing of
        // the cash-out.
        var before = CopyAway();

        var sent = Send(done => PellixMoreApi.SendCashOut("ada@example.com", "ada@example.com", tier, done));
        Assert.Equal(CashOutOutcome.Accepted, sent.outcome);
        Assert.Equal(5.20, PellixMoreApi.GetCash("Devil"), 6);

        // The old store is copied back: it shows $10.20 and no cash-out.
        CopyBack(before);
        Assert.Equal(10.20, PellixMoreApi.GetCash("Devil"), 6);
        Assert.Equal(RdmItemStatus.NotStarted, CotHelper.getRdmItemStatus(Currency.Devil, 0));

        // Cashing out the $10.20 it shows is refused: the server holds $5.20.
        var again = Send(done => PellixMoreApi.SendWholeBalance("ada@example.com", "ada@example.com", "Devil", done));
        Assert.Equal(CashOutOutcome.Refused, again.outcome);
        Assert.Contains("5.20", again.reason);
        // The refusal itself does not correct the local figure; that is left to the sync at the
        // next start.
        Assert.Equal(10.20, PellixMoreApi.GetCash("Devil"), 6);

        // The next start reads every review of the device: the $5 is taken off again and its row is back.
        SyncAtStart();
        Assert.Equal(5.20, PellixMoreApi.GetCash("Devil"), 6);
        // The device keeps dollars and the server figure is in cents: 10.20 - 5.00 = 5.20, or 520.
        // The review id checked next must equal the one first answered, so the row is the same
        // cash-out and not a new one.
        Assert.Equal(520L, PellixMoreApi.GetServerBalanceCents("Devil"));
        Assert.Equal((RdmItemStatus.ToBePaid, sent.entry!.reviewId), (CotHelper.getRdmItemStatus(Currency.Devil, 0), CotHelper.getReviewId(Currency.Devil, 0)));
        var row = ILvCot.build(new GameObject("Wallet", world: World), Vector2.Zero);
        row.setData(tier, Currency.Devil, 0);
        Assert.Equal("Waiting for review", row.textState.Text);
        SyncAtStart(); // a second start takes nothing twice
        Assert.Equal(5.20, PellixMoreApi.GetCash("Devil"), 6);
    }

    /// <summary>
    /// Throws what HttpClient raises when there is no connection, so the SDK takes its offline path
    /// without touching a network.
    /// </summary>
    private sealed class Unreachable : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            throw new HttpRequestException("no route to the server");
    }

    [Fact]
    public void A_top_counter_drawn_before_the_servers_balance_arrives_shows_the_servers_balance_then()
    {
        Earn("Angel", 1.0);
        // The device's store holds a figure the ledger does not (a folder whose store went its own way).
        PellixMoreStore.SetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_Angel", 10.38);
        // Built before any sync, so its first drawing has only the local 10.38 to show.
        var counter = UIDirectorCash.build(new GameObject("TopBar", world: World), Currency.Angel, Vector2.Zero, new Vector2(300, 100));
        World.Step(1f / 60f);
        Assert.Equal("$10.38", counter.textValueUI!.Text);

        // The server's answer alone (no screen asked to redraw) brings the counter to the ledger's figure.
        bool? synced = null;
        // The nullable flag separates "no answer yet" from a failed sync: the wait ends on either
        // answer, and the assertion then reports a failure.
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.True(synced);
        Assert.Equal(100, PellixMoreApi.GetServerBalanceCents("Angel"));
        Assert.Equal("$1.00", counter.textValueUI.Text);
        var wallet = PopupCot.build(new GameObject("Canvas", world: World)).GetComponent<PopupCot>()!;
        wallet.setData(Currency.Angel);
        World.Step(1f / 60f);
        Assert.Contains("1.00", wallet.textMyCash.Text);
    }

    [Fact]
    public void An_open_wallet_shows_a_grant_made_offline_as_waiting_to_sync_until_the_server_confirms_it()
    {
        Earn("Angel", 1.0);
        var wallet = PopupCot.build(new GameObject("Canvas", world: World)).GetComponent<PopupCot>()!;
        wallet.setData(Currency.Angel);
        var counter = UIDirectorCash.build(new GameObject("TopBar", world: World), Currency.Angel, Vector2.Zero, new Vector2(300, 100));
        World.Step(1f / 60f);
        Assert.DoesNotContain("waiting to sync", wallet.textLedger.Text);
        Assert.False(counter.waitingMark!.ActiveSelf);

        // The client factory is static, so the working one is kept here and put back for the
        // second half of the test.
        var online = PellixMoreBase.Client;
        using var nowhere = new HttpClient(new Unreachable());
        PellixMoreBase.Client = () => nowhere;
        var grant = PellixMoreApi.ShowCollectWithEvent("Angel", "LoginAN");
        Assert.True(grant.canShow, grant.reason);
        // The amount is added on the device at once, while the unreachable client keeps the server
        // from confirming it. That gap is what the wallet and the counter must mark.
        PellixMoreApi.CollectCash(grant);
        StepUntil(() => !PellixMoreApi.IsSyncing);
        World.Step(1f / 60f);
        Assert.Contains(CashOutSync.waitingText("Angel")!, wallet.textLedger.Text);
        Assert.Contains(RUtils.FormatString("{0:#,##0.00}", 1.0 + grant.value), wallet.textMyCash.Text);
        // The top counter shows the same sum, marked as partly waiting.
        Assert.True(counter.waitingMark.ActiveSelf);

        PellixMoreBase.Client = online;
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null && !PellixMoreApi.IsSyncing);
        StepUntil(() => !wallet.textLedger.Text.Contains("waiting to sync"));
        // Rounding comes before the cast because a sum times 100 may fall just under a whole cent:
        // 1.15 * 100 is 114.999... as a double, and the cast alone would give 114.
        Assert.Equal((long)Math.Round((1.0 + grant.value) * 100), PellixMoreApi.GetServerBalanceCents("Angel"));
        StepUntil(() => !counter.waitingMark.ActiveSelf);
    }

    [Fact]
    public void A_refused_grant_is_said_to_be_not_credited_with_the_servers_reason()
    {
        var refusals = new List<string>();
        // The SDK's notices have one list of listeners for the process: this test hears its own world's.
        void heard(GrantRefusal r)
        {
            if (ReferenceEquals(World.Current, World)) refusals.Add(CashOutSync.refusalText(r));
        }
        PellixMoreApi.GrantRefused += heard;
        try
        {
            CashOutSync.atStart();
            // The grant is issued normally and its value is raised to 50 only afterwards, so the
            // amount collected is not the one the rules gave.
            var forged = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
            forged.value = 50;
            PellixMoreApi.CollectCash(forged);
            StepUntil(() => refusals.Count > 0 && !PellixMoreApi.IsSyncing);
            Assert.StartsWith("$50.00 was not credited: ", refusals[0]);
            // The prefix check would also pass with an empty reason; the extra length proves that
            // some text follows it.
            Assert.True(refusals[0].Length > "$50.00 was not credited: ".Length);
            // Nothing was earned before, so a balance of 0 shows that none of the refused 50 stays
            // on the device.
            Assert.Equal(0, PellixMoreApi.GetCash("Angel"));
        }
        finally
        {
            // The event is static: a handler left on it would keep this test's world alive and be
            // called during later tests.
            PellixMoreApi.GrantRefused -= heard;
        }
    }
}
