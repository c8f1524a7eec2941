using Fivefold.Game.Tests.Ads;
using Fivefold.Game.Tests.Board;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>
/// The board's cash events on a real board: which event each turn asks for, in order, one at a
/// time under the guard; the Angel cell planted after three quiet swaps; the rating request.
/// </summary>
// The board's cash watcher answers only while it is the live one (a static instance): tests that
// build other game screens at the same time would take its place, so they do not run alongside.
public sealed class BoardCashEventTests : AdWorld
{
    /// <summary>Server rules that answer every event with one pick condition and note what was asked.</summary>
    private sealed class Rules(string pick) : ICashRules
    {
        public readonly List<string> asked = [];
        public CanShowResult ShowCollectWithEvent(string currency, string eventName)
        {
            asked.Add(currency + " " + eventName);
            return CanShowResult.Success(currency, true, pick, CoinRuleType.Rand, 0.5);
        }
        public void CollectCash(CanShowResult result) { }
        public double GetCash(string currency) => 0;
        public string? PickConditionOf(string currency, string eventName) => pick;
    }

    private readonly GameController board;
    private readonly RdmEventMeta meta;
    private Rules rules = new(PickCondition.nopop);

    public BoardCashEventTests()
    {
        RdmCrcyHelper.collectPresenter = (_, _, _) => { };
        RdmCrcyHelper.rules = rules;
        RdmEventMeta.rewardAdCountThisSession = 0;
        StartAds();
        RulesSetup.RdmInitSuccess(new PellixMoreConfig());
        board = BoardView.BuildScreen(World, Canvas);
        board.random = new ScriptedRandom();
        meta = RdmEventMeta.attach(Canvas, board);
        Step(0.1f);
        board.loadFixedBoard(BoardFixture.quiet());
    }

    private void Pick(string pick) => RdmCrcyHelper.rules = rules = new Rules(pick);

    private static void Played()
    {
        PlayerPrefs.SetInt(RdmEventMeta.KEY_TUT_FREE_PP, 1);
        PlayerPrefs.SetInt(RdmEventMeta.KEY_TUT_FREE_AM, 1);
    }

