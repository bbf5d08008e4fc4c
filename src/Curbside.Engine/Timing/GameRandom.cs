using Curbside.Engine.Hosting;

namespace Curbside.Engine.Timing;

/// <summary>The host's seedable random source; tests seed it for repeatable runs.</summary>
public static class GameRandom
{
    private static Random Source => EngineHost.Current.Random;

    /// <summary>Integer in [minInclusive, maxExclusive); returns the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public static float Value => (float)Source.NextDouble();

    public static bool Chance(float probability) => Source.NextDouble() < probability;
}
