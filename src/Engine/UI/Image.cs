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
                r.FillRoundedRect(x, y, w, h, Math.Min(CornerRadius, Math.Min(w, h) / 2f), c);
                break;
            case ImageShape.Circle:
                r.FillEllipse(x + w / 2f, y + h / 2f, w / 2f, h / 2f, c);
                break;
            case ImageShape.Gradient:
                r.FillGradient(x, y, w, h, Math.Min(CornerRadius, Math.Min(w, h) / 2f), c, Tinted(GradientBottom, alpha));
                break;
            case ImageShape.Texture:
                if (Texture != null) r.DrawTexture(Texture, x, y, w, h, c);
                break;
        }
        if (OutlineThickness > 0)
            r.StrokeRoundedRect(x, y, w, h, Shape == ImageShape.Circle ? Math.Min(w, h) / 2f : CornerRadius, OutlineThickness, Tinted(OutlineColor, alpha));
    }
}
