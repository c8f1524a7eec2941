using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>Tickets: one free ticket a day for a player who holds none; without one, no odds, and how the next comes.</summary>
[Collection(Fivefold.Game.Tests.Popups.ShellStateCollection.NAME)]
public sealed class LotteryTicketTests : Fivefold.Game.Tests.Ads.AdWorld
{
    public LotteryTicketTests() => LotteryHelper.init();

    public override void Dispose()
    {
        LotteryHelper.init();
        base.Dispose();
    }

    [Fact]
    public void A_day_gives_one_ticket_to_a_player_who_holds_none()
    {
        var day = new DateTime(2026, 3, 1, 21, 0, 0);
        // The starting ticket is the first day's.
        Assert.False(LotteryHelper.grantDailyTicket(day));
        Assert.Equal(1, LotteryHelper.ticketLeft);
        LotteryHelper.updateTicketLeft(-1);
        Assert.False(LotteryHelper.grantDailyTicket(day.AddHours(2)));
        Assert.Equal(0, LotteryHelper.ticketLeft);
        Assert.True(LotteryHelper.grantDailyTicket(day.AddHours(4)));
        Assert.False(LotteryHelper.grantDailyTicket(day.AddHours(5)));
        Assert.Equal(1, LotteryHelper.ticketLeft);
        // A held ticket is not added to.
        Assert.False(LotteryHelper.grantDailyTicket(day.AddDays(2)));
        Assert.Equal(1, LotteryHelper.ticketLeft);
    }

    [Fact]
    public void Without_a_ticket_the_popup_shows_no_odds_and_says_how_the_next_one_comes()
    {
        LotteryHelper.grantDailyTicket(DateTimeHelper.now());
        LotteryHelper.updateTicketLeft(-LotteryHelper.ticketLeft);
        var popup = CanvasGlobal.instance!.showPopupLottery()!;
        Step(0.6f);
        Assert.True(popup.isStatusBuyTicket());
        Assert.Equal(LotteryHelper.TEXT_NEXT_TICKET, popup.textOdds.Text);
        Assert.DoesNotContain("Chance", popup.textOdds.Text);
    }

    /// <summary>A ticket whose target no card carries: it cannot win.</summary>
    private static LotteryTicket Losing()
    {
        var t = new LotteryTicket { targetNumber = 7, winChance = 0.1 };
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
        LotteryHelper.grantDailyTicket(DateTimeHelper.now());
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
        Assert.Equal(PopupLottery.NO_PRIZE_TOAST + "\n" + LotteryHelper.TEXT_NEXT_TICKET, popup.textOdds.Text);
        Assert.False(popup.buttonNextTicket.ActiveSelf);

        popup.Close();
        Step(1f);
        popup = OpenLottery();
        Assert.True(popup.isStatusBuyTicket());
        Assert.NotSame(t, LotteryHelper.currentTicket);
        Assert.All(popup.listItemPrize, item => Assert.Equal((false, false, true), (item.card.isRevealed, item.surface.Interactable, item.locked.ActiveSelf)));
    }

    [Fact]
    public void With_a_ticket_held_the_finished_one_stays_until_the_player_asks_for_the_next()
    {
        LotteryHelper.grantDailyTicket(DateTimeHelper.now());
        LotteryHelper.updateTicketLeft(1);
        var t = Losing();
        LotteryHelper.currentTicket = t;
        var popup = OpenLottery();
        RevealAll(popup);
        Step(5f);
        Assert.True(popup.isStatusFinished());
        Assert.Same(t, LotteryHelper.currentTicket);
        Assert.Equal(PopupLottery.NO_PRIZE_TOAST + "\n" + PopupLottery.TEXT_NEXT_TICKET_HELD, popup.textOdds.Text);
        Assert.True(popup.buttonNextTicket.ActiveInHierarchy);

        popup.onClickNextTicket();
        Assert.True(popup.isStatusReadyScratch());
        Assert.NotSame(t, LotteryHelper.currentTicket);
        Assert.False(popup.buttonNextTicket.ActiveSelf);
        Assert.All(popup.listItemPrize, item => Assert.Equal((false, true, false), (item.card.isRevealed, item.surface.Interactable, item.locked.ActiveSelf)));
    }

    [Fact]
    public void One_drag_scratches_every_card_it_crosses()
    {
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
