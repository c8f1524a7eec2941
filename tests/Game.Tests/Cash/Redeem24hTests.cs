/*
 * Runs the 24-hour redemption on a clock the tests move by hand. The tap and popup cases put a
 * fixed Balance behind RdmCrcyHelper.rules, open the window, advance _hours and press the cash
 * counter, then look at which popup the canvas shows. The ledger cases put an entry into
 * CashOutBook and read it back through the row built by ItemCot24h. The window must be opened
 * before _hours is moved, since its start is taken from the clock at that moment.
 */
using Fivefold.Game.Tests.Ads;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// The 24-hour redemption: what a tap on the cash counter opens while the window runs, and that its
/// cash-out row shows the ledger's state and never gives an amount back twice.
/// </summary>
public sealed class Redeem24hTests : AdWorld
{
    /// <summary>
    /// Reports one fixed balance for whatever currency is asked and ignores collecting, so a case
    /// decides the balance by itself and no cash-out or reward can shift it.
    /// </summary>
    private sealed class Balance(double cash) : ICashRules
    {
        public CanShowResult ShowCollectWithEvent(string currency, string eventName) => CanShowResult.Fail("not here");
        public void CollectCash(CanShowResult result) { }
        public double GetCash(string currency) => cash;
    }

    private readonly DateTime _start = new(2026, 3, 2, 10, 0, 0);
    /// <summary>
    /// The clock given to World.Now reads this field on each call, so assigning it moves the time
    /// at once, counted in hours from _start.
    /// </summary>
    private double _hours;

    public Redeem24hTests()
    {
        StartAds();
        RulesSetup.RdmInitSuccess(new PellixMoreConfig());
        // With no server time known, the window is marked with the device clock, which is the one
        // these cases move.
        ServerTimeHelper.serverTimeAtAppOpen = 0;
        World.Now = () => _start.AddHours(_hours);
    }

    /// <summary>
    /// The cash-out needs an account, a balance above zero, and either 24 hours gone or a large
    /// enough balance. So $5 is held back at 23.9 hours and let through at 24.01, $1,000 passes at
    /// hour 0, and an empty balance or a missing account is held back even at 25 hours.
    /// </summary>
    [Theory]
    // account bound, balance, hours since the window opened, what the tap opens
    [InlineData("", 5.0, 0, nameof(PopupRdm24h))]
    [InlineData("", 5.0, 25, nameof(PopupRdm24h))]
    [InlineData("ana@example.com", 5.0, 23.9, nameof(PopupRdm24h))]
    [InlineData("ana@example.com", 5.0, 24.01, nameof(Popup24hCot))]
    [InlineData("ana@example.com", 1000.0, 0, nameof(Popup24hCot))]
    [InlineData("ana@example.com", 0.0, 25, nameof(PopupRdm24h))]
    public void A_counter_tap_in_the_window_opens_the_cash_out_only_when_it_can_be_sent(string account, double balance, double hours, string opened)
    {
        RdmCrcyHelper.rules = new Balance(balance);
        // Called for its side effect: in spite of its name it opens the window, here at hour 0,
        // and the status turns to Redeem.
        CotHelper.getDateStart24hRedeem(Currency.Angel);
        Assert.Equal(Rdm24hStatus.Redeem, CotHelper.getRdm24hStatus(Currency.Angel));
        if (account.Length > 0) CotHelper.setAccountEmailFor24hRedeem(Currency.Angel, account);
        _hours = hours;
        var counter = UIDirectorCash.build(Canvas, Currency.Angel, System.Numerics.Vector2.Zero, CashCounters.Size);
        counter.onClickButtonCashOutPP();
        Step(0.1f);
        var canvas = CanvasGlobal.instance!;
        Assert.Equal(opened, canvas.isAlreadyShown<Popup24hCot>() ? nameof(Popup24hCot) : canvas.isAlreadyShown<PopupRdm24h>() ? nameof(PopupRdm24h) : "none");
        // The ordinary wallet must stay closed while the window runs, whichever of the other two
        // opens.
        Assert.False(canvas.isAlreadyShown<PopupCot>());
    }

