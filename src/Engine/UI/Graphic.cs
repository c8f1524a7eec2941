using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>Base of everything drawn: a colour (with alpha) over the object's rectangle.</summary>
public abstract class Graphic : Component, IRaycastTarget
{
    /// <summary>Tint; its alpha multiplies with the canvas groups above.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Hidden graphics draw nothing but keep their object and children running.</summary>
    public bool Visible { get; set; } = true;

    public bool IsRaycastTarget => RaycastTarget && Enabled;

    /// <summary>Draws in the object's local space; <paramref name="alpha"/> is the inherited group alpha.</summary>
    protected internal abstract void DrawGraphic(IRenderer renderer, float alpha);

    protected ColorF Tinted(ColorF c, float alpha) => c with { A = c.A * alpha };
}
