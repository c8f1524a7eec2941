namespace Zelvan;

/// <summary>
/// Plain integer events carried by the bus. All codes share one subscriber list (the type <c>int</c>);
/// each subscriber tests the code itself.
/// </summary>
public static class GameEvent
{
    /// <summary>The score has changed.</summary>
    public const int SCORE_UPDATED_EVENT = 101;

    /// <summary>A swap has started.</summary>
    public const int SWAP_NUMBER_START_EVENT = 102;

    /// <summary>A swap's chain of merges, drops and cascades has ended.</summary>
    public const int SWAP_NUMBER_ENDED_EVENT = 103;

    /// <summary>One merge-up has happened.</summary>
    public const int PERFORM_MERGE_UP_EVENT = 104;

    /// <summary>A booster has finished its work.</summary>
    public const int USING_BOOSTER_ENDED_EVENT = 105;

    /// <summary>Raises the integer event <paramref name="code"/>.</summary>
    public static void trigger(int code) => EventManager.TriggerEvent(code);
}

/// <summary>Whether something opens or closes (used by the in-game tutorial event).</summary>
public enum GameEventAction
{
    Open = 0,
    Close = 1,
}
