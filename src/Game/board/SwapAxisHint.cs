using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// A short arrow over a swap that came from a slanted drag: the drag rule took the longer of the
/// two axes, and the arrow shows the player which one before it fades.
/// </summary>
public sealed class SwapAxisHint : Component
{
    public const float SHOW_TIME = 0.5f;

    /// <summary>A drag counts as slanted when its shorter axis is at least this share of its longer one.</summary>
    public const float SLANT_RATIO = 0.6f;

    public CanvasGroup group = null!;

    /// <summary>The direction shown last, for tests and the bot.</summary>
    public SwapDirection? shown { get; private set; }

    /// <summary>True when <paramref name="delta"/> leans far enough from its axis to need the arrow.</summary>
    public static bool isSlanted(Vector2 delta)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        return MathF.Min(ax, ay) >= SLANT_RATIO * MathF.Max(ax, ay);
    }

    /// <summary>Shows the arrow at <paramref name="worldPosition"/> pointing in <paramref name="direction"/>.</summary>
    public void show(Vector2 worldPosition, SwapDirection direction)
    {
        shown = direction;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        GameObject.WorldPosition = worldPosition;
        GameObject.LocalRotation = direction switch
        {
            SwapDirection.Right => 0,
            SwapDirection.Up => 90,
            SwapDirection.Left => 180,
            _ => 270,
        };
        World.Tweens.Kill(group);
        group.Alpha = 1;
        group.TweenAlpha(0, SHOW_TIME).SetDelay(SHOW_TIME * 0.5f).SetEase(Ease.InQuad).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Builds the (hidden) arrow under <paramref name="parent"/>.</summary>
    public static SwapAxisHint build(GameObject parent)
    {
        var go = new GameObject("swapAxisHint", parent) { Size = new Vector2(160, 80) };
        var hint = go.AddComponent<SwapAxisHint>();
        hint.group = go.AddComponent<CanvasGroup>();
        hint.group.BlocksRaycasts = false;
        var edge = ColorF.FromHex("#1A1240");
        var ink = ColorF.White;
        foreach (var (color, width) in new[] { (edge, 30f), (ink, 18f) })
        {
            ShapeKit.Bar(go, "shaft", color, new Vector2(-60, 0), new Vector2(60, 0), width);
            ShapeKit.Bar(go, "headUp", color, new Vector2(60, 0), new Vector2(28, 32), width);
            ShapeKit.Bar(go, "headDown", color, new Vector2(60, 0), new Vector2(28, -32), width);
        }
        go.SetActive(false);
        return hint;
    }
}
