using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Turns the board's events into three-day mission progress while the game screen lives: a booster
/// used, one combo per merge step that was a multi-merge, a chain or both, and merges up to 15, 18 and 25.
/// </summary>
public sealed class MissionEventListener : Component, EventListener<int>, EventListener<MultiMergeEvent>,
    EventListener<ChainMergeEvent>, EventListener<MultiAndChainMergeEvent>, EventListener<MergeUpSingleChainEvent>
{
    /// <summary>The listener that counts: the most recent live one, so a board's event is never counted twice.</summary>
    private static readonly WorldInstance<MissionEventListener> _current = new();

    /// <summary>The current world's live MissionEventListener, or null.</summary>
    public static MissionEventListener? current => _current.Value;

    private bool counts => ReferenceEquals(_current.Value, this);

    protected override void OnEnable()
    {
        _current.Claim(this);
        this.StartEventListener<int>();
        this.StartEventListener<MultiMergeEvent>();
        this.StartEventListener<ChainMergeEvent>();
        this.StartEventListener<MultiAndChainMergeEvent>();
        this.StartEventListener<MergeUpSingleChainEvent>();
    }

    protected override void OnDisable()
    {
        _current.Release(this);
        this.StopEventListener<int>();
        this.StopEventListener<MultiMergeEvent>();
        this.StopEventListener<ChainMergeEvent>();
        this.StopEventListener<MultiAndChainMergeEvent>();
        this.StopEventListener<MergeUpSingleChainEvent>();
    }

    public void OnEvent(int code)
    {
        if (counts && code == GameEvent.USING_BOOSTER_ENDED_EVENT) MissionHelper.increaseTaskProgress(MissionType.UsePros, 1);
    }

    // The board raises exactly one of the three combo events per merge step.
    public void OnEvent(MultiMergeEvent e) => countCombo();
    public void OnEvent(ChainMergeEvent e) => countCombo();
    public void OnEvent(MultiAndChainMergeEvent e) => countCombo();

    private void countCombo()
    {
        if (counts) MissionHelper.increaseTaskProgress(MissionType.ComboCount, 1);
    }

    public void OnEvent(MergeUpSingleChainEvent e)
    {
        var type = e.newNumber switch
        {
            15 => MissionType.Merge15,
            18 => MissionType.Merge18,
            25 => MissionType.Merge25,
            _ => (MissionType?)null,
        };
        if (counts && type is { } t) MissionHelper.increaseTaskProgress(t, 1);
    }
}
