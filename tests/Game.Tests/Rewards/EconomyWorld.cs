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

    protected EconomyWorld()
    {
        // The world first: the store and the wallets below are this world's.
        World = new World(new HeadlessBackend(Frame), seed: 11);
        Store = PrefStore.InMemory();
        PlayerPrefs.Init(Store);
        // The server's word the SDK keeps (the mall coupons among it) starts empty too.
        PellixMoreNS.PellixMoreStore.Use(Store.Protected);
        CoinHelper.initCoins();
        DiamondHelper.initDiamonds();
        CouponHelper.init();
        InitScript.analyticsAvailable = false;
        _log = new LogRecorder(LogLevel.Debug);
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
        // Counters of this world leave their instance stacks.
        foreach (var root in World.Roots.ToArray()) root.Destroy();
        World.Step(Frame);
    }
}
