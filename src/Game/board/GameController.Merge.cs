using System.Collections;
using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

public partial class GameController
{
    private readonly Cell[] _swapStartCells = new Cell[2];
    private readonly Stack<List<MergingCell>> _freeGroups = new();
    private readonly Stack<MergingCell> _freeMembers = new();
    private int _checkStamp = 1;

    /// <summary>
    /// True when the board last came to rest through a whole-board search that found nothing, so
    /// it holds no group of three. False on a set-up board and after a failed swap: their searches
    /// start from a few cells only, and a rainbow standing between two equal numbers may wait
    /// there until the next cascade.
    /// </summary>
    public bool restsAfterFullSearch { get; internal set; }

    /// <summary>Set while a lowest-cell blast is running; swaps are refused meanwhile.</summary>
    public bool isLowestCellBlasting { get; private set; }

    // ----- swap -----

    /// <summary>
    /// Swaps <paramref name="cell"/> with its neighbour in <paramref name="direction"/> and starts the
    /// turn. Refused (returns false) outside <see cref="CellState.Idle"/>, towards the outside of the
    /// board, or while a lowest-cell blast still has cells in flight.
    /// </summary>
    public bool swapCell(Cell cell, SwapDirection direction)
    {
        if (cellState != CellState.Idle || isLowestCellBlasting) return false;
        if (cell == null || getCellAtIndex(cell.row, cell.col) != cell || !cell.isLive) return false;
        var (tr, tc) = step(cell.row, cell.col, direction);
        if (tr is < 0 or >= BOARD_SIZE_Y || tc is < 0 or >= BOARD_SIZE_X) return false;
        var opposite = cellMatrix[tr, tc];
        if (opposite == null || !opposite.isLive) return false;

        turnOffTipCellShaking();
        stopCurrentTipChaining();
        continouslyChainCount = 0;
        cellState = CellState.Moving;

        int r = cell.row, c = cell.col;
        cell.moveTo(tr, tc);
        opposite.moveTo(r, c);
        cellMatrix[tr, tc] = cell;
        cellMatrix[r, c] = opposite;

        StartRoutine(checkAfterSwap(cell, opposite));

        BoardSound.play("playItemSwap");
        swapCount++;
        BoardEvents.swapStarted();
        return true;
    }

    private IEnumerator checkAfterSwap(Cell moved, Cell opposite)
    {
        yield return new WaitSeconds(SWAP_DURATION * durationMultiply + 0.05f);
        onChainEnded = callbackChainEndedOnSwap;
        _swapStartCells[0] = moved;
        _swapStartCells[1] = opposite;
        checkToMergeUp(_callbackFailedSwap ??= callbackFailedSwap, _swapStartCells);
    }

    /// <summary>A swap that merged nothing: one life less; with none left the board stays locked for game over.</summary>
    // Callbacks of every turn, made once (a method group is a new delegate on each use).
    private Action? _callbackFailedSwap, _checkEntireBoard;

    /// <summary><see cref="checkToMergeUpEntireBoard"/> as a callback.</summary>
    internal Action checkEntireBoardAction => _checkEntireBoard ??= checkToMergeUpEntireBoard;

    private void callbackFailedSwap()
    {
        // What the player feels: the two cells shake, a short sound, and the heart breaks (below).
        _swapStartCells[0]?.shakeOnFailedSwap();
        _swapStartCells[1]?.shakeOnFailedSwap();
        BoardSound.play("playSwapFailed");
        pullRules();
        var failed = rules.failedSwap(new TurnResult());
        foreach (var e in failed.events) playRuleEvent(e);
        if (failed.gameOver)
        {
            Log.i("game over");
            onGameOver?.Invoke();
            return;
        }
        cellState = CellState.Idle;
        restsAfterFullSearch = false;
        startNewCoroutineFindTipChain();
        BoardEvents.swapEnded();
    }

    /// <summary>End of a chain of merges: back to idle at full speed, hints on again.</summary>
    public void callbackChainEndedOnSwap()
    {
        cellState = CellState.Idle;
        isSettlingAfterBlast = false;
        durationMultiply = 1;
        startNewCoroutineFindTipChain();
        BoardEvents.swapEnded();
    }

    // ----- group search -----

    public void checkToMergeUp(Action instantlyCallbackWhenNoMergeable, IReadOnlyList<Cell> checkingCells)
    {
        clearListMergingCells();
        clearCheckedCells();
        for (var i = 0; i < checkingCells.Count; i++) findListMergingCells(checkingCells[i]);
        if (listMergingCells.Count > 0) performMergeUp();
        else instantlyCallbackWhenNoMergeable();
    }

