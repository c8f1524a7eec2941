using System.Globalization;
using System.Numerics;
using System.Text;
using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace Zelvan;

/// <summary>
/// Plays the board by itself: random legal swaps (the hinted move when a hint is showing) through the
/// real controller, checking the board's invariants after every turn. Prints one summary line.
/// </summary>
public sealed class BoardBot : EventListener<int>, EventListener<AdActionEvent>
{
    /// <summary>Clock speed-up of headless play.</summary>
    public const float HEADLESS_TIME_SCALE = 4f;

    /// <summary>Every this many turns the bot waits for the hint and plays it.</summary>
    public const int HINT_EVERY = 8;

    /// <summary>Every this many turns the bot taps a booster onto the board while the swap's chain still runs.</summary>
    public const int MID_CHAIN_BOOSTER_EVERY = 7;

    /// <summary>Frames an idle board's cells may take to land in their slots.</summary>
    private const int MAX_SETTLE_FRAMES = 60 * 5;

    /// <summary>Frames a turn may take before the bot calls the board stuck.</summary>
    private const int MAX_TURN_FRAMES = 60 * 120;

    private readonly World _world;
    private readonly TextWriter _out;
    private GameController _board = null!;
    private bool _gameOver;
    private int _mergesThisTurn;

    public int swaps { get; private set; }
    public int merges { get; private set; }
    public int maxNumber { get; private set; }
    public int livesLost { get; private set; }
    public int games { get; private set; }
    public long totalScore { get; private set; }

    /// <summary>Diamonds the wallet gained while the bot played (board pick-ups and game-over rewards).</summary>
    public long diamonds { get; private set; }

    /// <summary>Diamonds paid by the game-over popups alone.</summary>
    public long gameOverDiamonds { get; private set; }

    /// <summary>
    /// True when the bot plays the real game screen: game over opens its popup, the bot takes
    /// no-thanks, and the new board comes from the reloaded game screen.
    /// </summary>
    public bool throughGameOver { get; private set; }

    /// <summary>Seconds the bot looks at the game-over popup before it takes no-thanks.</summary>
    public const float GAME_OVER_LOOK_SECONDS = 2.5f;

    /// <summary>Frames a new board may take to appear after no-thanks.</summary>
    private const int MAX_NEW_GAME_FRAMES = 60 * 30;

    private long _diamondsAtStart;

    /// <summary>Full-screen ads the ad network showed to their end while the bot played (any format).</summary>
    public int adsWatched { get; private set; }

    /// <summary>Game-over popups whose diamonds the bot doubled with a rewarded ad.</summary>
    public int doubledGameOvers { get; private set; }

    /// <summary>Every this many games the bot doubles the game-over diamonds with an ad instead of taking no-thanks.</summary>
    public const int DOUBLE_EVERY = 2;

    /// <summary>The bot's claims of the reward features across the simulated days it moves the clock through.</summary>
    public readonly BotRewards rewards;

    /// <summary>The bot's cash events in cash mode, taken through their popups.</summary>
    public readonly BotCash cash;

    /// <summary>The bot's use of boosters (from stock, then coins).</summary>
    public readonly BotBoosters boosters;

    /// <summary>Turns played from a showing hint, and how many of them merged nothing (a wrong hint).</summary>
    public int hintTurns { get; private set; }
    public int hintTurnsWithoutMerge { get; private set; }

    /// <summary>Popups that opened while the board was busy (a chain, the bar's blast, a booster): must stay 0.</summary>
    public int popupsWhileBusy { get; private set; }

    /// <summary>Interstitials that showed while the bot played.</summary>
    public int interstitials { get; private set; }

    /// <summary>Diamonds the board paid with no ad: pick-ups during turns and the game-over rewards before any x2.</summary>
    public long boardDiamonds { get; private set; }

    /// <summary>Free shuffles the bot took from the no-moves offer.</summary>
    public int shuffles { get; private set; }

    /// <summary>Minutes of the game's own clock the bot played.</summary>
    public double minutes { get; private set; }

    /// <summary>Called after every swap (a measurement looks at the process between turns).</summary>
    public Action<BoardBot>? afterSwap;

    public BoardBot(World world, TextWriter? output = null)
    {
        _world = world;
        boosters = new BotBoosters(world);
        rewards = new BotRewards(world);
        cash = new BotCash(world);
        _out = output ?? Console.Out;
    }

    /// <summary>Plays <paramref name="swaps"/> swaps; returns 0 when every invariant held, 1 otherwise.</summary>
    public static int Run(World world, int swaps, bool headless)
    {
        var bot = new BoardBot(world);
        return bot.play(swaps, headless);
    }

