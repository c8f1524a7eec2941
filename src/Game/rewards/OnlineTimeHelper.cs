using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The player's playing time of today, for the online reward. Earlier runs of today are stored
/// under "or_online_time" with their day under "or_last_online_date"; this run adds the seconds it
/// has played since the later of its start and local midnight. The run's time is folded into the
/// store every few seconds, when the window loses focus and at quit, so a crash or a killed
/// process loses at most the seconds since the last store, and a fold never counts a second twice.
/// </summary>
public static class OnlineTimeHelper
{
    public const string KEY_ONLINE_TIME = "or_online_time";
    public const string KEY_LAST_ONLINE_DATE = "or_last_online_date";

    /// <summary>Real seconds between two stores of the playing time while the game runs.</summary>
    public const float STORE_EVERY_SECONDS = 5f;

    private static readonly WaitRealSeconds StoreWait = new(STORE_EVERY_SECONDS);

    // How much of this run's time is already in the store, and for which day (each world is a run of its own).
    private sealed class Folded
    {
        public int seconds;
        public int day;
    }

    private static readonly PerWorld<Folded> Run = new(() => new Folded());

    /// <summary>Forgets what this run has stored (a new process starts with nothing folded).</summary>
    public static void resetRun()
    {
        Run.Value = new Folded();
    }

    /// <summary>
    /// Real seconds since the game started: the same process clock the server clock counts on
    /// (not capped per frame, so a stall loses no playing time), which tests and the bot replace.
    /// </summary>
    public static double secondsSinceStart() => ServerTimeHelper.secondsSinceStart();

    /// <summary>This run's playing seconds that belong to today: since the start, or since midnight if the run began yesterday.</summary>
    public static int runSecondsToday()
    {
        var now = DateTimeHelper.now();
        var sinceMidnight = (long)(now - now.Date).TotalSeconds;
        return (int)Math.Max(0, Math.Min(sinceMidnight, (long)secondsSinceStart()));
    }

    /// <summary>Seconds played today: earlier runs plus this one; 0 when the date went back behind the stored day.</summary>
    public static int onlineSecondsToday()
    {
        var today = DateTimeHelper.dayNumber(DateTimeHelper.now());
        var last = ObscuredPrefs.GetInt(KEY_LAST_ONLINE_DATE, 0);
        var e = runSecondsToday();
        if (last == today)
        {
            var folded = Run.Value.day == today ? Run.Value.seconds : 0;
            return ObscuredPrefs.GetInt(KEY_ONLINE_TIME, 0) + Math.Max(0, e - folded);
        }
        return today > last ? e : 0;
    }

    /// <summary>Folds this run's unsaved seconds of today into the store and saves.</summary>
    public static void storeOnlineTime()
    {
        var today = DateTimeHelper.dayNumber(DateTimeHelper.now());
        var last = ObscuredPrefs.GetInt(KEY_LAST_ONLINE_DATE, 0);
        var e = runSecondsToday();
        if (last > today) return; // the clock was set back: nothing is stored for an earlier day
        if (last < today)
        {
            ObscuredPrefs.SetInt(KEY_LAST_ONLINE_DATE, today);
            ObscuredPrefs.SetInt(KEY_ONLINE_TIME, e);
            Run.Value.seconds = e;
        }
        else
        {
            var folded = Run.Value.day == today ? Run.Value.seconds : 0;
            var add = e - folded;
            if (add <= 0) return; // nothing new (or the clock went back within the day)
            ObscuredPrefs.SetInt(KEY_ONLINE_TIME, ObscuredPrefs.GetInt(KEY_ONLINE_TIME, 0) + add);
            Run.Value.seconds = e;
        }
        Run.Value.day = today;
        if (!ObscuredPrefs.Save()) Log.w("playing time could not be saved yet; it stays pending");
    }

    /// <summary>
    /// Keeps the playing time stored while <paramref name="host"/> lives: every few real seconds and
    /// whenever the window goes to the background. The quit hook stores it a last time.
    /// </summary>
    public static void startKeeping(Component host)
    {
        host.StartRoutine(keepStoring());
        host.World.ApplicationPause += onApplicationPause;
    }

    /// <summary>Stops listening to the window's focus changes of <paramref name="world"/>.</summary>
    public static void stopKeeping(World world) => world.ApplicationPause -= onApplicationPause;

    private static void onApplicationPause(bool paused)
    {
        if (paused) storeOnlineTime();
    }

    private static IEnumerator keepStoring()
    {
        while (true)
        {
            yield return StoreWait;
            storeOnlineTime();
        }
    }
}
