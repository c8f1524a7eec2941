namespace Fivefold.Engine;

/// <summary>
/// A headless run's time: it starts at the real time of the launch and then moves with the frames,
/// never with the machine, so a fast machine and a slow one see the same time at the same frame of a
/// seeded run (and the run replays).
/// </summary>
public sealed class RunClock(IClock frames, DateTimeOffset startUtc) : TimeProvider
{
    // Whole milliseconds, so the Unix milliseconds the rules read move by exactly the frames' time.
    private readonly DateTimeOffset _start = DateTimeOffset.FromUnixTimeMilliseconds(startUtc.ToUnixTimeMilliseconds());

    public override DateTimeOffset GetUtcNow() => _start.AddTicks((long)(frames.RealTimeSinceStartup * TimeSpan.TicksPerSecond));

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(frames.RealTimeSinceStartup * TimeSpan.TicksPerSecond);
}
