using System.Collections;
using System.Globalization;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// Logs a "heartbeat" record with the seconds since the app started, at growing intervals:
/// started with half the base interval, the waits double (10, 20, 40, 80, 160, 320 s) and then
/// stay at the ceiling of 300 s for as long as the app runs.
/// </summary>
public sealed class PellixHeartbeat
{
    /// <summary>The heartbeat of the current world.</summary>
    public static PellixHeartbeat instance => SdkServices.Of(static () => new PellixHeartbeat());

    public int interval = 10;
    public int nextInterval = 10;
    public int maxInterval = 300;

    /// <summary>The owner of the heartbeat's routine.</summary>
    public Component? mono;

    private Routine? _routine;

    /// <summary>Where the records go; null = the SDK's log.</summary>
    internal Action<PellixLogItem>? sink;

    /// <summary>Starts (or restarts) the heartbeat on <paramref name="owner"/>; the first record is logged at once.</summary>
    public void StartToSend(Component owner)
    {
        _routine?.Stop();
        mono = owner;
        nextInterval = interval / 2;
        _routine = owner.StartRoutine(Beats());
    }

    /// <summary>The heartbeat routine: log, grow the wait, wait, again.</summary>
    internal IEnumerator Beats()
    {
        while (true)
        {
            Send();
            nextInterval = nextInterval < maxInterval ? nextInterval * 2 : maxInterval;
            yield return new WaitRealSeconds(nextInterval);
        }
    }

    private void Send()
    {
        var passTime = (long)(mono?.World.Clock.RealTimeSinceStartup ?? 0);
        var item = new PellixLogItem(PellixEvent.HEARTBEAT,
            [new KeyValuePair<string, string?>("passTime", passTime.ToString(CultureInfo.InvariantCulture))]);
        if (sink != null) sink(item);
        else Pellix.Log(item);
    }
}
