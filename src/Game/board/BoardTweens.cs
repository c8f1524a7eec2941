using System.Numerics;
using System.Runtime.CompilerServices;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The board's tween shortcuts: moves, scales, turns and fades of screen objects, targeted so they can be killed.</summary>
internal static class BoardTweens
{
    private static readonly ConditionalWeakTable<World, TweenManager> Managers = new();

    /// <summary>The tween manager that runs with this world's frames.</summary>
    public static TweenManager tweens(this World world) => Managers.GetValue(world, w =>
    {
        var m = new TweenManager();
        w.AddFrameService(m.Update);
        TweenManager.Default = m;
        return m;
    });

    public static Tween tweenScale(this GameObject go, Vector2 to, float duration) =>
        go.World.tweens().To(() => go.LocalScale, v => go.LocalScale = v, to, duration).SetTarget(go);

    public static Tween tweenLocalPosition(this GameObject go, Vector2 to, float duration) =>
        go.World.tweens().To(() => go.LocalPosition, v => go.LocalPosition = v, to, duration).SetTarget(go);

    public static Tween tweenLocalMoveY(this GameObject go, float to, float duration) =>
        go.World.tweens().To(() => go.LocalPosition.Y, v => go.LocalPosition = new Vector2(go.LocalPosition.X, v), to, duration).SetTarget(go);

    public static Tween tweenRotation(this GameObject go, float to, float duration) =>
        go.World.tweens().To(() => go.LocalRotation, v => go.LocalRotation = v, to, duration).SetTarget(go);

    public static Tween tweenAlpha(this Graphic g, float to, float duration) =>
        g.World.tweens().To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    public static Tween tweenAlpha(this CanvasGroup g, float to, float duration) =>
        g.World.tweens().To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    public static void killTweens(this GameObject go) => go.World.tweens().Kill(go);

    public static void killTweens(this World world, object target) => world.tweens().Kill(target);

    public static void killTweensById(this World world, int id) => world.tweens().KillById(id);
}
