using System.Diagnostics;
using System.Globalization;

namespace Fivefold.Engine;

/// <summary>
/// How long the frames took: the real time from the end of one frame to the end of the next (what
/// the player sees, the window's pacing included), kept as a histogram of 0.05 ms steps up to
/// 200 ms (longer frames are counted in the last step; the longest one is kept exactly), so a run of
/// any length records without allocating. Also the process's processor time over the same span.
/// </summary>
public sealed class FrameTimeRecord
{
    /// <summary>Width of one step of the histogram, in milliseconds.</summary>
    public const double STEP_MS = 0.05;

    private const int Steps = 4000;

    private readonly long[] _counts = new long[Steps + 1];
    private long _lastEnd;
    private double _longestMs;
    private long _startedAt;
    private TimeSpan _cpuAtStart;

    public FrameTimeRecord() => Restart();

    /// <summary>Frames recorded since the last <see cref="Restart"/>.</summary>
    public long Count { get; private set; }

    /// <summary>The frame that ended last, in milliseconds (0 for the first one after a restart).</summary>
    public double LastMs { get; private set; }

    /// <summary>The longest frame recorded, in milliseconds.</summary>
    public double LongestMs => _longestMs;

    /// <summary>Forgets what was recorded; the next frame end starts the first interval.</summary>
    public void Restart()
    {
        Array.Clear(_counts);
        Count = 0;
        _longestMs = 0;
        _lastEnd = 0;
        _startedAt = Stopwatch.GetTimestamp();
        _cpuAtStart = ProcessorTime();
    }

    /// <summary>Called when a frame has ended (drawn and paced).</summary>
    public void FrameEnded() => FrameEnded(Stopwatch.GetTimestamp());

    /// <summary>As <see cref="FrameEnded()"/>, at a given <see cref="Stopwatch"/> timestamp (tests).</summary>
    public void FrameEnded(long timestamp)
    {
        LastMs = _lastEnd != 0 ? Stopwatch.GetElapsedTime(_lastEnd, timestamp).TotalMilliseconds : 0;
        if (_lastEnd != 0) Add(LastMs);
        _lastEnd = timestamp;
    }

    /// <summary>Records one frame of <paramref name="ms"/> milliseconds.</summary>
    public void Add(double ms)
    {
        if (ms < 0) ms = 0;
        var step = (int)Math.Min(Steps, ms / STEP_MS);
        _counts[step]++;
        Count++;
        if (ms > _longestMs) _longestMs = ms;
    }

    /// <summary>
    /// The frame time that <paramref name="fraction"/> of the frames do not exceed (the upper edge of
    /// its histogram step; the longest frame for the last one), in milliseconds; 0 without frames.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (var i = 0; i <= Steps; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == Steps ? _longestMs : Math.Min((i + 1) * STEP_MS, _longestMs);
        }
        return _longestMs;
    }

    /// <summary>Frames longer than <paramref name="ms"/> milliseconds (to the histogram's step).</summary>
    public long CountOver(double ms)
    {
        long over = 0;
        for (var i = (int)Math.Min(Steps, Math.Ceiling(ms / STEP_MS)); i <= Steps; i++) over += _counts[i];
        return over;
    }

    /// <summary>Processor seconds the process used per real second since the record started.</summary>
    public double CpuPerSecond()
    {
        var wall = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        return wall <= 0 ? 0 : (ProcessorTime() - _cpuAtStart).TotalSeconds / wall;
    }

    /// <summary>One line for the log: frames, percentiles, the longest, frames over one and two 60 Hz frames, processor use.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} frames, p50 {1:0.00} ms, p90 {2:0.00} ms, p99 {3:0.00} ms, longest {4:0.00} ms, over 16.7 ms {5}, over 33 ms {6}, cpu {7:0.000} s/s",
        Count, Percentile(0.5), Percentile(0.9), Percentile(0.99), _longestMs, CountOver(16.7), CountOver(33.3), CpuPerSecond());

    private static TimeSpan ProcessorTime()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
