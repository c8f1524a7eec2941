using System.Globalization;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>One piece of the puzzle picture: its id and where it sits in the picture.</summary>
public sealed record PiecePuzzleAsset(int id, int column, int row);

/// <summary>How many of one piece the player holds.</summary>
public sealed class PiecePuzzleCounter(PiecePuzzleAsset asset, int count)
{
    public PiecePuzzleAsset asset { get; } = asset;
    public int count { get; set; } = count;
}

/// <summary>The week's real figures from the server: active players and the configured prize pool (null when none).</summary>
public sealed record PuzzlePoolData(long userCount, string? poolCurrency, double? poolBalance);

/// <summary>
/// The weekly puzzle challenge: timing, pieces and the puzzle cash. The server holds the week and the
/// pieces: every third rewarded ad it verified earns a piece, drawn there fairly (every missing piece has
/// a chance on every grant, at the odds the screen shows), so ads alone can complete the puzzle. A
/// completed puzzle is redeemed at the server, and its prize is a grant naming that puzzle; when the week
/// ends, the pieces and the puzzle cash not yet cashed out start again from 0. The device shows what the
/// server last said.
/// </summary>
public static class PuzzleChallengeHelper
{
    public const long CHALLENGE_DURATION = 604800;
    public const string CURRENCY = "PuzzleChallenge";
    public const string KEY_DATE_START = "date_start_puzzle_challenge";
    public const string KEY_DATE_START_STIME = "date_start_puzzle_challenge_stime";
    public const string KEY_OFFSET = "pz_challenge_sec_offset";
    public const int COLUMNS = 5;
    public const int ROWS = 5;

    /// <summary>With more pieces at the lowest count than this (out of n, n − this), a grant is always one of them.</summary>
    public const int SURE_MARGIN = 20;

    /// <summary>Percent chance that a grant is one of the pieces at the lowest count otherwise.</summary>
    public const int LOWEST_PERCENT = 65;

    public static string kPiece(int id) => "pz_piece_count" + id;

    /// <summary>The start of the server's puzzle week last adopted (Unix seconds, as text).</summary>
    public const string KEY_SERVER_WEEK = "pz_server_week_start";

    /// <summary>The id of a redeem sent to the server and not answered yet (sent again with the same id).</summary>
    public const string KEY_PENDING_REDEEM = "pz_pending_redeem";

    public const string TEXT_PIECE_WAITS = "Your puzzle piece waits for the connection to the server.";
    public const string TEXT_REDEEM_WAITS = "Your completed puzzle waits for the connection to the server; your pieces are kept.";

