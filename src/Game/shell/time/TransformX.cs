using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Set one component of an object's scale, position or size; clear its children.</summary>
public static class TransformX
{
    public static void setScaleX(this GameObject go, float x) => go.LocalScale = go.LocalScale with { X = x };

    public static void setScaleY(this GameObject go, float y) => go.LocalScale = go.LocalScale with { Y = y };

    public static void setLocalPositionX(this GameObject go, float x) => go.LocalPosition = go.LocalPosition with { X = x };

    public static void setLocalPositionY(this GameObject go, float y) => go.LocalPosition = go.LocalPosition with { Y = y };

    public static void setPositionX(this GameObject go, float x) => go.WorldPosition = go.WorldPosition with { X = x };

    public static void setPositionY(this GameObject go, float y) => go.WorldPosition = go.WorldPosition with { Y = y };

    public static void setSizeX(this GameObject go, float width) => go.Size = go.Size with { X = width };

    public static void setSizeY(this GameObject go, float height) => go.Size = go.Size with { Y = height };

    /// <summary>Destroys every child of <paramref name="go"/>.</summary>
    public static void clearAllChildren(this GameObject go)
    {
        foreach (var child in go.Children.ToArray()) child.Destroy();
    }
}