    /// <summary>
    /// The balance is given as a share of the threshold so that the cases hold for whatever
    /// threshold is configured. A share of exactly 1.0 already counts as reached, while 0.5 has to
    /// wait until the 24 hours are over.
    /// </summary>
    [Theory]
    // balance as a share of the threshold, hours since the window opened, what the popup's condition line says
    [InlineData(2.849, 1, "you can cash it all out right away")]
    [InlineData(1.0, 1, "you can cash it all out right away")]
    [InlineData(0.5, 1, "or right away once it reaches")]
    [InlineData(0.5, 25, "The 24 hours are over")]
    public void The_popup_says_when_the_balance_the_player_has_can_be_cashed_out(double share, double hours, string says)
    {
        var balance = CotHelper.threshold24h(Currency.Angel) * share;
        RdmCrcyHelper.rules = new Balance(balance);
        CotHelper.getDateStart24hRedeem(Currency.Angel);
        _hours = hours;
        var counter = UIDirectorCash.build(Canvas, Currency.Angel, System.Numerics.Vector2.Zero, CashCounters.Size);
        counter.onClickButtonCashOutPP();
        Step(0.1f);
        var popup = CanvasGlobal.instance!.GOCache[PopupRdm24h.ID].GetComponent<PopupRdm24h>()!;
        var text = popup.textCondition.Text;
        Assert.Contains(says, text);
        Assert.DoesNotContain("Collect", text);
        var threshold = RUtils.FormatString("${0:#,##0.00}", CotHelper.threshold24h(Currency.Angel));
        // Once the time is over the balance no longer has to reach the threshold, so the amount is
        // only required in the text before that.
        if (hours < 24) Assert.Contains(threshold, text);
        // The advice to wait must appear exactly when the balance is short and time remains, and
        // must be gone as soon as either condition is met.
        Assert.Equal(balance >= CotHelper.threshold24h(Currency.Angel) || hours >= 24, !text.Contains("When the time is up"));
    }

    [Fact]
    public void The_window_follows_the_server_clock_when_it_was_marked_with_it()
    {
        RdmCrcyHelper.rules = new Balance(5);
        // The server time has to arrive before the window is opened, because the window keeps to
        // the clock it was marked with.
        ServerTimeHelper.onServerTimestamp(2_000_000_000);
        CotHelper.getDateStart24hRedeem(Currency.Angel);
        CotHelper.setAccountEmailFor24hRedeem(Currency.Angel, "ana@example.com");
        // The device clock jumps a day ahead; the server clock has not moved.
        _hours = 30;
        // Thirty device hours would have ended the window, yet by the server clock nearly all of
        // it is left, and the cash-out still reports a problem.
        Assert.InRange(CotHelper.secondsLeft24h(Currency.Angel), CotHelper.WINDOW_24H_SECONDS - 5, CotHelper.WINDOW_24H_SECONDS);
        Assert.NotNull(CotHelper.cashOut24hProblem(Currency.Angel));
    }

    [Fact]
    public void A_refused_cash_out_shows_refused_and_gives_the_amount_back_once()
    {
        var sdk = PellixMoreSdk.instance!;
        // The real balance is used here and not the fixed one, since the case is about the amount
        // leaving and coming back.
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, "Angel", 12.5);
        CotHelper.getDateStart24hRedeem(Currency.Angel);
        CotHelper.setAccountEmailFor24hRedeem(Currency.Angel, "ana@example.com");
        // Sent, and the server stored it, but the answer never came: the book holds the request unanswered.
        const string requestId = "6d1f4c1e-9b0a-4a52-9d3e-2f1f6c0b7a11";
        // The entry has no review id and is not marked as deducted, so the full 12.5, stored as
        // 1250 cents, still shows as the player's cash.
        CashOutBook.Put(new CashOutEntry
        {
            source = CotHelper.wholeSource(Currency.Angel),
            requestId = requestId,
            currency = "Angel",
            itemName = "AllAmount",
            amountCents = 1250,
            body = "{}",
            account = "ana@example.com",
            email = "ana@example.com",
        });
        var row = ItemCot24h.build(Canvas, System.Numerics.Vector2.Zero);
        row.setData(Currency.Angel);
        Assert.Equal(("", "Not answered yet"), (CotHelper.getReviewId24h(Currency.Angel), row.textState.Text));
        Assert.Equal(12.5, PellixMoreApi.GetCash("Angel"));