    public int play(int swapTarget, bool headless)
    {
        if (headless) _world.Clock.TimeScale = HEADLESS_TIME_SCALE;
        EventManager.AddListener<int>(this);
        EventManager.AddListener<AdActionEvent>(this);
        Popup.opened += onPopupOpened;
        var clockAtStart = _world.Clock.Time;
        var unaskedAtStart = PopupRhythm.unaskedCashShown;
        // A developer scene with a board of its own (BoardPlay) has no game-over popup: its games
        // restart that scene, as the plain board's do.
        var active = _world.Scenes.ActiveScene;
        _devScene = active.Length > 0 && active != SceneHelper.SN_GAME && active != LoadingScene.SCENE_NAME && liveBoard() != null ? active : null;
        throughGameOver = _devScene == null && CanvasGlobal.instance is { } canvas && canvas.World == _world && _world.Scenes.IsRegistered(SceneHelper.SN_GAME);
        _diamondsAtStart = DiamondHelper.diamonds;
        var adsAtStart = AdNetworkSetup.network?.FullScreenAdsFinished ?? 0;
        boosters.begin();
        rewards.begin(swapTarget);
        cash.begin();
        try
        {
            if (throughGameOver)
            {
                var error = firstGameScreen();
                if (error != null) return fail(error);
            }
            else if (_devScene != null) adoptBoard(liveBoard()!);
            else newGame();
            var turn = 0;
            while (swaps < swapTarget)
            {
                if (!stepUntil(() => (atRest && !boosters.busy) || _gameOver, out var why))
                {
                    return fail(why);
                }
                if (_quit) break;
                if (_gameOver)
                {
                    totalScore += _board.score;
                    if (throughGameOver)
                    {
                        var error2 = takeNoThanks();
                        if (error2 != null) return fail(error2);
                    }
                    else newGame();
                    continue;
                }
                var error = checkInvariants();
                if (error != null) return fail(error);
                // A board with no merging swap: the bot takes the free shuffle the game offers.
                if (NoMovesMeta.instance is { offerShown: true } stuck && stuck.World == _world)
                {
                    stuck.acceptOffer();
                    shuffles++;
                    if (!stepUntil(() => (atRest && !boosters.busy && !stuck.offerShown) || _gameOver, out var shuffleWhy)) return fail(shuffleWhy);
                    continue;
                }

                var rewardError = rewards.claimDue(swaps, until => stepUntil(() =>
                {
                    cash.tap();
                    return until();
                }, out _)) ?? cash.collectDue(step);
                // A stop asked for (the window closed, a stop signal) ends the waits early: what they
                // waited for is not a broken rule.
                if (_quit) break;
                if (rewardError != null) return fail(rewardError);

                turn++;
                if (boosters.maybeUse(turn, _board))
                {
                    if (!stepUntil(() => !boosters.busy && (_board.isStateIdle() || _gameOver), out var boosterWhy)) return fail(boosterWhy);
                    continue;
                }
                var moved = false;
                _boosterMidChain = turn % MID_CHAIN_BOOSTER_EVERY == 0;
                if (turn % HINT_EVERY == 0) moved = playHint();
                if (!moved && !playRandom()) return fail("no legal swap was accepted on an idle board");
                swaps++;
                afterSwap?.Invoke(this);
                if (_quit) break;
            }
            if (!stepUntil(() => atRest || _gameOver, out var end)) return fail(end);
            // A cash popup raised by the last turn is taken too, as after every other turn (not after a stop).
            if (!_quit && cash.collectDue(step) is { } lastCash) return fail(lastCash);
            if (!_gameOver && !_quit)
            {
                var error = checkInvariants();
                if (error != null) return fail(error);
            }
            totalScore += _board.score;
            diamonds = DiamondHelper.diamonds - _diamondsAtStart;
            adsWatched = (AdNetworkSetup.network?.FullScreenAdsFinished ?? 0) - adsAtStart;
            // What the device counted is set beside what the server's ledger holds for it.
            cash.settle(step);
            minutes = (_world.Clock.Time - clockAtStart) / 60.0;
            var perMinute = minutes > 0 ? 1 / minutes : 0;
            var diamondsPerGame = games > 0 ? (double)boardDiamonds / games : 0;
            var rhythm = string.Format(CultureInfo.InvariantCulture,
                "shuffles={7} minutes={0:0.0} popups_while_busy={1} cash_popups_per_min={2:0.000} interstitials_per_min={3:0.000} diamonds_per_game={4:0.0} booster_price={5:0} games_per_booster={6:0.00}",
                minutes, popupsWhileBusy, (PopupRhythm.unaskedCashShown - unaskedAtStart) * perMinute, interstitials * perMinute,
                diamondsPerGame, BoosterHelper.averageDiamondPrice, diamondsPerGame > 0 ? BoosterHelper.averageDiamondPrice / diamondsPerGame : double.PositiveInfinity, shuffles);
            _out.WriteLine($"bot: swaps={swaps} merges={merges} score={totalScore} max_number={maxNumber} lives_lost={livesLost} games={games} diamonds={diamonds} best={ScoreHelper.getBestScore()} boosters={boosters.used} held_boosters={boosters.heldMidChain} ads_watched={adsWatched} booster_ads={boosters.withAds} doubled={doubledGameOvers} rewards={rewards.summary} cash={cash.summary}{cash.serverSummary} {rhythm}");
            return 0;
        }
        finally
        {
            boosters.end();
            rewards.end();
            cash.end();
            EventManager.RemoveListener<int>(this);
            EventManager.RemoveListener<AdActionEvent>(this);
            Popup.opened -= onPopupOpened;
        }
    }

