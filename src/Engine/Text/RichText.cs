using System.Globalization;

namespace Fivefold.Engine.Text;

/// <summary>
/// One piece of parsed text: a slice of the source string with one style, or a line break.
/// A run never copies characters; <see cref="RichText.TextOf"/> gives the slice.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float? Size, ColorF? Color, bool Bold, bool IsLineBreak = false);

/// <summary>
/// A string parsed into styled runs. Understood tags: <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>
/// (or #RRGGBBAA), <c>&lt;b&gt;</c>, each with its closing tag, nested in any order as long as every
/// close matches the innermost open tag. Anything else that looks like a tag (unknown name, bad value,
/// a close without its open, an open never closed) stays in the text as it was written.
/// "\n" (and "\r\n") breaks the line.
/// </summary>
public sealed class RichText
{
    private static readonly TextRun[] NoRuns = [];

    [ThreadStatic] private static List<Tag>? _tagScratch;
    [ThreadStatic] private static List<int>? _stackScratch;
    [ThreadStatic] private static List<TextRun>? _runScratch;

    /// <summary>The string the runs point into.</summary>
    public string Source { get; private set; }

    /// <summary>Runs in reading order.</summary>
    public TextRun[] Runs { get; private set; }

    /// <summary>
    /// A text that one owner points at a new single line of plain text each time it changes (see
    /// <see cref="TryPointAtLine"/>), so a label whose text changes every second (a clock) parses
    /// nothing and allocates nothing. Only its owner may hold it.
    /// </summary>
    internal static RichText Reusable() => new("", new TextRun[1]);

    /// <summary>
    /// Makes this reusable text stand for <paramref name="text"/> when that is one line with no
    /// tags: the same runs <see cref="Plain"/> would give. False (unchanged) for any other text.
    /// </summary>
    internal bool TryPointAtLine(string text)
    {
        if (text.Length == 0 || text.AsSpan().IndexOfAny('<', '\n', '\r') >= 0) return false;
        Source = text;
        Runs[0] = new TextRun(0, text.Length, null, null, false);
        return true;
    }

    private RichText(string source, TextRun[] runs)
    {
        Source = source;
        Runs = runs;
    }

    /// <summary>An empty text.</summary>
    public static RichText Empty { get; } = new("", NoRuns);

    /// <summary>The characters of one run (empty for a line break).</summary>
    public ReadOnlySpan<char> TextOf(in TextRun run) => run.IsLineBreak ? default : Source.AsSpan(run.Start, run.Length);

    /// <summary>The visible characters without tags, line breaks as "\n" (for tests and logs).</summary>
    public string ToPlainString()
    {
        var sb = new System.Text.StringBuilder(Source.Length);
        foreach (var r in Runs)
        {
            if (r.IsLineBreak) sb.Append('\n');
            else sb.Append(Source, r.Start, r.Length);
        }
        return sb.ToString();
    }

    /// <summary>Splits <paramref name="text"/> into lines only, leaving any tag as literal text.</summary>
    public static RichText Plain(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Empty;
        var runs = _runScratch ??= new List<TextRun>();
        runs.Clear();
        EmitText(runs, text, 0, text.Length, null, null, false);
        return new RichText(text, runs.ToArray());
    }

    /// <summary>Parses the tags of <paramref name="text"/> into styled runs.</summary>
    public static RichText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Empty;
        if (text.IndexOf('<') < 0) return Plain(text);

        var tags = _tagScratch ??= new List<Tag>();
        var stack = _stackScratch ??= new List<int>();
        var runs = _runScratch ??= new List<TextRun>();
        tags.Clear();
        stack.Clear();
        runs.Clear();

        // First pass: find every well-formed tag and pair each close with the innermost open of the
        // same kind. Only paired tags take effect; the rest are shown as written.
        var lastClose = text.LastIndexOf('>');
        for (var i = text.IndexOf('<'); i >= 0 && i < lastClose; i = text.IndexOf('<', i + 1))
        {
            if (!TryReadTag(text, i, out var tag)) continue;
            if (!tag.IsClose)
            {
                stack.Add(tags.Count);
                tags.Add(tag);
            }
            else if (stack.Count > 0 && tags[stack[^1]].Kind == tag.Kind)
            {
                var opener = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                tags[opener] = tags[opener] with { Paired = true };
                tags.Add(tag with { Paired = true });
            }
            // A close that does not match the innermost open tag is literal text; skipping it
            // leaves the open tag waiting for its own close.
        }

