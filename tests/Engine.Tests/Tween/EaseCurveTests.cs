/*
 * Checks the easing curves against known values at the start, middle and end, their overshoot and
 * their clamping. The tests call the static EaseCurves.Evaluate directly, so they need no host or
 * setup.
 */
namespace Tessaro.Engine.Tests.Tween;

public sealed class EaseCurveTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.86603f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    public void Every_ease_starts_at_zero_ends_at_one_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Compared to four decimals, as the table is rounded. An Out curve is its In curve turned
        // around, so their midpoints add up to 1: 0.25 and 0.75 for Quad, -0.0877 and 1.0877 for
        // Back.
        Assert.Equal(atHalf, EaseCurves.Evaluate(ease, 0.5f), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Out_back_and_out_elastic_overshoot_the_end(Ease ease)
    {
        float highest = 0f;
        // Samples 0.01 to 0.99 and leaves out the ends, where the value is exactly 0 or 1.
        for (int i = 1; i < 100; i++)
        {
            highest = MathF.Max(highest, EaseCurves.Evaluate(ease, i / 100f));
        }

        Assert.True(highest > 1f, ease + " never went past 1");
    }

    [Fact]
    public void Progress_outside_zero_to_one_is_clamped()
    {
        // Both curves leave the 0 to 1 range on their own, so the progress has to be clamped
        // before the formula, not the result after it.
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.OutBack, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.InElastic, 1.5f));
    }
}
