namespace Fivefold.Engine.Text;

/// <summary>Measures text for layout; sizes and results are in design units.</summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> (one line, no tags) at font size <paramref name="size"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance from one line's top to the next line's top at font size <paramref name="size"/>.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Fixed-pitch estimate used without a window: every character is 0.6 x size wide (0.64 x bold),
/// a line is 1.2 x size tall. Close enough to the bundled font for layout decisions in tests.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public const float CharWidthFactor = 0.6f;
    public const float BoldCharWidthFactor = 0.64f;
    public const float LineHeightFactor = 1.2f;

    public static ApproximateFontMetrics Instance { get; } = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c)) count++;
        }
        return count * size * (bold ? BoldCharWidthFactor : CharWidthFactor);
    }

    public float LineHeight(float size) => size * LineHeightFactor;
}
