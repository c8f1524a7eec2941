using System.Diagnostics;

namespace Fivefold.Engine;

/// <summary>
/// Real seconds since the game started, from the operating system's monotonic counter: never
/// capped per frame, never scaled, and unmoved by changes of the device's date. For measuring how
/// much real time has passed (the server clock), not for animation.
/// </summary>
public static class ProcessClock
{
    private static readonly long _start = Stopwatch.GetTimestamp();

    /// <summary>The system's timestamp (<see cref="Stopwatch.GetTimestamp"/>) the count started at.</summary>
    public static long StartTimestamp => _start;

    /// <summary>Starts the count; the host calls it first thing (otherwise it starts on first use).</summary>
    public static void Touch() => _ = _start;

    /// <summary>Real seconds since the count started.</summary>
    public static double SecondsSinceStart => (double)(Stopwatch.GetTimestamp() - _start) / Stopwatch.Frequency;
}
