using System.Numerics;
using Fivefold.Engine.Input;

namespace Zelvan;

/// <summary>What one line of a play script does.</summary>
public enum ScriptCommand
{
    Wait,
    WaitFor,
    Click,
    ClickIf,
    ClickAt,
    Drag,
    Type,
    Key,
    Back,
    Shot,
    Expect,
    ExpectNot,
    Say,
    Show,
    Operator,
    Measure,
}

/// <summary>
/// One parsed line of a play script. <see cref="Text"/> is the label text, file name, typed text or
/// operator argument; <see cref="Points"/> are screen points (pixels from the design area's top-left
/// corner); <see cref="Frames"/> a frame count; <see cref="Words"/> the operator's subject and action.
/// </summary>
public sealed record ScriptStep(int Line, ScriptCommand Command, string Source)
{
    public string Text { get; init; } = "";
    public int Frames { get; init; }

    /// <summary>Which of several matching buttons to press, counted from 1 in reading order.</summary>
    public int Index { get; init; } = 1;

    public IReadOnlyList<Vector2> Points { get; init; } = [];
    public IReadOnlyList<string> Words { get; init; } = [];
    public Key? KeyName { get; init; }

    public override string ToString() => $"line {Line}: {Source}";
}
