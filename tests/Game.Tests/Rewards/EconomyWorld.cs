using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

/// <summary>A fresh headless world and in-memory store with freshly loaded wallets.</summary>
public abstract class EconomyWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly List<(LogLevel level, string text)> _lines = [];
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
        Log.LineWritten += OnLine;
        World = new World(new HeadlessBackend(Frame), seed: 11);
        Canvas = new GameObject("Canvas", world: World) { Size = new System.Numerics.Vector2(1080, 1920) };
    }

    protected PrefStore Store { get; }
    protected World World { get; }
    protected GameObject Canvas { get; }

    protected List<(LogLevel level, string text)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    protected void Step(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    protected void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.MinLevel = _minLevel;
        // Counters of this world leave their instance stacks.
        foreach (var root in World.Roots.ToArray()) root.Destroy();
        World.Step(Frame);
    }
}
