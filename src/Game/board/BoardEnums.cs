namespace Zelvan;

/// <summary>State of the board's turn machine.</summary>
public enum CellState
{
    Prepare = 0,
    Idle = 1,
    Moving = 2,
    /// <summary>Kept for completeness; the board never enters it.</summary>
    Transition = 3,
}

/// <summary>Direction of a swap or of one step of a merge path; searches walk them in value order.</summary>
public enum SwapDirection
{
    Left = 1,
    Right = 2,
    /// <summary>Towards row 0.</summary>
    Up = 3,
    Down = 4,
}

/// <summary>The nine colours a <see cref="ColoredObject"/> can show.</summary>
public enum ObjectColor
{
    Red = 0,
    Orange = 1,
    Yellow = 2,
    GreenLight = 3,
    GreenDark = 4,
    Cyan = 5,
    Blue = 6,
    Purple = 7,
    Pink = 8,
}

/// <summary>Spawn window of the board: how far below the highest number new cells can be.</summary>
public static class Difficulty
{
    public const int NUMBER_RANGE_PER_DIFFICULTY = 8;

    /// <summary>Width of the spawn window for a highest number <paramref name="reached"/>.</summary>
    public static int getSpawnRange(int reached) => reached / NUMBER_RANGE_PER_DIFFICULTY + 4;
}

/// <summary>One member of a merge group: the cell and the path from the group's first cell to it.</summary>
public sealed class MergingCell
{
    public Cell cell;

    /// <summary>
    /// Path from the group's first cell, one decimal digit per step (the digit is the
    /// <see cref="SwapDirection"/> of the step, the last step lowest). Held in 64 bits: a long snake of
    /// equal numbers would overflow 32 bits after nine steps.
    /// </summary>
    public long movePath;

    public MergingCell(Cell cell, long movePath = 0)
    {
        this.cell = cell;
        this.movePath = movePath;
    }

    public void appendMovePath(SwapDirection direction) => movePath = movePath * 10 + (int)direction;

    /// <summary>Number of steps of a path; path 0 counts one.</summary>
    public static int digitCount(long path)
    {
        var n = 1;
        while (path >= 10)
        {
            path /= 10;
            n++;
        }
        return n;
    }
}
