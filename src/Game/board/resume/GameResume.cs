using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Keeps the game in progress in the protected preference store, so closing or killing the game
/// and starting it again brings back the same board, score, lives and bar. Saved at the end of
/// every turn and on quit; cleared at game over, when the next game starts afresh.
/// </summary>
public static class GameResume
{
    public const string KEY_GAME_IN_PROGRESS = "game_in_progress";

    /// <summary>
    /// The saved game, or null when there is none. A saved game that does not read back (another
    /// format, damaged) is dropped with one log line and a new game starts.
    /// </summary>
    public static SavedGame? load()
    {
        if (!ObscuredPrefs.HasKey(KEY_GAME_IN_PROGRESS)) return null;
        var text = ObscuredPrefs.GetString(KEY_GAME_IN_PROGRESS, "");
        var game = SavedGame.decode(text, out var why);
        if (game != null) return game;
        Log.w($"saved game could not be read ({why}); a new game starts");
        clear();
        return null;
    }

    /// <summary>Stores <paramref name="game"/> and writes it to disk at once.</summary>
    public static void save(SavedGame game)
    {
        ObscuredPrefs.SetString(KEY_GAME_IN_PROGRESS, game.encode());
        ObscuredPrefs.Save();
    }

    /// <summary>Forgets the saved game (game over: the next board is a new one).</summary>
    public static void clear()
    {
        if (!ObscuredPrefs.HasKey(KEY_GAME_IN_PROGRESS)) return;
        ObscuredPrefs.DeleteKey(KEY_GAME_IN_PROGRESS);
        ObscuredPrefs.Save();
    }

    /// <summary>
    /// The game as it stands, or null while it is not at rest: a turn or a lowest-cell blast is
    /// running, a slot is empty, or the game is over.
    /// </summary>
    public static SavedGame? capture(GameController board, ScoringMeta? scoring)
    {
        if (!board.isStateIdle() || board.isLowestCellBlasting || board.life <= 0) return null;
        if (scoring != null && scoring.isPlayingProgressBarFx) return null;
        var game = new SavedGame
        {
            score = board.score,
            lives = board.life,
            currentReached = board.currentReached,
            swapCount = board.swapCount,
            mergeStreak = board.mergeStreak,
            breakingRange = (board.crossBlasterMeta ?? CrossBlasterMeta.instance)?.currentBreakingRange ?? CrossBlasterMeta.MIN_BREAKING_RANGE,
        };
        for (var row = 0; row < GameController.BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < GameController.BOARD_SIZE_X; col++)
            {
                var cell = board.cellMatrix[row, col];
                if (cell == null || !cell.isLive) return null;
                game.numbers[row, col] = cell.number;
            }
        }
        if (scoring != null)
        {
            game.progressLevel = scoring.progressLevel;
            game.progressValue = scoring.currentProgressValue;
        }
        return game;
    }
}

/// <summary>
/// Saves the game screen's game whenever it comes to rest: at the end of each turn, after a
/// booster, after the bar's blast, and when the game quits.
/// </summary>
public sealed class GameResumeMeta : Component, EventListener<int>
{
    public GameController board = null!;
    public ScoringMeta? scoring;

    /// <summary>How many times this screen has saved its game.</summary>
    public int saveCount { get; private set; }

    private bool _pending;
    private bool _wasBusy;

    protected override void OnEnable()
    {
        EventManager.AddListener<int>(this);
        World.Quitting += saveNow;
    }

    protected override void OnDisable()
    {
        EventManager.RemoveListener<int>(this);
        World.Quitting -= saveNow;
    }

    public void OnEvent(int code)
    {
        if (code is GameEvent.SWAP_NUMBER_ENDED_EVENT or GameEvent.USING_BOOSTER_ENDED_EVENT) _pending = true;
    }

    protected override void Update()
    {
        if (board == null || board.GameObject.IsDestroyed) return;
        var busy = board.isLowestCellBlasting || (scoring?.isPlayingProgressBarFx ?? false);
        if (_wasBusy && !busy) _pending = true;
        _wasBusy = busy;
        if (_pending && trySave()) _pending = false;
    }

    /// <summary>Saves now when the game is at rest; otherwise the last saved turn stays.</summary>
    public void saveNow() => trySave();

    private bool trySave()
    {
        if (board == null || board.GameObject.IsDestroyed) return false;
        var game = GameResume.capture(board, scoring);
        if (game == null) return false;
        GameResume.save(game);
        saveCount++;
        return true;
    }
}
