using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Tests.Game;

namespace Curbside.Bench;

/// <summary>
/// The tests' scripted player (a new player in zone 1 following the loop with a person's inputs only) run for as many
/// simulated minutes as asked: prints its census every minute, when it bought each unlock and hired each member of
/// staff, any car it saw stuck, and at the end what the zone brought in against what its unlocks cost.
/// </summary>
public static class ScriptedPlayerBenchmark
{
    public static void Run(float minutes, int seed = 12345)
    {
        EngineLog.Echo = false;
        string label = $"scripted player (seed {seed})";
        using var game = new GameFixture(realLevels: true) { RandomSeed = seed };
        long start = Stopwatch.GetTimestamp();
        HeadlessHost host = RealLevelDriver.StartPlaying(game);
        float total = 0f;
        foreach (var unlock in host.World.FindAll<Curbside.Game.Core.UnlockBehaviour>(includeInactive: true))
        {
            total += unlock.UnlockPrice;
        }

        var player = new ScriptedPlayer(host, line =>
        {
            if (line.Contains("census", StringComparison.Ordinal) || line.Contains("unlock ", StringComparison.Ordinal)
                || line.Contains("hire ", StringComparison.Ordinal) || line.Contains("STUCK", StringComparison.Ordinal)
                || line.Contains("could not", StringComparison.Ordinal))
            {
                Console.WriteLine(label + ": " + line.Trim());
            }
        });
        string ending = "played to the end";
        try
        {
            player.PlayUntil(minutes * 60f);
        }
        catch (ScriptedPlayerException stopped)
        {
            ending = "stopped at " + GameTime.Time.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s: " + stopped.Message;
        }

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        int errors = game.Log.Count(l => l.StartsWith("Error", StringComparison.Ordinal));
        Console.WriteLine($"{label}: {ending}");
        Console.WriteLine($"{label}: timeline");
        foreach (var (time, what) in player.Timeline)
        {
            if (!what.StartsWith("served", StringComparison.Ordinal))
            {
                Console.WriteLine($"{label}:   {time,7:0} s  {what}");
            }
        }

        Console.WriteLine($"{label}: earned {player.Earned:0} in {GameTime.Time / 60f:0.0} simulated minutes ({player.Earned / MathF.Max(GameTime.Time / 60f, 1e-3f):0.0} a minute), "
            + $"the unlocks cost {total:0}; spent {player.Spent:0}; served {player.CarsServed} cars; stuck cars {player.StuckCars.Count}; "
            + $"VIP cars watched {player.VipCarsWatched}; errors {errors}; {seconds:0.0} s of wall clock");
        foreach (string stuck in player.StuckCars)
        {
            Console.WriteLine($"{label}: stuck: {stuck}");
        }
    }
}