    private void onPopupOpened(Popup popup)
    {
        if (popup.World == _world && PopupRhythm.isBoardBusy()) popupsWhileBusy++;
    }

    public void OnEvent(AdActionEvent e)
    {
        if (e.adAction == AdActionEvent.AdAction.Show && e.adFormat == AdFormat.Interstitial) interstitials++;
    }

    private bool _quit;
    private int _lastReached;
    private int _lastScore;

    public void OnEvent(int code)
    {
        if (code == GameEvent.PERFORM_MERGE_UP_EVENT)
        {
            merges++;
            _mergesThisTurn++;
        }
    }

    private string? _devScene;

    private void newGame()
    {
        _gameOver = false;
        // A new game is a fresh board screen, as after game over in the real game.
        if (_devScene != null) _world.Scenes.Load(_devScene);
        else
        {
            if (!_world.Scenes.IsRegistered(BoardView.BOARD_SCENE)) BoardView.registerScene(_world);
            _world.Scenes.Load(BoardView.BOARD_SCENE);
        }
        _board = GameController.instance!;
        _board.onGameOver = () => _gameOver = true;
        boosters.attach(_board);
        games++;
        _lastReached = GameController.INITIAL_CURRENT_REACH;
        _lastScore = 0;
    }

    /// <summary>
    /// The board is at rest: idle, and the progress bar's blast (which runs on its own clock and
    /// leaves slots empty while it flies) is over.
    /// </summary>
    private bool atRest => _board.isAtRest && !(ScoringMeta.instance is { } bar && bar.World == _world && bar.isPlayingProgressBarFx);

    /// <summary>Waits for the game screen (the loading scene leads there) or loads it; an error text, or null.</summary>
    private string? firstGameScreen()
    {
        if (liveBoard() == null && _world.Scenes.ActiveScene != LoadingScene.SCENE_NAME)
            _world.Scenes.Load(SceneHelper.SN_GAME);
        if (!stepUntil(() => liveBoard() != null, out _)) return "the game screen never came up";
        adoptBoard(liveBoard()!);
        return null;
    }

