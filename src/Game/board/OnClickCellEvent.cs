namespace Zelvan;

/// <summary>A tap on a board cell (raised in any board state; boosters listen).</summary>
public struct OnClickCellEvent
{
    public Cell cell;

    /// <summary>Raises a tap on <paramref name="cell"/> (a value on the stack: two worlds never share one).</summary>
    public static void trigger(Cell cell) => EventManager.TriggerEvent(new OnClickCellEvent { cell = cell });
}
