/*
 * Maps linear progress to eased progress with one stateless formula per curve. Evaluate settles
 * the ends first, so the formulas only see values strictly between 0 and 1. The power, bounce and
 * blink families go through small helpers, and the in-out forms join two half-size curves at 0.5.
 * Back and elastic curves leave the range 0 to 1 on the way, so callers must accept such values.
 */
namespace Curbside.Engine.Tweening;

/// <summary>
/// Evaluates an <see cref="Ease"/> at a progress in [0, 1]. A switch rather than a delegate per tween keeps the
/// per-frame step free of indirection and garbage. Inputs outside [0, 1] are clamped, so both ends are exact.
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negated test so that NaN also returns 0.
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return InOutPower(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Power(1f - t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return Power(t, 4);
            case Ease.OutQuart:
                return 1f - Power(1f - t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return Power(t, 5);
            case Ease.OutQuint:
                return 1f - Power(1f - t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                // Gives about 0.001 just above t = 0, not 0; the exact start comes from the check
                // at the top.
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }

            case Ease.InOutBack:
                return t < 0.5f
                    ? 4f * t * t * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic:
                // At t = 1 the sine argument is -0.75 * 2π/3 = -π/2, so the sine is -1 and the
                // curve meets 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Ease.InBounce:
                // OutBounce run backward and upside down, so the small bounces come first.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
                return Blink(t, t, 1f);
            case Ease.InFlash:
                return Blink(t, t * t, t);
            case Ease.OutFlash:
                return Blink(t, 1f - (1f - t) * (1f - t), 1f - t);
            case Ease.InOutFlash:
                // Each half runs a whole flash curve at double speed and half height, so four
                // blinks show in all. The halves meet at 0.5, and the recursion goes one level
                // deep.
                return t < 0.5f ? Evaluate(Ease.InFlash, 2f * t) / 2f : 0.5f + Evaluate(Ease.OutFlash, 2f * t - 1f) / 2f;
            default:
                // A value outside the enum eases linearly instead of throwing.
                return t;
        }
    }

    /// <summary>
    /// Plain repeated multiplication; n must be at least 1, as anything lower also returns x.
    /// </summary>
    private static float Power(float x, int n)
    {
        float result = x;
        for (int i = 1; i < n; i++)
        {
            result *= x;
        }

        return result;
    }

    /// <summary>
    /// Both branches give 0.5 at t = 0.5, so there is no jump. For n = 2, t = 0.25 gives 2 * 0.0625
    /// = 0.125.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - Power(-2f * t + 2f, n) / 2f;

    /// <summary>
    /// Four parabolas that each reach 1 where they meet. As n1 equals d1 squared, the first one
    /// hits exactly 1 at t = 1 / d1, about 0.364.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Centres the parabola on this bounce. At both edges t is 0.5 / d1 away, which adds
            // 0.25 to the low point of 0.75 and so touches 1 again.
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }

        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    // A base curve lifted toward 1 at two blinks (t = 0.25 and 0.75), the lift scaled by weight; stays in [0, 1].
    private static float Blink(float t, float baseValue, float weight) =>
        baseValue + (1f - baseValue) * MathF.Abs(MathF.Sin(2f * MathF.PI * t)) * weight;
}
