using System.Globalization;

namespace Curbside.Persistence;

/// <summary>
/// The short text of a whole amount: culture digits between -9,999 and 9,999; from 10,000 on one decimal, cut and
/// not rounded, with "K", "M" or "B" (the 64-bit form goes on to "T"). Every "," becomes ".".
/// </summary>
public static class KiloFormatter
{
    // A 32-bit amount never reaches a trillion, so both forms share one path.
    public static string KiloFormat(int num) => KiloFormat((long)num);

    public static string KiloFormat(long num)
    {
        if (num > -10000 && num < 10000)
        {
            return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
        }

        // The magnitude is taken in decimal: the smallest long has no positive counterpart in its own type.
        decimal magnitude = Math.Abs((decimal)num);
        string sign = num < 0 ? "-" : string.Empty;
        long divisor;
        string suffix;
        if (magnitude < 1_000_000m)
        {
            divisor = 1_000L;
            suffix = "K";
        }
        else if (magnitude < 1_000_000_000m)
        {
            divisor = 1_000_000L;
            suffix = "M";
        }
        else if (magnitude < 1_000_000_000_000m)
        {
            divisor = 1_000_000_000L;
            suffix = "B";
        }
        else
        {
            divisor = 1_000_000_000_000L;
            suffix = "T";
        }

        decimal cut = Math.Floor(magnitude / divisor * 10m) / 10m;
        string text = cut.ToString("0.#", CultureInfo.CurrentCulture) + suffix;
        return sign + text.Replace(',', '.');
    }
}
