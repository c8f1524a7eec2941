using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>
/// A headless world with its own SDK services and server-rules SDK object, an in-memory protected
/// store and a temporary data folder; steps the clock in frames so waits take no real time.
/// </summary>
public abstract class RulesWorld : IDisposable
{
    private readonly WorldLog _log;

    protected RulesWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "fivefold-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World = new World(new HeadlessBackend(), seed: 7) { DataDir = DataDir };
        World.Current = World;
        _log = new WorldLog(World);
        Store = PrefStore.InMemory();
        PellixMoreStore.Use(Store.Protected);
        PellixMoreSdk.staticInfoJson = () => "{\"gameName\":\"fivefold\",\"deviceId\":\"dev-1\"}";
        // Nothing listens on port 1 of the loopback: requests fail at once, and the client never
        // asks a name server about the host.
        PellixMoreSdk.HOST = "api.fivefold.localhost:1";
        PellixMoreBase.Client = () => NowhereClient;
    }

    private static readonly HttpClient NowhereClient = LoopbackServer.PinnedClient("");

    protected World World { get; }
    protected PrefStore Store { get; }
    protected string DataDir { get; }
    protected PellixMoreSdk? Sdk { get; private set; }

    protected string CachePath => Path.Combine(DataDir, PellixMoreConfigCache.FILE_NAME);

    /// <summary>Points the SDK at <paramref name="server"/> through a client that trusts exactly its certificate.</summary>
    protected void UseServer(LoopbackServer server)
    {
        var client = server.MakeClient();
        PellixMoreBase.Client = () => client;
        PellixMoreSdk.HOST = server.LogicalHost;
    }

    /// <summary>Creates the SDK object (as the first scene does).</summary>
    protected PellixMoreSdk CreateSdk()
    {
        Sdk = new GameObject("PellixMoreSdk", world: World).AddComponent<PellixMoreSdk>();
        return Sdk;
    }

    protected static InitInfo Info(string channel = "Organic") => new("fivefold", "", "1.0.0", "dev-1", "com.fivefold.merge", channel);

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of real time pass (network answers).</summary>
    protected void StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done() && DateTime.UtcNow < until)
        {
            World.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting");
    }

    /// <summary>Steps the game clock by <paramref name="seconds"/> in 0.1 s frames.</summary>
    protected void StepClock(double seconds)
    {
        for (var t = 0d; t < seconds - 1e-9; t += 0.1) World.Step(0.1f);
    }

    protected List<(LogLevel level, string text)> Lines => _log.Lines;

    /// <summary>
    /// <paramref name="listener"/> for the rules' notices, hearing only those this test's world raises:
    /// the notices keep one list of listeners for the process, and tests side by side each raise theirs.
    /// </summary>
    protected Action<T> OfThisWorld<T>(Action<T> listener) => x =>
    {
        if (ReferenceEquals(World.Current, World)) listener(x);
    };

    protected int LinesContaining(string part)
    {
        lock (Lines) return Lines.Count(l => l.text.Contains(part, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        Sdk?.GameObject.Destroy();
        World.Step();
        Store.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