    /// <summary>One turn told through the bus: start, an optional combo, end.</summary>
    private static void Turn(bool combo = false)
    {
        EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_START_EVENT);
        if (combo) ChainMergeEvent.trigger(2);
        EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_ENDED_EVENT);
    }

    /// <summary>A real swap that merges the row 0 pair with the cell dragged up from (1, 2).</summary>
    private void Swap(int pair, int dragged)
    {
        board.loadFixedBoard(BoardFixture.with((0, 0, pair), (0, 1, pair), (1, 2, dragged)));
        Assert.True(board.swapCell(board.getCellAtIndex(1, 2)!, SwapDirection.Up));
        for (var i = 0; i < 60 * 20 && !board.isStateIdle(); i++) StepFrames(1);
    }

    [Fact]
    public void The_first_turn_offers_the_free_cash_only_and_the_chain_ends_on_the_24_hour_popup()
    {
        Turn(combo: true);
        // The free Angel cash holds the guard: neither the free Devil cash nor the combo is asked.
        Assert.Equal(["Angel FirstAN"], rules.asked);
        Assert.Equal(0, PlayerPrefs.GetInt(RdmEventMeta.KEY_TUT_FREE_AM, 0));
        Step(0.2f);
        var tutorial = World.Roots.SelectMany(r => r.GetComponentsInChildren<TutorialFreePP>()).Single();
        Turn(combo: true);
        Assert.Single(rules.asked);

        tutorial.disablePopup();
        Assert.True(CanvasGlobal.instance!.isAlreadyShown<PopupRdm24h>());
        // Showing the redemption starts the Angel window.
        Assert.Equal(Rdm24hStatus.Redeem, CotHelper.getRdm24hStatus(Currency.Angel));
        Assert.True(meta.isAlreadyShownUpRdmEvent);
        CanvasGlobal.instance.GOCache[PopupRdm24h.ID].GetComponent<PopupRdm24h>()!.Close();
        Step(1f);
        Assert.False(meta.isAlreadyShownUpRdmEvent);

        Turn();
        Assert.Equal(["Angel FirstAN", "Devil FirstDV"], rules.asked);
        Assert.Equal(1, PlayerPrefs.GetInt(RdmEventMeta.KEY_TUT_FREE_AM, 0));
    }

    [Fact]
    public void The_24_hour_introduction_waits_the_pacing_after_the_introduction_of_cash_and_still_comes()
    {
        PopupRhythm.localRules = new PopRhythmConfig { cashPopupSeconds = 180, flyDirect = true, interstitialSeconds = 180, appOpenSeconds = 3600 };
        Pick(PickCondition.direct);
        bool IntroShown() => CanvasGlobal.instance!.isAlreadyShown<PopupRdm24h>();
        Turn();
        Step(0.6f);
        // "Cash reward", then "Cash on the board": the one-time introduction of cash.
        Assert.True(PopupCardReward.instance!.GameObject.ActiveInHierarchy);
        PopupCardReward.instance.onClickButtonCollect();
        Step(1f);
        var tutorial = World.Roots.SelectMany(r => r.GetComponentsInChildren<TutorialFreePP>()).Single();
        Step(5f);
        tutorial.disablePopup();
        Step(1f);
        // Not a third popup in a row: the introduction of the 24-hour cash-out is due, not shown.
        Assert.False(IntroShown());
        Assert.False(meta.isAlreadyShownUpRdmEvent);
        Assert.Equal(1, PlayerPrefs.GetInt(RdmEventMeta.KEY_INTRO_24H_DUE, 0));

        Step(100f);
        Turn();
        Step(1f);
        Assert.False(IntroShown());

        // The wait has run out since the tutorial closed: the next turn's end opens it, once the board rests.
        Step(81f);
        board.cellState = CellState.Moving;
        Turn();
        Step(1f);
        Assert.False(IntroShown());
        board.cellState = CellState.Idle;
        Step(0.5f);
        Assert.True(IntroShown());
        Assert.True(meta.isAlreadyShownUpRdmEvent);
        Assert.Equal(0, PlayerPrefs.GetInt(RdmEventMeta.KEY_INTRO_24H_DUE, 0));
        Assert.Equal(2, PopupRhythm.unaskedCashShown);

        // It counts as an unasked cash popup: the next one waits the pacing after its close.
        CanvasGlobal.instance!.GOCache[PopupRdm24h.ID].GetComponent<PopupRdm24h>()!.Close();
        Step(1f);
        Assert.False(meta.isAlreadyShownUpRdmEvent);
        Assert.False(PopupRhythm.mayShowUnaskedCash());
    }

    [Fact]
    public void A_turn_that_ends_under_the_players_wallet_asks_for_its_cash_once_the_wallet_has_closed()
    {
        Played();
        meta.roll = () => 0.1f;
        var wallet = CanvasGlobal.instance!.showPopupCot(Currency.Devil)!;
        Step(0.5f);
        Turn(combo: true);
        Step(1f);
        Assert.Empty(rules.asked);
        wallet.Close();
        Step(1f);
        Assert.Equal(["Angel ComAN"], rules.asked);
    }

    [Theory]
    [InlineData(0.69f, "Angel ComAN")]
    [InlineData(0.7f, "Devil ComDV")]
    public void A_combo_turn_offers_Angel_or_Devil_cash_by_the_draw(float draw, string expected)
    {
        Played();
        meta.roll = () => draw;
        Turn(combo: true);
        Assert.Equal([expected], rules.asked);
    }

    [Theory]
    // pair number, dragged cell, draw, what the turn asks
    [InlineData(7, GameController.CELL_AGL_NUMBER, 0.9f, "Angel UniverAN")]
    [InlineData(40, 40, 0.49f, "Angel BigAN")]
    [InlineData(40, 40, 0.5f, "Devil BigDV")]
    [InlineData(5, 5, 0.1f, "")]
    public void A_merge_with_the_Angel_cell_or_above_11_offers_its_event(int pair, int dragged, float draw, string expected)
    {
        Played();
        Pick(PickCondition.direct);
        meta.roll = () => draw;
        Swap(pair, dragged);
        // The three merged (the Angel cell as a wild cell): none is left, one cell of the next number is there.
        Assert.Equal(0, board.countUniversalItems());
        Assert.Contains(Cells(), c => c.number == pair + 1);
        Assert.Equal(expected, string.Join(",", rules.asked));
    }

    [Fact]
    public void Unasked_cash_popups_come_once_per_wait_after_the_last_close_and_a_direct_one_flies_in_meanwhile()
    {
        Played();
        PopupRhythm.localRules = new PopRhythmConfig { cashPopupSeconds = 180, flyDirect = true, interstitialSeconds = 180, appOpenSeconds = 3600 };
        var presented = new List<bool>();
        RdmCrcyHelper.collectPresenter = (_, _, withIcons) => presented.Add(withIcons);
        Pick(PickCondition.ad);
        meta.roll = () => 0f;
        Turn(combo: true);
        Step(0.6f);
        Assert.Single(rules.asked);
        // The player says no (no ad is ready, so no interstitial either); the wait starts at the close.
        PopupCardReward.instance!.onClickButtonClose();
        Step(1f);
        Assert.False(PopupCardReward.instance!.GameObject.ActiveInHierarchy);
        Step(170f);
        Turn(combo: true);
        // Left out, not asked: its pop rule is not used up.
        Assert.Single(rules.asked);
        Assert.False(meta.isAlreadyShownUpRdmEvent);

        // Inside the wait an event the rules grant directly is credited and flies in, with no popup.
        Pick(PickCondition.direct);
        Turn(combo: true);
        Assert.Single(rules.asked);
        Step(0.6f);
        Assert.False(PopupCardReward.instance!.GameObject.ActiveInHierarchy);
        Assert.Equal([true], presented);
        Assert.False(meta.isAlreadyShownUpRdmEvent);

        Step(10f);
        Pick(PickCondition.ad);
        Turn(combo: true);
        Step(0.6f);
        Assert.Single(rules.asked);
        Assert.True(PopupCardReward.instance!.GameObject.ActiveInHierarchy);
        Assert.Equal(2, PopupRhythm.unaskedCashShown);
    }

    [Fact]
    public void A_turn_that_ends_while_the_board_is_still_busy_asks_for_its_cash_once_the_board_rests()
    {
        Played();
        meta.roll = () => 0.1f;
        // The lowest cells still blasting, a booster still running: the board is not at rest.
        board.cellState = CellState.Moving;
        Turn(combo: true);
        Step(1f);
        Assert.Empty(rules.asked);
        board.cellState = CellState.Idle;
        Step(0.1f);
        Assert.Equal(["Angel ComAN"], rules.asked);
    }

    [Fact]
    public void A_board_left_mid_turn_in_a_world_no_longer_on_screen_does_not_hold_the_next_worlds_popups()
    {
        board.cellState = CellState.Moving;
        Assert.True(PopupRhythm.isBoardBusy());
        var tweens = Fivefold.Engine.Tweening.TweenManager.Default;
        var next = new Fivefold.Engine.World();
        try
        {
            Assert.Same(next, Fivefold.Engine.World.Current);
            Assert.False(PopupRhythm.isBoardBusy());
        }
        finally
        {
            Fivefold.Engine.World.Current = World;
            Fivefold.Engine.Tweening.TweenManager.Default = tweens;
            board.cellState = CellState.Idle;
        }
    }

    [Fact]
    public void While_a_cash_popup_is_open_no_other_board_event_starts()
    {
        Played();
        Pick(PickCondition.direct);
        meta.roll = () => 0f;
        Turn(combo: true);
        Step(0.6f);
        Assert.True(meta.isAlreadyShownUpRdmEvent);
        Turn(combo: true);
        Assert.Single(rules.asked);

        PopupCardReward.instance!.onClickButtonCollect();
        Step(1f);
        Assert.False(meta.isAlreadyShownUpRdmEvent);
        Turn(combo: true);
        Assert.Equal(2, rules.asked.Count);
    }

    [Theory]
    // a cash cell already on the board, Angel cells after the third quiet swap
    [InlineData(0, 1)]
    [InlineData(GameController.CELL_AGL_NUMBER, 1)]
    [InlineData(GameController.CELL_DVL_NUMBER, 0)]
    public void The_third_quiet_swap_plants_an_Angel_cell_unless_a_cash_cell_is_there(int already, int angels)
    {
        Played();
        if (already != 0) board.loadFixedBoard(BoardFixture.with((4, 4, already)));
        Turn();
        Turn();
        Step(1.2f);
        Assert.Equal((2, already == 0 ? 0 : 1), (meta.continuousSwapCountWithNoEvent, board.countUniversalItems()));
        Turn();
        Assert.Equal(0, meta.continuousSwapCountWithNoEvent);
        Step(1.2f);
        var found = Cells().Where(c => c.number == GameController.CELL_AGL_NUMBER).ToList();
        Assert.Equal(angels, found.Count);
        Assert.Equal(1, board.countUniversalItems());
        Assert.Empty(rules.asked);
        foreach (var angel in found)
        {
            Assert.Same(angel, board.getCellAtIndex(angel.row, angel.col));
            Assert.Same(meta.suitDataPP, angel.suitData);
        }
    }

    [Fact]
    public void A_cash_event_restarts_the_quiet_count_and_cash_mode_off_counts_nothing()
    {
        Played();
        Turn();
        Turn();
        Turn(combo: true);
        Assert.Equal(0, meta.continuousSwapCountWithNoEvent);

        RulesSetup.RdmInitFail("off");
        for (var i = 0; i < 4; i++) Turn(combo: true);
        Step(1.2f);
        Assert.Single(rules.asked);
        Assert.Equal(0, board.countUniversalItems());
    }

    /// <summary>One rewarded ad through the ad manager: watched to its reward, or closed early.</summary>
    private void Rewarded(bool watched)
    {
        var ad = Adapter(AdFormat.Rewarded);
        ad.rewardedReady = true;
        AdManager.showRewardedVideo(_ => { });
        if (watched) ad.report(AdFormat.Rewarded, AdStatus.Rewarded);
        ad.report(AdFormat.Rewarded, AdStatus.Closed);
        StepFrames(2);
    }

    [Fact]
    public void The_tenth_rewarded_ad_watched_asks_for_a_rating_once_the_board_is_idle_and_ads_closed_early_do_not_count()
    {
        for (var i = 0; i < 12; i++) Rewarded(watched: false);
        for (var i = 0; i < 9; i++) Rewarded(watched: true);
        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Interstitial);
        Step(1f);
        Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupRating>());
        Rewarded(watched: true);
        Assert.True(meta.isAlreadyShownUpRdmEvent);
        Step(1f);
        Assert.True(CanvasGlobal.instance.isAlreadyShown<PopupRating>());
    }

    [Fact]
    public void Only_rewarded_ads_watched_to_the_end_earn_puzzle_pieces()
    {
        PuzzleChallengeHelper.init();
        foreach (var c in PuzzleChallengeHelper.listPieceCounter) PuzzleChallengeHelper.setPieceCount(c.asset.id, 0);
        int Pieces() => PuzzleChallengeHelper.listPieceCounter.Sum(c => c.count);
        var puzzle = new Fivefold.Engine.GameObject("PuzzleChallengeMeta", Canvas).AddComponent<PuzzleChallengeMeta>();
        PuzzleChallengeMeta.rewardAdCountThisSession = 0;
        for (var i = 0; i < PuzzleChallengeMeta.ADS_PER_PIECE; i++) Rewarded(watched: false);
        Step(2f);
        Assert.Equal((0, 0), (PuzzleChallengeMeta.rewardAdCountThisSession, Pieces()));
        // Ads watched to the end are counted, and the server is asked for the piece; it gives one only for
        // ads it verified (none in this world), so the device shows none (the pieces it gives: PuzzleTests).
        for (var i = 0; i < PuzzleChallengeMeta.ADS_PER_PIECE; i++) Rewarded(watched: true);
        Step(2f);
        Assert.Equal((PuzzleChallengeMeta.ADS_PER_PIECE, 0), (PuzzleChallengeMeta.rewardAdCountThisSession, Pieces()));
        puzzle.GameObject.Destroy();
    }

    [Fact]
    public void No_rating_request_opens_over_a_popup_the_rewarded_ads_were_watched_in()
    {
        var wallet = CanvasGlobal.instance!.showPopupCot(Currency.Devil)!;
        Step(0.5f);
        for (var i = 0; i < 10; i++) AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Rewarded, completed: true);
        Step(1f);
        Assert.False(CanvasGlobal.instance.isAlreadyShown<PopupRating>());
        Assert.False(meta.isAlreadyShownUpRdmEvent);
        wallet.Close();
        Step(1f);
        // The next rewarded ad after it closed asks (the popup itself is left out: one request a session).
        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Rewarded, completed: true);
        Assert.True(meta.isAlreadyShownUpRdmEvent);
    }

    [Fact]
    public void The_number_reward_after_its_ad_is_one_Angel_collection_that_hides_the_panel()
    {
        var panel = NumberRewardUIDirector.build(Canvas, System.Numerics.Vector2.Zero);
        NumberRewardUIDirector.showRewardedVideoValidated = (_, ok, _) => ok();
        try
        {
            Step(0.1f);
            NumberReachedEvent.trigger(8);
            Step(1.5f);
            Assert.True(panel.isShown);
            panel.onClickItem();
            Assert.Equal(["Angel ProgressPP"], rules.asked);
            Step(0.5f);
            Assert.False(panel.isShown);
        }
        finally
        {
            NumberRewardUIDirector.showRewardedVideoValidated = null;
        }
    }

    private IEnumerable<Cell> Cells()
    {
        foreach (var c in board.cellMatrix)
            if (c != null) yield return c;
    }
}