        // Second pass: walk the paired tags in order, keeping the style stack.
        var open = stack; // reused: indices of the paired tags open at this point
        open.Clear();
        var colorDepth = 0;
        var sizeDepth = 0;
        var boldDepth = 0;
        float? size = null;
        ColorF? color = null;
        var pos = 0;
        for (var t = 0; t < tags.Count; t++)
        {
            var tag = tags[t];
            if (!tag.Paired) continue;
            EmitText(runs, text, pos, tag.Start - pos, size, color, boldDepth > 0);
            pos = tag.End;
            if (!tag.IsClose)
            {
                open.Add(t);
                switch (tag.Kind)
                {
                    case TagKind.Size: sizeDepth++; size = tag.Size; break;
                    case TagKind.Color: colorDepth++; color = tag.Color; break;
                    default: boldDepth++; break;
                }
            }
            else
            {
                open.RemoveAt(open.Count - 1);
                switch (tag.Kind)
                {
                    case TagKind.Size: sizeDepth--; size = sizeDepth > 0 ? Innermost(tags, open, TagKind.Size).Size : null; break;
                    case TagKind.Color: colorDepth--; color = colorDepth > 0 ? Innermost(tags, open, TagKind.Color).Color : null; break;
                    default: boldDepth--; break;
                }
            }
        }
        EmitText(runs, text, pos, text.Length - pos, size, color, boldDepth > 0);
        var result = new RichText(text, runs.Count == 0 ? NoRuns : runs.ToArray());
        tags.Clear();
        stack.Clear();
        runs.Clear();
        return result;
    }

    private static Tag Innermost(List<Tag> tags, List<int> open, TagKind kind)
    {
        for (var k = open.Count - 1; k >= 0; k--)
        {
            if (tags[open[k]].Kind == kind) return tags[open[k]];
        }
        return default;
    }

    /// <summary>Adds the characters [start, start+length) as runs, cutting at line breaks.</summary>
    private static void EmitText(List<TextRun> runs, string text, int start, int length, float? size, ColorF? color, bool bold)
    {
        var end = start + length;
        var segStart = start;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != '\n' && c != '\r') continue;
            AddRun(runs, segStart, i - segStart, size, color, bold);
            if (c == '\r' && i + 1 < end && text[i + 1] == '\n') i++;
            runs.Add(new TextRun(i, 0, size, color, bold, IsLineBreak: true));
            segStart = i + 1;
        }
        AddRun(runs, segStart, end - segStart, size, color, bold);
    }

    private static void AddRun(List<TextRun> runs, int start, int length, float? size, ColorF? color, bool bold)
    {
        if (length <= 0) return;
        // A tag that changes nothing (or an unpaired one skipped over) leaves two runs of one style
        // side by side: join them so the layout measures fewer pieces.
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (!last.IsLineBreak && last.Start + last.Length == start && last.Size == size && last.Color == color && last.Bold == bold)
            {
                runs[^1] = last with { Length = last.Length + length };
                return;
            }
        }
        runs.Add(new TextRun(start, length, size, color, bold));
    }

    private enum TagKind : byte { Bold, Size, Color }

    private readonly record struct Tag(int Start, int End, TagKind Kind, bool IsClose, float? Size, ColorF? Color, bool Paired = false);

    /// <summary>Reads a tag starting at the '&lt;' at <paramref name="at"/>; false when it is not a known, well-formed tag.</summary>
    private static bool TryReadTag(string text, int at, out Tag tag)
    {
        tag = default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        if (body.IndexOf('<') >= 0) return false;
        var end = close + 1;
        var isClose = body.Length > 0 && body[0] == '/';
        if (isClose)
        {
            var name = body[1..];
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(at, end, TagKind.Bold, true, null, null); return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(at, end, TagKind.Size, true, null, null); return true; }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(at, end, TagKind.Color, true, null, null); return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(at, end, TagKind.Bold, false, null, null); return true; }
        var eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 2000) return false;
            tag = new Tag(at, end, TagKind.Size, false, s, null);
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (value.Length == 0 || value[0] != '#' || !ColorF.TryParseHex(value, out var c)) return false;
            tag = new Tag(at, end, TagKind.Color, false, null, c);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
