using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// How often the game may interrupt play. Cash popups the player did not ask for (the board's merge
/// events) come at most once per <see cref="cashPopupSeconds"/> of play, counted from the close of the
/// previous one, so two never follow one another; inside that wait a collection the rules grant
/// directly flies into its counter when <see cref="flyDirect"/> is on, and the other ones are left out.
/// Interstitials from any cause come at most once per <see cref="interstitialSeconds"/>, and the
/// app-open ad at most once per <see cref="appOpenSeconds"/> across launches. The server's rules set
/// the figures; these defaults hold until they arrive or when they name none. No reward or popup
/// opens while the board is busy: a chain, the bar's blast or a booster still running.
/// </summary>
public static class PopupRhythm
{
    public const int DEFAULT_CASH_POPUP_SECONDS = 180;
    public const bool DEFAULT_FLY_DIRECT = true;
    public const int DEFAULT_INTERSTITIAL_SECONDS = 180;
    public const int DEFAULT_APP_OPEN_SECONDS = 3600;

    /// <summary>Unix seconds of the last app-open ad shown (kept across launches).</summary>
    public const string KEY_APP_OPEN_STIME = "app_open_last_stime";

    /// <summary>The waits and counts of one world's run.</summary>
    private sealed class Pacing
    {
        public PopRhythmConfig? localRules = localRulesOfNewWorlds;
        public double? cashClosedAt;
        public int cashOpen;
        public double? interstitialAt;
        public int unaskedCashShown;
        public int interstitialsShown;
    }

    private static readonly PerWorld<Pacing> _pacing = new(() => new Pacing());

    private static Pacing p => _pacing.Value;

    /// <summary>Pacing that replaces the server's in the current world (tests put their own); null uses the server's rules.</summary>
    public static PopRhythmConfig? localRules
    {
        get => p.localRules;
        set => p.localRules = value;
    }

    /// <summary>The <see cref="localRules"/> each new world starts with (null, the server's, in the game; a test assembly may set its own).</summary>
    public static PopRhythmConfig? localRulesOfNewWorlds { get; set; }

    private static PopRhythmConfig? rules => localRules ?? PellixMoreApi.GetPopRhythm();

    public static int cashPopupSeconds => rules is { cashPopupSeconds: >= 0 } r ? r.cashPopupSeconds : DEFAULT_CASH_POPUP_SECONDS;
    public static bool flyDirect => rules?.flyDirect ?? DEFAULT_FLY_DIRECT;
    public static int interstitialSeconds => rules is { interstitialSeconds: >= 0 } r ? r.interstitialSeconds : DEFAULT_INTERSTITIAL_SECONDS;
    public static int appOpenSeconds => rules is { appOpenSeconds: >= 0 } r ? r.appOpenSeconds : DEFAULT_APP_OPEN_SECONDS;

    /// <summary>The game's own clock (scaled seconds) that the waits are counted on: the current world's.</summary>
    private static double clock() => World.Current?.Clock.Time ?? 0;

    /// <summary>Unasked cash popups and interstitials shown since launch (what the bot reports).</summary>
    public static int unaskedCashShown => p.unaskedCashShown;
    public static int interstitialsShown => p.interstitialsShown;

    /// <summary>Forgets the waits (a fresh launch; tests).</summary>
    public static void reset()
    {
        var pacing = p;
        pacing.cashClosedAt = null;
        pacing.cashOpen = 0;
        pacing.interstitialAt = null;
        pacing.unaskedCashShown = 0;
        pacing.interstitialsShown = 0;
    }

    /// <summary>True when an unasked cash popup may open now: none is open and the wait since the last one's close has run out.</summary>
    public static bool mayShowUnaskedCash() =>
        p.cashOpen == 0 && (p.cashClosedAt is not { } at || clock() - at >= cashPopupSeconds);

    /// <summary>An unasked cash popup opened; call <see cref="unaskedCashClosed"/> once it is over.</summary>
    public static void unaskedCashOpened()
    {
        p.cashOpen++;
        p.unaskedCashShown++;
    }

    public static void unaskedCashClosed()
    {
        var pacing = p;
        if (pacing.cashOpen > 0) pacing.cashOpen--;
        pacing.cashClosedAt = clock();
    }

    /// <summary>A cash popup the pacing does not count closed now (the one-time introduction of cash): the wait for the next unasked one starts again.</summary>
    public static void cashPopupClosed() => p.cashClosedAt = clock();

    /// <summary>True when an interstitial may show now (the wait since the last one has run out).</summary>
    public static bool mayShowInterstitial() => p.interstitialAt is not { } at || clock() - at >= interstitialSeconds;

    public static void interstitialShown()
    {
        p.interstitialAt = clock();
        p.interstitialsShown++;
    }

    /// <summary>True when the app-open ad may show at <paramref name="unixNow"/>: none within the last <see cref="appOpenSeconds"/>, this launch or an earlier one.</summary>
    public static long unixNow() => new DateTimeOffset(DateTimeHelper.now()).ToUnixTimeSeconds();

    public static bool mayShowAppOpen(long unixNow)
    {
        var last = ObscuredPrefs.GetLong(KEY_APP_OPEN_STIME, 0);
        // A clock set back past the last show does not hold the ad off for ever.
        return last <= 0 || unixNow < last || unixNow - last >= appOpenSeconds;
    }

    public static void appOpenShown(long unixNow)
    {
        ObscuredPrefs.SetLong(KEY_APP_OPEN_STIME, unixNow);
        ObscuredPrefs.Save();
    }

    /// <summary>Runs <paramref name="open"/> on <paramref name="owner"/>'s clock once the board rests (at once when it does).</summary>
    public static void whenBoardRests(Component owner, Action open)
    {
        if (!isBoardBusy()) open();
        else owner.StartRoutine(waitForRest(open));
    }

    private static System.Collections.IEnumerator waitForRest(Action open)
    {
        while (isBoardBusy()) yield return null;
        open();
    }

    /// <summary>
    /// True while the game screen's board is busy: a swap or chain running, the lowest cells blasting,
    /// the progress bar's blast flying, or a booster held or applying.
    /// </summary>
    public static bool isBoardBusy()
    {
        var board = GameController.instance;
        // Only the board of the world on screen counts: one of a world left behind (its frames no
        // longer run) stays mid-turn for ever and held every popup of the next one.
        var world = World.Current;
        if (board == null || board.World != world || !GameObject.Alive(board.GameObject) || !board.GameObject.ActiveInHierarchy) return false;
        // A board out of lives is locked for good: game over opens over it.
        if (board.life <= 0) return false;
        if (!board.isAtRest) return true;
        if (ScoringMeta.instance is { } bar && bar.World == world && GameObject.Alive(bar.GameObject) && bar.isPlayingProgressBarFx) return true;
        return BoosterMeta.instance is { } boosters && boosters.World == world && GameObject.Alive(boosters.GameObject) && (boosters.isApplying || boosters.isHolding);
    }
}
