using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>A fresh headless world with an in-memory store and quick analytics answers.</summary>
public abstract class ShellWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly LogRecorder _log;

    protected ShellWorld()
    {
        World = new World(new HeadlessBackend(Frame), seed: 7);
        PlayerPrefs.Init(PrefStore.InMemory());
        ServerTimeHelper.serverTimeAtAppOpen = 0;
        AnalyticsDependencies.Reported = AnalyticsDependencyStatus.Available;
        AnalyticsDependencies.Delay = TimeSpan.Zero;
        InitScript.FastStart = false;
        _log = new LogRecorder();
    }

    protected World World { get; private set; }

    protected List<(LogLevel level, string text)> Lines => _log.Lines;

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    protected void Step(float seconds) => World.StepSeconds(seconds, Frame);

    /// <summary>Steps frames (with short real pauses, for answers from worker threads) until <paramref name="done"/>.</summary>
    protected bool StepUntil(Func<bool> done, int maxMillis = 3000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > maxMillis) return false;
            World.Step(Frame);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Makes a new world, as a new launch of the game would.</summary>
    protected void Relaunch() => World = new World(new HeadlessBackend(Frame), seed: 8);

    /// <summary>A live start-up object in this world (the host of delayed calls).</summary>
    protected InitScript BootInitScript()
    {
        var go = new GameObject("InitScript", world: World);
        return go.AddComponent<InitScript>();
    }

    public virtual void Dispose()
    {
        // What the world started (the kept start-up object and its routines) ends with the test.
        foreach (var root in World.Roots.ToList()) root.DestroyImmediate();
        _log.Dispose();
    }
}
