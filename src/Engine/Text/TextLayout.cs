using System.Runtime.InteropServices;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Text;

/// <summary>Horizontal and vertical parts of a <see cref="TextAlign"/>.</summary>
public static class TextAlignExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this TextAlign a) => (int)a % 3 * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom.</summary>
    public static float Vertical(this TextAlign a) => (int)a / 3 * 0.5f;
}

/// <summary>What a layout is asked to do.</summary>
public struct TextLayoutSettings
{
    /// <summary>Font size of text outside any size tag.</summary>
    public float FontSize;

    /// <summary>Width of the box; 0 or less means unbounded (no wrap, no width cut).</summary>
    public float Width;

    /// <summary>Height of the box used for vertical alignment and the ellipsis cut; 0 or less means the text's own height.</summary>
    public float Height;

    /// <summary>Break lines at spaces (or inside a word longer than the box) to stay within <see cref="Width"/>.</summary>
    public bool Wrap;

    public TextAlign Alignment;

    /// <summary>Cut text that does not fit the box and end it with "…".</summary>
    public bool Ellipsis;

    /// <summary>Bold for the whole text (as if it were inside a bold tag).</summary>
    public bool Bold;

    public TextLayoutSettings(float fontSize, float width = 0, float height = 0, TextAlign alignment = TextAlign.TopLeft, bool wrap = false, bool ellipsis = false, bool bold = false)
    {
        Bold = bold;
        FontSize = fontSize;
        Width = width;
        Height = height;
        Alignment = alignment;
        Wrap = wrap;
        Ellipsis = ellipsis;
    }
}

/// <summary>
/// One drawn piece of a laid-out text: a slice of the source with one style at a position.
/// Positions are in design units, y down, from the top-left corner of the box; <see cref="Y"/> is the
/// top of the piece's own line box (pieces of one line share their bottom).
/// </summary>
public readonly record struct TextPiece(int Start, int Length, float X, float Y, float Width, float Size, ColorF? Color, bool Bold, bool IsEllipsis = false);

/// <summary>One laid-out line: its top, width, height and the range of its pieces.</summary>
public readonly record struct TextLine(float X, float Y, float Width, float Height, int FirstPiece, int PieceCount);

/// <summary>
/// Lays the runs of a <see cref="RichText"/> into lines and pieces. An instance keeps its lists between
/// calls, so re-laying a label costs no allocation once it has grown.
/// </summary>
public sealed class TextLayout
{
    public const string EllipsisText = "…";

    private readonly List<TextPiece> _pieces = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<Seg> _line = new();
    private readonly List<Seg> _word = new();

    private RichText _text = RichText.Empty;
    private IFontMetrics _metrics = ApproximateFontMetrics.Instance;
    private TextLayoutSettings _s;
    private float _lineX;
    private float _emptyLineSize;
    private bool _softStart;
    private readonly List<RawLine> _raw = new();

    /// <summary>The text last laid out.</summary>
    public RichText Text => _text;

    public ReadOnlySpan<TextPiece> Pieces => CollectionsMarshal.AsSpan(_pieces);
    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(_lines);

    /// <summary>Widest line.</summary>
    public float ContentWidth { get; private set; }

    /// <summary>Sum of the line heights.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>True when the ellipsis cut removed some text.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The characters of a piece.</summary>
    public ReadOnlySpan<char> TextOf(in TextPiece piece) =>
        piece.IsEllipsis ? EllipsisText.AsSpan() : _text.Source.AsSpan(piece.Start, piece.Length);

    /// <summary>Convenience: parse and lay out in one call (allocates the parse).</summary>
    public static TextLayout Create(string text, IFontMetrics metrics, in TextLayoutSettings settings, bool richText = true)
    {
        var layout = new TextLayout();
        layout.Build(richText ? RichText.Parse(text) : RichText.Plain(text), metrics, settings);
        return layout;
    }

