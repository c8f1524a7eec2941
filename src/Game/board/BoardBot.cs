using System.Globalization;
using System.Text;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Plays the board by itself: random legal swaps (the hinted move when a hint is showing) through the
/// real controller, checking the board's invariants after every turn. Prints one summary line.
/// </summary>
public sealed class BoardBot : EventListener<int>
{
    /// <summary>Clock speed-up of headless play.</summary>
    public const float HEADLESS_TIME_SCALE = 4f;

    /// <summary>Every this many turns the bot waits for the hint and plays it.</summary>
    public const int HINT_EVERY = 8;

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

    /// <summary>The bot's use of boosters (from stock, then coins).</summary>
    public readonly BotBoosters boosters;

    /// <summary>Turns played from a showing hint, and how many of them merged nothing (a wrong hint).</summary>
    public int hintTurns { get; private set; }
    public int hintTurnsWithoutMerge { get; private set; }

    public BoardBot(World world, TextWriter? output = null)
    {
        _world = world;
        boosters = new BotBoosters(world);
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
        boosters.begin();
        try
        {
            newGame();
            var turn = 0;
            while (swaps < swapTarget)
            {
                if (!stepUntil(() => _board.isStateIdle() || _gameOver, out var why))
                {
                    return fail(why);
                }
                if (_gameOver)
                {
                    totalScore += _board.score;
                    newGame();
                    continue;
                }
                var error = checkInvariants();
                if (error != null) return fail(error);

                turn++;
                if (boosters.maybeUse(turn, _board))
                {
                    if (!stepUntil(() => !boosters.busy && (_board.isStateIdle() || _gameOver), out var boosterWhy)) return fail(boosterWhy);
                    continue;
                }
                var moved = false;
                if (turn % HINT_EVERY == 0) moved = playHint();
                if (!moved && !playRandom()) return fail("no legal swap was accepted on an idle board");
                swaps++;
                if (_quit) break;
            }
            if (!stepUntil(() => _board.isStateIdle() || _gameOver, out var end)) return fail(end);
            if (!_gameOver)
            {
                var error = checkInvariants();
                if (error != null) return fail(error);
            }
            totalScore += _board.score;
            _out.WriteLine($"bot: swaps={swaps} merges={merges} score={totalScore} max_number={maxNumber} lives_lost={livesLost} games={games} boosters={boosters.used}");
            return 0;
        }
        finally
        {
            boosters.end();
            EventManager.RemoveListener<int>(this);
        }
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

    private void newGame()
    {
        _gameOver = false;
        // A new game is a fresh board screen, as after game over in the real game.
        if (!_world.Scenes.IsRegistered(BoardView.BOARD_SCENE)) BoardView.registerScene(_world);
        _world.Scenes.Load(BoardView.BOARD_SCENE);
        _board = GameController.instance!;
        _board.onGameOver = () => _gameOver = true;
        boosters.attach(_board);
        games++;
        _lastReached = GameController.INITIAL_CURRENT_REACH;
        _lastScore = 0;
    }

    /// <summary>Steps frames until the condition holds; false when the turn takes too long or the window closes.</summary>
    private bool stepUntil(Func<bool> condition, out string why)
    {
        for (var i = 0; i < MAX_TURN_FRAMES; i++)
        {
            _world.Step(_world.Backend.NextFrameTime());
            if (_world.QuitRequested || _world.Backend.ShouldClose)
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

    private bool startTurn(Cell cell, SwapDirection dir)
    {
        _mergesThisTurn = 0;
        var livesBefore = _board.life;
        if (!_board.swapCell(cell, dir)) return false;
        if (!stepUntil(() => _board.isStateIdle() || _gameOver, out _)) return true;
        if (_mergesThisTurn == 0 && _board.life < livesBefore) livesLost++;
        return true;
    }

    /// <summary>The board's invariants on an idle board; the reason of the first that breaks, or null.</summary>
    public string? checkInvariants()
    {
        var b = _board;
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
            }
        }
        var liveInContainer = 0;
        foreach (var child in b.cellContainer.Children)
        {
            var cell = child.GetComponent<Cell>();
            if (cell != null && cell.isLive) liveInContainer++;
        }
        if (liveInContainer != 25) return $"{liveInContainer} live cells on the board instead of 25";
        if (b.life is < 0 or > LifeController.FULL_LIFE) return $"lives out of range: {b.life}";
        if (b.currentReached < _lastReached) return $"highest number fell from {_lastReached} to {b.currentReached}";
        if (b.score < _lastScore) return $"score fell from {_lastScore} to {b.score}";
        _lastReached = b.currentReached;
        _lastScore = b.score;
        maxNumber = Math.Max(maxNumber, b.currentReached);
        return null;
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
