namespace Zelvan;

public partial class GameController
{
    /// <summary>True when every slot holds a live cell.</summary>
    public bool isFullBoard()
    {
        foreach (var cell in cellMatrix)
        {
            if (cell == null || !cell.isLive) return false;
        }
        return true;
    }

    /// <summary>
    /// True when at least one swap of two neighbours would merge a group, judged by the board's own
    /// group search on the swapped grid (the grid is put back as it was). Unlike the hint, this looks
    /// at every swap, so a board it calls stuck has no merging move at all.
    /// </summary>
    public bool hasMergingSwap()
    {
        var found = false;
        for (var row = 0; row < BOARD_SIZE_Y && !found; row++)
        {
            for (var col = 0; col < BOARD_SIZE_X && !found; col++)
            {
                if (col + 1 < BOARD_SIZE_X) found = swapMerges(row, col, row, col + 1);
                if (!found && row + 1 < BOARD_SIZE_Y) found = swapMerges(row, col, row + 1, col);
            }
        }
        return found;
    }

    private bool swapMerges(int r1, int c1, int r2, int c2)
    {
        var a = cellMatrix[r1, c1];
        var b = cellMatrix[r2, c2];
        if (a == null || b == null || (a.number == b.number && !a.isWild())) return false;
        place(b, r1, c1);
        place(a, r2, c2);
        clearListMergingCells();
        clearCheckedCells();
        findListMergingCells(a);
        findListMergingCells(b);
        var merges = listMergingCells.Count > 0;
        clearListMergingCells();
        clearCheckedCells();
        place(a, r1, c1);
        place(b, r2, c2);
        return merges;
    }

    private void place(Cell cell, int row, int col)
    {
        cellMatrix[row, col] = cell;
        cell.row = row;
        cell.col = col;
    }
}
