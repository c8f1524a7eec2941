using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The odds are written as the server drew them, and the scratch cover reveals a card only past 70%.</summary>
public sealed class LotteryDrawTests
{
    /// <summary>
    /// The number is one divided by the chance, so 0.004 gives 250; zero has its own text because
    /// it cannot be divided by.
    /// </summary>
    [Theory]
    [InlineData(0.0, "no chance")]
    [InlineData(0.5, "about 1 in 2")]
    [InlineData(0.004, "about 1 in 250")]
    public void Odds_are_written_as_one_in_n(double chance, string text) => Assert.Equal(text, LotteryHelper.oddsText(chance));

    // The next ticket comes at the server's next UTC midnight (Jan 4, 00:00 UTC); the player's own clock
    // says whether that is tomorrow or later the same day.
    [Theory]
    [InlineData("UTC", 2027, 1, 3, 10, "come back tomorrow", "Next ticket from Jan 4, 00:00.")]
    [InlineData("Asia/Tokyo", 2027, 1, 3, 10, "come back tomorrow", "Next ticket from Jan 4, 09:00.")]
    [InlineData("Asia/Tokyo", 2027, 1, 3, 20, "come back later today", "Next ticket from Jan 4, 09:00.")]
    [InlineData("America/Los_Angeles", 2027, 1, 3, 4, "come back tomorrow", "Next ticket from Jan 3, 16:00.")]
    [InlineData("America/Los_Angeles", 2027, 1, 3, 18, "come back later today", "Next ticket from Jan 3, 16:00.")]
    public void The_next_ticket_is_said_to_come_tomorrow_only_when_it_comes_on_a_later_local_date(string zoneId, int y, int m, int d, int utcHour, string when, string from)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(y, m, d, utcHour, 0, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(zoneId));
        var nextAt = new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var text = LotteryHelper.nextTicketText(nextAt, clock);
        Assert.Contains(when, text);
        Assert.EndsWith(from, text);
    }

    [Fact]
    public void Scratching_clears_under_the_brush_and_reports_its_progress()
    {
        // Building a world may change the current one, so it is put back at once and the card is
        // given its world explicitly.
        var before = World.Current;
        var world = new World(new HeadlessBackend(1f / 60f), seed: 1);
        World.Current = before;
        var go = new GameObject("Card", world: world) { Size = new Vector2(400, 200) };
        var s = go.AddComponent<ScratchSurface>();
        var reports = new List<float>();
        s.OnEraseProgress += reports.Add;
        var c = go.WorldPosition;
        // Strokes over the top 60% of the card only.
        for (var y = 0; y < 7; y++)
        {
            s.OnPointerDown(new Fivefold.Engine.Input.PointerEventData());
            // Seven strokes, 12 units apart, run at offsets from -100 to -28 on a card 200 high,
            // so the far side stays covered and progress stays below the 70% mark.
            for (var x = -200f; x <= 200f; x += 10f) s.scratchAt(new Vector2(c.X + x, c.Y - 100 + y * 12));
        }
        Assert.InRange(s.progress, 0.3f, 0.69f);
        Assert.Equal(s.progress, reports[^1]);
        // Sorting the reports changes nothing, which shows that progress never went down.
        Assert.True(reports.SequenceEqual(reports.OrderBy(p => p)));
        s.Interactable = false;
        var rejected = 0;
        s.OnRejectedTouch += () => rejected++;
        s.scratchAt(c);
        Assert.Equal(1, rejected);
    }
}

/// <summary>Lottery cash is cashed out as a review in the server's ledger: taken once, shown with its state, given back once.</summary>
public sealed class LotteryCashOutTests : CashWorld
{
    /// <summary>
    /// Returns null when the cash-out was accepted and the refusal text otherwise. Starting from
    /// "unset" keeps a callback's null apart from no answer.
    /// </summary>
    private string? Redeem()
    {
        string? reason = "unset";
        var done = false;
        DiCotHelper.redeem(DiCotId.Lottery, "ada@example.com", Sdk, r => { reason = r; done = true; });
        StepUntil(() => done);
        return reason;
    }

