using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference values worked out by hand from the textbook formulas (back overshoot 1.70158, elastic period 0.3).
    [Theory]
    [InlineData(Ease.Linear, float.NaN, 0f, 0.5f, 1f)]
    [InlineData(Ease.InQuad, float.NaN, 0f, 0.25f, 1f)]
    [InlineData(Ease.OutQuad, float.NaN, 0f, 0.75f, 1f)]
    [InlineData(Ease.InOutQuad, float.NaN, 0f, 0.5f, 1f)]
    [InlineData(Ease.InBack, float.NaN, 0f, -0.0876975f, 1f)]
    [InlineData(Ease.OutBack, float.NaN, 0f, 1.0876975f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, 0f, 1.015625f, 1f)]
    [InlineData(Ease.InSine, float.NaN, 0f, 0.2928932f, 1f)]
    [InlineData(Ease.Flash, 10f, 0f, 1f, 0f)] // even count: ends back on the start value
    [InlineData(Ease.Flash, 3f, 0f, 0.5f, 1f)] // odd count: ends on the end value
    [InlineData(Ease.Flash, float.NaN, 0f, 0.5f, 1f)] // one flash by default
    public void StartMidpointAndEnd(Ease ease, float param, float atStart, float atMid, float atEnd)
    {
        Assert.Equal(atStart, EaseFunctions.Evaluate(ease, 0f, param), 4);
        Assert.Equal(atMid, EaseFunctions.Evaluate(ease, 0.5f, param), 4);
        Assert.Equal(atEnd, EaseFunctions.Evaluate(ease, 1f, param), 4);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InSine, 1f / 3f, 0.1339746f)]
    public void QuarterPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void FlashBlinksBetweenTheEndsOncePerFlash()
    {
        // Ten flashes over the run: peaks at the odd tenths, back at the start on the even ones.
        for (var k = 0; k <= 10; k++)
            Assert.Equal(k % 2 == 1 ? 1f : 0f, EaseFunctions.Evaluate(Ease.Flash, k / 10f, 10f), 4);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Flash, 0.05f, 10f), 4);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Flash, 0.15f, 10f), 4);
    }

    [Fact]
    public void BackOvershootAndElasticAmplitudeFollowTheParameter()
    {
        // A larger overshoot dips further below the start.
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.3f, 4f) < EaseFunctions.Evaluate(Ease.InBack, 0.3f));
        Assert.Equal(0.125f, EaseFunctions.Evaluate(Ease.InBack, 0.5f, 0f), 4); // no overshoot: a plain cubic
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f, 2f) > EaseFunctions.Evaluate(Ease.OutElastic, 0.1f));
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void ProgressOutsideTheRunIsClamped(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f), 4);
    }
}
