using System.Globalization;
using Curbside.Engine.Timing;

namespace Curbside.Persistence;

/// <summary>Conversions, parsing, rounding and the short suffix text of <see cref="ScientificFloat"/>.</summary>
public static class Extensions
{
    public static ScientificFloat Scientify(this decimal value)
    {
        return value == 0m ? ScientificFloat.Zero : FromENotation(value.ToString("E6", CultureInfo.InvariantCulture));
    }

    public static ScientificFloat Scientify(this float value)
    {
        if (Math.Abs(value) <= float.Epsilon)
        {
            return ScientificFloat.Zero;
        }

        RequireFinite(value);
        return FromENotation(value.ToString("E6", CultureInfo.InvariantCulture));
    }

    public static ScientificFloat Scientify(this double value)
    {
        if (Math.Abs(value) <= double.Epsilon)
        {
            return ScientificFloat.Zero;
        }

        RequireFinite(value);
        return FromENotation(value.ToString("E6", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// From a text of decimal digits: its first six characters are the prefix, its length the power
    /// ("1234567" gives 1.23456 × 10^6). Text that is not a number gives zero.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(this string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return ScientificFloat.Zero;
        }

        int n = s.Length;
        if (!float.TryParse(s.AsSpan(0, Math.Min(6, n)), NumberStyles.Float, CultureInfo.CurrentCulture, out float parsed)
            || (parsed == 0f && n == 1))
        {
            return ScientificFloat.Zero;
        }

        return new ScientificFloat(parsed / (float)Math.Pow(10, Math.Min(5, Math.Max(n - 1, 0))), n - 1);
    }

    /// <summary>From E notation such as 1.5e12 (current culture).</summary>
    /// <exception cref="FormatException">The text is not a number in E notation.</exception>
    public static ScientificFloat ParseScientificFloatString(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        string lower = s.ToLower(CultureInfo.CurrentCulture);
        int split = lower.IndexOf('e', StringComparison.Ordinal);
        if (split < 0)
        {
            throw new FormatException("'" + s + "' is not a number in E notation.");
        }

        float prefix = float.Parse(lower.AsSpan(0, split), NumberStyles.Float, CultureInfo.CurrentCulture);
        int power = int.Parse(lower.AsSpan(split + 1), NumberStyles.Integer, CultureInfo.CurrentCulture);
        return prefix == 0f && power == 0 ? ScientificFloat.Zero : new ScientificFloat(prefix, power);
    }

    /// <summary>The value times a random factor in [1 − min, 1 + max] from the engine's random source.</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max)
    {
        return value * GameRandom.Range(1f - min, 1f + max);
    }

    /// <summary>Rounds the prefix (ties to even) to at most |power| digits, in place, without renormalising.</summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        int n = DigitsFor(value, digits);
        double k = Math.Round(value.Prefix * Math.Pow(10, n), MidpointRounding.ToEven);
        value.Prefix = (float)(Math.Pow(10, -n) * k);
        return value;
    }

    /// <summary>As <see cref="Round"/>, rounding down.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits)
    {
        ArgumentNullException.ThrowIfNull(value);
        int n = DigitsFor(value, digits);
        double k = Math.Floor(value.Prefix * Math.Pow(10, n));
        value.Prefix = (float)(Math.Pow(10, -n) * k);
        return value;
    }

    public static double ToDouble(this ScientificFloat value) => (double)value;

    /// <summary>
    /// Group-separated whole digits below 1000; from there at most <paramref name="decimalPlaces"/> decimals and a
    /// thousand-step suffix: 1.23K, 2M, 1.5aa (current culture).
    /// </summary>
    public static string Beautify(this ScientificFloat data, int decimalPlaces)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Power < 3)
        {
            double plain = data.Prefix == 0f ? 0d : Math.Pow(10, data.Power) * data.Prefix;
            return plain.ToString("n0", CultureInfo.CurrentCulture);
        }

        double shown = Math.Round(Math.Pow(10, data.Power % 3) * data.Prefix, 3, MidpointRounding.ToEven);
        string pattern = decimalPlaces > 0 ? "0." + new string('#', decimalPlaces) : "0";
        return shown.ToString(pattern, CultureInfo.CurrentCulture) + PresentationPostFix(data.Power);
    }

    private static string PresentationPostFix(int power)
    {
        int group = power / 3;
        switch (group)
        {
            case <= 0:
                return string.Empty;
            case 1:
                return "K";
            case 2:
                return "M";
            case 3:
                return "B";
            case 4:
                return "T";
        }

        int index = group - 5;
        return new string([(char)('a' + (index / 26)), (char)('a' + (index % 26))]);
    }

    private static int DigitsFor(ScientificFloat value, int digits) => (int)Math.Min(digits, Math.Abs((long)value.Power));

    private static ScientificFloat FromENotation(string text)
    {
        int split = text.IndexOf('E', StringComparison.Ordinal);
        float prefix = float.Parse(text.AsSpan(0, split), NumberStyles.Float, CultureInfo.InvariantCulture);
        int power = int.Parse(text.AsSpan(split + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new ScientificFloat(prefix, power);
    }

    private static void RequireFinite(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can become a scientific expression.");
        }
    }
}
