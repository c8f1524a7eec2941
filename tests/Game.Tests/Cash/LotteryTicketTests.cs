using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>Tickets come from the server: without one, no odds and the cards locked; a finished ticket stays in view.</summary>
public sealed class LotteryTicketTests : Fivefold.Game.Tests.Ads.AdWorld
{
    public LotteryTicketTests() => LotteryHelper.init();

    public override void Dispose()
    {
        LotteryHelper.init();
        base.Dispose();
    }

    [Fact]
    public void Without_cash_mode_the_popup_shows_no_odds_and_says_where_tickets_come_from()
    {
        var popup = CanvasGlobal.instance!.showPopupLottery()!;
        Step(0.6f);
        Assert.True(popup.isStatusBuyTicket());
        Assert.Equal(0, LotteryHelper.ticketLeft);
        Assert.Equal(LotteryHelper.TEXT_NO_CASH_MODE, popup.textOdds.Text);
        Assert.DoesNotContain("Chance", popup.textOdds.Text);
        Assert.All(popup.listItemPrize, item => Assert.Equal((false, true), (item.surface.Interactable, item.locked.ActiveSelf)));
    }

    /// <summary>A ticket whose target no card carries: it cannot win.</summary>
    private static LotteryTicket Losing()
    {
        var t = new LotteryTicket { targetNumber = 7, winChance = 0.1, ticketId = "losing-ticket" };
        for (var i = 0; i < LotteryHelper.CARD_COUNT; i++) t.cards.Add(new LotteryCard { number = 20 + i, prize = 0.5 });
        return t;
    }

    private PopupLottery OpenLottery()
    {
        var popup = CanvasGlobal.instance!.showPopupLottery()!;
        Step(0.6f);
        return popup;
    }

    private static void RevealAll(PopupLottery popup)
    {
        foreach (var item in popup.listItemPrize) item.onEraseProgress(0.8f);
    }

    [Fact]
    public void A_scratched_ticket_stays_in_view_until_the_popup_closes_and_then_the_cards_show_locked()
    {
        var t = Losing();
        LotteryHelper.currentTicket = t;
        var popup = OpenLottery();
        Assert.True(popup.isStatusReadyScratch());
        RevealAll(popup);
        Step(0.2f);
        // No ticket left today: nothing says "another ticket"; the text says when the next comes.
        Assert.Equal(PopupLottery.NO_PRIZE_TOAST, ToastText);
        Step(5f);
        Assert.True(popup.isStatusFinished());
        Assert.Same(t, LotteryHelper.currentTicket);
        Assert.All(popup.listItemPrize, item => Assert.Equal((true, 1f, false), (item.card.isRevealed, item.surface.progress, item.locked.ActiveSelf)));
        Assert.True(popup.nodeTargetNumber_BuyTicket.isPositive);
        Assert.Equal(PopupLottery.NO_PRIZE_TOAST + "\n" + LotteryHelper.TEXT_NO_CASH_MODE, popup.textOdds.Text);
        Assert.False(popup.buttonNextTicket.ActiveSelf);

        popup.Close();
        Step(1f);
        popup = OpenLottery();
        Assert.True(popup.isStatusBuyTicket());
        Assert.All(popup.listItemPrize, item => Assert.Equal((false, false, true), (item.card.isRevealed, item.surface.Interactable, item.locked.ActiveSelf)));
    }

    [Fact]
    public void One_drag_scratches_every_card_it_crosses()
    {
        LotteryHelper.currentTicket = Losing();
        var popup = CanvasGlobal.instance!.showPopupLottery()!;
        Step(0.6f);
        var (left, right, below) = (popup.listItemPrize[0].surface, popup.listItemPrize[1].surface, popup.listItemPrize[2].surface);
        var from = left.GameObject.WorldPosition;
        var to = right.GameObject.WorldPosition;
        World.Input.Simulate(from, true);
        StepFrames(1);
        for (var k = 1; k <= 30; k++)
        {
            World.Input.Simulate(System.Numerics.Vector2.Lerp(from, to, k / 30f), true);
            StepFrames(1);
        }
        World.Input.Simulate(to, false);
        StepFrames(1);
        Assert.True(left.progress > 0 && right.progress > 0, $"{left.progress} {right.progress}");
        Assert.Equal(0f, below.progress);
    }
}

/// <summary>The server issues and draws the tickets: one a day, shown as drawn, a win paid once naming its ticket.</summary>
public sealed class ServerTicketTests : CashWorld
{
    public ServerTicketTests() => LotteryHelper.init();

