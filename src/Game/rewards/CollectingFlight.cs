using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>
/// The icon flight shared by the counters and the general collector: icons appear one after the
/// other at the start point, may jump out in a random direction and back, fly to the target and
/// vanish shortly after arriving.
/// </summary>
internal static class CollectingFlight
{
    // The spread of the icons is decoration: it has its own generator so it never moves the
    // game's seeded draws (a replayed game must deal the same cells).
    // The shared source is safe from every world's thread.
    private static Random Cosmetic => Random.Shared;

    /// <summary>
    /// Starts the flight of <c>o.spawnCount</c> icons from <paramref name="startWorld"/> to
    /// <paramref name="target"/>, made under <paramref name="host"/>'s object.
    /// <paramref name="onArrived"/> receives the index of each icon as it lands.
    /// </summary>
    public static void run(Component host, Vector2 startWorld, GameObject? target, float fxRadius, CollectingFxOption o,
        Func<GameObject, CFxIcon>? prefab, Ease ease, Action<GameObject>? onSpawned, Action<int>? onArrived)
    {
        var tweens = host.World.Tweens;
        for (var i = 0; i < o.spawnCount; i++)
        {
            var index = i;
            var at = i * o.spawnInterval;
            if (at <= 0f) spawn(host, startWorld, target, fxRadius, o, prefab, ease, onSpawned, onArrived, index);
            else tweens.Delay(at, () => spawn(host, startWorld, target, fxRadius, o, prefab, ease, onSpawned, onArrived, index)).SetTarget(host.GameObject);
        }
    }

    private static void spawn(Component host, Vector2 startWorld, GameObject? target, float fxRadius, CollectingFxOption o,
        Func<GameObject, CFxIcon>? prefab, Ease ease, Action<GameObject>? onSpawned, Action<int>? onArrived, int index)
    {
        if (host.GameObject.IsDestroyed) return;
        var fx = prefab != null ? prefab(host.GameObject) : CFxIcon.build(host.GameObject, new Vector2(64, 64), WalletIcons.drawDiamond);
        var root = fx.GameObject;
        root.WorldPosition = startWorld;
        root.LocalScale *= o.itemScale;
        if (o.radiusMultiply != 0f && fxRadius != 0f)
        {
            root.LocalRotation = (float)(Cosmetic.NextDouble() * 360.0);
            var jump = o.radiusMultiply * fxRadius * (0.5f + (float)Cosmetic.NextDouble() * 0.5f) * InputSystem.PixelsPerWorldUnit;
            fx.jumpLayer.TweenLocalMoveY(fx.jumpLayer.LocalPosition.Y + jump, o.duration / 2f)
                .SetEase(Ease.OutQuad)
                .SetLoops(2, LoopType.Yoyo);
        }
        onSpawned?.Invoke(root);
        var to = target != null && !target.IsDestroyed ? target.WorldPosition : startWorld;
        root.TweenPosition(to, o.duration)
            .SetEase(ease)
            .OnComplete(() =>
            {
                onArrived?.Invoke(index);
                if (o.destroyDelay > 0f) root.World.Tweens.Delay(o.destroyDelay, root.Destroy).SetTarget(root);
                else root.Destroy();
            });
    }

    /// <summary>
    /// Runs the shown number from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> after <paramref name="delay"/>, then <paramref name="onEnd"/>.
    /// Interpolates in double precision so large balances count exactly.
    /// </summary>
    public static void countUp(GameObject owner, long from, long to, float delay, float duration, Action<long> show, Action onEnd)
    {
        var tweens = owner.World.Tweens;
        if (duration <= 0f)
        {
            if (delay <= 0f)
            {
                show(to);
                onEnd();
            }
            else tweens.Delay(delay, () => { show(to); onEnd(); }).SetTarget(owner);
            return;
        }
        show(from);
        var span = (double)to - from;
        tweens.Float(0f, 1f, duration, k => show(from + (long)Math.Round(span * k)))
            .SetDelay(delay)
            .SetTarget(owner)
            .OnComplete(() =>
            {
                show(to);
                onEnd();
            });
    }
}
