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
