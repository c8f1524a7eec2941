using Fivefold.Engine;
using PellixMoreNS;
using PellixNS;

namespace Zelvan;

/// <summary>
/// The server clock: the server's time at app start plus the real seconds since start, counted by
/// the process's monotonic clock (not the frame clock, which is capped per frame and would lose
/// the time of every stall), so it neither loses time nor moves when the player changes the device
/// clock. Until the server has answered, the clock is unset and users fall back to local time.
/// </summary>
public static class ServerTimeHelper
{
    /// <summary>Key of the last server time received (Unix seconds).</summary>
    public const string KEY_LAST_SERVER_TIMESTAMP = "last_server_timestamp";

    /// <summary>Key of the local date-time at which the last server time was received.</summary>
    public const string KEY_LAST_REQUESTED_LOCAL_TIME = "last_requested_stime_local_time";

    /// <summary>The server's time (Unix seconds) at app start; 0 while unknown.</summary>
    public static int serverTimeAtAppOpen
    {
        get => _serverTimeAtAppOpenPerWorld.Value;
        set => _serverTimeAtAppOpenPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<int> _serverTimeAtAppOpenPerWorld = new(default(int));

    /// <summary>Whether the server clock is known.</summary>
    public static bool hasServerTime => serverTimeAtAppOpen > 0;

    /// <summary>The server clock now, in Unix seconds.</summary>
    public static int nowTimestamp => serverTimeAtAppOpen + (int)secondsSinceStart();

    /// <summary>Asks the server for its time once, if the clock is not known yet.</summary>
    public static void getServerTime()
    {
        if (hasServerTime) return;
        var host = PellixSettings.ApiHost;
        var owner = InitScript.instance;
        if (host.Length == 0 && owner != null && CompanionHost.isHosting)
        {
            // The embedded server is still starting on its worker thread: ask once it is up.
            owner.StartRoutine(askWhenHostKnown());
            return;
        }
        if (host.Length == 0 || owner == null)
        {
            Log.i("server time: no API host for this run; local time is used");
            return;
        }
        // No failure callback: without an answer the clock stays unset for this run.
        PellixMoreApi.GetTimestampFromNetwork(owner, seconds =>
        {
            onServerTimestamp(seconds);
            if (hasServerTime) Log.i($"server time: {seconds}");
        }, (_, _) => { });
    }

    /// <summary>Longest wait for the embedded server's address before the clock is given up for this run.</summary>
    public const float HOST_WAIT_SECONDS = 30f;

    private static System.Collections.IEnumerator askWhenHostKnown()
    {
        var waited = 0f;
        while (PellixSettings.ApiHost.Length == 0 && waited < HOST_WAIT_SECONDS)
        {
            yield return null;
            waited += InitScript.instance?.World.Clock.UnscaledDeltaTime ?? HOST_WAIT_SECONDS;
        }
        if (PellixSettings.ApiHost.Length > 0) getServerTime();
        else Log.i("server time: the companion server gave no address; local time is used");
    }

    /// <summary>The server's answer: its current time in Unix seconds.</summary>
    public static void onServerTimestamp(long timestampSecs)
    {
        if (timestampSecs <= 0 || timestampSecs > int.MaxValue)
        {
            Log.w($"server time out of range, ignored: {timestampSecs}");
            return;
        }
        ObscuredPrefs.SetInt(KEY_LAST_SERVER_TIMESTAMP, (int)timestampSecs);
        ObscuredPrefs.SetString(KEY_LAST_REQUESTED_LOCAL_TIME, DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ObscuredPrefs.Save();
        serverTimeAtAppOpen = (int)timestampSecs - (int)secondsSinceStart();
    }

    /// <summary>Stores the server clock under <paramref name="key"/> (only when it is known).</summary>
    public static void markTimestamp(string key)
    {
        if (!hasServerTime) return;
        ObscuredPrefs.SetInt(key, nowTimestamp);
        ObscuredPrefs.Save();
    }

    /// <summary>The server time stored under <paramref name="key"/>, 0 if none.</summary>
    public static int getMarkedTimestamp(string key) => ObscuredPrefs.GetInt(key, 0);

    /// <summary>Whether a server time is stored under <paramref name="key"/>.</summary>
    public static bool hasMarkedTimestamp(string key) => ObscuredPrefs.HasKey(key);

    /// <summary>Real seconds since the app started, on the world's clock (tests give the world a clock of their own).</summary>
    public static double secondsSinceStart() => World.Current?.SecondsSinceStart ?? ProcessClock.SecondsSinceStart;
}
