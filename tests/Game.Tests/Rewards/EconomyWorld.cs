using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

/// <summary>A fresh headless world and in-memory store with freshly loaded wallets.</summary>
public abstract class EconomyWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly LogRecorder _log;
    private readonly LogLevel _minLevel;

    protected EconomyWorld()
    {
        Store = PrefStore.InMemory();
        PlayerPrefs.Init(Store);
        CoinHelper.initCoins();
        DiamondHelper.initDiamonds();
        CouponHelper.init();
        InitScript.analyticsAvailable = false;
        _minLevel = Log.MinLevel;
        Log.MinLevel = LogLevel.Debug;
        _log = new LogRecorder();
        World = new World(new HeadlessBackend(Frame), seed: 11);
        // The server's word the world's SDK keeps (the mall coupons among it) starts empty too.
        PellixMoreNS.PellixMoreStore.Use(Store.Protected);
        Canvas = new GameObject("Canvas", world: World) { Size = new System.Numerics.Vector2(1080, 1920) };
    }

    protected PrefStore Store { get; }
    protected World World { get; }
    protected GameObject Canvas { get; }

    protected List<(LogLevel level, string text)> Lines => _log.Lines;

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    protected void Step(float seconds) => World.StepSeconds(seconds, Frame);

    protected void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        Log.MinLevel = _minLevel;
        // Counters of this world leave their instance stacks.
        foreach (var root in World.Roots.ToArray()) root.Destroy();
        World.Step(Frame);
    }
}