    /// <summary>Lays out <paramref name="text"/>, replacing the previous result.</summary>
    public void Build(RichText text, IFontMetrics metrics, in TextLayoutSettings settings)
    {
        _text = text;
        _metrics = metrics;
        _s = settings;
        if (!(_s.FontSize > 0)) _s.FontSize = 1;
        _pieces.Clear();
        _lines.Clear();
        _line.Clear();
        _word.Clear();
        _raw.Clear();
        _lineX = 0;
        _softStart = false;
        _emptyLineSize = _s.FontSize;
        Truncated = false;

        foreach (ref readonly var run in text.Runs.AsSpan())
        {
            var size = run.Size ?? _s.FontSize;
            if (run.IsLineBreak)
            {
                FlushWord();
                _emptyLineSize = size;
                FinishLine(soft: false);
                continue;
            }
            var span = text.TextOf(run);
            var bold = run.Bold || _s.Bold;
            var i = 0;
            while (i < span.Length)
            {
                var isSpace = span[i] == ' ';
                var j = i + 1;
                while (j < span.Length && (span[j] == ' ') == isSpace) j++;
                var seg = new Seg(run.Start + i, j - i, size, run.Color, bold, isSpace,
                    metrics.MeasureWidth(span[i..j], size, bold));
                if (isSpace)
                {
                    FlushWord();
                    if (!(_softStart && _line.Count == 0)) AddToLine(seg);
                }
                else
                {
                    _word.Add(seg);
                }
                i = j;
            }
            _emptyLineSize = size;
        }
        FlushWord();
        FinishLine(soft: false);
        Place();
    }

    private float MaxWidth => _s.Width > 0 ? _s.Width : float.PositiveInfinity;

    private void AddToLine(in Seg seg)
    {
        _line.Add(seg with { X = _lineX });
        _lineX += seg.Width;
    }

    /// <summary>Puts the pending word on the current line, wrapping before it (or inside it) when asked.</summary>
    private void FlushWord()
    {
        if (_word.Count == 0) return;
        var total = 0f;
        foreach (var w in _word) total += w.Width;
        if (_s.Wrap && _line.Count > 0 && _lineX + total > MaxWidth + 0.001f && LineHasWord())
        {
            FinishLine(soft: true);
        }
        if (_s.Wrap && total > MaxWidth + 0.001f)
        {
            BreakLongWord();
        }
        else
        {
            foreach (var w in _word) AddToLine(w);
        }
        _word.Clear();
    }

    private bool LineHasWord()
    {
        foreach (var s in _line)
        {
            if (!s.IsSpace) return true;
        }
        return false;
    }

    /// <summary>A word wider than the box: cut it between characters.</summary>
    private void BreakLongWord()
    {
        var src = _text.Source;
        foreach (var w in _word)
        {
            var start = w.Start;
            var end = w.Start + w.Length;
            while (start < end)
            {
                var room = MaxWidth - _lineX;
                var take = 0;
                var width = 0f;
                while (start + take < end)
                {
                    var step = char.IsHighSurrogate(src[start + take]) && start + take + 1 < end ? 2 : 1;
                    var cw = _metrics.MeasureWidth(src.AsSpan(start + take, step), w.Size, w.Bold);
                    if (width + cw > room + 0.001f && (take > 0 || LineHasWord())) break;
                    width += cw;
                    take += step;
                }
                if (take == 0)
                {
                    FinishLine(soft: true);
                    continue;
                }
                AddToLine(w with { Start = start, Length = take, Width = width });
                start += take;
                if (start < end) FinishLine(soft: true);
            }
        }
    }

    private void FinishLine(bool soft)
    {
        // Spaces at the end of a line take no room.
        while (_line.Count > 0 && _line[^1].IsSpace) _line.RemoveAt(_line.Count - 1);
        var first = _pieces.Count;
        var width = 0f;
        var height = 0f;
        foreach (var seg in _line)
        {
            height = MathF.Max(height, _metrics.LineHeight(seg.Size));
            width = seg.X + seg.Width;
        }
        if (_line.Count == 0) height = _metrics.LineHeight(_emptyLineSize);
        // Neighbouring pieces of one style become one piece (fewer draw calls).
        foreach (var seg in _line)
        {
            if (_pieces.Count > first)
            {
                var last = _pieces[^1];
                if (last.Start + last.Length == seg.Start && last.Size == seg.Size && last.Color == seg.Color && last.Bold == seg.Bold)
                {
                    _pieces[^1] = last with { Length = last.Length + seg.Length, Width = seg.X + seg.Width - last.X };
                    continue;
                }
            }
            _pieces.Add(new TextPiece(seg.Start, seg.Length, seg.X, 0, seg.Width, seg.Size, seg.Color, seg.Bold));
        }
        _raw.Add(new RawLine(width, height, first, _pieces.Count - first));
        _line.Clear();
        _lineX = 0;
        _softStart = soft;
    }

