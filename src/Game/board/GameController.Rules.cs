using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Zelvan;

public partial class GameController
{
    private BoardModel? _rules;

    /// <summary>
    /// The rules this board takes its decisions from. Before each decision the board copies its
    /// grid and counters into it (<see cref="pullRules"/>), so the model always decides on the board
    /// as it stands, even while a lowest-cell blast or a booster changes it on its own clock.
    /// </summary>
    internal BoardModel rules => _rules ??= new BoardModel(random);

    /// <summary>The blasters that answer this board's merges, if the screen has them.</summary>
    private CrossBlasterMeta? blasterMeta
    {
        get
        {
            var meta = crossBlasterMeta ?? CrossBlasterMeta.instance;
            return meta != null && meta.board == this && meta.IsActiveAndEnabled ? meta : null;
        }
    }

    /// <summary>Copies the grid (numbers and wild values), the counters and the waiting blasters into <see cref="rules"/>.</summary>
    internal void pullRules(bool skipFaded = false)
    {
        var m = pullGrid(skipFaded);
        m.random = random;
        m.score = score;
        m.lives = life;
        m.currentReached = currentReached;
        m.currentSpawnRange = currentSpawnRange;
        m.swapCount = swapCount;
        m.mergeStreak = mergeStreak;
        m.continouslyChainCount = continouslyChainCount;
        m.durationMultiply = durationMultiply;
        m.cellState = cellState;
        m.crossBlasters.Clear();
        m.oneCellBlasters.Clear();
        var meta = blasterMeta;
        m.hasBlasters = meta != null;
        if (meta == null) return;
        m.currentBreakingRange = meta.currentBreakingRange;
        foreach (var marker in meta.listCrossBlaster) m.crossBlasters.Add((marker.row, marker.col));
        foreach (var blaster in meta.listOneCellBlaster) m.oneCellBlasters.Add(0);
    }

    /// <summary>Copies the grid alone (numbers and wild values; faded cells left out when asked) into <see cref="rules"/>.</summary>
    private BoardModel pullGrid(bool skipFaded)
    {
        var m = rules;
        // Slot by slot in reading order (the same order as [row, col]).
        var cells = flat(cellMatrix);
        var numbers = flat(m.numbers);
        var wild = flat(m.wildCheckingNumbers);
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            numbers[i] = cell == null || (skipFaded && cell.isFadedOut) ? 0 : cell.number;
            wild[i] = cell?.wildCheckingNumber ?? 0;
        }
        return m;
    }

    /// <summary>A 5 x 5 grid as its 25 slots in reading order.</summary>
    private static Span<T> flat<T>(T[,] grid) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);

    /// <summary>
    /// Carries out one of the rules' events on this board: the state it changes first (score, lives,
    /// highest number and spawn window), then the event on the bus. Merges, the merge-step event,
    /// diamonds and the turn's start and end are the caller's, which plays its animations with them.
    /// </summary>
    private void playRuleEvent(BoardRuleEvent e)
    {
        switch (e.kind)
        {
            case BoardRuleEventKind.ScoreUpdated:
                updateScore(e.a);
                break;
            case BoardRuleEventKind.LifeChanged:
                lifeController?.updateLife(e.a);
                break;
            case BoardRuleEventKind.MultiMerge:
                BoardEvents.multiMerge(e.a);
                break;
            case BoardRuleEventKind.ChainMerge:
                BoardEvents.chainMerge(e.a);
                break;
            case BoardRuleEventKind.MultiAndChainMerge:
                BoardEvents.multiAndChainMerge(e.a, e.b);
                break;
            case BoardRuleEventKind.NumberUp:
                currentReached = e.a;
                currentSpawnRange = Difficulty.getSpawnRange(e.a);
                BoardEvents.numberUp();
                Log.d("spawnRange = " + currentSpawnRange);
                break;
            case BoardRuleEventKind.NumberReached:
                BoardEvents.numberReached(e.a);
                break;
        }
    }
}
