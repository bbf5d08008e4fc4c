using System.Globalization;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

/// <summary>Watching a popup's counted amount frame by frame: what its text showed and what the frames allocated.</summary>
internal static class CountedTexts
{
    /// <summary>
    /// Steps <paramref name="frames"/> frames and reads each of <paramref name="texts"/> after each frame;
    /// <paramref name="allocated"/> is what the frames themselves allocated (the reads, which make strings, are not
    /// counted). Returns, per text, what it showed frame by frame.
    /// </summary>
    public static List<string>[] Watch(Action step, int frames, out long allocated, params Func<string>[] texts)
    {
        var shown = new List<string>[texts.Length];
        for (int t = 0; t < texts.Length; t++)
        {
            shown[t] = new List<string>(frames);
        }

        allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int t = 0; t < texts.Length; t++)
            {
                shown[t].Add(texts[t]());
            }
        }

        return shown;
    }

    /// <summary>
    /// The amount whose short text stands between <paramref name="before"/> and <paramref name="after"/> in
    /// <paramref name="shown"/>; fails unless those are exactly the characters the short form gives for it.
    /// </summary>
    public static long Amount(string shown, string before = "", string after = "")
    {
        Assert.StartsWith(before, shown, StringComparison.Ordinal);
        Assert.EndsWith(after, shown, StringComparison.Ordinal);
        string body = shown[before.Length..(shown.Length - after.Length)];
        long amount = body[^1] switch
        {
            'K' => Scaled(body, 1_000),
            'M' => Scaled(body, 1_000_000),
            'B' => Scaled(body, 1_000_000_000),
            _ => long.Parse(body.Replace(".", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        };
        Assert.Equal(KiloFormatter.KiloFormat(amount), body);
        return amount;
    }

    /// <summary>The amounts of <paramref name="shown"/> (each checked as <see cref="Amount"/> does), in order.</summary>
    public static List<long> Amounts(IEnumerable<string> shown, string before = "", string after = "") =>
        shown.Select(text => Amount(text, before, after)).ToList();

    private static long Scaled(string body, long unit) =>
        (long)(decimal.Parse(body[..^1], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture) * unit);
}
