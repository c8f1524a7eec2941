using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Plays the board's rules alone, without a screen or a clock: random legal swaps on a
/// <see cref="BoardModel"/>, a new board at every game over, and the board's invariants checked
/// after every turn as <see cref="BoardBot"/> checks them on the game screen.
/// </summary>
public sealed class ModelBot
{
    public readonly BoardModel model;
    private readonly GameRandom _choices;
    private int _lastReached;
    private int _lastScore;

    public int swaps { get; private set; }
    public int merges { get; private set; }
    public int games { get; private set; }
    public int maxNumber { get; private set; }
    public int livesLost { get; private set; }
    public long totalScore { get; private set; }
    public long diamonds { get; private set; }

    /// <summary>
    /// <paramref name="choices"/> picks the swaps; <paramref name="rules"/> makes the rules' draws
    /// (both may be the same source, as on the game screen).
    /// </summary>
    public ModelBot(GameRandom choices, IBoardRandom rules)
    {
        _choices = choices;
        model = new BoardModel(rules);
    }

    /// <summary>
    /// Plays <paramref name="swaps"/> swaps from <paramref name="seed"/> (one source for the swaps and
    /// the rules' draws) and prints the summary with the swaps per second; 0 when every invariant held, 1 otherwise.
    /// </summary>
    public static int Run(int swaps, int? seed, TextWriter output)
    {
        var random = new GameRandom(seed);
        var bot = new ModelBot(random, new WorldBoardRandom(random));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var broken = bot.play(swaps);
        watch.Stop();
        if (broken != null)
        {
            output.WriteLine($"model bot: invariant broken after {bot.swaps} swaps (game {bot.games}, seed {random.Seed}): {broken}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bot.summary} seed={random.Seed} swaps_per_second={bot.swaps / Math.Max(watch.Elapsed.TotalSeconds, 1e-9):0}"));
        return 0;
    }

    /// <summary>Plays <paramref name="swapTarget"/> swaps; the first broken invariant, or null when all held.</summary>
    public string? play(int swapTarget)
    {
        newGame();
        while (swaps < swapTarget)
        {
            var turn = playRandom();
            if (turn == null) return "no legal swap was accepted on an idle board";
            swaps++;
            merges += turn.mergeSteps;
            diamonds += turn.diamonds;
            if (turn.mergeSteps == 0 && turn.livesChange < 0) livesLost++;
            if (turn.gameOver)
            {
                totalScore += model.score;
                newGame();
                continue;
            }
            if (checkInvariants() is { } broken) return broken;
        }
        totalScore += model.score;
        return null;
    }

    public string summary => string.Create(CultureInfo.InvariantCulture,
        $"model bot: swaps={swaps} merges={merges} score={totalScore} max_number={maxNumber} lives_lost={livesLost} games={games} diamonds={diamonds}");

    private void newGame()
    {
        model.setUpNewBoard();
        games++;
        _lastReached = GameController.INITIAL_CURRENT_REACH;
        _lastScore = 0;
    }

    private TurnResult? playRandom()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            int row = _choices.Range(0, 5), col = _choices.Range(0, 5);
            var dir = (SwapDirection)_choices.Range(1, 5);
            if (!GameController.isInsideAfterStep(row, col, dir)) continue;
            var turn = model.swap(row, col, dir);
            if (turn.accepted) return turn;
        }
        return null;
    }

    /// <summary>The invariants of a board at rest; the reason of the first that breaks, or null.</summary>
    public string? checkInvariants()
    {
        var m = model;
        if (m.cellState != CellState.Idle) return $"the board is {m.cellState} after its turn";
        for (var row = 0; row < GameController.BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                if (m.numbers[row, col] == 0) return $"slot ({row}, {col}) is empty on an idle board";
            }
        }
        // A board that came to rest through a whole-board search holds no group of three.
        if (m.restsAfterFullSearch && m.searchEntireBoard() is > 0 and var groups) return $"an idle board holds {groups} unmerged group(s)";
        if (m.crossBlasters.Count > 0 || m.oneCellBlasters.Count > 0) return "blasters still wait on a board at rest";
        if (m.lives is < 0 or > LifeController.FULL_LIFE) return $"lives out of range: {m.lives}";
        if (m.currentReached < _lastReached) return $"highest number fell from {_lastReached} to {m.currentReached}";
        if (m.score < _lastScore) return $"score fell from {_lastScore} to {m.score}";
        _lastReached = m.currentReached;
        _lastScore = m.score;
        maxNumber = Math.Max(maxNumber, m.currentReached);
        return null;
    }
}
