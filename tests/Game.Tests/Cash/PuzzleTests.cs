using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The puzzle's piece draw can complete a puzzle, its stated odds are the real ones, and the week's figures come only from the server.</summary>
public sealed class PuzzleTests : CashWorld
{
    public PuzzleTests() => PuzzleChallengeHelper.init();

    private static void SetCounts(Func<int, int> count)
    {
        foreach (var c in PuzzleChallengeHelper.listPieceCounter) PuzzleChallengeHelper.setPieceCount(c.asset.id, count(c.asset.id));
    }

    [Fact]
    public void A_seeded_run_of_ad_grants_completes_the_puzzle()
    {
        SetCounts(_ => 0);
        var random = new GameRandom(42);
        var grants = 0;
        while (!PuzzleChallengeHelper.hasCompletedPuzzle() && grants < 500)
        {
            PuzzleChallengeHelper.unlockNewPiece(Currency.Ad, random);
            grants++;
        }
        Assert.True(PuzzleChallengeHelper.hasCompletedPuzzle(), $"not complete after {grants} grants");
        Assert.InRange(grants, 25, 80);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void With_few_pieces_missing_each_grant_can_still_be_a_missing_one_at_the_stated_odds(int missing)
    {
        var random = new GameRandom(9);
        var hits = 0;
        const int tries = 4000;
        for (var n = 0; n < tries; n++)
        {
            SetCounts(id => id <= missing ? 0 : 1);
            var odds = PuzzleChallengeHelper.nextPieceOdds();
            Assert.Equal(1.0, odds.Values.Sum(), 6);
            var piece = PuzzleChallengeHelper.unlockNewPiece(Currency.Ad, random)!;
            if (piece.asset.id <= missing) hits++;
        }
        Assert.InRange(hits / (double)tries, 0.62, 0.68);
        SetCounts(id => id <= missing ? 0 : 1);
        Assert.Contains("65% chance", PuzzleChallengeHelper.nextPieceOddsText());
    }

    [Fact]
    public void With_every_count_equal_every_piece_is_equally_likely()
    {
        SetCounts(_ => 2);
        var odds = PuzzleChallengeHelper.nextPieceOdds();
        Assert.All(odds.Values, p => Assert.Equal(1.0 / 25, p, 9));
    }

    [Fact]
    public void A_completed_puzzle_redeems_under_the_default_rules_and_its_cash_is_cashed_out_as_one_review()
    {
        DiCotHelper.resetForTests();
        SetCounts(_ => 0);
        Assert.Equal("You have not completed any puzzles", PuzzleChallengeHelper.redeemCompletedPuzzle(null));
        SetCounts(id => id == 1 ? 3 : 1);
        var completed = 0;
        Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(() => completed++));
        Assert.Equal(1, completed);
        // One of each piece is used; the extra ones stay.
        Assert.Equal(2, PuzzleChallengeHelper.listPieceCounter[0].count);
        Assert.All(PuzzleChallengeHelper.listPieceCounter.Skip(1), c => Assert.Equal(0, c.count));
        var cash = PuzzleChallengeHelper.puzzleCash;
        Assert.InRange(cash, 0.5, 1.0); // the default bracket below $10

        string? reason = "unset";
        DiCotHelper.redeem(DiCotId.PuzzleChallenge, "ada@example.com", Sdk, r => reason = r);
        StepUntil(() => reason != "unset");
        Assert.Null(reason);
        var order = Assert.Single(DiCotHelper.orders(DiCotId.PuzzleChallenge));
        Assert.Equal((DiCotItemStatus.ActiveOrder, cash), (DiCotHelper.statusOf(order), order.amount));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
    }

    [Fact]
    public void A_puzzle_grant_that_has_not_reached_the_server_is_synced_before_its_cash_out_is_sent()
    {
        DiCotHelper.resetForTests();
        SetCounts(id => id == 1 ? 3 : 1);
        // The grant is made while the server cannot be named, so it waits on the device unsent
        // (as after a restart before it went out): the cash-out must not go out ahead of it.
        var host = PellixMoreSdk.HOST;
        PellixMoreSdk.HOST = "";
        try
        {
            Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(null));
        }
        finally
        {
            PellixMoreSdk.HOST = host;
        }
        var cash = PuzzleChallengeHelper.puzzleCash;
        var currency = DiCotChRewardHelper.currencyOf(DiCotId.PuzzleChallenge);
        Assert.Equal(CashCents.ToCents(cash), PellixMoreApi.GetUnsyncedCents(currency));

        string? reason = "unset";
        DiCotHelper.redeem(DiCotId.PuzzleChallenge, "ada@example.com", Sdk, r => reason = r);
        Assert.True(PellixMoreApi.IsCashOutInFlight, "the cash-out waits for the grant, as one on its way");
        StepUntil(() => reason != "unset");
        Assert.Null(reason);
        Assert.Equal(0L, PellixMoreApi.GetUnsyncedCents(currency));
        var order = Assert.Single(DiCotHelper.orders(DiCotId.PuzzleChallenge));
        Assert.Equal((DiCotItemStatus.ActiveOrder, cash), (DiCotHelper.statusOf(order), order.amount));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
    }

    [Fact]
    public void A_completed_puzzle_the_rules_do_not_pay_for_keeps_its_pieces()
    {
        SetCounts(id => id == 1 ? 3 : 1);
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        RmHelper.reInit();
        Assert.Equal("The puzzle cannot be redeemed right now; your pieces are kept", PuzzleChallengeHelper.redeemCompletedPuzzle(null));
        Assert.True(PuzzleChallengeHelper.hasCompletedPuzzle());
        Assert.Equal(3, PuzzleChallengeHelper.listPieceCounter[0].count);
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
    }

    [Fact]
    public void A_new_week_starts_every_piece_and_the_puzzle_cash_again_from_zero()
    {
        SetCounts(_ => 1);
        PuzzleChallengeHelper.updatePuzzleCash(3);
        PuzzleChallengeHelper.startNewChallenge();
        Assert.All(PuzzleChallengeHelper.listPieceCounter, c => Assert.Equal(0, c.count));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), PuzzleChallengeHelper.CHALLENGE_DURATION - 5, PuzzleChallengeHelper.CHALLENGE_DURATION);
    }

    [Fact]
    public async Task The_weeks_figures_are_the_servers_and_no_pool_is_shown_when_none_is_configured()
    {
        var answer = await Get("/puzzle/week");
        var data = PuzzleWeekClient.parse(answer.GetRawText());
        Assert.NotNull(data);
        Assert.Equal(answer.GetProperty("participants").GetInt64(), data!.userCount);
        Assert.Null(data.poolBalance);
        Assert.DoesNotContain("pool", PopupPuzzleChallenge.figuresText(data), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", PopupPuzzleChallenge.figuresText(null));
        Assert.Contains("Prize pool: $250.0", PopupPuzzleChallenge.figuresText(PuzzleWeekClient.parse("""{"since":1,"participants":12,"pool":{"currency":"Angel","amount":250}}""")));
        Assert.Null(PuzzleWeekClient.parse("""{"participants":"many"}"""));
    }
}
