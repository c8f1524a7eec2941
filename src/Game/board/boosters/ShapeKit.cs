using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Small builders for the shape-drawn pieces of the booster, tutorial and character screens.</summary>
internal static class ShapeKit
{
    public static Image shape(GameObject parent, string name, ImageShape kind, ColorF color, Vector2 size, Vector2 position, float radius = 0, float rotation = 0)
    {
        var go = new GameObject(name, parent) { Size = size, LocalPosition = position, LocalRotation = rotation };
        var img = go.AddComponent<Image>();
        img.Shape = kind;
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    public static Image rect(GameObject parent, string name, ColorF color, Vector2 size, Vector2 position, float radius = 0, float rotation = 0) =>
        shape(parent, name, radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect, color, size, position, radius, rotation);

    public static Image circle(GameObject parent, string name, ColorF color, float diameter, Vector2 position) =>
        shape(parent, name, ImageShape.Circle, color, new Vector2(diameter, diameter), position);

    public static Image gradient(GameObject parent, string name, ColorF top, ColorF bottom, Vector2 size, Vector2 position, float radius)
    {
        var img = shape(parent, name, ImageShape.Gradient, top, size, position, radius);
        img.GradientBottom = bottom;
        return img;
    }

    public static Label label(GameObject parent, string name, string text, float fontSize, ColorF color, Vector2 size, Vector2 position, bool bold = true, TextAlign align = TextAlign.Center)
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
    public static Image bar(GameObject parent, string name, ColorF color, Vector2 a, Vector2 b, float thickness)
    {
        var d = b - a;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return rect(parent, name, color, new Vector2(d.Length() + thickness, thickness), (a + b) / 2, thickness / 2, angle);
    }
}