    public override void Dispose()
    {
        LotteryHelper.init();
        base.Dispose();
    }

    private bool Fetch(bool holdNext = false)
    {
        bool? came = null;
        LotteryHelper.fetchTicket(holdNext, c => came = c);
        StepUntil(() => came != null);
        return came!.Value;
    }

    [Fact]
    public void The_days_ticket_is_the_servers_draw_and_its_win_is_credited_once_by_the_server()
    {
        Assert.True(Fetch());
        var t = LotteryHelper.currentTicket!;
        Assert.NotNull(t.ticketId);
        Assert.Equal(1, LotteryHelper.ticketLeft);
        // Asked again the same day, it is the same ticket: no second one, held or next.
        Assert.False(Fetch(holdNext: true));
        Assert.Null(LotteryHelper.nextTicket);
        Assert.Same(t, LotteryHelper.currentTicket);

        LotteryHelper.useTicket();
        foreach (var c in t.cards) c.isRevealed = true;
        var won = t.cards.Where(c => c.number == t.targetNumber).Sum(c => c.prize);
        Assert.Equal(0, LotteryHelper.ticketLeft);
        var paid = LotteryHelper.payWonCards(t);
        Assert.Equal(won, paid.Sum(), 9);
        Assert.Empty(LotteryHelper.payWonCards(t));
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null && !CashSync.Busy);
        // The server credited what its draw won, no more, and nothing waits any more.
        Assert.Equal(CashCents.ToCents(won), PellixMoreApi.GetServerBalanceCents(LotteryHelper.CURRENCY) ?? 0);
        Assert.Equal(0L, PellixMoreApi.GetUnsyncedCents(LotteryHelper.CURRENCY));
        Assert.False(Fetch());
    }

    [Fact]
    public void An_earlier_win_the_device_never_paid_is_paid_once_naming_its_ticket()
    {
        // Yesterday's ticket won $0.50, and the device lost it with its store: the server still holds it unpaid.
        var yesterday = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86400 * 86400 - 86400;
        var cards = string.Join(';', Enumerable.Range(0, LotteryHelper.CARD_COUNT).Select(i => $"{(i == 0 ? 42 : 10 + i)},0,50"));
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(ServerDir, Fivefold.Server.SqliteStore.FILE_NAME)))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO lottery_tickets (id, device_id, day, issued_at, cards, target, won_cents, win_chance, used_by) " +
                                 "VALUES ('earlier-ticket', 'dev-cash', $day, $day, $cards, 42, 50, 0.5, NULL)";
            insert.Parameters.AddWithValue("$day", yesterday);
            insert.Parameters.AddWithValue("$cards", cards);
            insert.ExecuteNonQuery();
        }
        Assert.True(Fetch());
        // The grant named that ticket and the server paid what its draw won; asked again, the ticket is paid and not listed.
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null && !CashSync.Busy);
        Assert.Equal(50L, PellixMoreApi.GetServerBalanceCents(LotteryHelper.CURRENCY));
        Assert.False(Fetch());
        // Listed again before its grant was answered (an answer on its way), it is not sent a second time.
        var again = new ServerLotteryTicket("earlier-ticket", 42, 50, 0.5, false, 0, [new ServerLotteryCard(42, 0, "LotteryPP", 50, 0.1)], "Angel", 0);
        LotteryHelper.payEarlierWins([again]);
        Assert.Equal(0L, PellixMoreApi.GetUnsyncedCents(LotteryHelper.CURRENCY));
        Assert.Equal(50, PellixMoreApi.GetServerBalanceCents(LotteryHelper.CURRENCY));
    }

    [Fact]
    public void While_the_server_cannot_be_reached_the_popup_says_the_ticket_waits_for_it()
    {
        var host = PellixMoreSdk.HOST;
        PellixMoreSdk.HOST = UnreachableHost();
        try
        {
            var popup = CanvasGlobal.create().showPopupLottery()!;
            StepUntil(() => popup.textOdds.Text == LotteryHelper.TEXT_TICKET_WAITS);
            Assert.True(popup.isStatusBuyTicket());
            Assert.Equal(0, LotteryHelper.ticketLeft);
            Assert.All(popup.listItemPrize, item => Assert.False(item.surface.Interactable));
        }
        finally
        {
            PellixMoreSdk.HOST = host;
        }
    }
}
