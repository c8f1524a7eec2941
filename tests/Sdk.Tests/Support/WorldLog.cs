using System.Runtime.CompilerServices;
using Fivefold.Engine;

namespace Fivefold.Sdk.Tests;

/// <summary>
/// The log lines one test's world wrote: a line counts when it was written in a flow of work that
/// runs in that world (the test's own and what it started), so tests side by side never see each
/// other's lines.
/// </summary>
public sealed class WorldLog : IDisposable
{
    private readonly World _world;

    public WorldLog(World world)
    {
        _world = world;
        Log.LineWritten += OnLine;
    }

    /// <summary>The lines so far; lock it while reading.</summary>
    public List<(LogLevel level, string text)> Lines { get; } = [];

    private void OnLine(LogLevel level, string text)
    {
        if (!ReferenceEquals(World.Current, _world)) return;
        lock (Lines) Lines.Add((level, text));
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>The test process logs everything, debug lines included, and nothing to standard error.</summary>
internal static class TestLogSettings
{
    [ModuleInitializer]
    internal static void Apply()
    {
        Log.MinLevel = LogLevel.Debug;
        Log.ToStandardError = false;
    }
}
