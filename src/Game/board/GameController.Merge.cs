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

    /// <summary>True while this board raises a merged group's event (its blasters answer only their own board).</summary>
    public bool isRaisingMergeEvent { get; private set; }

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
        lifeController?.updateLife(-1);
        if (life <= 0)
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
        for (var row = BOARD_SIZE_Y - 1; row >= 0; row--)
        {
            for (var col = BOARD_SIZE_X - 1; col >= 0; col--) findListMergingCells(cellMatrix[row, col]);
        }
        return listMergingCells.Count;
    }

    private bool isChecked(Cell cell) => cell.checkedStamp == _checkStamp;

    private void addChecked(Cell cell)
    {
        cell.checkedStamp = _checkStamp;
        checkedCells.Add(cell);
    }

    private void removeChecked(Cell cell)
    {
        cell.checkedStamp = 0;
        // Released cells were added last, so look from the end.
        for (var i = checkedCells.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(checkedCells[i], cell))
            {
                checkedCells.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Empties <see cref="checkedCells"/> (the shared search list of merges and hints).</summary>
    public void clearCheckedCells()
    {
        checkedCells.Clear();
        _checkStamp++;
        if (_checkStamp == 0) _checkStamp = 1;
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

    /// <summary>Group search from one start cell; a group of three or more joins <see cref="listMergingCells"/>.</summary>
    public void findListMergingCells(Cell? start)
    {
        if (start == null || isChecked(start)) return;
        addChecked(start);
        // A numbered cell with nothing joinable around it would make a group of one: it stays checked, nothing else changes.
        if (!start.isWild() && !hasJoinableNeighbour(start)) return;
        var group = newGroup();
        group.Add(newMember(start, 0));
        // Breadth first: every cell found is appended to the group, which is walked in order, so the
        // group doubles as the queue of cells still to look around.
        for (var head = 0; head < group.Count; head++) lookAround(group, group[head]);
        if (group.Count >= 3)
        {
            listMergingCells.Add(group);
            return;
        }
        foreach (var m in group)
        {
            if (m.cell.isWild())
            {
                m.cell.wildCheckingNumber = 0;
                removeChecked(m.cell);
            }
        }
        releaseGroup(group);
    }

    private bool hasJoinableNeighbour(Cell m)
    {
        int row = m.row, col = m.col, k = m.number;
        return joinable(row - 1, col, k) || joinable(row + 1, col, k) || joinable(row, col - 1, k) || joinable(row, col + 1, k);
    }

    private bool joinable(int row, int col, int k)
    {
        if ((uint)row >= BOARD_SIZE_Y || (uint)col >= BOARD_SIZE_X) return false;
        var n = cellMatrix[row, col];
        return n != null && n.checkedStamp != _checkStamp && (n.number < 0 || n.number == k);
    }

    private static readonly SwapDirection[] LookOrder = { SwapDirection.Up, SwapDirection.Down, SwapDirection.Left, SwapDirection.Right };
    private static readonly SwapDirection[] ProbeOrder = { SwapDirection.Left, SwapDirection.Right, SwapDirection.Up, SwapDirection.Down };

    private void lookAround(List<MergingCell> group, MergingCell member)
    {
        var m = member.cell;
        if (m.isWild() && m.wildCheckingNumber == 0)
        {
            wildProbe(group, member);
            return;
        }
        var k = m.isWild() ? m.wildCheckingNumber : m.number;
        int row = m.row, col = m.col;
        visit(group, member, row - 1, col, SwapDirection.Up, k);
        visit(group, member, row + 1, col, SwapDirection.Down, k);
        visit(group, member, row, col - 1, SwapDirection.Left, k);
        visit(group, member, row, col + 1, SwapDirection.Right, k);
    }

    /// <summary>One neighbour of a group member: it joins when it shows the member's number or is wild.</summary>
    private void visit(List<MergingCell> group, MergingCell member, int row, int col, SwapDirection dir, int k)
    {
        if ((uint)row >= BOARD_SIZE_Y || (uint)col >= BOARD_SIZE_X) return;
        var n = cellMatrix[row, col];
        if (n == null || n.checkedStamp == _checkStamp) return;
        if (n.number < 0) n.wildCheckingNumber = k;
        else if (n.number != k) return;
        addChecked(n);
        group.Add(newMember(n, member.movePath * 10 + (int)dir));
    }

    /// <summary>
    /// A wild cell that starts undecided joins only a neighbour that already has a partner: the first
    /// matching (neighbour, neighbour's neighbour) pair decides what the wild cell stands for.
    /// </summary>
    private void wildProbe(List<MergingCell> group, MergingCell member)
    {
        var m = member.cell;
        int row = m.row, col = m.col;
        if (probe(group, member, row, col - 1, SwapDirection.Left)) return;
        if (probe(group, member, row, col + 1, SwapDirection.Right)) return;
        if (probe(group, member, row - 1, col, SwapDirection.Up)) return;
        probe(group, member, row + 1, col, SwapDirection.Down);
    }

    /// <summary>One direction of the wild probe: neighbour N at (row, col) and the first partner next to it.</summary>
    private bool probe(List<MergingCell> group, MergingCell member, int row, int col, SwapDirection dir)
    {
        if ((uint)row >= BOARD_SIZE_Y || (uint)col >= BOARD_SIZE_X) return false;
        var n = cellMatrix[row, col];
        if (n == null) return false;
        return pair(group, member, n, dir, row - 1, col, SwapDirection.Up)
            || pair(group, member, n, dir, row + 1, col, SwapDirection.Down)
            || pair(group, member, n, dir, row, col - 1, SwapDirection.Left)
            || pair(group, member, n, dir, row, col + 1, SwapDirection.Right);
    }

    /// <summary>Whether N and its neighbour A match (equal numbers, or exactly one wild); on a match both join the wild cell.</summary>
    private bool pair(List<MergingCell> group, MergingCell member, Cell n, SwapDirection dir, int row, int col, SwapDirection dir2)
    {
        if ((uint)row >= BOARD_SIZE_Y || (uint)col >= BOARD_SIZE_X) return false;
        var a = cellMatrix[row, col];
        if (a == null || a.checkedStamp == _checkStamp) return false;
        bool nWild = n.number < 0, aWild = a.number < 0;
        int value;
        if (!nWild && !aWild)
        {
            if (n.number != a.number) return false;
            value = n.number;
        }
        else if (nWild && !aWild)
        {
            n.wildCheckingNumber = a.number;
            value = a.number;
        }
        else if (!nWild)
        {
            a.wildCheckingNumber = n.number;
            value = n.number;
        }
        else
        {
            return false;
        }
        member.cell.wildCheckingNumber = value;
        var nPath = member.movePath * 10 + (int)dir;
        group.Add(newMember(n, nPath));
        group.Add(newMember(a, nPath * 10 + (int)dir2));
        if (n.checkedStamp != _checkStamp) addChecked(n);
        addChecked(a);
        return true;
    }

    // ----- merge step -----

    private struct Placement
    {
        public float delay;
        public int row;
        public int col;
        public int number;
        public Cell first;
    }

    private Placement[] _placements = new Placement[8];

    /// <summary>Merges every group of <see cref="listMergingCells"/> into one cell of the next number.</summary>
    public void performMergeUp()
    {
        processScoreOnMergeUp();
        var dm = durationMultiply;
        var count = listMergingCells.Count;
        if (_placements.Length < count) _placements = new Placement[count * 2];
        var longest = 0f;
        for (var g = 0; g < count; g++)
        {
            var group = listMergingCells[g];
            var first = group[0].cell;
            var v = first.isWild() ? first.wildCheckingNumber : first.number;
            int fRow = first.row, fCol = first.col;
            var maxLength = 1;
            foreach (var m in group) maxLength = Math.Max(maxLength, MergingCell.digitCount(m.movePath));
            for (var i = 0; i < group.Count; i++)
            {
                var m = group[i];
                m.cell.doMovePathThenFadeOut(m.movePath, maxLength);
                showFloatingScore(m.cell.isWild() ? m.cell.wildCheckingNumber : m.cell.number, m.cell.GameObject.WorldPosition);
                if (i > 0 && cellMatrix[m.cell.row, m.cell.col] == m.cell) markMatrixPositionAsNull(m.cell.row, m.cell.col);
            }
            var newNumber = v + 1;
            isRaisingMergeEvent = true;
            BoardEvents.mergeUpSingleChain(fRow, fCol, newNumber, first.GameObject.WorldPosition);
            isRaisingMergeEvent = false;
            processReached(newNumber);
            var delay = (maxLength * EXPLOSION_TIME_RANGE_PER_STEP + CELL_BLINK_DURATION + GAP_MERGE_DURATION) * dm;
            _placements[g] = new Placement { delay = delay, row = fRow, col = fCol, number = newNumber, first = first };
            longest = Math.Max(longest, delay);
        }
        var placements = new Placement[count];
        Array.Copy(_placements, placements, count);
        Array.Sort(placements, (a, b) => a.delay.CompareTo(b.delay));

        BoardSound.haptic();
        StartRoutine(finishMergeUp(placements, longest + 0.1f * dm));
        BoardSound.play("playItemBlink");
        BoardEvents.performMergeUp();
    }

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

    /// <summary>Points, lives and combo events of one merge step.</summary>
    private void processScoreOnMergeUp()
    {
        mergeStreak++;
        if (mergeStreak > COMBO_STREAK_TO_CHANGE_SPEED)
        {
            durationMultiply = Math.Clamp(durationMultiply + DURATION_MULTIPLY_CHANGE_PER_STEP, 0.6f, 1f);
        }
        var chainMerge = listMergingCells.Count;
        continouslyChainCount += chainMerge;
        var multiMerge = 0;
        var points = 0;
        foreach (var group in listMergingCells)
        {
            multiMerge = Math.Max(multiMerge, group.Count);
            var largest = int.MinValue;
            foreach (var m in group) largest = Math.Max(largest, m.cell.number);
            points += largest * group.Count;
        }
        updateScore(points);
        if (multiMerge > 4 || continouslyChainCount == 4) lifeController?.updateLife(1);
        if (chainMerge >= 2 && multiMerge >= 4) BoardEvents.multiAndChainMerge(multiMerge, chainMerge);
        else if (multiMerge >= 4) BoardEvents.multiMerge(multiMerge);
        else if (chainMerge >= 2) BoardEvents.chainMerge(chainMerge);
    }

    /// <summary>A new highest number: one life, a wider spawn window and the number events.</summary>
    public void processReached(int newNumber)
    {
        if (newNumber <= currentReached) return;
        lifeController?.updateLife(1);
        currentReached = newNumber;
        currentSpawnRange = Difficulty.getSpawnRange(newNumber);
        BoardEvents.numberUp();
        Log.d("spawnRange = " + currentSpawnRange);
        BoardEvents.numberReached(newNumber);
    }

    /// <summary>A spawn number: sometimes a rainbow, else uniform in the spawn window below the highest number.</summary>
    public int getRandomCellNumber()
    {
        if (random.value() < RAINBOW_SPAWN_CHANCE) return CELL_RAINBOW_NUMBER;
        return random.range(Math.Max(currentReached - currentSpawnRange, 1), currentReached);
    }

    // ----- drop and refill -----

    /// <summary>Lets cells fall into empty slots and fills the top of each column with new cells.</summary>
    public void dropCellsDown(Action? callback)
    {
        for (var col = BOARD_SIZE_X - 1; col >= 0; col--)
        {
            for (var row = BOARD_SIZE_Y - 1; row >= 0; row--)
            {
                if (cellMatrix[row, col] != null) continue;
                var above = row - 1;
                while (above >= 0 && cellMatrix[above, col] == null) above--;
                if (above >= 0)
                {
                    var falling = cellMatrix[above, col]!;
                    cellMatrix[row, col] = falling;
                    cellMatrix[above, col] = null;
                    falling.col = col;
                    falling.dropToRow(row);
                    continue;
                }
                for (int r = row, k = 1; r >= 0; r--, k++)
                {
                    var cell = placeNewCell(getRandomCellNumber(), r, col);
                    cell.GameObject.LocalPosition = new Vector2(col * Cell.CELL_SIZE, k * Cell.CELL_SIZE);
                    cell.dropToRow(r);
                }
                break;
            }
        }
        if (callback != null) Invoke(callback, DROP_DURATION * durationMultiply);
    }
}
