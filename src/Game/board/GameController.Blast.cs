using System.Collections;
using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

public partial class GameController
{
    /// <summary>Gap between two projectiles of the lowest-cell blast.</summary>
    public const float LOWEST_BLAST_INTERVAL = 0.1f;

    /// <summary>
    /// The lowest-numbered cell not in <paramref name="listExclude"/>, scanning bottom-right first and
    /// keeping the first of equal numbers. Wild cells count with their negative numbers.
    /// </summary>
    public Cell? findLowestCell(IReadOnlyCollection<Cell>? listExclude)
    {
        pullLowestSearch(listExclude);
        var (row, col) = rules.findLowestCell();
        return row < 0 ? null : cellMatrix[row, col];
    }

    /// <summary>Every cell showing the smallest positive number on the board, in scan order.</summary>
    public List<Cell> findLowestCells()
    {
        pullLowestSearch(null);
        return rules.lowestCells().ConvertAll(t => cellMatrix[t.row, t.col]!);
    }

    /// <summary>The grid for a lowest-cell search: excluded cells and cells of the <see cref="CellRdm"/> kind take no part.</summary>
    private void pullLowestSearch(IReadOnlyCollection<Cell>? listExclude)
    {
        pullRules();
        for (var row = 0; row < BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < BOARD_SIZE_X; col++)
            {
                var cell = cellMatrix[row, col];
                if (cell is CellRdm || (cell != null && listExclude != null && listExclude.Contains(cell))) rules.numbers[row, col] = 0;
            }
        }
    }

    /// <summary>Destroys one cell for points and diamonds without letting the board drop (the caller drops).</summary>
    public void destroyCellWithoutDropping(Cell cell, Action? onComplete)
    {
        if (cellMatrix[cell.row, cell.col] == cell) markMatrixPositionAsNull(cell.row, cell.col);
        var position = cell.GameObject.WorldPosition;
        var points = BoardModel.pointsOf(cell.number, cell.wildCheckingNumber);
        cell.destroy(onComplete);
        updateScore(points);
        showFloatingScore(points, position);
        rules.random = random;
        doCoinCollecting(rules.rollDestroyDiamonds(), position);
        BoardSound.play("playItemDestroy");
    }

    /// <summary>Credits diamonds and lets them fly from <paramref name="fromPos"/> to the counter.</summary>
    public void doCoinCollecting(long amount, Vector2 fromPos)
    {
        DiamondHelper.update(amount);
        onDiamondsCollected?.Invoke(amount, fromPos);
    }

    /// <summary>
    /// The progress bar's reward: every cell with the lowest number is shot away from
    /// <paramref name="fromPos"/>; the board then drops (no cascade check) and <paramref name="onComplete"/> runs.
    /// </summary>
    public void blastLowestCell(Vector2 fromPos, Action? onComplete)
    {
        stopCurrentTipChaining();
        StartRoutine(blastLowestCellRoutine(fromPos, onComplete));
    }

    private IEnumerator blastLowestCellRoutine(Vector2 fromPos, Action? onComplete)
    {
        isLowestCellBlasting = true;
        var targets = findLowestCells();
        // Each target scores the number it showed when the blast picked it, whatever it shows when it bursts.
        var numbers = targets.ConvertAll(t => t.number);
        for (var i = 0; i < targets.Count; i++)
        {
            if (i > 0) yield return new WaitSeconds(LOWEST_BLAST_INTERVAL);
            var target = targets[i];
            var points = numbers[i];
            var fx = fxBlastPooler.pullObjectNSetPosition(fromPos);
            fx.GetComponent<OneCellBlaster>()?.blastAtPosition(target.GameObject.WorldPosition, durationMultiply, () => fxBlastPooler.pushObject(fx));
            if (cellMatrix[target.row, target.col] == target) markMatrixPositionAsNull(target.row, target.col);
            Invoke(() =>
            {
                var position = target.GameObject.WorldPosition;
                updateScore(points);
                showFloatingScore(points, position);
                doCoinCollecting(1, position);
                target.destroy(null);
            }, BLASTING_DURATION);
        }
        yield return new WaitSeconds(BLASTING_DURATION);
        dropCellsDown(null);
        yield return new WaitSeconds(DROP_DURATION * 0.7f);
        onComplete?.Invoke();
        // The refill can line up equal numbers like any other drop: once it has landed, the whole
        // board is searched and whatever matches merges before the board is left to the player.
        yield return new WaitSeconds(DROP_DURATION * 0.3f);
        isLowestCellBlasting = false;
        mergeAfterDrop();
    }

    /// <summary>
    /// After a drop outside a turn (the lowest-cell blast): merges what the refill made mergeable,
    /// as a chain of its own that ends with the usual chain end. Nothing happens on a board that
    /// has nothing to merge or is already in a turn.
    /// </summary>
    internal void mergeAfterDrop()
    {
        if (cellState != CellState.Idle) return;
        if (searchEntireBoard() == 0)
        {
            restsAfterFullSearch = true;
            return;
        }
        stopCurrentTipChaining();
        turnOffTipCellShaking();
        cellState = CellState.Moving;
        isSettlingAfterBlast = true;
        onChainEnded = callbackChainEndedOnSwap;
        performMergeUp();
    }

    /// <summary>
    /// True while the merges that the lowest-cell blast's refill lined up are playing out: the
    /// player did not swap for them, so the screen plays them fast (<see cref="ChainFastForward"/>).
    /// </summary>
    public bool isSettlingAfterBlast { get; private set; }

    /// <summary>True when the board rests: idle, and no lowest-cell blast is under way.</summary>
    public bool isAtRest => cellState == CellState.Idle && !isLowestCellBlasting;
}