    private static long serverWeekStart =>
        long.TryParse(ObscuredPrefs.GetString(KEY_SERVER_WEEK, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The pieces of the picture, in order (a 5 x 5 picture).</summary>
    public static readonly List<PiecePuzzleAsset> listPieceAsset =
        [.. Enumerable.Range(0, COLUMNS * ROWS).Select(i => new PiecePuzzleAsset(i + 1, i % COLUMNS, i / COLUMNS))];

    private static readonly PerWorld<List<PiecePuzzleCounter>> _listPieceCounter = new(() => []);

    public static List<PiecePuzzleCounter> listPieceCounter
    {
        get => _listPieceCounter.Value;
        private set => _listPieceCounter.Value = value;
    }

    private static readonly PerWorld<long> _elapsedSecondsAtAppOpen = new(0);

    /// <summary>Seconds of the challenge elapsed when the app opened.</summary>
    public static long elapsedSecondsAtAppOpen
    {
        get => _elapsedSecondsAtAppOpen.Value;
        private set => _elapsedSecondsAtAppOpen.Value = value;
    }

    private static readonly PerWorld<bool> _startingSlot = new(false);

    private static bool _starting
    {
        get => _startingSlot.Value;
        set => _startingSlot.Value = value;
    }

    public static double puzzleCash => PellixMoreApi.GetCash(CURRENCY);

    /// <summary>Loads the pieces and the challenge's dates.</summary>
    public static void init()
    {
        listPieceCounter = [.. listPieceAsset.Select(a => new PiecePuzzleCounter(a, ObscuredPrefs.GetInt(kPiece(a.id), 0)))];
        if (!ObscuredPrefs.HasKey(KEY_DATE_START)) markStart();
        initDate();
    }

    /// <summary>
    /// Times the week again each time cash mode is evaluated (when the server rules' start
    /// reports), so a week that ended starts again. Start-up subscribes it.
    /// </summary>
    public static void followCashMode() => EventManager.AddListener(CashModeFollower);

    private static readonly EventCallback<RdmStatusEvaluatedEvent> CashModeFollower = new(_ =>
    {
        initDate();
        // With cash mode on the server's week is the one in force (its first word with the server starts it,
        // so the rewarded ads that follow count toward its pieces).
        if (RmHelper.isRmEnabled && listPieceCounter.Count > 0) syncWeek();
    });

    /// <summary>Recomputes the elapsed time; a finished week starts a new challenge.</summary>
    public static void initDate()
    {
        Log.d("puzzle challenge: initDate");
        // Until the challenge's entry has started it (init), there is nothing to time.
        if (listPieceCounter.Count == 0 || !ObscuredPrefs.HasKey(KEY_DATE_START)) return;
        var offset = ObscuredPrefs.GetInt(KEY_OFFSET, 0);
        long sinceStart;
        if (ServerTimeHelper.hasServerTime && serverWeekStart > 0)
            sinceStart = ServerTimeHelper.serverTimeAtAppOpen - serverWeekStart;
        else if (ServerTimeHelper.hasServerTime && ServerTimeHelper.hasMarkedTimestamp(KEY_DATE_START_STIME))
            sinceStart = ServerTimeHelper.serverTimeAtAppOpen - ServerTimeHelper.getMarkedTimestamp(KEY_DATE_START_STIME);
        else
        {
            var opened = DateTimeHelper.now().AddSeconds(-ServerTimeHelper.secondsSinceStart());
            sinceStart = (long)(opened - DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(KEY_DATE_START, ""))).TotalSeconds;
        }
        elapsedSecondsAtAppOpen = offset + Math.Max(0, sinceStart);
        if (elapsedSeconds() >= CHALLENGE_DURATION) startNewChallenge();
    }

    /// <summary>Debug: counts one more day of the week as passed, then times the week again (its end starts a new one).</summary>
    public static void debug_addDay()
    {
        ObscuredPrefs.SetInt(KEY_OFFSET, ObscuredPrefs.GetInt(KEY_OFFSET, 0) + 86400);
        ObscuredPrefs.Save();
        initDate();
    }

    /// <summary>The challenge's current elapsed seconds.</summary>
    public static long elapsedSeconds() => elapsedSecondsAtAppOpen + (long)ServerTimeHelper.secondsSinceStart();

    public static long secondsLeft() => CHALLENGE_DURATION - elapsedSeconds();

    private static void markStart()
    {
        ObscuredPrefs.SetString(KEY_DATE_START, DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        if (ServerTimeHelper.hasServerTime) ServerTimeHelper.markTimestamp(KEY_DATE_START_STIME);
        else ObscuredPrefs.DeleteKey(KEY_DATE_START_STIME);
        ObscuredPrefs.Save();
    }

    /// <summary>
    /// A new week: every piece back to 0, the puzzle cash not cashed out back to 0, a new start. Runs
    /// once (a second call while it runs does nothing); <paramref name="done"/> runs after it.
    /// </summary>
    public static void startNewChallenge(Action? done = null)
    {
        if (_starting) return;
        _starting = true;
        foreach (var c in listPieceCounter) setPieceCount(c.asset.id, 0);
        // The cash not cashed out by the week's end is given up, here and at the server's ledger.
        if (puzzleCash > 0) PellixMoreApi.ForfeitCash(CURRENCY, puzzleCash, "PuzzleWeekEnd");
        ObscuredPrefs.SetInt(KEY_OFFSET, 0);
        // The server's week ended with it: the next answer of the server tells the new one.
        ObscuredPrefs.DeleteKey(KEY_SERVER_WEEK);
        markStart();
        elapsedSecondsAtAppOpen = -(long)ServerTimeHelper.secondsSinceStart();
        _starting = false;
        Log.i("puzzle challenge: a new week starts");
        done?.Invoke();
    }

    public static void setPieceCount(int id, int count)
    {
        var c = listPieceCounter.Find(x => x.asset.id == id);
        if (c != null) c.count = count;
        ObscuredPrefs.SetInt(kPiece(id), count);
        ObscuredPrefs.Save();
    }

    public static void updatePieceCount(int id, int delta)
    {
        var c = listPieceCounter.Find(x => x.asset.id == id);
        setPieceCount(id, (c?.count ?? ObscuredPrefs.GetInt(kPiece(id), 0)) + delta);
    }

    /// <summary>Adds to the puzzle cash (0 does nothing) and saves.</summary>
    public static void updatePuzzleCash(double delta)
    {
        if (delta == 0) return;
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, CURRENCY, delta);
    }

    public static void setPuzzleCash(double value) => updatePuzzleCash(value - puzzleCash);

    public static bool hasCompletedPuzzle() => listPieceCounter.Count > 0 && listPieceCounter.All(c => c.count > 0);

    public static int missingCount() => listPieceCounter.Count(c => c.count <= 0);

    /// <summary>
    /// Redeems a completed puzzle: the rules are asked first; only when they grant something is the puzzle
    /// redeemed at the server (one of each piece is taken there, under an id kept until it answers), and the
    /// grant credited (and shown) naming the puzzle the server redeemed. Returns why it could not be
    /// redeemed, or null; <paramref name="onComplete"/> then runs once, when the redeem has ended either way.
    /// </summary>
    public static string? redeemCompletedPuzzle(Action? onComplete)
    {
        if (!hasCompletedPuzzle()) return "You have not completed any puzzles";
        const string kept = "The puzzle cannot be redeemed right now; your pieces are kept";
        // Puzzle cash exists only while cash mode is on, like the lottery's and the exchange's.
        if (!RmHelper.isRmEnabled) return kept;
        var result = PellixMoreApi.ShowCollectWithEvent(RdmCrcyHelper.crcyAglName, REDEEM_EVENT);
        if (!result.canShow || result.value <= 0)
        {
            Log.d("fail to pop.reason is:" + result.reason);
            return kept;
        }
        var redeemId = ObscuredPrefs.GetString(KEY_PENDING_REDEEM, "");
        if (redeemId.Length == 0)
        {
            redeemId = Guid.NewGuid().ToString();
            ObscuredPrefs.SetString(KEY_PENDING_REDEEM, redeemId);
            ObscuredPrefs.Save();
        }
        PellixMoreApi.RequestPuzzle("redeem", redeemId, (week, why) =>
        {
            if (week == null)
            {
                // Perhaps redeemed there and the answer lost: the same id is sent again next time.
                Log.i("puzzle challenge: the redeem is not answered: " + why);
                ToastAgent.show(TEXT_REDEEM_WAITS);
                onComplete?.Invoke();
                return;
            }
            ObscuredPrefs.DeleteKey(KEY_PENDING_REDEEM);
            adoptWeek(week);
            if (week.puzzleId == null || week.paid)
            {
                if (week.puzzleId == null) ToastAgent.show("The puzzle was not redeemed: " + week.reason);
                onComplete?.Invoke();
                return;
            }
            DiCotChRewardHelper.collectAmount(DiCotId.PuzzleChallenge, result, onComplete, puzzleId: week.puzzleId);
        });
        return null;
    }

    /// <summary>
    /// Takes the server's week as the truth: its piece counts and its time. A week the server began since
    /// the last one adopted ends the old one here too (its pieces and the puzzle cash not cashed out), and the
    /// balance shown is then the server's, which gave that cash up.
    /// </summary>
    public static void adoptWeek(ServerPuzzleWeek week)
    {
        if (listPieceCounter.Count == 0) init();
        var known = serverWeekStart;
        if (known > 0 && known != week.startedAt) startNewChallenge();
        ObscuredPrefs.SetString(KEY_SERVER_WEEK, week.startedAt.ToString(CultureInfo.InvariantCulture));
        // The server gives up the puzzle cash of a week that ended: the balance shown is asked again, so it is
        // the server's (a copy this device kept, or never gave up, does not come back).
        if (known != week.startedAt) PellixMoreApi.SyncBalances();
        for (var i = 0; i < listPieceCounter.Count && i < week.pieces.Count; i++)
        {
            listPieceCounter[i].count = week.pieces[i];
            ObscuredPrefs.SetInt(kPiece(listPieceCounter[i].asset.id), week.pieces[i]);
        }
        ObscuredPrefs.Save();
        elapsedSecondsAtAppOpen = week.timestamp - week.startedAt - (long)ServerTimeHelper.secondsSinceStart();
    }

    /// <summary>Asks the server for the week and adopts it; <paramref name="done"/> runs once with whether it answered.</summary>
    public static void syncWeek(Action<bool>? done = null) =>
        PellixMoreApi.RequestPuzzle("state", null, (week, _) =>
        {
            if (week != null) adoptWeek(week);
            done?.Invoke(week != null);
        });

    /// <summary>
    /// Asks the server for the piece the verified rewarded ads have earned; <paramref name="done"/> runs once
    /// with the piece given (null when none was due), or with the reason when the server could not answer.
    /// </summary>
    public static void requestPiece(Action<PiecePuzzleCounter?, string?> done) =>
        PellixMoreApi.RequestPuzzle("piece", null, (week, why) =>
        {
            if (week == null)
            {
                done(null, why);
                return;
            }
            adoptWeek(week);
            done(week.piece is int i && i >= 0 && i < listPieceCounter.Count ? listPieceCounter[i] : null, null);
        });

    public const string REDEEM_EVENT = "PuzzlePP";

    /// <summary>Takes one of every piece (a redeemed puzzle).</summary>
    public static void decrementAllPieces()
    {
        foreach (var c in listPieceCounter) c.count = Math.Max(0, c.count - 1);
        foreach (var c in listPieceCounter) ObscuredPrefs.SetInt(kPiece(c.asset.id), c.count);
        ObscuredPrefs.Save();
    }

    /// <summary>
    /// The chance of each piece on the next grant. The pieces at the lowest count are favoured: all of
    /// them together get every grant while more than n − 20 pieces are there, and 65% of grants
    /// otherwise (the rest go to the others); when all counts are equal every piece is equally likely.
    /// </summary>
    public static Dictionary<int, double> nextPieceOdds()
    {
        var odds = new Dictionary<int, double>();
        var n = listPieceCounter.Count;
        if (n == 0) return odds;
        var lowest = listPieceCounter.Min(c => c.count);
        var low = listPieceCounter.Where(c => c.count == lowest).ToList();
        var k = low.Count;
        if (k == n)
        {
            foreach (var c in listPieceCounter) odds[c.asset.id] = 1.0 / n;
            return odds;
        }
        var lowShare = k > n - SURE_MARGIN ? 1.0 : LOWEST_PERCENT / 100.0;
        foreach (var c in listPieceCounter)
            odds[c.asset.id] = c.count == lowest ? lowShare / k : (1 - lowShare) / (n - k);
        return odds;
    }

    /// <summary>A line that says what the next piece will be.</summary>
    public static string nextPieceOddsText()
    {
        var missing = listPieceCounter.Where(c => c.count <= 0).Select(c => c.asset.id).ToList();
        if (listPieceCounter.Count == 0) return "";
        var odds = nextPieceOdds();
        if (missing.Count == 0) return "Every piece has a chance with the next grant.";
        var share = missing.Sum(id => odds[id]);
        if (share >= 0.999) return "The next piece is always one you are missing.";
        return string.Format(CultureInfo.CurrentCulture, "Next piece: {0:0}% chance it is one of your {1} missing pieces ({2:0.#}% each).",
            share * 100, missing.Count, odds[missing[0]] * 100);
    }
}
