using System.Globalization;
using System.Text;

namespace Zelvan;

/// <summary>Kinds of what a turn tells the rest of the game, in the order the rules produce them.</summary>
public enum BoardRuleEventKind
{
    /// <summary>Game event 101: points were added.</summary>
    ScoreUpdated,

    /// <summary>Game event 102: a swap started.</summary>
    SwapStarted,

    /// <summary>Game event 103: the chain ended, or a failed swap left lives.</summary>
    SwapEnded,

    /// <summary>Game event 104: every group of a merge step has started merging.</summary>
    PerformMergeUp,

    /// <summary>One group merged: a = row, b = column of its first cell, c = the new number.</summary>
    MergeUpSingleChain,

    /// <summary>a = the largest group's size.</summary>
    MultiMerge,

    /// <summary>a = the number of groups.</summary>
    ChainMerge,

    /// <summary>a = the largest group's size, b = the number of groups.</summary>
    MultiAndChainMerge,

    NumberUp,

    /// <summary>a = the new highest number.</summary>
    NumberReached,

    /// <summary>Not on the event bus: a = the change of lives (+1 or -1).</summary>
    LifeChanged,

    /// <summary>Not on the event bus: a = diamonds the board grants.</summary>
    DiamondsCollected,
}

/// <summary>
/// One thing a turn tells the game. The text form is short and stable ("102", "merge(2,2)->6",
/// "multi(5)", "life(+1)") so rule tables can list a turn's events as plain strings.
/// </summary>
public readonly record struct BoardRuleEvent(BoardRuleEventKind kind, int a = 0, int b = 0, int c = 0)
{
    /// <summary>True for the events the board raises on the event bus (lives and diamonds are not).</summary>
    public bool isBusEvent => kind is not (BoardRuleEventKind.LifeChanged or BoardRuleEventKind.DiamondsCollected);

    public override string ToString() => kind switch
    {
        BoardRuleEventKind.ScoreUpdated => "101",
        BoardRuleEventKind.SwapStarted => "102",
        BoardRuleEventKind.SwapEnded => "103",
        BoardRuleEventKind.PerformMergeUp => "104",
        BoardRuleEventKind.MergeUpSingleChain => string.Create(CultureInfo.InvariantCulture, $"merge({a},{b})->{c}"),
        BoardRuleEventKind.MultiMerge => string.Create(CultureInfo.InvariantCulture, $"multi({a})"),
        BoardRuleEventKind.ChainMerge => string.Create(CultureInfo.InvariantCulture, $"chain({a})"),
        BoardRuleEventKind.MultiAndChainMerge => string.Create(CultureInfo.InvariantCulture, $"multichain({a},{b})"),
        BoardRuleEventKind.NumberUp => "numberUp",
        BoardRuleEventKind.NumberReached => string.Create(CultureInfo.InvariantCulture, $"reached({a})"),
        BoardRuleEventKind.LifeChanged => string.Create(CultureInfo.InvariantCulture, $"life({a:+0;-0})"),
        _ => string.Create(CultureInfo.InvariantCulture, $"diamonds({a})"),
    };
}

/// <summary>One member of a merged group: its slot, its walk to the first cell, and the number it showed.</summary>
public readonly record struct MergedMember(int row, int col, long movePath, int number, int shown);

/// <summary>What a merged group leaves behind besides its new cell.</summary>
public enum BlasterLeft
{
    None,
    Cross,
    OneCell,
}

/// <summary>
/// One merged group: its members (the first is where the new cell goes), the new number, the
/// wait before the new cell appears (already multiplied by the speed factor), the blaster it left
/// and the longest member path in steps (every member's walk is timed by it).
/// </summary>
public sealed record MergedGroup(IReadOnlyList<MergedMember> members, int newNumber, float placeDelay, BlasterLeft blaster, int maxLength)
{
    public int row => members[0].row;
    public int col => members[0].col;
}

/// <summary>A cell that falls down its column into an emptied slot.</summary>
public readonly record struct CellFall(int col, int fromRow, int toRow);

/// <summary>A new cell from the spawn window, starting <c>k</c> cell pitches above the board (k = 1 for the lowest).</summary>
public readonly record struct CellRefill(int row, int col, int number, int k);

/// <summary>A cell a blaster or a blast shoots away: where it stood, what it showed, what it pays.</summary>
public readonly record struct BlastTarget(int row, int col, int number, int points, int diamonds);

/// <summary>One step of a turn, with the events it raises when it starts, in order.</summary>
public abstract record TurnStep
{
    public List<BoardRuleEvent> events { get; } = new();
}

/// <summary>The two cells trade places (the moved cell goes to (toRow, toCol)).</summary>
public sealed record SwapStep(int row, int col, int toRow, int toCol) : TurnStep;

/// <summary>A merge step: every group merges at once; <c>fromCross</c> when fired cross blasters made the groups.</summary>
public sealed record MergeStep(IReadOnlyList<MergedGroup> groups, bool fromCross) : TurnStep
{
    /// <summary>Points of the step: over its groups, the largest number in the group x the group's size.</summary>
    public int points { get; internal set; }

    /// <summary>Wait from the step's start to the drop (the longest new-cell wait and a short gap, x the speed factor).</summary>
    public float dropDelay { get; internal set; }
}

/// <summary>Cells fall into empty slots and the top of each column fills from the spawn window.</summary>
public sealed record DropStep(IReadOnlyList<CellFall> falls, IReadOnlyList<CellRefill> refills) : TurnStep;

/// <summary>The waiting one-cell blasters shoot the lowest cells off the board.</summary>
public sealed record OneCellBlastStep(IReadOnlyList<BlastTarget> targets) : TurnStep;

/// <summary>The waiting cross blasters fire (a merge step of their cross groups follows).</summary>
public sealed record CrossBlastStep(IReadOnlyList<(int row, int col)> markers) : TurnStep;

/// <summary>The progress bar's reward: every cell with the lowest number is shot away.</summary>
public sealed record LowestCellBlastStep(IReadOnlyList<BlastTarget> targets) : TurnStep;

/// <summary>A booster acted on the board: the cell it was used on (none for a rearrange) and the number it now shows.</summary>
public sealed record BoosterStep(BoosterType type, int row, int col, int number) : TurnStep
{
    /// <summary>For a rearrange: the slot each slot's cell came from (index row x 5 + col), in reading order.</summary>
    public IReadOnlyList<int> cameFrom { get; init; } = Array.Empty<int>();

    /// <summary>For a destroy: the cell shot away.</summary>
    public BlastTarget? destroyed { get; init; }
}

/// <summary>A swap that merged nothing cost a life; with none left the game is over.</summary>
public sealed record FailedSwapStep(bool gameOver) : TurnStep;

/// <summary>The chain of merges has ended; the board is idle again at full speed.</summary>
public sealed record ChainEndStep : TurnStep;

/// <summary>The result of a turn: its steps in order, each with the events it raises.</summary>
public sealed class TurnResult
{
    public readonly List<TurnStep> steps = new();

    /// <summary>False when the rules refused the swap (outside the board, an empty slot, not idle); nothing changed.</summary>
    public bool accepted = true;

    /// <summary>Every event of the turn in order.</summary>
    public IEnumerable<BoardRuleEvent> events => steps.SelectMany(s => s.events);

    public int points;
    public int livesChange;
    public long diamonds;
    public bool gameOver;

    public int mergeSteps => steps.Count(s => s is MergeStep);

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var s in steps) sb.Append(s.GetType().Name).Append(": ").AppendJoin(' ', s.events).Append('\n');
        return sb.ToString();
    }
}
