using System.Numerics;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// A renderer that writes the calls it gets down instead of drawing (a group's drawing of one
/// frame), so they can be compared with the last frame's and drawn later on a real renderer.
/// It also keeps the area on screen, in pixels, that the calls may touch.
/// </summary>
internal sealed class DrawingRecord : IRenderer
{
    internal enum Kind : byte
    {
        Transform, Rect, RoundedRect, Gradient, Stroke, Band, Ring, GradientRing, Ellipse, Triangle, Line, Texture, Text, PushClip, PopClip,
        // A group drawn from the picture of its look (LookCache) starts and ends here.
        LookBegin, LookEnd,
        // A resting group kept as a picture of its own (DrawCache) starts and ends here (whole-frame recordings only).
        LayerBegin, LayerEnd,
    }

    internal struct Call
    {
        public Kind Kind;
        public bool Bold;
        // Starts a group of its own at the top of the recording: nothing (clip, look, group) is open before it.
        public bool Top;
        public float A, B, C, D, E, F, G, H, I, J;
        public ColorF C0, C1;
        public Matrix3x2 M;
        public string? Text;
        public TextureHandle? Texture;
        public object? Ref;

        public readonly bool SameAs(in Call o) =>
            Kind == o.Kind && Bold == o.Bold && A == o.A && B == o.B && C == o.C && D == o.D && E == o.E && F == o.F &&
            G == o.G && H == o.H && I == o.I && J == o.J && C0 == o.C0 && C1 == o.C1 && M == o.M &&
            ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Ref, o.Ref) && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));
    }

    private readonly IFontMetrics _metrics;
    private Call[] _calls = new Call[64];
    private Matrix3x2 _toScreen;
    private Matrix3x2 _full;
    private readonly List<(float x0, float y0, float x1, float y1)> _clips = new();
    private float _pixelScale;

    // Pixels a drawn shape may reach beyond its own rectangle (soft edges, rounding).
    private const float Margin = 3f;

    public DrawingRecord(IFontMetrics metrics) => _metrics = metrics;

    /// <summary>
    /// A recording of the whole frame: it marks the groups kept as pictures of their own, so its
    /// replay on the window keeps them, and it does not work out the area its calls touch.
    /// </summary>
    public bool WholeFrame { get; init; }

    public int Count { get; private set; }
    public ReadOnlySpan<Call> Calls => _calls.AsSpan(0, Count);

    /// <summary>The area touched, in whole screen pixels (empty when nothing is drawn).</summary>
    public float MinX { get; private set; }
    public float MinY { get; private set; }
    public float MaxX { get; private set; }
    public float MaxY { get; private set; }
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;

    /// <summary>Starts a new recording: design space to screen pixels, the pixel scale and the clip in force on screen.</summary>
    public void Begin(in Matrix3x2 designToScreen, float pixelScale, float clipX0, float clipY0, float clipX1, float clipY1)
    {
        Count = 0;
        _open = 0;
        _toScreen = designToScreen;
        _full = designToScreen;
        _pixelScale = pixelScale;
        _clips.Clear();
        _clips.Add((clipX0, clipY0, clipX1, clipY1));
        HasClip = false;
        MinX = MinY = float.MaxValue;
        MaxX = MaxY = float.MinValue;
    }

    /// <summary>True when a clip was pushed in this recording (a look with one is drawn as usual).</summary>
    public bool HasClip { get; private set; }

    /// <summary>Takes over the calls and area of <paramref name="other"/> (a kept copy of a look).</summary>
    public void CopyFrom(DrawingRecord other)
    {
        if (_calls.Length < other.Count) _calls = new Call[other._calls.Length];
        Array.Copy(other._calls, _calls, other.Count);
        Count = other.Count;
        (MinX, MinY, MaxX, MaxY, HasClip) = (other.MinX, other.MinY, other.MaxX, other.MaxY, other.HasClip);
    }

    /// <summary>A hash of everything the calls draw apart from where (their matrices are left out).</summary>
    public int LookHash()
    {
        var h = new HashCode();
        foreach (ref readonly var c in Calls)
        {
            h.Add(c.Kind);
            if (c.Kind == Kind.Transform) continue;
            h.Add(c.A); h.Add(c.B); h.Add(c.C); h.Add(c.D); h.Add(c.E); h.Add(c.F);
            h.Add(c.C0); h.Add(c.C1); h.Add(c.Bold); h.Add(c.Text); h.Add(c.Texture);
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// True when this recording draws what <paramref name="other"/> draws, each relative to its own
    /// group's matrix (<paramref name="root"/>, <paramref name="otherRoot"/>): the same calls, and
    /// matrices that differ by where the groups are only (to a thousandth of a unit).
    /// </summary>
    public bool SameLookAs(DrawingRecord other, in Matrix3x2 root, in Matrix3x2 otherRoot)
    {
        if (Count != other.Count) return false;
        if (!Matrix3x2.Invert(root, out var inv) || !Matrix3x2.Invert(otherRoot, out var otherInv)) return false;
        var a = Calls;
        var b = other.Calls;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i].Kind == Kind.Transform)
            {
                if (b[i].Kind != Kind.Transform || !Near(a[i].M * inv, b[i].M * otherInv)) return false;
                continue;
            }
            var x = a[i];
            x.M = b[i].M;
            if (!x.SameAs(b[i])) return false;
        }
        return true;
    }

    internal static bool Near(in Matrix3x2 a, in Matrix3x2 b, float tolerance = 1e-3f) =>
        MathF.Abs(a.M11 - b.M11) <= tolerance && MathF.Abs(a.M12 - b.M12) <= tolerance &&
        MathF.Abs(a.M21 - b.M21) <= tolerance && MathF.Abs(a.M22 - b.M22) <= tolerance &&
        MathF.Abs(a.M31 - b.M31) <= tolerance && MathF.Abs(a.M32 - b.M32) <= tolerance;

    /// <summary>Marks the start of a group drawn from the picture of its look (<paramref name="cache"/>, its group's matrix).</summary>
    public void BeginLook(object cache, in Matrix3x2 root)
    {
        ref var c = ref Add(Kind.LookBegin);
        c.Ref = cache;
        c.M = root;
    }

    public void EndLook() => Add(Kind.LookEnd);

    /// <summary>Marks the start of a group kept as a picture of its own (<paramref name="cache"/>).</summary>
    public void BeginLayer(object cache) => Add(Kind.LayerBegin).Ref = cache;

    public void EndLayer() => Add(Kind.LayerEnd);

    /// <summary>True when the two recordings hold the same calls in the same order.</summary>
    public bool SameAs(DrawingRecord other)
    {
        if (Count != other.Count) return false;
        var a = Calls;
        var b = other.Calls;
        for (var i = 0; i < a.Length; i++)
            if (!a[i].SameAs(b[i])) return false;
        return true;
    }

    private ref Call Add(Kind kind)
    {
        if (Count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        ref var c = ref _calls[Count++];
        c = default;
        c.Kind = kind;
        c.Top = _open == 0 && kind is Kind.Transform or Kind.LookBegin or Kind.LayerBegin;
        if (kind is Kind.PushClip or Kind.LookBegin or Kind.LayerBegin) _open++;
        else if (kind is Kind.PopClip or Kind.LookEnd or Kind.LayerEnd) _open = Math.Max(0, _open - 1);
        return ref c;
    }

    // Clips, looks and groups begun and not yet ended.
    private int _open;

    /// <summary>
    /// Where the part of this recording that draws what the end of <paramref name="previous"/> drew
    /// begins: the first call of the longest common ending, moved on to where a group starts at the
    /// top (so it can be drawn on its own). 0 when the two draw the same; <see cref="Count"/> when
    /// no such part is left.
    /// </summary>
    public int StillFrom(DrawingRecord previous)
    {
        var k = 0;
        while (k < Count && k < previous.Count && _calls[Count - 1 - k].SameAs(previous._calls[previous.Count - 1 - k])) k++;
        if (k == Count && k == previous.Count) return 0;
        var start = Count - k;
        while (start < Count && !_calls[start].Top) start++;
        return start;
    }

    private void Touch(float x, float y, float w, float h, float reach = 0f)
    {
        if (WholeFrame) return;
        var p0 = Vector2.Transform(new Vector2(x, y), _full);
        var p1 = Vector2.Transform(new Vector2(x + w, y), _full);
        var p2 = Vector2.Transform(new Vector2(x, y + h), _full);
        var p3 = Vector2.Transform(new Vector2(x + w, y + h), _full);
        var m = Margin + reach;
        var x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)) - m;
        var x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)) + m;
        var y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)) - m;
        var y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + m;
        var clip = _clips[^1];
        x0 = MathF.Max(x0, clip.x0); y0 = MathF.Max(y0, clip.y0);
        x1 = MathF.Min(x1, clip.x1); y1 = MathF.Min(y1, clip.y1);
        if (x1 <= x0 || y1 <= y0) return;
        MinX = MathF.Min(MinX, MathF.Floor(x0)); MinY = MathF.Min(MinY, MathF.Floor(y0));
        MaxX = MathF.Max(MaxX, MathF.Ceiling(x1)); MaxY = MathF.Max(MaxY, MathF.Ceiling(y1));
    }

    public IFontMetrics Metrics => _metrics;
    public float PixelScale => _pixelScale;

    public void SetTransform(in Matrix3x2 localToWorld)
    {
        ref var c = ref Add(Kind.Transform);
        c.M = localToWorld;
        _full = localToWorld * _toScreen;
    }

    public void FillRect(float x, float y, float w, float h, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.Rect);
        (c.A, c.B, c.C, c.D, c.C0) = (x, y, w, h, color);
        Touch(x, y, w, h);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.RoundedRect);
        (c.A, c.B, c.C, c.D, c.E, c.C0) = (x, y, w, h, radius, color);
        Touch(x, y, w, h);
    }

    public void FillGradient(float x, float y, float w, float h, float radius, ColorF top, ColorF bottom)
    {
        ref var c = ref Add(Kind.Gradient);
        (c.A, c.B, c.C, c.D, c.E, c.C0, c.C1) = (x, y, w, h, radius, top, bottom);
        Touch(x, y, w, h);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.Stroke);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.C0) = (x, y, w, h, radius, thickness, color);
        Touch(x, y, w, h);
    }

    public void FillRoundedRectBand(float x, float y, float w, float h, float radius, float bandBottom, float bandTop, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.Band);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.C0) = (x, y, w, h, radius, bandBottom, bandTop, color);
        Touch(x, y, w, h);
    }

    public void FillRoundedRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.Ring);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H, c.I, c.J, c.C0) = (x, y, w, h, radius, hx, hy, hw, hh, holeRadius, color);
        Touch(x, y, w, h);
    }

    public void FillGradientRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF top, ColorF bottom)
    {
        ref var c = ref Add(Kind.GradientRing);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H, c.I, c.J, c.C0, c.C1) = (x, y, w, h, radius, hx, hy, hw, hh, holeRadius, top, bottom);
        Touch(x, y, w, h);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Add(Kind.Ellipse);
        (c.A, c.B, c.C, c.D, c.C0) = (cx, cy, rx, ry, color);
        Touch(cx - rx, cy - ry, 2 * rx, 2 * ry);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var k = ref Add(Kind.Triangle);
        (k.A, k.B, k.C, k.D, k.E, k.F, k.C0) = (a.X, a.Y, b.X, b.Y, c.X, c.Y, color);
        var lo = Vector2.Min(Vector2.Min(a, b), c);
        var hi = Vector2.Max(Vector2.Max(a, b), c);
        Touch(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, ColorF color)
    {
        if (color.A <= 0f) return;
        ref var k = ref Add(Kind.Line);
        (k.A, k.B, k.C, k.D, k.E, k.C0) = (a.X, a.Y, b.X, b.Y, thickness, color);
        var lo = Vector2.Min(a, b) - new Vector2(thickness);
        var hi = Vector2.Max(a, b) + new Vector2(thickness);
        Touch(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public void DrawTexture(TextureHandle texture, float x, float y, float w, float h, ColorF tint)
    {
        ref var c = ref Add(Kind.Texture);
        (c.A, c.B, c.C, c.D, c.C0, c.Texture) = (x, y, w, h, tint, texture);
        Touch(x, y, w, h);
    }

    public void DrawText(string text, float x, float top, float size, bool bold, ColorF color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        ref var c = ref Add(Kind.Text);
        (c.Text, c.A, c.B, c.C, c.Bold, c.C0) = (text, x, top, size, bold, color);
        if (WholeFrame) return;
        // The glyphs of one line: from the top down a line and a half, as wide as measured, with room for overhangs.
        var width = _metrics.MeasureWidth(text, size, bold);
        Touch(x - size * 0.5f, top - size * 1.5f, width + size, size * 2f);
    }

    public void PushClip(float x, float y, float w, float h)
    {
        ref var c = ref Add(Kind.PushClip);
        (c.A, c.B, c.C, c.D) = (x, y, w, h);
        HasClip = true;
        var a = Vector2.Transform(new Vector2(x, y), _full);
        var b = Vector2.Transform(new Vector2(x + w, y + h), _full);
        var outer = _clips[^1];
        _clips.Add((MathF.Max(MathF.Min(a.X, b.X), outer.x0), MathF.Max(MathF.Min(a.Y, b.Y), outer.y0),
            MathF.Min(MathF.Max(a.X, b.X), outer.x1), MathF.Min(MathF.Max(a.Y, b.Y), outer.y1)));
    }

    public void PopClip()
    {
        Add(Kind.PopClip);
        if (_clips.Count > 1) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>
    /// Makes the recorded calls on <paramref name="r"/>. On the window's renderer a marked look is
    /// drawn from its picture where the renderer can (see <see cref="RaylibRenderer.BeginLook"/>),
    /// and a marked group kept as a picture goes through its picture as if drawn directly (see
    /// <see cref="RaylibRenderer.BeginLayer"/>); the looks inside it stay marked in its recording.
    /// </summary>
    public void Replay(IRenderer r) => Replay(r, 0, Count);

    /// <summary>Makes the calls from <paramref name="from"/> up to <paramref name="to"/> (a part that opens and closes what it begins).</summary>
    public void Replay(IRenderer r, int from, int to)
    {
        var window = r as RaylibRenderer;
        var target = r;
        int lookDepth = 0, layerDepth = 0;
        object? look = null;
        DrawCache? layer = null;
        DrawingRecord? layerRecord = null;
        var lookRoot = Matrix3x2.Identity;
        foreach (ref readonly var c in _calls.AsSpan(from, to - from))
        {
            switch (c.Kind)
            {
                case Kind.LayerBegin:
                    // A group inside another, or inside a look, is drawn within it as it would be directly.
                    if (layerDepth++ == 0 && lookDepth == 0 && window?.BeginLayer((DrawCache)c.Ref!) is DrawingRecord into)
                        (layer, layerRecord, target) = ((DrawCache)c.Ref!, into, into);
                    continue;
                case Kind.LayerEnd:
                    if (--layerDepth == 0 && layer != null)
                    {
                        window!.EndLayer(layer);
                        (layer, layerRecord, target) = (null, null, r);
                    }
                    continue;
                case Kind.LookBegin:
                    if (layerRecord != null) layerRecord.BeginLook(c.Ref!, c.M);
                    else if (lookDepth++ == 0 && window?.BeginLook() is { } lookInto)
                        (look, lookRoot, target) = (c.Ref, c.M, lookInto);
                    continue;
                case Kind.LookEnd:
                    if (layerRecord != null) layerRecord.EndLook();
                    else if (--lookDepth == 0 && look != null)
                    {
                        window!.EndLook(look, lookRoot);
                        (look, target) = (null, r);
                    }
                    continue;
                default:
                    Replay(in c, target);
                    continue;
            }
        }
    }

    private static void Replay(in Call c, IRenderer r)
    {
        {
            switch (c.Kind)
            {
                case Kind.Transform: r.SetTransform(c.M); break;
                case Kind.Rect: r.FillRect(c.A, c.B, c.C, c.D, c.C0); break;
                case Kind.RoundedRect: r.FillRoundedRect(c.A, c.B, c.C, c.D, c.E, c.C0); break;
                case Kind.Gradient: r.FillGradient(c.A, c.B, c.C, c.D, c.E, c.C0, c.C1); break;
                case Kind.Stroke: r.StrokeRoundedRect(c.A, c.B, c.C, c.D, c.E, c.F, c.C0); break;
                case Kind.Band: r.FillRoundedRectBand(c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.C0); break;
                case Kind.Ring: r.FillRoundedRing(c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H, c.I, c.J, c.C0); break;
                case Kind.GradientRing: r.FillGradientRing(c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H, c.I, c.J, c.C0, c.C1); break;
                case Kind.Ellipse: r.FillEllipse(c.A, c.B, c.C, c.D, c.C0); break;
                case Kind.Triangle: r.FillTriangle(new Vector2(c.A, c.B), new Vector2(c.C, c.D), new Vector2(c.E, c.F), c.C0); break;
                case Kind.Line: r.DrawLine(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.E, c.C0); break;
                case Kind.Texture: r.DrawTexture(c.Texture!, c.A, c.B, c.C, c.D, c.C0); break;
                case Kind.Text: r.DrawText(c.Text!, c.A, c.B, c.C, c.Bold, c.C0); break;
                case Kind.PushClip: r.PushClip(c.A, c.B, c.C, c.D); break;
                case Kind.PopClip: r.PopClip(); break;
            }
        }
    }
}
