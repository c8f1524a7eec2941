using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

public partial class GameController
{
    /// <summary>Idle time before a hint shows.</summary>
    public const float TIP_DELAY = 5f;

    /// <summary>Direction the candidate of the last hint found would move in.</summary>
    public SwapDirection? lastTipDirection { get; private set; }

    /// <summary>Stops any running hint timer and starts a new one.</summary>
    public void startNewCoroutineFindTipChain()
    {
        stopCurrentTipChaining();
        coroutineFindTipChain = StartRoutine(findTipChain());
    }

    public void stopCurrentTipChaining()
    {
        if (coroutineFindTipChain != null) StopRoutine(coroutineFindTipChain);
        coroutineFindTipChain = null;
    }

    public void turnOffTipCellShaking()
    {
        foreach (var cell in shakingTipCells) cell.turnOffShakingOnTip();
        shakingTipCells.Clear();
    }

    private IEnumerator findTipChain()
    {
        yield return new WaitSeconds(TIP_DELAY);
        coroutineFindTipChain = null;
        if (isMetaFeaturing || cellState != CellState.Idle) yield break;
        showTip();
    }

    /// <summary>Runs the hint search in scan order and shakes the first hint found; returns it (empty when there is none).</summary>
    public List<Cell> showTip()
    {
        listTipCells.Clear();
        shakingTipCells.Clear();
        List<Cell>? found = null;
        for (var row = BOARD_SIZE_Y - 1; row >= 0 && found == null; row--)
        {
            for (var col = BOARD_SIZE_X - 1; col >= 0 && found == null; col--)
            {
                if (findListTipCells(cellMatrix[row, col])) found = listTipCells[^1];
            }
        }
        var result = new List<Cell>();
        if (found != null)
        {
            foreach (var cell in found)
            {
                cell.shakeOnTip(true);
                shakingTipCells.Add(cell);
                result.Add(cell);
            }
        }
        listTipCells.Clear();
        clearCheckedCells();
        return result;
    }

    /// <summary>
    /// Hint search for one candidate: the first direction (Left, Right, Up, Down) where moving the
    /// candidate would put it next to at least two cells showing its number (or wild). A found hint
    /// is appended to <see cref="listTipCells"/>.
    /// </summary>
    public bool findListTipCells(Cell? x)
    {
        if (x == null || x.isWild()) return false;
        var v = x.number;
        clearCheckedCells();
        addChecked(x);
        foreach (var dir in ProbeOrder)
        {
            var (tr, tc) = step(x.row, x.col, dir);
            var target = getCellAtIndex(tr, tc);
            if (tr is < 0 or >= BOARD_SIZE_Y || tc is < 0 or >= BOARD_SIZE_X) continue;
            if (target == null || target.number == v) continue;
            var hint = new List<Cell> { x };
            listTipAround.Clear();
            if (!isChecked(target)) addChecked(target);
            var head = 0;
            int curRow = tr, curCol = tc;
            while (true)
            {
                foreach (var look in LookOrder)
                {
                    var (r, c) = step(curRow, curCol, look);
                    var n = getCellAtIndex(r, c);
                    if (n == null || isChecked(n) || (n.number != v && !n.isWild())) continue;
                    addChecked(n);
                    listTipAround.Add(n);
                    hint.Add(n);
                    if (hint.Count > 2) break;
                }
                if (hint.Count > 2 || head >= listTipAround.Count) break;
                var next = listTipAround[head++];
                curRow = next.row;
                curCol = next.col;
            }
            listTipAround.Clear();
            if (hint.Count > 2)
            {
                lastTipDirection = dir;
                listTipCells.Add(hint);
                return true;
            }
        }
        return false;
    }
}
