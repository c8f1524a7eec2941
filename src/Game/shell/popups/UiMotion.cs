using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Easing curves and a timed-progress routine for the popups' own small animations.</summary>
public static class UiMotion
{
    private const float BackOvershoot = 1.70158f;

    public static float linear(float t) => t;
    public static float outQuad(float t) => 1f - (1f - t) * (1f - t);
    public static float inQuad(float t) => t * t;

    public static float outBack(float t)
    {
        var u = t - 1f;
        return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
    }

    public static float inBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;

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