    private void Query()
    {
        var done = false;
        PellixMoreApi.QueryReviewStatus(_ => done = true, (_, m) => Assert.Fail(m));
        StepUntil(() => done);
    }

    [Fact]
    public async Task A_redeem_takes_the_balance_once_and_a_refusal_gives_it_back_once()
    {
        DiCotHelper.resetForTests();
        Earn(LotteryHelper.CURRENCY, 2.5);
        Assert.Equal(2.5, LotteryHelper.lotteryCash);
        string? second = "unset";
        var done = 0;
        DiCotHelper.redeem(DiCotId.Lottery, "ada@example.com", Sdk, r => done++);
        DiCotHelper.redeem(DiCotId.Lottery, "ada@example.com", Sdk, r => { second = r; done++; });
        Assert.Equal("Your cash-out is on its way", second);
        StepUntil(() => done == 2);
        Assert.Equal(0.0, LotteryHelper.lotteryCash);
        var order = Assert.Single(DiCotHelper.orders(DiCotId.Lottery));
        Assert.Equal((DiCotItemStatus.ActiveOrder, 2.5), (DiCotHelper.statusOf(order), order.amount));
        Assert.Empty(DiCotHelper.orders(DiCotId.PuzzleChallenge));

        await Operator(HttpMethod.Post, $"reviews/{order.reviewId}/state", """{"state": "refused", "reason": "account not found"}""");
        Query();
        Query();
        Assert.Equal(2.5, LotteryHelper.lotteryCash);
        var refused = Assert.Single(DiCotHelper.orders(DiCotId.Lottery));
        Assert.Equal((DiCotItemStatus.Refused, "account not found"), (DiCotHelper.statusOf(refused), refused.reason));

        Assert.Null(Redeem());
        var paid = DiCotHelper.orders(DiCotId.Lottery)[^1];
        await Operator(HttpMethod.Post, $"reviews/{paid.reviewId}/state", """{"state": "approved"}""");
        Query();
        Assert.Equal(DiCotItemStatus.Fee, DiCotHelper.statusOf(DiCotHelper.orders(DiCotId.Lottery)[^1]));
        await Operator(HttpMethod.Post, $"reviews/{paid.reviewId}/state", """{"state": "paid", "reference": "PAY-9"}""");
        Query();
        var last = DiCotHelper.orders(DiCotId.Lottery)[^1];
        Assert.Equal((DiCotItemStatus.Transfering, "PAY-9"), (DiCotHelper.statusOf(last), last.reference));
        Assert.Equal(0.0, LotteryHelper.lotteryCash);
    }

    [Fact]
    public void Nothing_to_cash_out_sends_nothing()
    {
        DiCotHelper.resetForTests();
        Assert.Equal("There is nothing to cash out", Redeem());
        Assert.Empty(DiCotHelper.orders(DiCotId.Lottery));
    }
}

/// <summary>A won card is paid whatever happens to the lottery popup, and a ticket lives in the store until it is settled.</summary>
public sealed class LotteryPayoutTests : Fivefold.Game.Tests.Ads.AdWorld
{
    public LotteryPayoutTests()
    {
        PellixMoreSdk.activationInstantMs = 0;
        LotteryHelper.init();
        // A ticket whose first card is the target and pays $1.25; the others carry other numbers.
        var t = new LotteryTicket { targetNumber = 7, winChance = 0.1, ticketId = "ticket-of-the-test" };
        for (var i = 0; i < LotteryHelper.CARD_COUNT; i++) t.cards.Add(new LotteryCard { number = i == 0 ? 7 : 20 + i, prize = i == 0 ? 1.25 : 0.5 });
        LotteryHelper.currentTicket = t;
    }

    public override void Dispose()
    {
        LotteryHelper.init();
        base.Dispose();
    }

    private PopupLottery OpenLottery()
    {
        var popup = CanvasGlobal.instance!.showPopupLottery()!;
        Step(0.6f);
        return popup;
    }

    private static void Reveal(PopupLottery popup, int from, int to)
    {
        for (var i = from; i < to; i++) popup.listItemPrize[i].onEraseProgress(0.8f);
    }

