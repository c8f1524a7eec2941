using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>Draws a rounded rectangle without the part an opaque image drawn after it will cover.</summary>
internal static class ImageCover
{
    /// <summary>A rounded rectangle: left, bottom, width, height, corner radius.</summary>
    internal readonly record struct Rounded(float X, float Y, float W, float H, float R);

    private const float Margin = 0.01f;

    public static void DrawAround(IRenderer r, float x, float y, float w, float h, float radius, Rounded c, ColorF color)
    {
        if (Inside(c, x, y, w, h, radius))
        {
            r.FillRoundedRing(x, y, w, h, radius, c.X, c.Y, c.W, c.H, c.R, color);
            return;
        }
        // A cover as wide as this shape hides every height where its sides are straight.
        if (c.X <= x + Margin && c.X + c.W >= x + w - Margin)
        {
            float hiddenBottom = c.Y + c.R, hiddenTop = c.Y + c.H - c.R;
            // The same shape moved up or down (a tile over its shadow) also hides the end it overhangs.
            var sameSides = MathF.Abs(c.X - x) < Margin && MathF.Abs(c.W - w) < Margin && MathF.Abs(c.R - radius) < Margin;
            if (hiddenTop >= hiddenBottom)
            {
                var coversTop = hiddenTop >= y + h || (sameSides && c.Y + c.H >= y + h);
                var coversBottom = hiddenBottom <= y || (sameSides && c.Y <= y);
                if (coversTop && coversBottom) return;
                if (coversTop) { r.FillRoundedRectBand(x, y, w, h, radius, y, hiddenBottom, color); return; }
                if (coversBottom) { r.FillRoundedRectBand(x, y, w, h, radius, hiddenTop, y + h, color); return; }
            }
        }
        r.FillRoundedRect(x, y, w, h, radius, color);
    }

    /// <summary>True when the rounded rectangle <paramref name="c"/> lies inside the other, with a little room.</summary>
    internal static bool Inside(Rounded c, float x, float y, float w, float h, float radius)
    {
        if (c.W <= 0 || c.H <= 0) return false;
        var cr = Math.Max(0, Math.Min(c.R, Math.Min(c.W, c.H) / 2f));
        radius = Math.Max(0, Math.Min(radius, Math.Min(w, h) / 2f));
        // Both shapes are convex: the cover is inside when points along its corners are.
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner is 0 or 1 ? c.X + c.W - cr : c.X + cr;
            var cy = corner is 1 or 2 ? c.Y + c.H - cr : c.Y + cr;
            var sx = corner is 0 or 1 ? 1f : -1f;
            var sy = corner is 1 or 2 ? 1f : -1f;
            for (var i = 0; i <= 8; i++)
            {
                var a = i * MathF.PI / 16f;
                var px = cx + sx * MathF.Cos(a) * cr;
                var py = cy + sy * MathF.Sin(a) * cr;
                if (!InRounded(px, py, x, y, w, h, radius)) return false;
            }
        }
        return true;
    }

    private static bool InRounded(float px, float py, float x, float y, float w, float h, float r)
    {
        const float room = 0.5f;
        var qx = Math.Clamp(px, x + r, x + w - r);
        var qy = Math.Clamp(py, y + r, y + h - r);
        if (r <= room) return px >= x + room && px <= x + w - room && py >= y + room && py <= y + h - room;
        var dx = px - qx;
        var dy = py - qy;
        return dx * dx + dy * dy <= (r - room) * (r - room);
    }

    /// <summary>
    /// True when <paramref name="cover"/> is drawn fully opaque and unclipped relative to
    /// <paramref name="covered"/>: no see-through group above it, no clip between it and the
    /// ancestors the two share.
    /// </summary>
    public static bool DrawnWhole(GameObject cover, GameObject covered)
    {
        var shared = false;
        for (var a = cover; a != null; a = a.Parent)
        {
            if (!shared) shared = IsAncestorOrSelf(a, covered);
            var comps = a.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { Enabled: true } g && g.Alpha < 0.999f) return false;
                // A clip on the cover's own object clips its children only; one further up must
                // leave the cover whole.
                if (!shared && a != cover && comps[i] is IClipper { ClipsChildren: true } && comps[i].Enabled && !WithinClip(cover, a)) return false;
            }
        }
        return true;
    }

    /// <summary>True when <paramref name="cover"/>'s rectangle lies inside the rectangle of <paramref name="clip"/> (both square to each other).</summary>
    private static bool WithinClip(GameObject cover, GameObject clip)
    {
        if (!System.Numerics.Matrix3x2.Invert(clip.LocalToWorld, out var toClip)) return false;
        var m = cover.LocalToWorld * toClip;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 <= 0 || m.M22 <= 0) return false;
        var (x, y, w, h) = cover.LocalRect;
        float left = x * m.M11 + m.M31, bottom = y * m.M22 + m.M32, right = left + w * m.M11, top = bottom + h * m.M22;
        var (cx, cy, cw, ch) = clip.LocalRect;
        return left >= cx - Margin && bottom >= cy - Margin && right <= cx + cw + Margin && top <= cy + ch + Margin;
    }

    private static bool IsAncestorOrSelf(GameObject a, GameObject of)
    {
        for (var p = of; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }
}