    /// <summary>Applies the ellipsis cut and the alignment, giving every line and piece its final place.</summary>
    private void Place()
    {
        var count = _raw.Count;
        if (_s.Ellipsis)
        {
            if (_s.Height > 0)
            {
                var h = 0f;
                var fit = 0;
                while (fit < count && h + _raw[fit].Height <= _s.Height + 0.001f) h += _raw[fit++].Height;
                fit = Math.Max(fit, 1);
                if (fit < count)
                {
                    count = fit;
                    Truncated = true;
                    var lastLine = _raw[count - 1];
                    _pieces.RemoveRange(lastLine.First + lastLine.Count, _pieces.Count - (lastLine.First + lastLine.Count));
                    CutLine(count - 1, forceEllipsis: true);
                }
            }
            if (_s.Width > 0)
            {
                for (var l = 0; l < count; l++)
                {
                    if (_raw[l].Width > _s.Width + 0.001f) CutLine(l, forceEllipsis: false);
                }
            }
        }

        var boxW = 0f;
        var totalH = 0f;
        for (var l = 0; l < count; l++)
        {
            boxW = MathF.Max(boxW, _raw[l].Width);
            totalH += _raw[l].Height;
        }
        ContentWidth = boxW;
        ContentHeight = totalH;
        if (_s.Width > 0) boxW = _s.Width;
        var boxH = _s.Height > 0 ? _s.Height : totalH;
        var hx = _s.Alignment.Horizontal();
        var y = (boxH - totalH) * _s.Alignment.Vertical();
        var pieces = CollectionsMarshal.AsSpan(_pieces);
        for (var l = 0; l < count; l++)
        {
            var raw = _raw[l];
            var x = (boxW - raw.Width) * hx;
            for (var p = raw.First; p < raw.First + raw.Count; p++)
            {
                ref var piece = ref pieces[p];
                piece = piece with { X = piece.X + x, Y = y + raw.Height - _metrics.LineHeight(piece.Size) };
            }
            _lines.Add(new TextLine(x, y, raw.Width, raw.Height, raw.First, raw.Count));
            y += raw.Height;
        }
        if (count < _raw.Count) _raw.RemoveRange(count, _raw.Count - count);
    }

    /// <summary>Shortens line <paramref name="l"/> so that it and a trailing "…" fit the box width.</summary>
    private void CutLine(int l, bool forceEllipsis)
    {
        var raw = _raw[l];
        if (raw.Count == 0) return;
        var end = raw.First + raw.Count;
        var lastPiece = _pieces[end - 1];
        var ellipsisW = _metrics.MeasureWidth(EllipsisText, lastPiece.Size, lastPiece.Bold);
        var limit = _s.Width > 0 ? _s.Width - ellipsisW : float.PositiveInfinity;
        if (!forceEllipsis && raw.Width <= _s.Width) return;
        Truncated = true;
        var src = _text.Source;
        var lineWidth = 0f;
        // Drop whole pieces that start beyond the limit, then shorten the last one character by character.
        while (end > raw.First && _pieces[end - 1].X >= limit - 0.001f) end--;
        if (end > raw.First)
        {
            var p = _pieces[end - 1];
            var len = p.Length;
            var w = p.Width;
            while (len > 0 && p.X + w > limit + 0.001f)
            {
                len--;
                if (len > 0 && char.IsLowSurrogate(src[p.Start + len])) len--;
                w = _metrics.MeasureWidth(src.AsSpan(p.Start, len), p.Size, p.Bold);
            }
            while (len > 0 && src[p.Start + len - 1] == ' ') len--;
            if (len == 0) end--;
            else
            {
                w = _metrics.MeasureWidth(src.AsSpan(p.Start, len), p.Size, p.Bold);
                _pieces[end - 1] = p with { Length = len, Width = w };
            }
        }
        if (end > raw.First) lineWidth = _pieces[end - 1].X + _pieces[end - 1].Width;
        var removed = raw.First + raw.Count - end;
        if (removed > 0) _pieces.RemoveRange(end, removed);
        _pieces.Insert(end, new TextPiece(0, 0, lineWidth, 0, ellipsisW, lastPiece.Size, lastPiece.Color, lastPiece.Bold, IsEllipsis: true));
        var delta = 1 - removed;
        _raw[l] = raw with { Width = lineWidth + ellipsisW, Count = raw.Count + delta };
        for (var k = l + 1; k < _raw.Count; k++) _raw[k] = _raw[k] with { First = _raw[k].First + delta };
    }

    private readonly record struct Seg(int Start, int Length, float Size, ColorF? Color, bool Bold, bool IsSpace, float Width, float X = 0);

    private readonly record struct RawLine(float Width, float Height, int First, int Count);
}