    public void checkToMergeUpEntireBoard()
    {
        stopCurrentTipChaining();
        turnOffTipCellShaking();
        searchEntireBoard();
        if (listMergingCells.Count > 0)
        {
            cellState = CellState.Moving;
            performMergeUp();
        }
        else if ((crossBlasterMeta ?? CrossBlasterMeta.instance) is { } blasters && blasters.hasBlaster())
        {
            blasters.blast();
        }
        else
        {
            restsAfterFullSearch = true;
            onChainEnded ??= callbackChainEndedOnSwap;
            onChainEnded();
        }
    }

    /// <summary>Clears the search and runs the group search from every cell, bottom-right first; returns the group count.</summary>
    public int searchEntireBoard()
    {
        clearListMergingCells();
        clearCheckedCells();
        var m = rules;
        for (var row = BOARD_SIZE_Y - 1; row >= 0; row--)
        {
            for (var col = BOARD_SIZE_X - 1; col >= 0; col--) m.findGroup(row, col);
        }
        takeFoundGroups(0);
        return listMergingCells.Count;
    }

    private bool isChecked(Cell cell) => cell.checkedStamp == _checkStamp;

    private void addChecked(Cell cell)
    {
        cell.checkedStamp = _checkStamp;
        checkedCells.Add(cell);
    }

    /// <summary>Empties <see cref="checkedCells"/> (the shared search list of merges and hints).</summary>
    public void clearCheckedCells()
    {
        checkedCells.Clear();
        _checkStamp++;
        if (_checkStamp == 0) _checkStamp = 1;
        // A new search: the rules search the board as it stands now (a search reads the grid alone).
        pullGrid(false);
        rules.beginSearch();
    }

