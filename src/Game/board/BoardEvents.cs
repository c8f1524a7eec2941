using System.Numerics;

namespace Zelvan;

/// <summary>The events the board raises on the event bus, in one place.</summary>
internal static class BoardEvents
{
    public static void scoreUpdated() => EventManager.TriggerEvent(GameEvent.SCORE_UPDATED_EVENT);

    public static void swapStarted() => EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_START_EVENT);

    public static void swapEnded() => EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_ENDED_EVENT);

    public static void performMergeUp() => EventManager.TriggerEvent(GameEvent.PERFORM_MERGE_UP_EVENT);

    public static void multiMerge(int multiMerge) => MultiMergeEvent.trigger(multiMerge);

    public static void chainMerge(int chainMerge) => ChainMergeEvent.trigger(chainMerge);

    public static void multiAndChainMerge(int multiMerge, int chainMerge) => MultiAndChainMergeEvent.trigger(multiMerge, chainMerge);

    public static void mergeUpSingleChain(int row, int col, int newNumber, Vector2 position) =>
        MergeUpSingleChainEvent.trigger(row, col, newNumber, new Vector3(position, 0));

    public static void numberUp() => NumberUpEvent.trigger();

    public static void numberReached(int number) => NumberReachedEvent.trigger(number);

    public static void clickCell(Cell cell) => OnClickCellEvent.trigger(cell);
}
