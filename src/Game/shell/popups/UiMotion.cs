using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>The popups' small animations: the engine's easing curves driven by a routine of the popup itself.</summary>
public static class UiMotion
{
    public static float linear(float t) => t;
    public static float outQuad(float t) => EaseFunctions.Evaluate(Ease.OutQuad, t);
    public static float inQuad(float t) => EaseFunctions.Evaluate(Ease.InQuad, t);
    public static float outBack(float t) => EaseFunctions.Evaluate(Ease.OutBack, t);
    public static float inBack(float t) => EaseFunctions.Evaluate(Ease.InBack, t);

    /// <summary>
    /// Calls <paramref name="apply"/> with the eased progress 0..1 once per frame over
    /// <paramref name="duration"/> seconds of scaled time, ending exactly at 1.
    /// </summary>
    public static IEnumerator run(World world, float duration, Func<float, float> ease, Action<float> apply)
    {
        for (var t = 0f; t < duration; t += world.Clock.DeltaTime)
        {
            apply(ease(t / duration));
            yield return null;
        }
        apply(ease(1f));
    }
}
