using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>Rule draws a test decides: queued results first, then a fixed fallback.</summary>
internal sealed class ScriptedRandom : IBoardRandom
{
    /// <summary>Results of integer draws (spawn numbers, positions, diamonds), clamped into the asked range.</summary>
    public readonly Queue<int> ints = new();

    /// <summary>Results of the blaster rolls (0..9); without one queued the roll is <see cref="blasterRoll"/>.</summary>
    public readonly Queue<int> blasterRolls = new();

    public int blasterRoll = 9;

    /// <summary>Results of unit draws (the rainbow chance, the cross-or-projectile coin); 0.99 without one queued.</summary>
    public readonly Queue<float> values = new();

    private readonly Random _fallback = new(12345);

    public int range(int minInclusive, int maxInclusive)
    {
        if (minInclusive == 0 && maxInclusive == 9) return blasterRolls.Count > 0 ? blasterRolls.Dequeue() : blasterRoll;
        if (ints.Count > 0) return Math.Clamp(ints.Dequeue(), minInclusive, maxInclusive);
        return _fallback.Next(minInclusive, maxInclusive + 1);
    }

    public float value() => values.Count > 0 ? values.Dequeue() : 0.99f;
}

/// <summary>
/// A headless world with one board: sets the grid and the draws, steps time and records the events
/// the board raises, in order.
/// </summary>
internal sealed class BoardFixture : IDisposable,
    EventListener<int>, EventListener<MergeUpSingleChainEvent>, EventListener<MultiMergeEvent>,
    EventListener<ChainMergeEvent>, EventListener<MultiAndChainMergeEvent>, EventListener<NumberUpEvent>,
    EventListener<NumberReachedEvent>, EventListener<OnClickCellEvent>
{
    public readonly World world;
    public readonly GameController board;
    public readonly ScriptedRandom rnd = new();
    public readonly List<string> events = new();
    public int gameOvers;

    public BoardFixture(int[,]? grid = null, int seed = 1)
    {
        world = new World(new HeadlessBackend(), seed);
        board = BoardView.BuildScreen(world);
        board.random = rnd;
        board.onGameOver = () => gameOvers++;
        EventManager.AddListener<int>(this);
        EventManager.AddListener<MergeUpSingleChainEvent>(this);
        EventManager.AddListener<MultiMergeEvent>(this);
        EventManager.AddListener<ChainMergeEvent>(this);
        EventManager.AddListener<MultiAndChainMergeEvent>(this);
        EventManager.AddListener<NumberUpEvent>(this);
        EventManager.AddListener<NumberReachedEvent>(this);
        EventManager.AddListener<OnClickCellEvent>(this);
        world.Step();
        if (grid != null) board.loadFixedBoard(grid);
    }

    public void Dispose()
    {
        EventManager.RemoveListener<int>(this);
        EventManager.RemoveListener<MergeUpSingleChainEvent>(this);
        EventManager.RemoveListener<MultiMergeEvent>(this);
        EventManager.RemoveListener<ChainMergeEvent>(this);
        EventManager.RemoveListener<MultiAndChainMergeEvent>(this);
        EventManager.RemoveListener<NumberUpEvent>(this);
        EventManager.RemoveListener<NumberReachedEvent>(this);
        EventManager.RemoveListener<OnClickCellEvent>(this);
        foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
    }

    public Cell at(int row, int col) => board.getCellAtIndex(row, col)!;

    public void run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++) world.Step();
    }

    /// <summary>Steps until the board is idle again (at most <paramref name="maxSeconds"/>).</summary>
    public bool runUntilIdle(float maxSeconds = 30f)
    {
        for (var i = 0; i < maxSeconds * 60 && !board.isStateIdle(); i++) world.Step();
        return board.isStateIdle();
    }

    public int[,] numbers()
    {
        var n = new int[5, 5];
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                n[r, c] = board.cellMatrix[r, c]?.number ?? 0;
        return n;
    }

    public void OnEvent(int code)
    {
        if (code is >= GameEvent.SCORE_UPDATED_EVENT and <= GameEvent.USING_BOOSTER_ENDED_EVENT) events.Add(code.ToString());
    }
    public readonly List<System.Numerics.Vector3> mergePositions = new();

    public void OnEvent(MergeUpSingleChainEvent e)
    {
        events.Add($"merge({e.row},{e.col})->{e.newNumber}");
        mergePositions.Add(e.cellPosition);
    }
    public void OnEvent(MultiMergeEvent e) => events.Add($"multi({e.multiMerge})");
    public void OnEvent(ChainMergeEvent e) => events.Add($"chain({e.chainMerge})");
    public void OnEvent(MultiAndChainMergeEvent e) => events.Add($"multichain({e.multiMerge},{e.chainMerge})");
    public void OnEvent(NumberUpEvent e) => events.Add("numberUp");
    public void OnEvent(NumberReachedEvent e) => events.Add($"reached({e.number})");
    public void OnEvent(OnClickCellEvent e) => events.Add($"click({e.cell.row},{e.cell.col})");

    /// <summary>A board with no group and no hint anywhere: a checkerboard of far-apart numbers.</summary>
    public static int[,] quiet()
    {
        var g = new int[5, 5];
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                g[r, c] = 10 + (r * 5 + c);
        return g;
    }

    /// <summary>A quiet board with some slots overridden: (row, col, number).</summary>
    public static int[,] with(params (int row, int col, int number)[] cells)
    {
        var g = quiet();
        foreach (var (r, c, n) in cells) g[r, c] = n;
        return g;
    }
}
