using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>Options of one collecting animation: icons flying from the place of a win to a counter.</summary>
public sealed class CollectingFxOption
{
    /// <summary>Scale factor of each icon.</summary>
    public float itemScale = 1f;

    /// <summary>How many icons fly.</summary>
    public int spawnCount = 1;

    /// <summary>Seconds between two icons.</summary>
    public float spawnInterval = 0.05f;

    /// <summary>Seconds of one icon's flight (and the delay before a counter starts counting).</summary>
    public float duration = 1f;

    /// <summary>How far icons jump out before flying, as a share of the animation's radius; 0 is no jump.</summary>
    public float radiusMultiply;

    /// <summary>Seconds an icon stays after arriving.</summary>
    public float destroyDelay = 0.1f;

    /// <summary>Ease of the flight of a general collector (counters always fly in-sine).</summary>
    public Ease movementEase = Ease.InSine;

    /// <summary>Runs once when the animation starts (its sound).</summary>
    public Action? playSoundCallback;

    /// <summary>Receives each new icon before it moves.</summary>
    public Action<GameObject>? onItemSpawnedCallback;
}
