namespace Zelvan;

/// <summary>A tap on a board cell (raised in any board state; boosters listen).</summary>
public struct OnClickCellEvent
{
    public Cell cell;

    /// <summary>The reusable instance filled by <see cref="trigger"/>.</summary>
    public static OnClickCellEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(Cell cell)
    {
        e.cell = cell;
        EventManager.TriggerEvent(e);
    }
}
