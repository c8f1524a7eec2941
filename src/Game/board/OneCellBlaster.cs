using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>A flying projectile: rises on a random side, flies to its target, leaves an impact.</summary>
public sealed class OneCellBlaster : Component
{
    public GameObject blastChild = null!;
    public GameObject trail = null!;
    public ImpactFx impactFx = null!;

    /// <summary>
    /// Flies to <paramref name="target"/> (world position). <paramref name="onDone"/> runs one second after
    /// the impact; without it the projectile destroys itself then.
    /// </summary>
    public void blastAtPosition(Vector2 target, float dm, Action? onDone)
    {
        var m = GameController.BLASTING_DURATION * dm * 0.5f;
        var grow = GameController.BLASTING_DURATION * dm * 0.3f;
        GameObject.SetActive(true);
        blastChild.SetActive(true);
        trail.SetActive(true);
        if (trail.Parent != GameObject) trail.SetParent(GameObject);
        trail.LocalPosition = Vector2.Zero;
        blastChild.LocalPosition = Vector2.Zero;
        GameObject.LocalScale = Vector2.One;
        GameObject.TweenScale(new Vector2(1.5f), grow).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            GameObject.LocalRotation = (float)World.Random.NextDouble() * 360f;
            var height = 100f + (float)World.Random.NextDouble() * 100f;
            blastChild.TweenLocalMoveY(height, m / 2).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
            var local = GameObject.Parent != null ? GameObject.Parent.WorldToLocal(target) : target;
            GameObject.TweenLocalPosition(local, m).SetEase(Ease.InSine).OnComplete(() =>
            {
                var layer = GameObject.Parent;
                trail.SetParent(layer, true);
                blastChild.SetActive(false);
                impactFx.play();
                Invoke(() =>
                {
                    if (trail.Parent != GameObject) trail.SetParent(GameObject);
                    if (onDone != null) onDone();
                    else
                    {
                        trail.Destroy();
                        GameObject.Destroy();
                    }
                }, 1f);
            });
        });
    }
}

/// <summary>The burst shown where a projectile lands: a ring that grows and fades.</summary>
public sealed class ImpactFx : Component
{
    public Image ring = null!;

    public void play()
    {
        GameObject.SetActive(true);
        GameObject.LocalScale = new Vector2(0.4f);
        ring.Alpha = 0.9f;
        GameObject.TweenScale(new Vector2(1.6f), 0.4f).SetEase(Ease.OutQuad);
        ring.TweenAlpha(0, 0.4f).OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>The flash of a firing cross blaster: two bars along its row and column.</summary>
public sealed class CrossBlastFx : Component
{
    public CanvasGroup group = null!;

    public void play(Action onDone)
    {
        GameObject.SetActive(true);
        GameObject.LocalScale = new Vector2(0.2f, 0.2f);
        group.Alpha = 1;
        GameObject.TweenScale(Vector2.One, 0.25f).SetEase(Ease.OutQuad);
        group.TweenAlpha(0, 0.5f).SetDelay(0.3f).OnComplete(onDone);
    }
}

/// <summary>Builders of the blaster templates (projectiles per look, impacts, cross markers and flashes).</summary>
public static class BlasterFx
{
    public static GameObject buildProjectile(GameObject parent, ColorF color)
    {
        var go = new GameObject("OneCellBlaster", parent) { Size = new Vector2(84, 84) };
        var blaster = go.AddComponent<OneCellBlaster>();
        var trail = ShapeKit.Circle(go, "trail", color.WithAlpha(0.35f), 124, Vector2.Zero).GameObject;
        var img = ShapeKit.Circle(go, "blastChild", color, 80, Vector2.Zero);
        img.OutlineThickness = 5;
        img.OutlineColor = ColorF.White;
        var child = img.GameObject;
        ShapeKit.Circle(child, "core", ColorF.White, 36, Vector2.Zero);
        var impact = buildImpact(go, color);
        blaster.blastChild = child;
        blaster.trail = trail;
        blaster.impactFx = impact.GetComponent<ImpactFx>()!;
        return go;
    }

    public static GameObject buildImpact(GameObject parent, ColorF color)
    {
        var go = new GameObject("impactFx", parent) { Size = new Vector2(200, 200) };
        var fx = go.AddComponent<ImpactFx>();
        fx.ring = go.AddComponent<Image>();
        fx.ring.Shape = ImageShape.Circle;
        fx.ring.Color = color.WithAlpha(0.8f);
        fx.ring.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    public static GameObject buildCrossMarker(GameObject parent)
    {
        var go = new GameObject("CrossBlaster", parent) { Size = new Vector2(150, 150) };
        go.AddComponent<CrossBlaster>();
        foreach (var (w, h) in new[] { (150f, 40f), (40f, 150f) })
            ShapeKit.Rect(go, "bar", ColorF.FromHex("#FFF3B0").WithAlpha(0.92f), new Vector2(w, h), Vector2.Zero, 18);
        return go;
    }

    public static GameObject buildCrossBlastFx(GameObject parent)
    {
        var go = new GameObject("CrossBlastFx", parent) { Size = new Vector2(1020, 1020) };
        var fx = go.AddComponent<CrossBlastFx>();
        fx.group = go.AddComponent<CanvasGroup>();
        foreach (var (w, h) in new[] { (2100f, 120f), (120f, 2100f) })
            ShapeKit.Rect(go, "beam", ColorF.FromHex("#FFFBE0").WithAlpha(0.8f), new Vector2(w, h), Vector2.Zero, 60);
        return go;
    }

    /// <summary>Projectile of the lowest-cell blast (a pooled, look-free one).</summary>
    public static GameObject buildLowestBlastProjectile(GameObject parent) => buildProjectile(parent, ColorF.FromHex("#FFE066"));
}
