using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Text;

namespace Fivefold.Engine.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text in the object's rectangle. With <see cref="RichText"/> on (the default) the tags
/// <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> and <c>&lt;b&gt;</c> style parts of the text;
/// "\n" breaks lines. The parse and the layout are kept until the text, a setting or the
/// rectangle changes, so a label that stays the same costs nothing to lay out again.
/// </summary>
public class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold = true;
    private TextAlign _alignment = TextAlign.Center;
    private bool _wrap;
    private bool _richText = true;
    private bool _ellipsis;

    private RichText? _parsed;
    // Once the text has changed, a new single line of plain text reuses this instead of a new parse.
    private RichText? _line;
    private readonly TextLayout _layout = new();
    private string[] _pieceTexts = [];
    private bool _dirty = true;
    private IFontMetrics? _laidWith;
    private Vector2 _laidSize;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            if (_text.Length > 0) _line ??= Fivefold.Engine.Text.RichText.Reusable();
            _text = value;
            _parsed = null;
            _dirty = true;
        }
    }

    /// <summary>Size of text outside size tags, in design units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    public TextAlign Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>Whether tags are read (on) or shown as written (off).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _parsed = null;
            _dirty = true;
        }
    }

    /// <summary>Cut text that does not fit the rectangle and end it with "…" (toasts, names).</summary>
    public bool OverflowEllipsis
    {
        get => _ellipsis;
        set => Set(ref _ellipsis, value);
    }

    /// <summary>Outline around the letters (width 0: none), in design units.</summary>
    public float OutlineThickness { get; set; }
    public ColorF OutlineColor { get; set; } = ColorF.Black;

    /// <summary>Drop shadow offset in design units, y-up (zero: none).</summary>
    public Vector2 ShadowOffset { get; set; }
    public ColorF ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Width of the text as laid out now (the widest line), in design units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout(CurrentMetrics());
            return _layout.ContentWidth;
        }
    }

    /// <summary>Height of the text as laid out now, in design units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout(CurrentMetrics());
            return _layout.ContentHeight;
        }
    }

    /// <summary>The current layout (lines and pieces); mostly for tests and widgets built on labels.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(CurrentMetrics());
            return _layout;
        }
    }

    /// <summary>The text without tags, as the player reads it.</summary>
    public string VisibleText => Parsed().ToPlainString();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    private IFontMetrics CurrentMetrics() =>
        GameObject?.World?.Backend?.Renderer?.Metrics ?? ApproximateFontMetrics.Instance;

    private RichText Parsed()
    {
        if (_parsed != null) return _parsed;
        if (_line != null && _line.TryPointAtLine(_text)) return _parsed = _line;
        return _parsed = _richText ? Fivefold.Engine.Text.RichText.Parse(_text) : Fivefold.Engine.Text.RichText.Plain(_text);
    }

    private void EnsureLayout(IFontMetrics metrics)
    {
        var size = GameObject?.Size ?? Vector2.Zero;
        if (!_dirty && ReferenceEquals(metrics, _laidWith) && size == _laidSize) return;
        var settings = new TextLayoutSettings(_fontSize, size.X, size.Y, _alignment, _wrap, _ellipsis, _bold);
        _layout.Build(Parsed(), metrics, settings);
        var pieces = _layout.Pieces;
        if (_pieceTexts.Length < pieces.Length) _pieceTexts = new string[Math.Max(pieces.Length, 4)];
        var source = _layout.Text.Source;
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            _pieceTexts[i] = p.IsEllipsis ? TextLayout.EllipsisText
                : p.Start == 0 && p.Length == source.Length ? source
                : source.Substring(p.Start, p.Length);
        }
        _laidWith = metrics;
        _laidSize = size;
        _dirty = false;
    }

    protected internal override void DrawGraphic(IRenderer r, float alpha)
    {
        if (_text.Length == 0) return;
        var metrics = r.Metrics;
        EnsureLayout(metrics);
        var pieces = _layout.Pieces;
        if (pieces.IsEmpty) return;
        var (x, y, w, h) = GameObject.LocalRect;
        // Without a width (or height) the alignment places the text's own box around the pivot.
        var boxLeft = w > 0 ? x : x - _layout.ContentWidth * _alignment.Horizontal();
        var boxTop = h > 0 ? y + h : y + _layout.ContentHeight * _alignment.Vertical();

        var labelAlpha = Color.A * alpha;
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0)
        {
            var c = ShadowColor with { A = ShadowColor.A * labelAlpha };
            DrawPieces(r, metrics, pieces, boxLeft + ShadowOffset.X, boxTop + ShadowOffset.Y, c, fixedColor: true);
        }
        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            var c = OutlineColor with { A = OutlineColor.A * labelAlpha };
            var o = OutlineThickness;
            var d = o * 0.7071f;
            ReadOnlySpan<Vector2> around = [new(o, 0), new(-o, 0), new(0, o), new(0, -o), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
            foreach (var off in around) DrawPieces(r, metrics, pieces, boxLeft + off.X, boxTop + off.Y, c, fixedColor: true);
        }
        DrawPieces(r, metrics, pieces, boxLeft, boxTop, Color with { A = labelAlpha }, fixedColor: false);
    }

    private void DrawPieces(IRenderer r, IFontMetrics metrics, ReadOnlySpan<TextPiece> pieces, float left, float top, ColorF color, bool fixedColor)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            // A colour tag replaces the label's colour but fades with it.
            var c = fixedColor || p.Color is not { } tag ? color : tag with { A = tag.A * color.A };
            if (c.A <= 0) continue;
            // The glyph box (one font size tall) sits in the middle of the piece's line box.
            var glyphTop = p.Y + (metrics.LineHeight(p.Size) - p.Size) / 2f;
            r.DrawText(_pieceTexts[i], left + p.X, top - glyphTop, p.Size, p.Bold, c);
        }
    }
}
