using System.Collections;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>The SDK's shared helpers: its debug log, Unix time, network reachability, delayed calls and HTTP sends.</summary>
public static class PellixBase
{
    /// <summary>Whether the SDK writes its debug lines.</summary>
    public static bool debug
    {
        get => SdkCore.Current.Debug;
        set => SdkCore.Current.Debug = value;
    }

    /// <summary>Prefix of every SDK debug line.</summary>
    public const string prefix = "dd:";

    /// <summary>Wall clock of the SDK (UTC): the world's real time outside the game (tests give the world a fake one).</summary>
    public static DateTimeOffset Now() => WallClock.GetUtcNow();

    /// <summary>The current world's real time outside the game (the system's when there is no world).</summary>
    public static TimeProvider WallClock => World.Current?.WallTime ?? TimeProvider.System;

    private static readonly long WallStart = TimeProvider.System.GetTimestamp();

    /// <summary>
    /// Monotonic seconds of the world's real time outside the game (never the game's clock, which a
    /// headless run steps far faster): what the uploads are paced by, since a server counts real time.
    /// On the system's clock they count from the process start.
    /// </summary>
    public static double WallSeconds()
    {
        var clock = WallClock;
        return ReferenceEquals(clock, TimeProvider.System)
            ? clock.GetElapsedTime(WallStart).TotalSeconds
            : clock.GetTimestamp() / (double)clock.TimestampFrequency;
    }

    /// <summary>Reachability check; tests replace it. Null = the operating system's network state.</summary>
    public static Func<bool>? NetworkCheck
    {
        get => SdkTransport.Current.NetworkCheck;
        set => SdkTransport.Current.NetworkCheck = value;
    }

    /// <summary>Writes "dd:" + <paramref name="text"/> to the debug log when <see cref="debug"/> is set.</summary>
    public static void Log(string text)
    {
        if (debug) Fivefold.Engine.Log.d(prefix + text);
    }

    /// <summary>Current Unix time in whole seconds (UTC).</summary>
    public static int GetTimestamp() => (int)Now().ToUnixTimeSeconds();

    /// <summary>
    /// True when the operating system reports a usable network connection (any interface that is
    /// up, loopback and tunnels aside). The desktop does not tell cable from carrier data. The state
    /// is kept from a background question, so this never waits on the system.
    /// </summary>
    public static bool IsNetworkOk()
    {
        var check = NetworkCheck;
        return check != null ? check() : SdkTransport.Current.Network.IsUp();
    }

    /// <summary>Calls <paramref name="run"/> after <paramref name="seconds"/> real seconds, as a routine of <paramref name="mono"/>.</summary>
    public static Routine DelayRun(Component mono, float seconds, Action run) => mono.StartRoutine(Delay(seconds, run));

    /// <summary>Sends one request as a routine of <paramref name="mono"/>; exactly one of the callbacks runs, on the main thread.</summary>
    public static Routine HttpSend(Component mono, HttpBean httpBean, Action<string>? success, Action<long, string>? fail) =>
        mono.StartRoutine(HttpSender.Run(httpBean, success, fail));

    /// <summary>The same with the failure by kind (unreachable, timed out, HTTP status, undecodable).</summary>
    public static Routine HttpExchange(Component mono, HttpBean httpBean, Action<string>? success, Action<TransportFailure>? fail) =>
        mono.StartRoutine(HttpSender.Run(httpBean, success, fail));

    /// <summary>Sends with up to <paramref name="retryTimes"/> tries, <paramref name="retryInterval"/> seconds apart.</summary>
    public static HttpRetryManager HttpSendWithRetry(Component mono, HttpBean httpBean, int retryTimes, int retryInterval,
        Func<string, bool> success, Action<long, string>? fail, Action<bool>? last)
    {
        var manager = new HttpRetryManager(mono, httpBean, retryTimes, retryInterval, success, fail, last);
        manager.Send();
        return manager;
    }

    private static IEnumerator Delay(float seconds, Action run)
    {
        if (seconds > 0) yield return new WaitRealSeconds(seconds);
        run();
    }
}
