using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageShape { Rect, RoundedRect, Circle, Gradient, Texture }

/// <summary>A procedural shape (rectangle, rounded rectangle, circle, gradient) or a loaded picture.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of rounded rectangles and gradients, in local units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Bottom colour of a gradient (the top is <see cref="Graphic.Color"/>).</summary>
    public ColorF GradientBottom { get; set; } = ColorF.White;

    /// <summary>Outline drawn over the fill (thickness 0: none).</summary>
    public float OutlineThickness { get; set; }
    public ColorF OutlineColor { get; set; } = ColorF.Black;

    /// <summary>Picture drawn when <see cref="Shape"/> is <see cref="ImageShape.Texture"/>.</summary>
    public TextureHandle? Texture { get; set; }

    /// <summary>Share of the rectangle drawn, from the left (progress fills); 1 draws it all.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>
    /// An opaque image drawn after this one over part of it (a tile over its shadow, an inner panel
    /// inside its frame): a rounded rectangle (or a gradient, around a cover inside it) then leaves
    /// out what that image is about to cover.
    /// It is ignored in any frame where it would not cover (hidden, see-through, turned against
    /// this one, clipped differently, moved away), so the picture is the same either way.
    /// </summary>
    public Image? CoveredBy { get; set; }

    protected internal override void DrawGraphic(IRenderer r, float alpha)
    {
        var (x, y, w, h) = GameObject.LocalRect;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        w *= fill;
        var c = Tinted(Color, alpha);
        switch (Shape)
        {
            case ImageShape.Rect:
                r.FillRect(x, y, w, h, c);
                break;
            case ImageShape.RoundedRect:
                var radius = Math.Min(CornerRadius, Math.Min(w, h) / 2f);
                if (fill >= 1f && OutlineThickness <= 0 && CoverRect(out var cover)) ImageCover.DrawAround(r, x, y, w, h, radius, cover, c);
                else r.FillRoundedRect(x, y, w, h, radius, c);
                break;
            case ImageShape.Circle:
                r.FillEllipse(x + w / 2f, y + h / 2f, w / 2f, h / 2f, c);
                break;
            case ImageShape.Gradient:
                var gradientRadius = Math.Min(CornerRadius, Math.Min(w, h) / 2f);
                if (fill >= 1f && OutlineThickness <= 0 && CoverRect(out var hole) && ImageCover.Inside(hole, x, y, w, h, gradientRadius))
                    r.FillGradientRing(x, y, w, h, gradientRadius, hole.X, hole.Y, hole.W, hole.H, hole.R, c, Tinted(GradientBottom, alpha));
                else r.FillGradient(x, y, w, h, gradientRadius, c, Tinted(GradientBottom, alpha));
                break;
            case ImageShape.Texture:
                if (Texture != null) r.DrawTexture(Texture, x, y, w, h, c);
                break;
        }
        if (OutlineThickness > 0)
            r.StrokeRoundedRect(x, y, w, h, Shape == ImageShape.Circle ? Math.Min(w, h) / 2f : CornerRadius, OutlineThickness, Tinted(OutlineColor, alpha));
    }

    /// <summary>The rectangle <see cref="CoveredBy"/> covers for certain this frame, in this object's local units.</summary>
    private bool CoverRect(out ImageCover.Rounded rect)
    {
        rect = default;
        var cover = CoveredBy;
        if (cover == null || !cover.Enabled || !cover.Visible || cover.FillAmount < 1f) return false;
        var go = cover.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var radius = 0f;
        var (cx, cy, cw, ch) = go.LocalRect;
        switch (cover.Shape)
        {
            case ImageShape.Rect when cover.Color.A >= 0.999f: break;
            case ImageShape.RoundedRect when cover.Color.A >= 0.999f:
                radius = Math.Min(cover.CornerRadius, Math.Min(cw, ch) / 2f);
                break;
            case ImageShape.Gradient when cover.Color.A >= 0.999f && cover.GradientBottom.A >= 0.999f:
                radius = Math.Min(cover.CornerRadius, Math.Min(cw, ch) / 2f);
                break;
            default: return false;
        }
        if (!ImageCover.DrawnWhole(go, GameObject)) return false;
        if (!Matrix3x2.Invert(GameObject.LocalToWorld, out var toLocal)) return false;
        var m = go.LocalToWorld * toLocal;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 <= 0 || m.M22 <= 0 || MathF.Abs(m.M11 - m.M22) > 1e-3f * m.M11) return false;
        rect = new ImageCover.Rounded(cx * m.M11 + m.M31, cy * m.M22 + m.M32, cw * m.M11, ch * m.M22, radius * m.M11);
        return true;
    }
}
