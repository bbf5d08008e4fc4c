using System.Globalization;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The texts of the parking numbers in play. A car's number is shown on its flags, its owners' flags and the waiting
/// line's flag, again at every change of the line: each number's text is made once and shared. Numbers are handed out
/// one after another, so the last 64 of them (more than a zone has cars) never push each other out.
/// </summary>
internal static class NumberTexts
{
    private const int Slots = 64;

    private static readonly string?[] Texts = new string?[Slots];
    private static readonly int[] Numbers = new int[Slots];

    /// <summary>The invariant text of <paramref name="number"/>.</summary>
    public static string Of(int number)
    {
        int slot = number & (Slots - 1);
        if (Texts[slot] is { } text && Numbers[slot] == number)
        {
            return text;
        }

        text = number.ToString(CultureInfo.InvariantCulture);
        Texts[slot] = text;
        Numbers[slot] = number;
        return text;
    }
}
