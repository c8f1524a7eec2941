using Fivefold.Engine;

namespace Fivefold.Game.Tests;

/// <summary>
/// Keeps the log lines this test writes while it is open (down to <c>minLevel</c>), from its own
/// flow of work and what it starts; the lines of tests running beside it never reach it.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel level, string text)> _lines = [];
    private readonly IDisposable _capture;

    public LogRecorder(LogLevel minLevel = LogLevel.Info) => _capture = Log.Capture(OnLine, minLevel);

    /// <summary>A copy of the lines so far, oldest first.</summary>
    public List<(LogLevel level, string text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => _capture.Dispose();
}

/// <summary>Steps a headless world by fixed frames.</summary>
public static class WorldStepping
{
    /// <summary>Steps the whole frames of <paramref name="frame"/> seconds that cover <paramref name="seconds"/>.</summary>
    public static void StepSeconds(this World world, float seconds, float frame)
    {
        var frames = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < frames; i++) world.Step(frame);
    }
}
