using System.Numerics;

namespace Fivefold.Engine.Rendering;

/// <summary>Font measurements used for layout (real metrics in the window, approximate headless).</summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> design units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance between two lines at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}

/// <summary>Metrics without a font: every character is 0.58 of the size wide.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.62f : 0.58f);

    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>A loaded picture the renderer can draw.</summary>
public sealed class TextureHandle
{
    public TextureHandle(string path) => Path = path;

    public string Path { get; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Backend data (the GPU texture in the window backend).</summary>
    internal object? Native { get; set; }
    internal bool LoadFailed { get; set; }
}

/// <summary>
/// Draws in an object's local space: set the object's matrix with <see cref="SetTransform"/>, then
/// draw rectangles given as left, bottom, width, height (y-up), as <see cref="GameObject.LocalRect"/> gives them.
/// </summary>
public interface IRenderer
{
    IFontMetrics Metrics { get; }

    /// <summary>Window pixels per design unit (text picks its atlas from it).</summary>
    float PixelScale { get; }

    void SetTransform(in Matrix3x2 localToWorld);

    void FillRect(float x, float y, float w, float h, ColorF color);

    void FillRoundedRect(float x, float y, float w, float h, float radius, ColorF color);

    /// <summary>Vertical gradient, top colour to bottom colour, optionally with rounded corners.</summary>
    void FillGradient(float x, float y, float w, float h, float radius, ColorF top, ColorF bottom);

    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, ColorF color);

    /// <summary>
    /// The part of a rounded rectangle between heights <paramref name="bandBottom"/> and <paramref name="bandTop"/>
    /// (what shows below a shape drawn over the rest of it).
    /// </summary>
    void FillRoundedRectBand(float x, float y, float w, float h, float radius, float bandBottom, float bandTop, ColorF color);

    /// <summary>
    /// A rounded rectangle without the rounded hole (hx, hy, hw, hh, holeRadius) inside it, which a
    /// shape drawn next fills: the hole's edge reaches a little under that shape so no seam shows.
    /// </summary>
    void FillRoundedRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF color);

    /// <summary>As <see cref="FillRoundedRing"/>, filled with the vertical gradient of <see cref="FillGradient"/>.</summary>
    void FillGradientRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF top, ColorF bottom);

    void FillEllipse(float cx, float cy, float rx, float ry, ColorF color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, ColorF color);

    void DrawLine(Vector2 a, Vector2 b, float thickness, ColorF color);

    void DrawTexture(TextureHandle texture, float x, float y, float w, float h, ColorF tint);

    /// <summary>Draws one line of text with its top-left corner at (x, top), y-up local space.</summary>
    void DrawText(string text, float x, float top, float size, bool bold, ColorF color);

    /// <summary>Limits drawing to a local rectangle of the current transform until <see cref="PopClip"/>.</summary>
    void PushClip(float x, float y, float w, float h);

    void PopClip();
}

/// <summary>A renderer that draws nothing (headless); a test derives from it to record the calls it looks at.</summary>
public class NullRenderer : IRenderer
{
    public virtual IFontMetrics Metrics => ApproximateFontMetrics.Instance;
    public virtual float PixelScale => 1f;
    public virtual void SetTransform(in Matrix3x2 localToWorld) { }
    public virtual void FillRect(float x, float y, float w, float h, ColorF color) { }
    public virtual void FillRoundedRect(float x, float y, float w, float h, float radius, ColorF color) { }
    public virtual void FillGradient(float x, float y, float w, float h, float radius, ColorF top, ColorF bottom) { }
    public virtual void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, ColorF color) { }
    public virtual void FillRoundedRectBand(float x, float y, float w, float h, float radius, float bandBottom, float bandTop, ColorF color) { }
    public virtual void FillRoundedRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF color) { }
    public virtual void FillGradientRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF top, ColorF bottom) { }
    public virtual void FillEllipse(float cx, float cy, float rx, float ry, ColorF color) { }
    public virtual void FillTriangle(Vector2 a, Vector2 b, Vector2 c, ColorF color) { }
    public virtual void DrawLine(Vector2 a, Vector2 b, float thickness, ColorF color) { }
    public virtual void DrawTexture(TextureHandle texture, float x, float y, float w, float h, ColorF tint) { }
    public virtual void DrawText(string text, float x, float top, float size, bool bold, ColorF color) { }
    public virtual void PushClip(float x, float y, float w, float h) { }
    public virtual void PopClip() { }
}