    [Fact]
    public void A_won_card_is_paid_once_even_when_the_popup_is_closed_right_after_the_last_card()
    {
        Assert.Equal(0.0, LotteryHelper.lotteryCash);
        var popup = OpenLottery();
        Reveal(popup, 0, LotteryHelper.CARD_COUNT);
        popup.Close();
        Step(3f);
        Assert.Equal(1.25, LotteryHelper.lotteryCash);
        // Opened again: the settled ticket is gone from view, and the win is not paid a second time.
        popup = OpenLottery();
        Step(3f);
        Assert.Equal(1.25, LotteryHelper.lotteryCash);
        Assert.DoesNotContain(popup.listItemPrize, item => item.card.isRevealed);
    }

    [Fact]
    public void A_won_ticket_stays_in_view_with_what_it_paid_after_its_win_is_shown()
    {
        var t = LotteryHelper.currentTicket!;
        var popup = OpenLottery();
        Reveal(popup, 0, LotteryHelper.CARD_COUNT);
        Step(3f);
        // The win is shown; once it is collected, the ticket is still the one on show.
        PopupDiCotChReward.instance!.Close();
        Step(3f);
        Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupDiCotChReward>());
        Assert.True(popup.isStatusFinished());
        Assert.Same(t, LotteryHelper.currentTicket);
        Assert.True(popup.listItemPrize[0].statusMatched.ActiveSelf);
        // No server answers in this world: the win is said to wait for it, never to be paid.
        Assert.StartsWith("This ticket won " + DvlMallHelper.money(1.25) + ": it waits for the connection to the server", popup.textOdds.Text);
        Assert.Equal(1.25, LotteryHelper.lotteryCash);
    }

    [Fact]
    public void The_framed_card_is_revealed_with_Enter_and_only_cards_still_covered_are_framed()
    {
        var popup = OpenLottery();
        var navigator = CanvasGlobal.instance!.GameObject.GetComponent<KeyboardNavigator>()!;
        void press(Fivefold.Engine.Input.Key key)
        {
            World.Input.SimulateKey(key);
            Step(0.05f);
        }

        // Tab goes through the popup's controls in reading order; the first card is among them.
        var first = popup.listItemPrize[0];
        for (var i = 0; i < 20 && navigator.focused != first.surface; i++) press(Fivefold.Engine.Input.Key.Tab);
        Assert.Same(first.surface, navigator.focused);
        press(Fivefold.Engine.Input.Key.Enter);
        Assert.True(first.card.isRevealed);
        Assert.True(popup.isStatusScratching());
        Assert.True(first.statusMatched.ActiveSelf);
        // A revealed card is no longer a stop for the keyboard; the others are, and Space reveals them too.
        var stops = ScreenText.Focusables(World).Select(f => f.target).ToList();
        Assert.DoesNotContain(first.surface, stops);
        Assert.Contains(popup.listItemPrize[1].surface, stops);
        // The frame went on to the next card still covered: Space reveals it at once.
        Assert.Same(popup.listItemPrize[1].surface, navigator.focused);
        press(Fivefold.Engine.Input.Key.Space);
        Assert.Equal(2, popup.scratchedCount);
        Assert.Same(popup.listItemPrize[2].surface, navigator.focused);
    }

    [Fact]
    public void A_ticket_half_scratched_survives_a_quit_and_pays_its_win_when_finished()
    {
        var popup = OpenLottery();
        Reveal(popup, 0, 4);
        Assert.Equal(0, LotteryHelper.ticketLeft);
        popup.Close();
        Step(1f);
        // The next launch reads the ticket back from the store: the used ticket, its revealed cards.
        LotteryHelper.init();
        Assert.True(Store.Protected.HasKey(LotteryHelper.KEY_TICKET));
        var again = LotteryHelper.currentTicket!;
        Assert.Equal((7, true, 4), (again.targetNumber, again.used, again.cards.Count(c => c.isRevealed)));
        popup = OpenLottery();
        Assert.True(popup.isStatusScratching());
        Reveal(popup, 4, LotteryHelper.CARD_COUNT);
        Step(3f);
        Assert.Equal(1.25, LotteryHelper.lotteryCash);
    }
}
