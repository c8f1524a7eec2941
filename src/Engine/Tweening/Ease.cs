namespace Fivefold.Engine.Tweening;

/// <summary>The named easing curves a tween can follow.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InBack,
    OutBack,
    OutElastic,
    InSine,

    /// <summary>
    /// Blinks between the start and the end value. The ease parameter is the number of flashes
    /// (whole number, at least 1). Each flash is one linear leg: the first goes start -> end,
    /// the second end -> start, and so on. An even count therefore finishes back on the start
    /// value (10 flashes: five full blinks, the target is left as it was), an odd count finishes
    /// on the end value. This is the common behaviour of the well-known tween libraries.
    /// </summary>
    Flash,
}

/// <summary>How a tween with more than one loop plays its repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop runs start -> end again.</summary>
    Restart,

    /// <summary>Loops alternate: start -> end, then end -> start, and so on.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the previous one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>The easing formulas: progress t in 0..1 in, eased progress out (0 at t = 0, 1 at t = 1 except for flash).</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DefaultBackOvershoot = 1.70158f;

    /// <summary>Period of the out-elastic ease, as a fraction of the duration.</summary>
    public const float ElasticPeriod = 0.3f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> (clamped to 0..1). <paramref name="param"/> is the overshoot of the
    /// back eases, the amplitude of out-elastic (at least 1) or the number of flashes of flash; NaN means the default
    /// (1.70158, amplitude 1, one flash).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float param = float.NaN)
    {
        if (t <= 0f) t = 0f;
        else if (t >= 1f) t = 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                var u = -2f * t + 2f;
                return 1f - u * u / 2f;
            case Ease.InBack:
                {
                    var s = float.IsNaN(param) ? DefaultBackOvershoot : param;
                    return t * t * ((s + 1f) * t - s);
                }
            case Ease.OutBack:
                {
                    var s = float.IsNaN(param) ? DefaultBackOvershoot : param;
                    var v = t - 1f;
                    return v * v * ((s + 1f) * v + s) + 1f;
                }
            case Ease.OutElastic:
                {
                    if (t == 0f || t == 1f) return t;
                    const float p = ElasticPeriod;
                    var a = float.IsNaN(param) || param < 1f ? 1f : param;
                    var s = a == 1f ? p / 4f : p / (2f * MathF.PI) * MathF.Asin(1f / a);
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
                }
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.Flash:
                {
                    var n = float.IsNaN(param) ? 1 : Math.Max(1, (int)param);
                    var phase = t * n;
                    var leg = (int)MathF.Floor(phase);
                    var within = phase - leg;
                    // Even legs rise (start -> end), odd legs fall (end -> start).
                    return (leg & 1) == 0 ? within : 1f - within;
                }
            default:
                return t;
        }
    }
}
