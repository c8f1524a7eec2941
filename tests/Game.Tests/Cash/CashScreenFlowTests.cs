using Fivefold.Engine;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// The cash screens' flows in a real popup world: the lottery's introduction chain, a new puzzle
/// piece flying to its place before its row shows it, and the developer buttons that only the debug
/// mode shows.
/// </summary>
public sealed class CashScreenFlowTests : IDisposable
{
    private readonly PopupWorld _w = new();

    /// <summary>
    /// Every count starts at zero, so that the first piece unlocked finds its row covered and ends
    /// as "x1".
    /// </summary>
    public CashScreenFlowTests()
    {
        PuzzleChallengeHelper.init();
        foreach (var c in PuzzleChallengeHelper.listPieceCounter) PuzzleChallengeHelper.setPieceCount(c.asset.id, 0);
    }

    public void Dispose()
    {
        LotteryMeta.isIntroducedLottery = false;
        _w.Dispose();
    }

    /// <summary>
    /// Going on to the lottery postpones the chained callback until the lottery closes; closing the
    /// introduction itself runs it straight away. Either way it must run once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_lottery_introduction_ends_its_chain_once_after_the_lottery_it_opened_or_its_own_close(bool go, bool opensLottery)
    {
        var chained = 0;
        var intro = _w.canvas.showPopupIntroLottery(() => chained++)!;
        _w.wait(0.6f);
        if (go) intro.onClickButtonGo();
        else intro.Close();
        _w.wait(0.8f);
        Assert.Equal(opensLottery, _w.canvas.isAlreadyShown<PopupLottery>());
        Assert.Equal(opensLottery ? 0 : 1, chained);
        if (!opensLottery) return;
        PopupLottery.instance!.Close();
        _w.wait(0.8f);
        Assert.Equal(1, chained);
        // Opened again from its button later, the lottery's close does not end the chain a second time.
        _w.canvas.showPopupLottery();
        _w.wait(0.6f);
        PopupLottery.instance!.Close();
        _w.wait(0.8f);
        Assert.Equal(1, chained);
    }

    /// <summary>
    /// Only the second row meets all the conditions. Each of the others breaks one: the first
    /// launch, cash mode off, or no ticket left.
    /// </summary>
    [Theory]
    // launch, cash mode, tickets left, queued
    [InlineData(1, true, 1, false)]
    [InlineData(2, true, 1, true)]
    [InlineData(2, false, 1, false)]
    [InlineData(5, true, 0, false)]
    public void The_introduction_comes_on_later_launches_only_with_a_ticket_to_scratch(int launch, bool cashMode, int tickets, bool queued) =>
        Assert.Equal(queued, LotteryMeta.shouldIntroduce(launch, cashMode, tickets));

    /// <summary>A piece the player did not hold, now held once (as the server's answer sets it).</summary>
    private static PiecePuzzleCounter GivePiece()
    {
        var piece = PuzzleChallengeHelper.listPieceCounter.First(c => c.count == 0);
        PuzzleChallengeHelper.setPieceCount(piece.asset.id, 1);
        return piece;
    }

    [Fact]
    public void A_new_piece_shows_in_its_row_only_when_it_has_flown_there()
    {
        var screen = _w.canvas.showPopupPuzzleChallenge()!;
        _w.wait(0.6f);
        var piece = GivePiece();
        var row = screen.rows.Single(r => r.asset.id == piece.asset.id);
        var received = _w.canvas.showPopupReceivedPuzzlePiece(piece)!;
        _w.wait(0.5f);
        Assert.True(row.cover.ActiveSelf, "the row shows the piece before it flew");
        _w.wait(0.6f);
        Assert.Same(row.GameObject, received.flightTarget);
        Assert.True(row.cover.ActiveSelf, "the row shows the piece while it is still flying");
        _w.wait(0.8f);
        Assert.False(row.cover.ActiveSelf);
        Assert.Equal("x1", row.textCount.Text);
        Assert.False(_w.canvas.isAlreadyShown<PopupReceivedPuzzlePiece>());
    }

    [Fact]
    public void With_the_puzzle_screen_closed_a_new_piece_flies_to_the_puzzles_button()
    {
        var meta = new GameObject("PuzzleChallengeMeta", _w.local.GameObject).AddComponent<PuzzleChallengeMeta>();
        meta.entry = new GameObject("ButtonPuzzle", _w.local.GameObject) { Size = new System.Numerics.Vector2(150, 150) };
        try
        {
            var piece = GivePiece();
            var received = _w.canvas.showPopupReceivedPuzzlePiece(piece)!;
            _w.wait(1.1f);
            Assert.Same(meta.entry, received.flightTarget);
            _w.wait(1f);
            Assert.False(_w.canvas.isAlreadyShown<PopupReceivedPuzzlePiece>());
        }
        finally
        {
            meta.GameObject.Destroy();
        }
    }

    [Fact]
    public void Developer_buttons_show_and_work_only_in_debug_mode()
    {
        // Allowing the debug setting is not the same as switching debug mode on: with only this
        // set, the buttons must stay hidden.
        GameSetting.isDebugSettingEnabled = () => true;
        var screen = _w.canvas.showPopupPuzzleChallenge()!;
        _w.wait(0.6f);
        var addDay = screen.buttonDebugAddDay;
        Assert.False(addDay.ActiveInHierarchy);
        var cashOut = _w.canvas.showPopupDiCot(DiCotId.PuzzleChallenge)!;
        var strip = cashOut.debugStrip;
        Assert.False(strip.ActiveInHierarchy);

        // Off, the button does nothing even when reached.
        var before = PuzzleChallengeHelper.secondsLeft();
        screen.onClickDebugAddDay();
        // The two seconds of slack allow for the clock running on between the two readings.
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), before - 2, before);

        GameSetting.setIsDebugMode(true);
        // The screens are already open, so they are told of the new mode by this event, raised
        // after the mode is set.
        DebugModeChangedEvent.trigger();
        Assert.True(addDay.ActiveInHierarchy);
        Assert.True(strip.ActiveInHierarchy);
        screen.onClickDebugAddDay();
        // One press takes a day, 86400 seconds, off the time left.
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), before - 86400 - 2, before - 86400);

        // Seven days on, the week is over: a new one starts with every piece gone.
        PuzzleChallengeHelper.setPieceCount(1, 2);
        // Six presses here and the one above make seven; the press made with debug mode off did
        // not count.
        for (var d = 0; d < 6; d++) screen.onClickDebugAddDay();
        _w.wait(0.2f);
        Assert.Equal(0, PuzzleChallengeHelper.listPieceCounter[0].count);
        Assert.InRange(PuzzleChallengeHelper.secondsLeft(), PuzzleChallengeHelper.CHALLENGE_DURATION - 5, PuzzleChallengeHelper.CHALLENGE_DURATION);
    }

    [Fact]
    public void The_cash_out_screen_says_it_is_connecting_while_the_rules_come_and_reads_again_once_they_arrive()
    {
        RmHelper.init(); // the rules have not arrived yet
        var cashOut = _w.canvas.showPopupDiCot(DiCotId.Lottery)!;
        Assert.Equal("Connecting to the server; these are the last known states.", cashOut.textNotice.Text);

        // The rules' answer came (here: refused, so still no ledger to ask): the screen asks again
        // and now says what is true.
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        // The screen reads the status again on this event, so the status has to be set first.
        RdmStatusChangedEvent.trigger();
        Assert.Equal("The server cannot be reached right now; these are the last known states.", cashOut.textNotice.Text);
        // Leaves the static status as "not arrived yet" instead of closed for whatever test runs
        // next.
        RmHelper.init();
    }
}