        // The ledger reports it by its request id: the row adopts the review and its amount is taken once.
        Assert.Null(sdk.pellixMoreCallbackManager!.ApplyReviewStatus($$$"""
            {"isSuccess": true, "data": {"reviews": [
              {"reviewId": "R24", "requestId": "{{{requestId}}}", "state": "pending", "currency": "Angel", "amount": 12.5, "itemName": "AllAmount", "updatedAt": 90}]}}
            """));
        row.updateUi();
        Assert.Equal(("R24", "Waiting for review"), (CotHelper.getReviewId24h(Currency.Angel), row.textState.Text));
        // Only the request id ties the answer to the entry. Matching it gives the entry its review
        // id and takes the 12.5 from the balance.
        Assert.Equal(0, PellixMoreApi.GetCash("Angel"));

        const string refused = """
            {"isSuccess": true, "data": {"reviews": [
              {"reviewId": "R24", "state": "refused", "currency": "Angel", "amount": 12.5, "reason": "account not found", "updatedAt": 100}]}}
            """;
        // The same refusal is applied twice and the row redrawn twice each time. The balance must
        // stay at 12.5; giving the amount back again would make it 25.
        for (var round = 0; round < 2; round++)
        {
            Assert.Null(sdk.pellixMoreCallbackManager!.ApplyReviewStatus(refused));
            row.updateUi();
            row.updateUi();
            Assert.Equal(Rdm24hStatus.Failed, CotHelper.getRdm24hStatus(Currency.Angel));
            Assert.Equal("Refused", row.textState.Text);
            Assert.Contains("account not found", row.textDetail.Text);
            Assert.Equal(12.5, PellixMoreApi.GetCash("Angel"));
            // The refusal never looks like progress: the line stops at a red step and "Paid" stays dim.
            Assert.Equal((CashLayout.Bad, CashLayout.Bad, 0.5f), (row.stepApproved.mark.Color, row.slider.FillColor, row.slider.Value));
            Assert.False(row.stepPaid.doneIcon.ActiveSelf);
        }
    }

    /// <summary>
    /// Each entry carries a reference and is marked as deducted, so the state is the only
    /// difference between the cases. The reference may appear in the row once the state is Paid and
    /// not before.
    /// </summary>
    [Theory]
    [InlineData(CashOutState.Pending, Rdm24hStatus.ToBePaid, "Waiting for review")]
    [InlineData(CashOutState.Approved, Rdm24hStatus.Processing, "Approved")]
    [InlineData(CashOutState.Paid, Rdm24hStatus.Transfering, "Paid")]
    public void The_cash_out_row_shows_each_ledger_state_as_itself(CashOutState ledger, Rdm24hStatus shownStatus, string shown)
    {
        CashOutBook.Put(new CashOutEntry
        {
            source = CotHelper.wholeSource(Currency.Angel),
            requestId = "r7",
            reviewId = "R7",
            currency = "Angel",
            itemName = "AllAmount",
            amountCents = 300,
            state = ledger,
            reference = "PAY-1",
            deducted = true,
        });
        var row = ItemCot24h.build(Canvas, System.Numerics.Vector2.Zero);
        row.setData(Currency.Angel);
        Assert.Equal((shownStatus, shown), (CotHelper.getRdm24hStatus(Currency.Angel), row.textState.Text));
        Assert.Equal(ledger == CashOutState.Paid, row.textDetail.Text.Contains("PAY-1"));
        // The approval step has its green mark in all three states, pending included; the refused
        // case above expects the bad colour there.
        Assert.Equal(RewardsLook.CashGreen, row.stepApproved.mark.Color);
    }
}