    /// <summary>
    /// At game over: looks at the popup, checks the diamonds it paid for the score, takes no-thanks
    /// and waits for the reloaded game screen's board. An error text, or null.
    /// </summary>
    private string? takeNoThanks()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null || !canvas.isAlreadyShown<PopupGameOver>()) return "game over did not open the game-over popup";
        var popup = canvas.GOCache["PopupGameOver"].GetComponent<PopupGameOver>()!;
        var expected = PopupGameOver.diamondRewardOf(_board.score);
        boardDiamonds += expected;
        if (popup.score != _board.score) return $"the game-over popup shows {popup.score} for a game of {_board.score}";
        if (popup.coinRewardAmount != expected) return $"the game-over popup paid {popup.coinRewardAmount} diamonds for {_board.score} points instead of {expected}";
        gameOverDiamonds += popup.coinRewardAmount;
        var lookFrames = (int)MathF.Ceiling(GAME_OVER_LOOK_SECONDS * 60f / Math.Max(_world.Clock.TimeScale, 0.01f));
        for (var i = 0; i < lookFrames && !_quit; i++) step();
        var old = _board;
        if (games % DOUBLE_EVERY == 0 && popup.coinRewardAmount > 0 && AdManager.exists && AdManager.isRewardedAdReady())
        {
            // The x2 button: a rewarded ad pays the diamonds a second time and starts the new game.
            var before = DiamondHelper.diamonds;
            popup.onClickButtonX2Reward();
            for (var i = 0; i < MAX_NEW_GAME_FRAMES && !_quit && DiamondHelper.diamonds == before; i++)
            {
                step();
                // A drawn house ad is closed as a player would, once it can be.
                if (HouseAdStage.Current is { CloseShown: true } stage) stage.CloseAd();
            }
            if (DiamondHelper.diamonds - before == popup.coinRewardAmount)
            {
                doubledGameOvers++;
                gameOverDiamonds += popup.coinRewardAmount;
            }
            else if (DiamondHelper.diamonds != before) return $"the x2 button paid {DiamondHelper.diamonds - before} diamonds instead of {popup.coinRewardAmount}";
        }
        if (!popup.touchLocked) popup.onClickButtonNoThanks();
        for (var i = 0; i < MAX_NEW_GAME_FRAMES; i++)
        {
            if (_quit) return null;
            step();
            var now = liveBoard();
            if (now != null && now != old)
            {
                adoptBoard(now);
                return null;
            }
        }
        return "no-thanks did not start a new board";
    }

    /// <summary>The board controller of this bot's world, if one is up.</summary>
    private GameController? liveBoard()
    {
        var board = GameController.instance;
        return board != null && board.World == _world && !board.GameObject.IsDestroyed ? board : null;
    }

    private void adoptBoard(GameController board)
    {
        _board = board;
        _gameOver = false;
        var open = board.onGameOver;
        board.onGameOver = () =>
        {
            _gameOver = true;
            open?.Invoke();
        };
        boosters.attach(board);
        games++;
        _lastReached = GameController.INITIAL_CURRENT_REACH;
        _lastScore = 0;
    }

    private void step()
    {
        _world.Step(_world.Backend.NextFrameTime());
        if (_world.QuitRequested || _world.CloseRequested || _world.Backend.ShouldClose) _quit = true;
    }

    /// <summary>Steps frames until the condition holds; false when the turn takes too long or the window closes.</summary>
    private bool stepUntil(Func<bool> condition, out string why)
    {
        for (var i = 0; i < MAX_TURN_FRAMES; i++)
        {
            _world.Step(_world.Backend.NextFrameTime());
            if (_world.QuitRequested || _world.CloseRequested || _world.Backend.ShouldClose)
            {
                _quit = true;
                why = "";
                return true;
            }
            if (condition())
            {
                why = "";
                return true;
            }
        }
        why = "the board did not come back to rest";
        return false;
    }

    private bool playRandom()
    {
        var random = _world.Random;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            int row = random.Range(0, 5), col = random.Range(0, 5);
            var dir = (SwapDirection)random.Range(1, 5);
            if (!GameController.isInsideAfterStep(row, col, dir)) continue;
            var cell = _board.getCellAtIndex(row, col);
            if (cell == null) continue;
            return startTurn(cell, dir);
        }
        return false;
    }

    /// <summary>Waits idle for the hint and plays the move it shows; false when no hint came.</summary>
    private bool playHint()
    {
        var waitFrames = (int)MathF.Ceiling((GameController.TIP_DELAY + 0.2f) * 60f / _world.Clock.TimeScale) + 2;
        for (var i = 0; i < waitFrames && _board.shakingTipCells.Count == 0; i++) _world.Step(_world.Backend.NextFrameTime());
        if (_board.shakingTipCells.Count == 0 || _board.lastTipDirection == null) return false;
        if (!startTurn(_board.shakingTipCells[0], _board.lastTipDirection.Value)) return false;
        hintTurns++;
        if (_mergesThisTurn == 0) hintTurnsWithoutMerge++;
        return true;
    }

    private bool _boosterMidChain;

    private bool startTurn(Cell cell, SwapDirection dir)
    {
        _mergesThisTurn = 0;
        var livesBefore = _board.life;
        var diamondsBefore = DiamondHelper.diamonds;
        if (!_board.swapCell(cell, dir)) return false;
        try
        {
            return playTurn(livesBefore);
        }
        finally
        {
            // What the turn's pick-ups paid (a game-over reward credited meanwhile is counted at its popup).
            var gained = DiamondHelper.diamonds - diamondsBefore;
            if (_gameOver && CanvasGlobal.instance is { } c && c.isAlreadyShown<PopupGameOver>()) gained -= PopupGameOver.diamondRewardOf(_board.score);
            if (gained > 0) boardDiamonds += gained;
        }
    }

    private bool playTurn(int livesBefore)
    {
        if (_boosterMidChain)
        {
            // A few frames into the turn, while the swap moves or its chain merges.
            var wait = _world.Random.Range(1, 60);
            for (var i = 0; i < wait && !_board.isStateIdle() && !_gameOver && !_quit; i++) step();
            boosters.useMidChain(_board);
        }
        if (!stepUntil(() => _board.isStateIdle() || _gameOver, out _)) return true;
        if (_mergesThisTurn == 0 && _board.life < livesBefore) livesLost++;
        return true;
    }

    /// <summary>
    /// The board's invariants on an idle board; the reason of the first that breaks, or null. Cells
    /// may still be landing when the board turns idle, so it first lets them arrive.
    /// </summary>
    public string? checkInvariants()
    {
        var b = _board;
        for (var i = 0; i < MAX_SETTLE_FRAMES && anyCellMoving(b) && !_quit; i++) step();
        if (anyCellMoving(b)) return "cells of an idle board are still moving after 5 s";
        if (!atRest) return null;
        var seen = new HashSet<Cell>();
        for (var row = 0; row < GameController.BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                var cell = b.cellMatrix[row, col];
                if (cell == null) return $"slot ({row}, {col}) is empty on an idle board";
                if (!cell.isLive) return $"slot ({row}, {col}) holds a cell that is not live";
                if (cell.row != row || cell.col != col) return $"cell in slot ({row}, {col}) thinks it is at ({cell.row}, {cell.col})";
                if (!seen.Add(cell)) return $"one cell sits in two slots (second at ({row}, {col}))";
                if (Vector2.Distance(cell.GameObject.LocalPosition, Cell.gridPosition(row, col)) > 1f)
                    return $"cell in slot ({row}, {col}) is drawn at {cell.GameObject.LocalPosition}, away from its slot";
            }
        }
        var liveInContainer = 0;
        foreach (var child in b.cellContainer.Children)
        {
            var cell = child.GetComponent<Cell>();
            if (cell != null && cell.isLive) liveInContainer++;
        }
        if (liveInContainer != 25) return $"{liveInContainer} live cells on the board instead of 25";
        // Every group of three or more equal numbers merges: none may be left on a board that came to
        // rest through a whole-board search (set-up boards and failed swaps search from a few cells only).
        var groups = b.restsAfterFullSearch ? b.searchEntireBoard() : 0;
        var firstGroup = groups > 0 ? b.listMergingCells[0][0].cell : null;
        var groupSize = groups > 0 ? b.listMergingCells[0].Count : 0;
        b.clearListMergingCells();
        b.clearCheckedCells();
        if (firstGroup != null) return $"an idle board holds {groups} unmerged group(s), the first of {groupSize} cells at ({firstGroup.row}, {firstGroup.col})";
        if (b.life is < 0 or > LifeController.FULL_LIFE) return $"lives out of range: {b.life}";
        if (b.currentReached < _lastReached) return $"highest number fell from {_lastReached} to {b.currentReached}";
        if (b.score < _lastScore) return $"score fell from {_lastScore} to {b.score}";
        _lastReached = b.currentReached;
        _lastScore = b.score;
        maxNumber = Math.Max(maxNumber, b.currentReached);
        return null;
    }

    private static bool anyCellMoving(GameController b)
    {
        foreach (var cell in b.cellMatrix)
        {
            if (cell != null && cell.isMoving) return true;
        }
        return false;
    }

    private int fail(string why)
    {
        _out.WriteLine($"bot: invariant broken after {swaps} swaps (game {games}): {why}");
        _out.WriteLine(dumpBoard(_board));
        return 1;
    }

    /// <summary>The grid as text, one row a line ("." for an empty slot, "R" rainbow, "A"/"D" cash cells).</summary>
    public static string dumpBoard(GameController board)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"state={board.cellState} score={board.score} reached={board.currentReached} lives={board.life}\n");
        for (var row = 0; row < GameController.BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                var cell = board.cellMatrix[row, col];
                var text = cell == null ? "." : cell.number switch
                {
                    GameController.CELL_RAINBOW_NUMBER => "R",
                    GameController.CELL_AGL_NUMBER => "A",
                    GameController.CELL_DVL_NUMBER => "D",
                    _ => cell.number.ToString(CultureInfo.InvariantCulture),
                };
                if (cell != null && !cell.isLive) text += "*";
                sb.Append(text.PadLeft(4));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
