using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Platform;
using PellixNS;

namespace Fivefold.Sdk.Tests;

/// <summary>
/// A headless world with its own SDK services, its own data folder and an in-memory preference
/// store; the world's log lines are recorded (debug lines included).
/// </summary>
public abstract class SdkWorld : IDisposable
{
    private readonly string _dataDir;
    private readonly WorldLog _log;

    protected World World { get; }
    protected PrefStore Store { get; }
    protected List<(LogLevel level, string text)> Lines => _log.Lines;

    protected SdkWorld()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "fivefold-sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        World = new World(new HeadlessBackend(), seed: 1) { DataDir = _dataDir };
        _log = new WorldLog(World);
        Store = PrefStore.InMemory();
        var store = Store;
        PellixSettings.Preferences = () => store.Plain;
        PellixBase.NetworkCheck = () => true;
        AttributionService.Delay = TimeSpan.Zero;
    }

    protected List<string> LinesText()
    {
        lock (Lines) return Lines.Select(l => l.text).ToList();
    }

    /// <summary>Steps one frame, then waits (real time) until requests in flight have answered, so game time between tries is exact.</summary>
    protected void StepSettled(float seconds = 0.1f)
    {
        World.Step(seconds);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (HttpSender.InFlight > 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
    }

    /// <summary>Steps settled frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time passed.</summary>
    protected bool StepUntil(Func<bool> done, double maxSeconds, float frame = 0.1f)
    {
        var end = World.Clock.RealTimeSinceStartup + maxSeconds;
        while (!done())
        {
            if (World.Clock.RealTimeSinceStartup > end) return false;
            StepSettled(frame);
        }
        return true;
    }

    /// <summary>A kept component to own routines.</summary>
    protected Component Host()
    {
        var go = new GameObject("Host", world: World);
        return go.AddComponent<HostComponent>();
    }

    private sealed class HostComponent : Component;

    public virtual void Dispose()
    {
        _log.Dispose();
        Store.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
