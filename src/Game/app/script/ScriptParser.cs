using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Fivefold.Engine.Input;

namespace Zelvan;

/// <summary>A play script line that is not understood: its line number and why.</summary>
public sealed class ScriptSyntaxException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a play script: one command a line, blank lines and lines starting with "#" ignored.
/// Strict: a line that is not one of the commands below is refused with its line number.
/// <code>
/// wait N                       run N frames
/// waitfor [N] TEXT             run frames until a label shows TEXT (at most N frames, default 1200)
/// click TEXT [#K]              press and release the K-th (default first) button showing TEXT
/// click-if [N] TEXT           the same when such a button shows within N frames (default 60), else go on
/// click X Y                    press and release at a point (pixels from the top-left of the 1080x1920 design area)
/// drag X1 Y1 X2 Y2 [... Xn Yn] [FRAMES]   press at the first point, move through the others, release
/// type TEXT                    type TEXT into the focused field
/// key NAME                     press enter, space, backspace, delete, tab, shift-tab, left, right, up, down, home or end
/// back                         press the back key (Escape)
/// shot FILE.png                write a picture of the window
/// expect TEXT / expect-not TEXT   fail unless / when a label shows TEXT now
/// say TEXT                     print TEXT
/// measure                      start the frame-time record over (its summary at exit covers what follows)
/// show TEXT                    print every text now shown that contains TEXT
/// operator review approve | pay REFERENCE | refuse REASON
/// operator delivery ship TRACKING | deliver | refuse REASON
/// </code>
/// TEXT may be written in double quotes to keep spaces at its ends.
/// </summary>
public static partial class ScriptParser
{
    /// <summary>Frames <c>waitfor</c> runs at most when the line gives no number.</summary>
    public const int DEFAULT_WAITFOR_FRAMES = 1200;

    /// <summary>Frames <c>click-if</c> looks for its button when the line gives no number.</summary>
    public const int DEFAULT_CLICK_IF_FRAMES = 60;

