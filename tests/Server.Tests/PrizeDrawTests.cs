namespace Fivefold.Server.Tests;

/// <summary>The server's lottery draw is the one the device states, and the puzzle's pieces can complete a puzzle at the stated odds.</summary>
public sealed class PrizeDrawTests
{
    private static readonly IReadOnlyList<LotteryKind> Kinds = LotteryDraw.DefaultKinds;

    [Fact]
    public void Cards_hold_0_to_98_and_a_ticket_without_a_winner_has_a_target_no_card_carries()
    {
        var random = new Random(3);
        var sawNoWinner = false;
        for (var n = 0; n < 2000; n++)
        {
            var (cards, target, won, _) = LotteryDraw.Draw(Kinds, _ => 50, random);
            Assert.All(cards, c => Assert.InRange(c.Number, 0, 98));
            Assert.InRange(target, 0, 99);
            Assert.Equal(cards.Where(c => c.Number == target).Sum(c => c.Cents), won);
            if (won == 0) sawNoWinner = true;
        }
        Assert.True(sawNoWinner);
    }

    [Fact]
    public void The_stated_chance_is_the_real_winning_rate_and_cards_that_cannot_pay_never_win()
    {
        var random = new Random(17);
        const int tickets = 20000;
        var wins = 0;
        var chance = 0.0;
        for (var n = 0; n < tickets; n++)
        {
            // The first kind pays, the second is given nothing by the rules.
            var (cards, target, won, p) = LotteryDraw.Draw(Kinds, k => k == 0 ? 50 : 0, random);
            chance += p;
            if (won > 0) wins++;
            // The target is a paying card's number, or a number no card carries.
            Assert.True(cards.Any(c => c.Cents > 0 && c.Number == target) || cards.All(c => c.Number != target));
            if (cards.All(c => c.Cents == 0)) Assert.Equal(0.0, p);
        }
        var expected = chance / tickets;
        Assert.InRange(wins / (double)tickets, expected - 0.015, expected + 0.015);
        Assert.InRange(expected, 0.3, 0.7);
    }

    [Fact]
    public void A_seeded_run_of_pieces_completes_the_puzzle_and_few_missing_ones_come_at_the_stated_odds()
    {
        var random = new Random(42);
        var counts = new int[PuzzleRules.PIECES];
        var grants = 0;
        while (counts.Any(c => c == 0) && grants < 500)
        {
            counts[PuzzleRules.PickPiece(counts, random)]++;
            grants++;
        }
        Assert.InRange(grants, 25, 80);
        // With 4 pieces missing, 65% of grants are one of them.
        var hits = 0;
        const int tries = 4000;
        var four = Enumerable.Range(0, PuzzleRules.PIECES).Select(i => i < 4 ? 0 : 1).ToArray();
        for (var n = 0; n < tries; n++) if (PuzzleRules.PickPiece(four, random) < 4) hits++;
        Assert.InRange(hits / (double)tries, 0.62, 0.68);
    }
}
