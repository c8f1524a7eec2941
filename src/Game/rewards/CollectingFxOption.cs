using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>Options of one collecting animation (icons flying from a win to a counter).</summary>
public sealed class CollectingFxOption
{
    public float itemScale = 1f;
    public int spawnCount = 1;
    public float spawnInterval = 0.05f;
    public float duration = 1f;
    public float radiusMultiply;
    public float destroyDelay = 0.1f;
    public Ease movementEase = Ease.InSine;
    public Action? playSoundCallback;
    public Action<Fivefold.Engine.GameObject>? onItemSpawnedCallback;
}
