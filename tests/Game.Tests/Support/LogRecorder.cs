using Fivefold.Engine;

namespace Fivefold.Game.Tests;

/// <summary>Keeps every log line written while it is open, from any thread.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel level, string text)> _lines = [];

    public LogRecorder() => Log.LineWritten += OnLine;

    /// <summary>A copy of the lines so far, oldest first.</summary>
    public List<(LogLevel level, string text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.LineWritten -= OnLine;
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
