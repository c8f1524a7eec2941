using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Platform;
using PellixNS;

namespace Fivefold.Sdk.Tests;

/// <summary>The SDK tests share process-wide SDK state, so they run one at a time.</summary>
[CollectionDefinition("sdk", DisableParallelization = true)]
public sealed class SdkCollection;

/// <summary>
/// A headless world with the SDK's process-wide state reset, its own data folder and an in-memory
/// preference store; log lines are recorded (debug lines included).
/// </summary>
[Collection("sdk")]
public abstract class SdkWorld : IDisposable
{
    private readonly LogLevel _oldLevel;
    private readonly string _dataDir;

    protected World World { get; }
    protected PrefStore Store { get; }
    protected List<(LogLevel level, string text)> Lines { get; } = [];

    protected SdkWorld()
    {
        _oldLevel = Log.MinLevel;
        Log.MinLevel = LogLevel.Debug;
        Log.ToStandardError = false;
        Log.LineWritten += OnLine;
        _dataDir = Path.Combine(Path.GetTempPath(), "fivefold-sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        World = new World(new HeadlessBackend(), seed: 1) { DataDir = _dataDir };
        Store = PrefStore.InMemory();
        var store = Store;
        PellixSettings.Preferences = () => store.Plain;
        PellixSettings.Source = null;
        PellixSettings.ClearOverrides();
        PellixSettings.DataFolder = null;
        PellixSettings.ThirdUploaderTypeName = "";
        PellixBase.NetworkCheck = () => true;
        Pellix.ResetForTests();
        AttributionHelper.ResetForTests();
        PellixAnalytics.instance.Reset();
        PellixThirdUpload.ResetForTests();
        PellixHeartbeat.instance.sink = null;
        AttributionService.Delay = TimeSpan.Zero;
        AttributionService.Network = "Organic";
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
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
        Log.LineWritten -= OnLine;
        Log.MinLevel = _oldLevel;
        PellixBase.NetworkCheck = null;
        PellixAnalytics.instance.Reset();
        Pellix.ResetForTests();
        AttributionHelper.ResetForTests();
        Store.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
