using System.Globalization;
using Curbside.Persistence;

namespace Curbside.Persistence.Killer;

/// <summary>
/// One generation of saved player state: every value below carries the generation number, across plain stats,
/// the money, a text, the per-zone records and a JSON-backed stat, so a reader can tell a whole save from a torn one.
/// Generation 0 is a store that never saved: everything at its default.
/// </summary>
public static class Generation
{
    public const int LuxuryCarId = 7;

    public static int Current => PlayerData.Day;

    public static void Write(int generation)
    {
        PlayerData.Day = generation;
        PlayerData.GetInCount = generation;
        PlayerData.ParkedCars = generation;
        PlayerData.CurrencyAmount = generation * 10f;
        PlayerData.BusinessName = Name(generation);
        PlayerData.CurrentZoneData.TipBoxMoneyAmount = generation;
        PlayerData.LevelDataDict[1].ValetSpeedLevel = generation;
        PlayerData.LuxuryCarsWatchedRewardedCounts[LuxuryCarId] = generation;
    }

    /// <summary>Null when every value belongs to generation <see cref="Current"/>, else what is out of step.</summary>
    public static string? Check()
    {
        int generation = Current;
        var problems = new List<string>();
        Expect(problems, "GetInCount", PlayerData.GetInCount, generation);
        Expect(problems, "ParkedCars", PlayerData.ParkedCars, generation);
        Expect(problems, "CurrencyAmount", PlayerData.CurrencyAmount, generation == 0 ? 20f : generation * 10f);
        Expect(problems, "BusinessName", PlayerData.BusinessName, generation == 0 ? " " : Name(generation));
        Expect(problems, "TipBoxMoneyAmount", PlayerData.CurrentZoneData.TipBoxMoneyAmount, generation);
        Expect(problems, "zone 2 ValetSpeedLevel", PlayerData.LevelDataDict[1].ValetSpeedLevel, generation == 0 ? 1 : generation);
        bool hasCount = PlayerData.LuxuryCarsWatchedRewardedCounts.TryGetValue(LuxuryCarId, out int count);
        Expect(problems, "LuxuryCarsWatchedRewardedCounts", hasCount ? count : 0, generation);
        return problems.Count == 0 ? null : "generation " + generation.ToString(CultureInfo.InvariantCulture) + ": " + string.Join("; ", problems);
    }

    private static string Name(int generation) => "Gen " + generation.ToString(CultureInfo.InvariantCulture);

    private static void Expect<T>(List<string> problems, string what, T actual, T expected)
    {
        if (!EqualityComparer<T>.Default.Equals(actual, expected))
        {
            problems.Add(what + " is " + actual + ", expected " + expected);
        }
    }
}
