using System.Numerics;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tweening;

/// <summary>
/// Tween shortcuts on screen objects and widgets. Each tween's target is the object (or widget) it moves,
/// so <see cref="TweenManager.Kill"/> and <c>KillTweens</c> find it, and it stops by itself once that object
/// is destroyed. The manager is the object's world's (<see cref="World.Tweens"/>).
/// </summary>
public static class TweenExtensions
{
    // ---- transform ----

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tween TweenLocalPosition(this GameObject go, Vector2 to, float duration) =>
        TweenManager.For(go.World).To(() => go.LocalPosition, v => go.LocalPosition = v, to, duration).SetTarget(go);

    /// <summary>Moves the local x only (y is left to others).</summary>
    public static Tween TweenLocalMoveX(this GameObject go, float to, float duration) =>
        TweenManager.For(go.World).To(() => go.LocalPosition.X, x => go.LocalPosition = go.LocalPosition with { X = x }, to, duration).SetTarget(go);

    /// <summary>Moves the local y only (x is left to others).</summary>
    public static Tween TweenLocalMoveY(this GameObject go, float to, float duration) =>
        TweenManager.For(go.World).To(() => go.LocalPosition.Y, y => go.LocalPosition = go.LocalPosition with { Y = y }, to, duration).SetTarget(go);

    /// <summary>Moves the world position to <paramref name="to"/> (design units).</summary>
    public static Tween TweenPosition(this GameObject go, Vector2 to, float duration) =>
        TweenManager.For(go.World).To(() => go.WorldPosition, v => go.WorldPosition = v, to, duration).SetTarget(go);

    /// <summary>Scales to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this GameObject go, Vector2 to, float duration) =>
        TweenManager.For(go.World).To(() => go.LocalScale, v => go.LocalScale = v, to, duration).SetTarget(go);

    /// <summary>Scales uniformly to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this GameObject go, float to, float duration) => go.TweenScale(new Vector2(to, to), duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (counter-clockwise positive; no wrapping).</summary>
    public static Tween TweenRotation(this GameObject go, float degrees, float duration) =>
        TweenManager.For(go.World).To(() => go.LocalRotation, v => go.LocalRotation = v, degrees, duration).SetTarget(go);

    /// <summary>Kills the tweens whose target is this object (not those of its widgets). Returns how many.</summary>
    public static int KillTweens(this GameObject go, bool complete = false) =>
        TweenManager.For(go.World).Kill(go, complete);

    // ---- widgets ----

    /// <summary>Fades the graphic's alpha to <paramref name="to"/> (kept within 0..1).</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        TweenManager.For(WorldOf(g)).To(() => g.Alpha, a => g.Alpha = Clamp01(a), to, duration).SetTarget(g);

    /// <summary>Tints the graphic to <paramref name="to"/>, every channel including alpha.</summary>
    public static Tween TweenColor(this Graphic g, ColorF to, float duration) =>
        TweenManager.For(WorldOf(g)).To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>Fades the group's alpha (and so its whole subtree) to <paramref name="to"/> (kept within 0..1).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        TweenManager.For(WorldOf(group)).To(() => group.Alpha, a => group.Alpha = Clamp01(a), to, duration).SetTarget(group);

    /// <summary>Kills the tweens whose target is this component (its fades and tints). Returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) =>
        TweenManager.For(WorldOf(c)).Kill(c, complete);

    private static World? WorldOf(Component c) => c.GameObject?.World;

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
