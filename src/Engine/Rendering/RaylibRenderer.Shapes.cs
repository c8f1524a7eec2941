using System.Numerics;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Filled shapes as few, compact triangles: a convex outline (rounded corners get as many segments
/// as their size on screen needs) cut into horizontal slabs, and, without multisampling, a soft edge
/// one pixel wide around it that fades to clear, so curves look smooth at a fraction of the cost.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Most segments of a quarter circle (large corners).</summary>
    private const int MaxCornerSegments = 10;
    private const int MaxEllipseSegments = 48;
    private const int MaxPoints = MaxEllipseSegments + 8;

    /// <summary>Largest gap, in pixels, between a drawn corner and the true curve.</summary>
    private const float CurveTolerance = 0.3f;

    private readonly Vector2[] _local = new Vector2[MaxPoints];
    private readonly Vector2[] _local2 = new Vector2[MaxPoints];
    private readonly Vector2[] _screen = new Vector2[MaxPoints];
    private readonly Vector2[] _screen2 = new Vector2[MaxPoints];
    private readonly Vector2[] _miter = new Vector2[MaxPoints];
    private readonly Vector2[] _miter2 = new Vector2[MaxPoints];
    private readonly float[] _shade = new float[MaxPoints];
    private float _pixelsPerUnit = 1f;

    /// <summary>
    /// Soft one-pixel edges on curved and turned shapes (on unless the window multisamples, which
    /// smooths edges by itself).
    /// </summary>
    public bool Feather { get; set; } = true;

    // Unit vectors of a quarter circle, per segment count (index [n][i], i = 0..n).
    private static readonly Vector2[][] QuarterArcs = BuildQuarterArcs();

    private static Vector2[][] BuildQuarterArcs()
    {
        var arcs = new Vector2[MaxCornerSegments + 1][];
        for (var n = 0; n <= MaxCornerSegments; n++)
        {
            arcs[n] = new Vector2[n + 1];
            for (var i = 0; i <= n; i++)
            {
                var a = n == 0 ? MathF.PI / 4f : i * (MathF.PI / 2f) / n;
                arcs[n][i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return arcs;
    }

    /// <summary>Segments a curve of <paramref name="localRadius"/> needs on screen for <paramref name="max"/> at most.</summary>
    private int Segments(float localRadius, int max, float quarterTurns)
    {
        var px = localRadius * _pixelsPerUnit;
        if (px <= CurveTolerance) return 0;
        var step = MathF.Acos(Math.Clamp(1f - CurveTolerance / px, -1f, 1f));
        var n = (int)MathF.Ceiling(quarterTurns * (MathF.PI / 2f) / MathF.Max(step, 1e-3f));
        return Math.Clamp(n, 1, max);
    }

    /// <summary>The outline of a rounded rectangle, counter-clockwise from the bottom-right corner, into <paramref name="dst"/>.</summary>
    private static int RoundedOutline(Vector2[] dst, float x, float y, float w, float h, float r, int segments)
    {
        r = MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2f));
        // Too small to see a curve: a sharp corner (the same number of points, all on it).
        if (segments == 0) r = 0;
        var arc = QuarterArcs[segments];
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            // Corner centres counter-clockwise from the bottom-right; each arc turns a quarter.
            var cx = corner is 0 or 1 ? x + w - r : x + r;
            var cy = corner is 1 or 2 ? y + h - r : y + r;
            for (var i = 0; i <= segments; i++)
            {
                var u = arc[i];
                // Rotate the first-quadrant arc by corner * 90 degrees, starting at -90 degrees.
                var (ux, uy) = corner switch
                {
                    0 => (u.Y, -u.X),
                    1 => (u.X, u.Y),
                    2 => (-u.Y, u.X),
                    _ => (-u.X, -u.Y),
                };
                dst[n++] = new Vector2(cx + ux * r, cy + uy * r);
            }
        }
        return n;
    }

    private int CornerSegments(float r, float w, float h) =>
        Segments(MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2f)), MaxCornerSegments, 1f);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, ColorF color)
    {
        if (color.A <= 0f || w <= 0f || h <= 0f) return;
        var n = RoundedOutline(_local, x, y, w, h, radius, CornerSegments(radius, w, h));
        FillConvex(n, color, color, y, h);
    }

    public void FillGradient(float x, float y, float w, float h, float radius, ColorF top, ColorF bottom)
    {
        if ((top.A <= 0f && bottom.A <= 0f) || w <= 0f || h <= 0f) return;
        var n = RoundedOutline(_local, x, y, w, h, radius, CornerSegments(radius, w, h));
        FillConvex(n, top, bottom, y, h);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, ColorF color)
    {
        if (color.A <= 0f || rx <= 0f || ry <= 0f) return;
        var n = Math.Max(8, 4 * Segments(MathF.Max(rx, ry), MaxEllipseSegments / 4, 1f));
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            _local[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        FillConvex(n, color, color, cy - ry, 2 * ry);
    }

    public void FillRoundedRectBand(float x, float y, float w, float h, float radius, float bandBottom, float bandTop, ColorF color)
    {
        if (color.A <= 0f || w <= 0f || h <= 0f) return;
        var r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2f));
        // Only a band that keeps both rounded ends of a side whole is cut this way; the rest is drawn whole.
        bandBottom = MathF.Max(bandBottom, y);
        bandTop = MathF.Min(bandTop, y + h);
        if (bandTop <= bandBottom) return;
        if ((bandBottom > y && bandBottom < y + r) || (bandTop < y + h && bandTop > y + h - r))
        {
            FillRoundedRect(x, y, w, h, radius, color);
            return;
        }
        var n = RoundedOutline(_local, x, y, w, h, r, CornerSegments(r, w, h));
        for (var i = 0; i < n; i++) _local[i].Y = Math.Clamp(_local[i].Y, bandBottom, bandTop);
        FillConvex(n, color, color, y, h);
    }

    public void FillRoundedRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF color)
    {
        if (color.A <= 0f || w <= 0f || h <= 0f) return;
        var segments = CornerSegments(radius, w, h);
        var n = RoundedOutline(_local, x, y, w, h, radius, segments);
        RoundedOutline(_local2, hx, hy, hw, hh, holeRadius, segments);
        // The hole's edge is hard and reaches a pixel and a half under the shape drawn there next,
        // whose own soft edge then blends over this colour as it would over the whole fill.
        Ring(n, color, color, y, h, softInner: false, innerReach: 1.5f);
    }

    public void FillGradientRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF top, ColorF bottom)
    {
        if ((top.A <= 0f && bottom.A <= 0f) || w <= 0f || h <= 0f) return;
        var segments = CornerSegments(radius, w, h);
        var n = RoundedOutline(_local, x, y, w, h, radius, segments);
        RoundedOutline(_local2, hx, hy, hw, hh, holeRadius, segments);
        Ring(n, top, bottom, y, h, softInner: false, innerReach: 1.5f);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, ColorF color)
    {
        if (color.A <= 0f || thickness <= 0f || w <= 0f || h <= 0f) return;
        var segments = CornerSegments(radius, w, h);
        var n = RoundedOutline(_local, x, y, w, h, radius, segments);
        RoundedOutline(_local2, x + thickness, y + thickness, MathF.Max(0, w - 2 * thickness), MathF.Max(0, h - 2 * thickness),
            MathF.Max(0, radius - thickness), segments);
        Ring(n, color, color, y, h, softInner: true, innerReach: 0f);
    }

    /// <summary>Fills the convex outline in <see cref="_local"/>: colours by local height from <paramref name="bottom"/> at <paramref name="y"/> to <paramref name="top"/> at y + h.</summary>
    private void FillConvex(int count, ColorF top, ColorF bottom, float y, float h)
    {
        Straight();
        var n = ToScreen(_local, count, _screen, dedupe: true);
        if (n < 3) return;
        var flat = top == bottom;
        var cTop = ToColor(top);
        var cBottom = ToColor(bottom);
        for (var i = 0; i < n; i++) _shade[i] = flat || h <= 0 ? 1f : Math.Clamp((_shadeY[i] - y) / h, 0f, 1f);

        var feather = Feather;
        if (feather)
        {
            Miters(_screen, n, _miter);
            // The solid part ends half a pixel inside the outline; the soft edge runs a pixel out from there.
            for (var i = 0; i < n; i++) _screen2[i] = _screen[i] - _miter[i] * 0.5f;
        }
        var solid = feather ? _screen2 : _screen;

        Rlgl.CheckRenderBatchLimit((n - 2) * 3 + (feather ? n * 6 : 0));
        Rlgl.Begin(DrawMode.Triangles);
        // Slabs: walk both sides of the outline from its highest point down, one triangle a step.
        var lo = 0;
        for (var i = 1; i < n; i++) if (solid[i].Y < solid[lo].Y) lo = i;
        int a = (lo + 1) % n, b = (lo - 1 + n) % n;
        Tri(solid, lo, a, b);
        for (var t = 1; t < n - 2; t++)
        {
            int na = (a + 1) % n, nb = (b - 1 + n) % n;
            if (solid[na].Y <= solid[nb].Y) { Tri(solid, a, b, na); a = na; }
            else { Tri(solid, a, b, nb); b = nb; }
        }
        if (feather)
        {
            for (var i = 0; i < n; i++)
            {
                var j = i + 1 == n ? 0 : i + 1;
                var oi = _screen[i] + _miter[i] * 0.5f;
                var oj = _screen[j] + _miter[j] * 0.5f;
                V(solid[i], _shade[i], 255); V(solid[j], _shade[j], 255); V(oj, _shade[j], 0);
                V(solid[i], _shade[i], 255); V(oj, _shade[j], 0); V(oi, _shade[i], 0);
            }
        }
        Rlgl.End();

        void Tri(Vector2[] p, int i, int j, int k)
        {
            V(p[i], _shade[i], 255); V(p[j], _shade[j], 255); V(p[k], _shade[k], 255);
        }

        void V(Vector2 p, float shade, byte alpha)
        {
            var c = flat ? cTop : Mix(cBottom, cTop, shade);
            Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * alpha / 255));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Fills between the outline in <see cref="_local"/> and the one in <see cref="_local2"/> (inside it,
    /// same number of points). The outer edge is soft; the inner one soft too, or hard and pushed
    /// <paramref name="innerReach"/> pixels inwards.
    /// </summary>
    private void Ring(int count, ColorF top, ColorF bottom, float y, float h, bool softInner, float innerReach)
    {
        Straight();
        ToScreen(_local, count, _screen, dedupe: false);
        for (var i = 0; i < count; i++) _shade[i] = _shadeY[i];
        ToScreen(_local2, count, _screen2, dedupe: false);
        var flat = top == bottom || h <= 0;
        var cTop = ToColor(top);
        var cBottom = ToColor(bottom);
        var feather = Feather;
        var outerHalf = feather ? 0.5f : 0f;
        var innerHalf = feather && softInner ? 0.5f : 0f;
        MitersTolerant(_screen, count, _miter);
        MitersTolerant(_screen2, count, _miter2);
        Rlgl.CheckRenderBatchLimit(count * 6 * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var j = i + 1 == count ? 0 : i + 1;
            // Colours by height: the outer outline's from its own points, the inner's from the hole's.
            Color co = Shade(_shade[i]), cp = Shade(_shade[j]), ci = Shade(_shadeY[i]), cj = Shade(_shadeY[j]);
            // Solid band: from half a pixel inside the outer outline to the inner one (plus its reach).
            var oi = _screen[i] - _miter[i] * outerHalf;
            var oj = _screen[j] - _miter[j] * outerHalf;
            var ii = _screen2[i] + _miter2[i] * innerHalf - _miter2[i] * innerReach;
            var ij = _screen2[j] + _miter2[j] * innerHalf - _miter2[j] * innerReach;
            Quad4(oi, oj, ij, ii, co, cp, cj, ci, 255, 255);
            if (feather)
            {
                var fi = _screen[i] + _miter[i] * 0.5f;
                var fj = _screen[j] + _miter[j] * 0.5f;
                Quad4(oi, oj, fj, fi, co, cp, cp, co, 255, 0);
                if (softInner)
                {
                    var gi = _screen2[i] - _miter2[i] * 0.5f;
                    var gj = _screen2[j] - _miter2[j] * 0.5f;
                    Quad4(ii, ij, gj, gi, ci, cj, cj, ci, 255, 0);
                }
            }
        }
        Rlgl.End();

        Color Shade(float ly) => flat ? cTop : Mix(cBottom, cTop, Math.Clamp((ly - y) / h, 0f, 1f));

        // p0, p1 take alpha a (times their colour's); p2, p3 alpha b.
        static void Quad4(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c0, Color c1, Color c2, Color c3, byte a, byte b)
        {
            V(p0, c0, a); V(p1, c1, a); V(p2, c2, b);
            V(p0, c0, a); V(p2, c2, b); V(p3, c3, b);
        }

        static void V(Vector2 p, Color c, byte alpha)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * alpha / 255));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private readonly float[] _shadeY = new float[MaxPoints];

    /// <summary>Transforms an outline to screen pixels; with <paramref name="dedupe"/> drops points that land on their neighbour.</summary>
    private int ToScreen(Vector2[] local, int count, Vector2[] screen, bool dedupe)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Vector2.Transform(local[i], _full);
            if (dedupe && n > 0 && Vector2.DistanceSquared(p, screen[n - 1]) < 1e-4f) continue;
            _shadeY[n] = local[i].Y;
            screen[n++] = p;
        }
        while (dedupe && n > 1 && Vector2.DistanceSquared(screen[n - 1], screen[0]) < 1e-4f) n--;
        return n;
    }

    /// <summary>Outward offsets of one pixel across each edge, meeting at the corners (convex outline, no repeated points).</summary>
    private static void Miters(Vector2[] p, int n, Vector2[] miter)
    {
        var sign = SignedArea(p, n) > 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = p[i == 0 ? n - 1 : i - 1];
            var next = p[i + 1 == n ? 0 : i + 1];
            miter[i] = MiterAt(prev, p[i], next, sign);
        }
    }

    /// <summary>As <see cref="Miters"/>, for outlines that may repeat points (sharp corners of rings).</summary>
    private static void MitersTolerant(Vector2[] p, int n, Vector2[] miter)
    {
        var sign = SignedArea(p, n) > 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            int a = i, b = i;
            for (var k = 1; k < n && Vector2.DistanceSquared(p[a], p[i]) < 1e-4f; k++) a = (i - k + n) % n;
            for (var k = 1; k < n && Vector2.DistanceSquared(p[b], p[i]) < 1e-4f; k++) b = (i + k) % n;
            miter[i] = MiterAt(p[a], p[i], p[b], sign);
        }
    }

    private static Vector2 MiterAt(Vector2 prev, Vector2 at, Vector2 next, float sign)
    {
        var n1 = Normal(at - prev, sign);
        var n2 = Normal(next - at, sign);
        var sum = n1 + n2;
        var len = sum.Length();
        if (len < 1e-4f) return n1;
        var m = sum / len;
        var cos = Vector2.Dot(m, n1);
        return m / MathF.Max(cos, 0.25f);
    }

    private static Vector2 Normal(Vector2 edge, float sign)
    {
        var len = edge.Length();
        if (len < 1e-6f) return Vector2.Zero;
        // For a counter-clockwise outline (positive area in these axes) the outside is on the right.
        return new Vector2(edge.Y, -edge.X) / len * sign;
    }

    private static float SignedArea(Vector2[] p, int n)
    {
        float area = 0;
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            area += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return area;
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
}
