namespace Curbside.Foundation;

public static class PercentHelper
{
    /// <summary>
    /// Where <paramref name="input"/> lies between the bounds, as 0 … 100. A zero range gives 100 above the bound and
    /// 0 otherwise, never NaN.
    /// </summary>
    public static float GetPercent(float input, float min, float max)
    {
        if (max == min)
        {
            return input > min ? 100f : 0f;
        }

        float percent = (input - min) * 100f / (max - min);
        return percent < 0f ? 0f : percent > 100f ? 100f : percent;
    }

    /// <summary>The value at <paramref name="percentage"/> between the bounds, not clamped.</summary>
    public static float GetValueFromPercent(float percentage, float min, float max) => (max - min) * percentage / 100f + min;
}