    /// <summary>
    /// Takes the groups the rules' search found from index <paramref name="from"/> on into
    /// <see cref="listMergingCells"/>, writes the wild values back onto the cells and lists the
    /// cells the search has taken in <see cref="checkedCells"/>.
    /// </summary>
    private void takeFoundGroups(int from)
    {
        var found = rules.foundGroups;
        for (var g = from; g < found.Count; g++)
        {
            var group = newGroup();
            foreach (var m in found[g]) group.Add(newMember(cellMatrix[m.row, m.col]!, m.path));
            listMergingCells.Add(group);
        }
        // One pass: the wild values the search decided go back onto the cells, the taken cells into the list.
        var rm = rules;
        var cells = flat(cellMatrix);
        var wild = flat(rm.wildCheckingNumbers);
        checkedCells.Clear();
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] is not { } cell) continue;
            cell.wildCheckingNumber = wild[i];
            if (rm.isChecked(i / BOARD_SIZE_X, i % BOARD_SIZE_X)) checkedCells.Add(cell);
        }
    }

    public void clearListMergingCells()
    {
        foreach (var group in listMergingCells) releaseGroup(group);
        listMergingCells.Clear();
    }

    public void addToListMergingCells(List<MergingCell> group)
    {
        if (group.Count > 0) listMergingCells.Add(group);
    }

    public bool checkCellInListMerging(Func<Cell, bool> predicate)
    {
        foreach (var group in listMergingCells)
        {
            foreach (var member in group)
            {
                if (predicate(member.cell)) return true;
            }
        }
        return false;
    }

    private MergingCell newMember(Cell cell, long path)
    {
        if (_freeMembers.TryPop(out var m))
        {
            m.cell = cell;
            m.movePath = path;
            return m;
        }
        return new MergingCell(cell, path);
    }

    internal List<MergingCell> newGroup() => _freeGroups.TryPop(out var g) ? g : new List<MergingCell>(8);

    private void releaseGroup(List<MergingCell> group)
    {
        foreach (var m in group) _freeMembers.Push(m);
        group.Clear();
        _freeGroups.Push(group);
    }

    /// <summary>
    /// Group search from one start cell, continuing the search that <see cref="clearCheckedCells"/>
    /// began; a group of three or more joins <see cref="listMergingCells"/>.
    /// </summary>
    public void findListMergingCells(Cell? start)
    {
        if (start == null || getCellAtIndex(start.row, start.col) != start) return;
        var before = rules.foundGroups.Count;
        rules.findGroup(start.row, start.col);
        takeFoundGroups(before);
    }

    private static readonly SwapDirection[] LookOrder = { SwapDirection.Up, SwapDirection.Down, SwapDirection.Left, SwapDirection.Right };
    private static readonly SwapDirection[] ProbeOrder = { SwapDirection.Left, SwapDirection.Right, SwapDirection.Up, SwapDirection.Down };

    // ----- merge step -----

    private struct Placement
    {
        public float delay;
        public int row;
        public int col;
        public int number;
        public Cell first;
    }

    /// <summary>
    /// Merges every group of <see cref="listMergingCells"/> into one cell of the next number. The rules
    /// decide points, lives, combo events, blasters and new numbers; this plays them out: the members
    /// walk to their first cell, floating scores rise, the events are raised in the rules' order and
    /// the new cells appear when their waits run out.
    /// </summary>
    public void performMergeUp()
    {
        pullRules();
        var m = rules;
        m.beginSearch();
        foreach (var group in listMergingCells)
        {
            _memberSlots.Clear();
            foreach (var x in group) _memberSlots.Add((x.cell.row, x.cell.col, x.movePath));
            m.addGroup(_memberSlots);
        }
        var step = m.mergeUp(new TurnResult());
        durationMultiply = m.durationMultiply;
        mergeStreak = m.mergeStreak;
        continouslyChainCount = m.continouslyChainCount;
        var count = listMergingCells.Count;
        var placements = new Placement[count];
        var g = 0;
        foreach (var e in step.events)
        {
            if (e.kind == BoardRuleEventKind.MergeUpSingleChain)
            {
                var group = listMergingCells[g];
                var merged = step.groups[g];
                var first = group[0].cell;
                int fRow = first.row, fCol = first.col;
                var maxLength = merged.maxLength;
                for (var i = 0; i < group.Count; i++)
                {
                    var x = group[i];
                    x.cell.doMovePathThenFadeOut(x.movePath, maxLength);
                    showFloatingScore(merged.members[i].shown, x.cell.GameObject.WorldPosition);
                    if (i > 0 && cellMatrix[x.cell.row, x.cell.col] == x.cell) markMatrixPositionAsNull(x.cell.row, x.cell.col);
                }
                var position = first.GameObject.WorldPosition;
                BoardEvents.mergeUpSingleChain(fRow, fCol, merged.newNumber, position);
                blasterMeta?.addBlaster(merged.blaster, fRow, fCol, merged.newNumber, position);
                placements[g] = new Placement { delay = merged.placeDelay, row = fRow, col = fCol, number = merged.newNumber, first = first };
                g++;
            }
            else if (e.kind == BoardRuleEventKind.PerformMergeUp)
            {
                if (blasterMeta is { } meta) meta.currentBreakingRange = m.currentBreakingRange;
                Array.Sort(placements, (a, b) => a.delay.CompareTo(b.delay));
                BoardSound.haptic();
                StartRoutine(finishMergeUp(placements, step.dropDelay));
                BoardSound.play("playItemBlink");
                BoardEvents.performMergeUp();
            }
            else playRuleEvent(e);
        }
    }

    private readonly List<(int row, int col, long movePath)> _memberSlots = new(25);

    /// <summary>Places the merged cells as their waits run out, then drops and checks the board again.</summary>
    private IEnumerator finishMergeUp(Placement[] placements, float dropAt)
    {
        var elapsed = 0f;
        foreach (var p in placements)
        {
            if (p.delay > elapsed)
            {
                yield return new WaitSeconds(p.delay - elapsed);
                elapsed = p.delay;
            }
            // The merged cell takes the first cell's slot. A lowest-cell blast running at the same time may
            // have let the first cell fall meanwhile; then its new slot is taken. A slot that another live
            // cell has filled meanwhile is left alone (nothing is ever placed over a live cell).
            int row = p.row, col = p.col;
            if (getCellAtIndex(p.first.row, p.first.col) == p.first)
            {
                row = p.first.row;
                col = p.first.col;
            }
            var old = cellMatrix[row, col];
            if (old != null && old != p.first && old.isLive) continue;
            var cell = placeNewCell(p.number, row, col);
            cell.moveInScaleUp();
        }
        if (dropAt > elapsed) yield return new WaitSeconds(dropAt - elapsed);
        dropCellsDown(checkEntireBoardAction);
    }

    /// <summary>A new highest number: one life, a wider spawn window and the number events.</summary>
    public void processReached(int newNumber)
    {
        pullRules();
        foreach (var e in rules.reach(newNumber)) playRuleEvent(e);
    }

    /// <summary>A spawn number: sometimes a rainbow, else uniform in the spawn window below the highest number.</summary>
    public int getRandomCellNumber()
    {
        var m = rules;
        m.random = random;
        m.currentReached = currentReached;
        m.currentSpawnRange = currentSpawnRange;
        return m.getRandomCellNumber();
    }

    // ----- drop and refill -----

    /// <summary>Lets cells fall into empty slots and fills the top of each column with new cells, as the rules decide.</summary>
    public void dropCellsDown(Action? callback)
    {
        pullRules();
        var drop = rules.dropCellsDown();
        foreach (var f in drop.falls)
        {
            var falling = cellMatrix[f.fromRow, f.col]!;
            cellMatrix[f.toRow, f.col] = falling;
            cellMatrix[f.fromRow, f.col] = null;
            falling.col = f.col;
            falling.dropToRow(f.toRow);
        }
        foreach (var r in drop.refills)
        {
            var cell = placeNewCell(r.number, r.row, r.col);
            cell.GameObject.LocalPosition = new Vector2(r.col * Cell.CELL_SIZE, r.k * Cell.CELL_SIZE);
            cell.dropToRow(r.row);
        }
        if (callback != null) Invoke(callback, DROP_DURATION * durationMultiply);
    }
}
