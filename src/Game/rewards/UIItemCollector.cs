using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A general flying-icon animation for things without a wallet counter (cash, puzzle pieces):
/// icons fly from a start point to <see cref="collectingPoint"/>; nothing is counted.
/// </summary>
public sealed class UIItemCollector : Component
{
    /// <summary>Radius of the icons' jump, in world units.</summary>
    public float fxRadius = 1f;

    /// <summary>Where the icons land.</summary>
    public GameObject? collectingPoint;

    /// <summary>Builds one flying icon under the given parent.</summary>
    public Func<GameObject, CFxIcon>? prefabCFxIcon;

    /// <summary>Sets the landing point; returns this collector so calls can be chained.</summary>
    public UIItemCollector setCollectingPoint(GameObject? point)
    {
        collectingPoint = point;
        return this;
    }

    /// <summary>
    /// Flies the icons of <paramref name="fxOption"/> (one icon with no jump when none is given)
    /// from <paramref name="worldPos"/>; <paramref name="onComplete"/> runs when the last one lands.
    /// </summary>
    public void showCollectingFx(Vector2 worldPos, CollectingFxOption? fxOption, Action? onComplete)
    {
        var o = fxOption ?? new CollectingFxOption();
        o.playSoundCallback?.Invoke();
        if (o.spawnCount <= 0)
        {
            // Nothing flies; the caller still hears that the animation is over.
            onComplete?.Invoke();
            return;
        }
        var last = o.spawnCount - 1;
        CollectingFlight.run(this, worldPos, collectingPoint, fxRadius, o, prefabCFxIcon, o.movementEase, o.onItemSpawnedCallback,
            index =>
            {
                if (index == last) onComplete?.Invoke();
            });
    }
}