    /// <summary>Frames one segment of a drag takes when the line gives no number.</summary>
    public const int DEFAULT_DRAG_FRAMES = 20;

    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException($"--script: '{path}' cannot be read ({e.Message})");
        }
        try
        {
            return Parse(text);
        }
        catch (ScriptSyntaxException e)
        {
            throw new ArgumentException($"--script {Path.GetFileName(path)} {e.Message}");
        }
    }

    /// <summary>Parses a whole script; throws <see cref="ScriptSyntaxException"/> at the first line it does not understand.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    private static ScriptStep ParseLine(int n, string line)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var word = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var step = new ScriptStep(n, ScriptCommand.Wait, line);
        switch (word)
        {
            case "wait":
                return step with { Command = ScriptCommand.Wait, Frames = Count(n, rest, "wait needs a number of frames") };
            case "waitfor":
                {
                    var m = LeadingCount().Match(rest);
                    var frames = m.Success ? Count(n, m.Groups[1].Value, "") : DEFAULT_WAITFOR_FRAMES;
                    var text = NeedText(n, m.Success ? rest[m.Length..] : rest, "waitfor needs the text to wait for");
                    return step with { Command = ScriptCommand.WaitFor, Frames = frames, Text = text };
                }
            case "click":
                {
                    var numbers = Numbers(rest);
                    if (numbers is { Length: 2 }) return step with { Command = ScriptCommand.ClickAt, Points = [new Vector2(numbers[0], numbers[1])] };
                    var index = 1;
                    var m = TrailingIndex().Match(rest);
                    if (m.Success)
                    {
                        index = Count(n, m.Groups[1].Value, "");
                        if (index < 1) throw new ScriptSyntaxException(n, "click #K counts from 1");
                        rest = rest[..m.Index];
                    }
                    return step with { Command = ScriptCommand.Click, Text = NeedText(n, rest, "click needs a button's text or X Y"), Index = index };
                }
            case "click-if":
                {
                    var m = LeadingCount().Match(rest);
                    var frames = m.Success ? Count(n, m.Groups[1].Value, "") : DEFAULT_CLICK_IF_FRAMES;
                    var text = NeedText(n, m.Success ? rest[m.Length..] : rest, "click-if needs a button's text");
                    return step with { Command = ScriptCommand.ClickIf, Frames = frames, Text = text };
                }
            case "drag":
                {
                    var numbers = Numbers(rest) ?? throw new ScriptSyntaxException(n, "drag needs X1 Y1 X2 Y2 [more points] [frames], all numbers");
                    var frames = DEFAULT_DRAG_FRAMES;
                    if (numbers.Length % 2 == 1)
                    {
                        frames = (int)numbers[^1];
                        if (frames < 1 || frames != numbers[^1]) throw new ScriptSyntaxException(n, "a drag's frames is a whole number of at least 1");
                        numbers = numbers[..^1];
                    }
                    if (numbers.Length < 4) throw new ScriptSyntaxException(n, "drag needs at least two points");
                    var points = new List<Vector2>();
                    for (var i = 0; i < numbers.Length; i += 2) points.Add(new Vector2(numbers[i], numbers[i + 1]));
                    return step with { Command = ScriptCommand.Drag, Points = points, Frames = frames };
                }
            case "type":
                return step with { Command = ScriptCommand.Type, Text = NeedText(n, rest, "type needs the text to type") };
            case "key":
                return step with { Command = ScriptCommand.Key, KeyName = KeyNamed(n, rest) };
            case "back":
                if (rest.Length > 0) throw new ScriptSyntaxException(n, "back takes nothing after it");
                return step with { Command = ScriptCommand.Back };
            case "shot":
                {
                    var file = NeedText(n, rest, "shot needs a file name");
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptSyntaxException(n, "shot writes a .png file");
                    return step with { Command = ScriptCommand.Shot, Text = file };
                }
            case "expect":
                return step with { Command = ScriptCommand.Expect, Text = NeedText(n, rest, "expect needs the text to look for") };
            case "expect-not":
                return step with { Command = ScriptCommand.ExpectNot, Text = NeedText(n, rest, "expect-not needs the text to look for") };
            case "show":
                return step with { Command = ScriptCommand.Show, Text = NeedText(n, rest, "show needs the text to look for") };
            case "say":
                return step with { Command = ScriptCommand.Say, Text = Unquote(rest) };
            case "measure":
                if (rest.Length > 0) throw new ScriptSyntaxException(n, "measure takes nothing after it");
                return step with { Command = ScriptCommand.Measure };
            case "operator":
                return OperatorLine(n, rest, step);
            default:
                throw new ScriptSyntaxException(n, $"unknown command '{word}'");
        }
    }

    private static ScriptStep OperatorLine(int n, string rest, ScriptStep step)
    {
        var parts = rest.Split([' ', '\t'], 3, StringSplitOptions.RemoveEmptyEntries);
        var subject = parts.Length > 0 ? parts[0] : "";
        var action = parts.Length > 1 ? parts[1] : "";
        var argument = parts.Length > 2 ? Unquote(parts[2].Trim()) : "";
        (bool known, bool needsArgument) = (subject, action) switch
        {
            ("review", "approve") => (true, false),
            ("review", "pay") => (true, true),
            ("review", "refuse") => (true, true),
            ("delivery", "ship") => (true, true),
            ("delivery", "deliver") => (true, false),
            ("delivery", "refuse") => (true, true),
            _ => (false, false),
        };
        if (!known)
            throw new ScriptSyntaxException(n, "operator needs 'review approve|pay REFERENCE|refuse REASON' or 'delivery ship TRACKING|deliver|refuse REASON'");
        if (needsArgument && argument.Length == 0)
            throw new ScriptSyntaxException(n, $"operator {subject} {action} needs {(action == "pay" ? "the payment reference" : action == "ship" ? "the tracking reference" : "the reason the player sees")}");
        if (!needsArgument && argument.Length > 0)
            throw new ScriptSyntaxException(n, $"operator {subject} {action} takes nothing after it");
        return step with { Command = ScriptCommand.Operator, Words = [subject, action], Text = argument };
    }

    private static Key KeyNamed(int n, string name) => name.ToLowerInvariant() switch
    {
        "enter" => Key.Enter,
        "backspace" => Key.Backspace,
        "delete" => Key.Delete,
        "tab" => Key.Tab,
        "left" => Key.Left,
        "right" => Key.Right,
        "home" => Key.Home,
        "end" => Key.End,
        "up" => Key.Up,
        "down" => Key.Down,
        "space" => Key.Space,
        "shift-tab" => Key.BackTab,
        _ => throw new ScriptSyntaxException(n, $"key needs enter, space, backspace, delete, tab, shift-tab, left, right, up, down, home or end, got '{name}'"),
    };

    private static int Count(int n, string text, string reason)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            throw new ScriptSyntaxException(n, reason.Length > 0 ? reason : $"'{text}' is not a whole number");
        return count;
    }

    /// <summary>The words of <paramref name="text"/> as numbers, or null when one is not a number.</summary>
    private static float[]? Numbers(string text)
    {
        var words = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return null;
        var numbers = new float[words.Length];
        for (var i = 0; i < words.Length; i++)
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
                return null;
        return numbers;
    }

    private static string NeedText(int n, string text, string reason)
    {
        var t = Unquote(text.Trim());
        if (t.Length == 0) throw new ScriptSyntaxException(n, reason);
        return t;
    }

    private static string Unquote(string text) =>
        text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    [GeneratedRegex(@"^(\d+)\s+")]
    private static partial Regex LeadingCount();

    [GeneratedRegex(@"\s#(\d+)$")]
    private static partial Regex TrailingIndex();
}
