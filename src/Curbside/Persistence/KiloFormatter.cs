using System.Globalization;

namespace Curbside.Persistence;

/// <summary>
/// The short text of a whole amount: culture digits between -9,999 and 9,999; from 10,000 on one decimal, cut and
/// not rounded, with "K", "M" or "B" (the 64-bit form goes on to "T"). Every "," becomes ".".
/// <see cref="TryKiloFormat"/> writes the same characters into a span, for a counter that changes every frame.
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

    /// <summary>
    /// Writes <see cref="KiloFormat(long)"/>'s characters for <paramref name="num"/> into <paramref name="destination"/>
    /// without making a string; false, with <paramref name="charsWritten"/> 0, when they do not fit. 16 characters always fit.
    /// </summary>
    public static bool TryKiloFormat(long num, Span<char> destination, out int charsWritten)
    {
        charsWritten = 0;
        int length;
        if (num > -10000 && num < 10000)
        {
            if (!num.TryFormat(destination, out length, "N0", CultureInfo.CurrentCulture))
            {
                return false;
            }
        }
        else
        {
            decimal magnitude = Math.Abs((decimal)num);
            char suffix = magnitude < 1_000_000m ? 'K' : magnitude < 1_000_000_000m ? 'M' : magnitude < 1_000_000_000_000m ? 'B' : 'T';
            decimal divisor = suffix switch
            {
                'K' => 1_000m,
                'M' => 1_000_000m,
                'B' => 1_000_000_000m,
                _ => 1_000_000_000_000m,
            };
            decimal cut = Math.Floor(magnitude / divisor * 10m) / 10m;
            int sign = num < 0 ? 1 : 0;
            if (destination.Length < sign || !cut.TryFormat(destination[sign..], out int digits, "0.#", CultureInfo.CurrentCulture))
            {
                return false;
            }

            length = sign + digits;
            if (length >= destination.Length)
            {
                return false;
            }

            if (sign == 1)
            {
                destination[0] = '-';
            }

            destination[length++] = suffix;
        }

        destination[..length].Replace(',', '.');
        charsWritten = length;
        return true;
    }
}
