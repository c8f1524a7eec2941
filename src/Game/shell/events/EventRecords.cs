using System.Numerics;

namespace Zelvan;

// The bus's event records: small value types copied at raise time. Each keeps a reusable
// instance `e`; `trigger(...)` fills it and raises it.
//
// Two records join next to the types they carry:
// - OnClickCellEvent (field `cell`, a Cell) lives with Cell on the board.
// - RedeemEmailSuccessEvent (field `rdmItem`, a cash-out item) lives with the cash-out orders.

/// <summary>An interstitial, rewarded or app-open advertisement is about to show or has finished.</summary>
public struct AdActionEvent
{
    /// <summary>Whether the advertisement shows or has finished.</summary>
    public enum AdAction
    {
        Show = 0,
        Hide = 1,
    }

    public AdAction adAction;
    public AdFormat adFormat;

    /// <summary>
    /// On the Hide of a rewarded ad: true when it was watched to the end and paid its reward; false
    /// when it was closed early or failed to show. Whatever counts watched ads counts only these.
    /// </summary>
    public bool completed;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static AdActionEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(AdAction adAction, AdFormat adFormat, bool completed = false)
    {
        e.adAction = adAction;
        e.adFormat = adFormat;
        e.completed = completed;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The count of one booster has changed.</summary>
public struct BoosterChangedEvent
{
    public BoosterType boosterType;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static BoosterChangedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(BoosterType boosterType)
    {
        e.boosterType = boosterType;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>One merge step joined several groups at once.</summary>
public struct MultiMergeEvent
{
    public int multiMerge;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static MultiMergeEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(int multiMerge)
    {
        e.multiMerge = multiMerge;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>A merge step continued a chain of merges within one swap.</summary>
public struct ChainMergeEvent
{
    public int chainMerge;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static ChainMergeEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(int chainMerge)
    {
        e.chainMerge = chainMerge;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>A merge step was both a multi-merge and part of a chain.</summary>
public struct MultiAndChainMergeEvent
{
    public int multiMerge;
    public int chainMerge;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static MultiAndChainMergeEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(int multiMerge, int chainMerge)
    {
        e.multiMerge = multiMerge;
        e.chainMerge = chainMerge;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>One group merged into the cell at (row, col), which now shows newNumber.</summary>
public struct MergeUpSingleChainEvent
{
    public int row;
    public int col;
    public int newNumber;
    public Vector3 cellPosition;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static MergeUpSingleChainEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(int row, int col, int newNumber, Vector3 cellPosition)
    {
        e.row = row;
        e.col = col;
        e.newNumber = newNumber;
        e.cellPosition = cellPosition;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>A new highest number was reached on the board.</summary>
public struct NumberUpEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static NumberUpEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The board reached a new highest number.</summary>
public struct NumberReachedEvent
{
    public int number;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static NumberReachedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(int number)
    {
        e.number = number;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The in-game tutorial opened or closed.</summary>
public struct IngameTutorialEvent
{
    public GameEventAction action;

    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static IngameTutorialEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger(GameEventAction action)
    {
        e.action = action;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The score progress bar filled up.</summary>
public struct NpcCongratEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static NpcCongratEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>A daily or online reward was claimed.</summary>
public struct DailyRewardOnClaimEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static DailyRewardOnClaimEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The debug switch was toggled.</summary>
public struct DebugModeChangedEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static DebugModeChangedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>A lottery or puzzle cash-out order took money out of its balance.</summary>
public struct DiCotChChangedEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static DiCotChChangedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>Cash mode was switched on or off.</summary>
public struct RdmStatusChangedEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static RdmStatusChangedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>
/// Cash mode was evaluated again after the server rules reported, whether it changed or not
/// (raised after <see cref="RdmStatusChangedEvent"/> when it did): the features whose clocks are
/// computed at start-up compute them again (the missions' clock, then the puzzle challenge's week).
/// </summary>
public struct RdmStatusEvaluatedEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static RdmStatusEvaluatedEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The music volume changed.</summary>
public struct UpdateMusicVolumeEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static UpdateMusicVolumeEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The sound-effect volume changed.</summary>
public struct UpdateSoundFxVolumeEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static UpdateSoundFxVolumeEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The 24-hour redemption introduction is due.</summary>
public struct Intro24hAMEvent
{
    /// <summary>The reusable instance filled by <see cref="trigger"/> (one per thread: worlds side by side never share it).</summary>
    [ThreadStatic]
    public static Intro24hAMEvent e;

    /// <summary>Fills <see cref="e"/> and raises it.</summary>
    public static void trigger()
    {
        EventManager.TriggerEvent(e);
    }
}
