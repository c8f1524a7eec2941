namespace Fivefold.Server;

/// <summary>
/// Says when a refusal over a rate is to be logged: at most once every <see cref="LogEvery"/>, with the
/// count of refusals the line stands for, so a flood of refused requests does not flood the log as well.
/// </summary>
public sealed class RefusalLines(TimeProvider time)
{
    /// <summary>Seconds between two log lines about refusals.</summary>
    public static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private long sinceLine;
    private long? lastLine;

    /// <summary>Counts a refusal; true when it is to be logged, <paramref name="since"/> being the refusals the line stands for.</summary>
    public bool Take(out long since)
    {
        lock (gate)
        {
            sinceLine++;
            var now = time.GetTimestamp();
            if (lastLine is { } last && time.GetElapsedTime(last, now) < LogEvery)
            {
                since = 0;
                return false;
            }
            lastLine = now;
            since = sinceLine;
            sinceLine = 0;
            return true;
        }
    }
}
