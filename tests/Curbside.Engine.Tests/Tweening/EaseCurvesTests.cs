/*
 * Pins down the easing functions as plain input and output: exact end points, known values between
 * them, clamping of inputs outside 0 to 1, and overshoot for the back and elastic kinds. The tests
 * share no state and need no host.
 */
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public sealed class EaseCurvesTests
{
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Going through the enum's values means a newly added ease is tested here without further
        // work.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(EaseCurves.Evaluate(ease, 0f) == 0f, ease + " at 0");
            Assert.True(EaseCurves.Evaluate(ease, 1f) == 1f, ease + " at 1");

            // Just inside the ends the curves are continuous with them.
            Assert.InRange(EaseCurves.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
            Assert.InRange(EaseCurves.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        }
    }

    /// <summary>
    /// The values follow from the formulas: InCirc at 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and
    /// InOutQuad at 0.25 is 2 × 0.0625 = 0.125. The last two rows test clamping, with -3 treated as
    /// 0 and 7 as 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 0.25f, 1f)]
    [InlineData(Ease.Linear, -3f, 0f)]
    [InlineData(Ease.OutBack, 7f, 1f)]
    public void Midpoints_follow_the_curve_and_inputs_are_clamped(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.InElastic, false)]
    public void Back_and_elastic_eases_overshoot_on_their_side(Ease ease, bool above)
    {
        // Starts at the far end of the float range so that the first sample replaces it.
        float extreme = above ? float.MinValue : float.MaxValue;
        // Samples 0.01 to 0.99, leaving out the ends, where the value is fixed.
        for (int i = 1; i < 100; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 100f);
            extreme = above ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }

        Assert.True(above ? extreme > 1.01f : extreme < -0.01f, ease + " extreme " + extreme);
    }
}
