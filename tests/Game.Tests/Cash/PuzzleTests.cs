/*
 * Takes the weekly piece puzzle from its stated odds through redeeming a full set to cashing out
 * the money it pays. Cases that only need counts on the device write them with SetCounts, while
 * paying cases go through CompleteAtServer, because pieces the device gave itself pay nothing.
 * Server calls answer by callback, so a case sets a marker value, starts the call and runs
 * StepUntil until the marker changes. Piece counts, puzzle cash and the host are static state, so
 * init runs in the constructor and a case that swaps the host restores it in a finally block.
 */
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The puzzle's piece draw can complete a puzzle, its stated odds are the real ones, and the week's figures come only from the server.</summary>
public sealed class PuzzleTests : CashWorld
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the puzzle is initialised before
    /// every case.
    /// </summary>
    public PuzzleTests() => PuzzleChallengeHelper.init();

    /// <summary>
    /// Changes the device's own counts, by piece id, without asking the server for anything. A
    /// redeem after this therefore meets a server that knows nothing of these pieces.
    /// </summary>
    private static void SetCounts(Func<int, int> count)
    {
        foreach (var c in PuzzleChallengeHelper.listPieceCounter) PuzzleChallengeHelper.setPieceCount(c.asset.id, count(c.asset.id));
    }

    /// <summary>
    /// Ids 1 to missing hold nothing and the others hold one. The missing pieces share 0.65 of the
    /// odds however many they are: four split it between them, a single one has it all, and 0.35 is
    /// left for pieces already held.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void With_few_pieces_missing_the_stated_odds_leave_each_missing_piece_a_chance(int missing)
    {
        SetCounts(id => id <= missing ? 0 : 1);
        var odds = PuzzleChallengeHelper.nextPieceOdds();
        Assert.Equal(1.0, odds.Values.Sum(), 6);
        Assert.Equal(0.65, Enumerable.Range(1, missing).Sum(id => odds[id]), 9);
        Assert.Contains("65% chance", PuzzleChallengeHelper.nextPieceOddsText());
    }

    /// <summary>Verified rewarded ads at the server, and the pieces they earn asked for until the server's puzzle is complete.</summary>
    private void CompleteAtServer()
    {
        // The week starts at the device's first word with the server about the puzzle; ads before it are not the week's.
        bool? synced = null;
        // The value is null until the callback runs, so the wait can tell no answer yet from a
        // failed sync, which the assertion then rejects.
        PuzzleChallengeHelper.syncWeek(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.True(synced);
        // No cash is earned here, only ads, because ads are what the server trades for pieces.
        Earn(LotteryHelper.CURRENCY, 0, ads: 114);
        var complete = false;
        // A draw may repeat a piece already held, so the number of requests is not known
        // beforehand; the loop stops at the first full set and 50 only bounds it.
        for (var i = 0; i < 50 && !complete; i++)
        {
            // A null problem means the piece was granted, so a third value is needed to show that
            // no answer has come yet.
            string? problem = "unset";
            PuzzleChallengeHelper.requestPiece((_, p) => problem = p);
            StepUntil(() => problem != "unset");
            Assert.Null(problem);
            complete = PuzzleChallengeHelper.hasCompletedPuzzle();
        }
        Assert.True(complete, "50 pieces did not complete the puzzle");
    }

    /// <summary>
    /// Two ads are already verified and the third is only reported on the device. The request must
    /// wait for that report to be delivered; if it overtook it, the server would count two ads and
    /// answer with a problem instead of a piece.
    /// </summary>
    [Fact]
    public void A_piece_asked_for_while_the_third_ads_completion_is_on_its_way_counts_that_ad()
    {
        bool? synced = null;
        PuzzleChallengeHelper.syncWeek(ok => synced = ok);
        StepUntil(() => synced != null);
        VerifyAds(2);
        // The third ad has just ended: its impression and its completion have yet to reach the server.
        CashSync.AdStarted("ff-reward-main");
        CashSync.AdRewarded();
        PiecePuzzleCounter? piece = null;
        string? problem = "unset";
        PuzzleChallengeHelper.requestPiece((p, why) => (piece, problem) = (p, why));
        StepUntil(() => problem != "unset");
        Assert.Null(problem);
        Assert.NotNull(piece);
    }

    [Fact]
    public void With_every_count_equal_every_piece_is_equally_likely()
    {
        // No piece is missing at a count of two each, so no share is set aside for missing ones
        // and each of the 25 gets 0.04.
        SetCounts(_ => 2);
        var odds = PuzzleChallengeHelper.nextPieceOdds();
        Assert.All(odds.Values, p => Assert.Equal(1.0 / 25, p, 9));
    }

    [Fact]
    public void A_completed_puzzle_redeems_at_the_server_and_its_cash_is_cashed_out_as_one_review()
    {
        // Orders are shared static state, and Assert.Single below needs a list without orders from
        // another test.
        DiCotHelper.resetForTests();
        SetCounts(_ => 0);
        // A redeem that cannot start returns its message at once. A null return only means it was
        // started, and its end is then told by the callback.
        Assert.Equal("You have not completed any puzzles", PuzzleChallengeHelper.redeemCompletedPuzzle(null));
        // Pieces the device claims are not the server's: the server holds none, so nothing is redeemed or paid.
        SetCounts(_ => 1);
        var completed = 0;
        Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(() => completed++));
        StepUntil(() => completed == 1);
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
        // The server's answer replaces what the device claimed, so the set written by SetCounts is
        // no longer complete.
        Assert.False(PuzzleChallengeHelper.hasCompletedPuzzle());

        CompleteAtServer();
        // ToList takes a snapshot. A lazy query would read the counts again after the redeem and
        // compare them with themselves less one.
        var held = PuzzleChallengeHelper.listPieceCounter.Select(c => c.count).ToList();
        Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(() => completed++));
        StepUntil(() => completed == 2);
        // One of each piece is used; the extra ones stay.
        Assert.Equal(held.Select(n => n - 1), PuzzleChallengeHelper.listPieceCounter.Select(c => c.count));
        // The next lines compare the device's cash with the server's balance, so the grant must
        // have been delivered first.
        StepUntil(() => !CashSync.Busy);
        var cash = PuzzleChallengeHelper.puzzleCash;
        Assert.InRange(cash, 0.5, 1.0); // the default bracket below $10
        Assert.Equal(CashCents.ToCents(cash), PellixMoreApi.GetServerBalanceCents(DiCotChRewardHelper.currencyOf(DiCotId.PuzzleChallenge)));

        string? reason = "unset";
        DiCotHelper.redeem(DiCotId.PuzzleChallenge, "ada@example.com", Sdk, r => reason = r);
        StepUntil(() => reason != "unset");
        Assert.Null(reason);
        var order = Assert.Single(DiCotHelper.orders(DiCotId.PuzzleChallenge));
        // The whole puzzle balance goes into one order, which is why the order's amount equals the
        // cash read before and nothing is left afterwards.
        Assert.Equal((DiCotItemStatus.ActiveOrder, cash), (DiCotHelper.statusOf(order), order.amount));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
    }

    [Fact]
    public void A_puzzle_grant_that_has_not_reached_the_server_is_synced_before_its_cash_out_is_sent()
    {
        DiCotHelper.resetForTests();
        CompleteAtServer();
        string? puzzleId = null;
        // The redeem is asked for directly, without redeemCompletedPuzzle, so that the server's
        // puzzle id is in hand and the grant can be made separately while the host is blank. On
        // failure the id stays null and the wait does not end.
        PellixMoreApi.RequestPuzzle("redeem", Guid.NewGuid().ToString(), (week, _) => puzzleId = week?.puzzleId);
        StepUntil(() => puzzleId != null);
        var result = PellixMoreApi.ShowCollectWithEvent(RdmCrcyHelper.crcyAglName, PuzzleChallengeHelper.REDEEM_EVENT);
        // The grant is made while the server cannot be named, so it waits on the device unsent
        // (as after a restart before it went out): the cash-out must not go out ahead of it.
        var host = PellixMoreSdk.HOST;
        PellixMoreSdk.HOST = "";
        try
        {
            DiCotChRewardHelper.collectAmount(DiCotId.PuzzleChallenge, result, null, puzzleId: puzzleId);
        }
        finally
        {
            // The cash-out below needs the real host again, and a blank one would also leak into
            // later tests.
            PellixMoreSdk.HOST = host;
        }
        var cash = PuzzleChallengeHelper.puzzleCash;
        var currency = DiCotChRewardHelper.currencyOf(DiCotId.PuzzleChallenge);
        Assert.Equal(CashCents.ToCents(cash), PellixMoreApi.GetUnsyncedCents(currency));

        string? reason = "unset";
        DiCotHelper.redeem(DiCotId.PuzzleChallenge, "ada@example.com", Sdk, r => reason = r);
        // Checked before any step of the world: the cash-out already counts as in flight while the
        // grant it depends on is still unsent.
        Assert.True(PellixMoreApi.IsCashOutInFlight, "the cash-out waits for the grant, as one on its way");
        StepUntil(() => reason != "unset");
        Assert.Null(reason);
        // Nothing unsynced is left, so the grant reached the server, and the order could be
        // accepted for its full amount.
        Assert.Equal(0L, PellixMoreApi.GetUnsyncedCents(currency));
        var order = Assert.Single(DiCotHelper.orders(DiCotId.PuzzleChallenge));
        Assert.Equal((DiCotItemStatus.ActiveOrder, cash), (DiCotHelper.statusOf(order), order.amount));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);
    }

    [Fact]
    public void A_redeem_that_cannot_reach_the_server_keeps_the_pieces_shows_no_cash_and_goes_out_once_it_can()
    {
        DiCotHelper.resetForTests();
        CompleteAtServer();
        var held = PuzzleChallengeHelper.listPieceCounter.Select(c => c.count).ToList();
        var host = PellixMoreSdk.HOST;
        PellixMoreSdk.HOST = UnreachableHost();
        var completed = 0;
        try
        {
            Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(() => completed++));
            // The callback also runs when the server could not be reached, so its count says that
            // the attempt ended and not that it paid.
            StepUntil(() => completed == 1);
        }
        finally
        {
            PellixMoreSdk.HOST = host;
        }
        // The unfinished redeem is kept in the store, which lets the later call carry on with it
        // instead of starting a second one.
        var pending = Store.Protected.GetString(PuzzleChallengeHelper.KEY_PENDING_REDEEM, "");
        Assert.NotEqual("", pending);
        Assert.Equal(held, PuzzleChallengeHelper.listPieceCounter.Select(c => c.count));
        Assert.Equal(0.0, PuzzleChallengeHelper.puzzleCash);

        // With the server back the same redeem goes out, takes one of each piece once, and pays once.
        Assert.Null(PuzzleChallengeHelper.redeemCompletedPuzzle(() => completed++));
        StepUntil(() => completed == 2);
        StepUntil(() => !CashSync.Busy);
        Assert.False(Store.Protected.HasKey(PuzzleChallengeHelper.KEY_PENDING_REDEEM));
        // Exactly one of each piece is gone. Had both attempts taken pieces, the counts would be
        // down by two.
        Assert.Equal(held.Select(n => n - 1), PuzzleChallengeHelper.listPieceCounter.Select(c => c.count));
        Assert.InRange(PuzzleChallengeHelper.puzzleCash, 0.5, 1.0);
        Assert.Equal(CashCents.ToCents(PuzzleChallengeHelper.puzzleCash), PellixMoreApi.GetServerBalanceCents(DiCotChRewardHelper.currencyOf(DiCotId.PuzzleChallenge)));
    }

    [Fact]
    public void A_completed_puzzle_the_rules_do_not_pay_for_keeps_its_pieces()
    {
        SetCounts(id => id == 1 ? 3 : 1);
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        // The closed status is set first and reInit follows, so the rules in force at the redeem
        // are the closed ones.
        RmHelper.reInit();
        Assert.Equal("The puzzle cannot be redeemed right now; your pieces are kept", PuzzleChallengeHelper.redeemCompletedPuzzle(null));
        Assert.True(PuzzleChallengeHelper.hasCompletedPuzzle());
        // Index 0 is the piece given three above; a redeem that spent the set before being refused
        // would leave two.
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
        // The five seconds allow for the time that passes between starting the challenge and
        // reading the clock.
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), PuzzleChallengeHelper.CHALLENGE_DURATION - 5, PuzzleChallengeHelper.CHALLENGE_DURATION);
    }

    [Fact]
    public async Task The_weeks_figures_are_the_servers_and_no_pool_is_shown_when_none_is_configured()
    {
        var answer = await Get("/puzzle/week");
        // The same answer is read raw and through parse, so the participant count can be compared
        // without knowing it beforehand.
        var data = PuzzleWeekClient.parse(answer.GetRawText());
        Assert.NotNull(data);
        Assert.Equal(answer.GetProperty("participants").GetInt64(), data!.userCount);
        Assert.Null(data.poolBalance);
        Assert.DoesNotContain("pool", PopupPuzzleChallenge.figuresText(data), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", PopupPuzzleChallenge.figuresText(null));
        Assert.Contains("Prize pool: $250.0", PopupPuzzleChallenge.figuresText(PuzzleWeekClient.parse("""{"since":1,"participants":12,"pool":{"currency":"Angel","amount":250}}""")));
        // A field of the wrong type makes the whole answer null, and figuresText turns null into
        // no text, so no made-up figure is shown.
        Assert.Null(PuzzleWeekClient.parse("""{"participants":"many"}"""));
    }
}
