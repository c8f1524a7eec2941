using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>
/// Small builders for shape-drawn pieces of a screen: rectangles, circles, gradients, bars and
/// labels, each on a new child object and none of them catching taps.
/// </summary>
public static class ShapeKit
{
    /// <summary>An image of <paramref name="kind"/> on a new child named <paramref name="name"/>.</summary>
    public static Image Shape(GameObject parent, string name, ImageShape kind, ColorF color, Vector2 size, Vector2 position, float radius = 0, float rotation = 0)
    {
        var go = new GameObject(name, parent) { Size = size, LocalPosition = position, LocalRotation = rotation };
        var img = go.AddComponent<Image>();
        img.Shape = kind;
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rectangle, rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Rect(GameObject parent, string name, ColorF color, Vector2 size, Vector2 position, float radius = 0, float rotation = 0) =>
        Shape(parent, name, radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect, color, size, position, radius, rotation);

    /// <summary>A circle of <paramref name="diameter"/>.</summary>
    public static Image Circle(GameObject parent, string name, ColorF color, float diameter, Vector2 position) =>
        Shape(parent, name, ImageShape.Circle, color, new Vector2(diameter, diameter), position);

    /// <summary>A rounded vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Image Gradient(GameObject parent, string name, ColorF top, ColorF bottom, Vector2 size, Vector2 position, float radius)
    {
        var img = Shape(parent, name, ImageShape.Gradient, top, size, position, radius);
        img.GradientBottom = bottom;
        return img;
    }

    /// <summary>A one-piece text on a new child named <paramref name="name"/>.</summary>
    public static Label Label(GameObject parent, string name, string text, float fontSize, ColorF color, Vector2 size, Vector2 position, bool bold = true, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent) { Size = size, LocalPosition = position };
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        l.Alignment = align;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A line of <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/> (a rotated rounded bar).</summary>
    public static Image Bar(GameObject parent, string name, ColorF color, Vector2 a, Vector2 b, float thickness)
    {
        var d = b - a;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return Rect(parent, name, color, new Vector2(d.Length() + thickness, thickness), (a + b) / 2, thickness / 2, angle);
    }
}
