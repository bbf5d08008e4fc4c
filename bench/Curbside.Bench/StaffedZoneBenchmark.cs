/*
 * Run boots the game on a fresh temporary data folder, waits until play has begun, switches zone
 * if asked, applies the staffed set-up, then steps the host for the requested simulated time. Each
 * step is followed by a look from a StaffedZoneCensus, whose verdict decides whether PrintRoad
 * dumps the queue and the cars at the end. A log handler counts errors and given-up jobs from
 * before the host is built until the clean-up.
 */
using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// A returning player's finished business left to run by itself (every unlock bought, every staff member hired,
/// the tutorial done, the player standing still) for simulated minutes on end, in zone 1 or 2 of the real first scene;
/// prints the census every ten minutes and at the end (staff working, cars live and moving, money landed per minute),
/// and says so when the zone has stopped earning.
/// </summary>
public static class StaffedZoneBenchmark
{
    /// <summary>
    /// Cap on the steps of each wait for play, so a stuck load ends in a message; at 1/60 s a step
    /// it is one minute of game time.
    /// </summary>
    private const int MaxLoadFrames = 3600;

    public static void Run(int zone, float minutes, int seed = 12345)
    {
        EngineLog.Echo = false;
        string label = $"staffed zone {zone} (seed {seed})";
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-staffed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        int errors = 0;
        int warnings = 0;
        string? firstError = null;
        void OnLogged(LogLevel level, string text)
        {
            // The increment runs for errors alone because the level is tested first, and the old
            // value 0 picks out the first error, of which the first line is kept.
            if (level == LogLevel.Error && errors++ == 0)
            {
                firstError = text.Split('\n')[0];
            }
            else if (level == LogLevel.Warning && text.Contains("gave up", StringComparison.Ordinal))
            {
                warnings++;
            }
        }

        EngineLog.Logged += OnLogged;
        var host = new HeadlessHost(null, seed);
        try
        {
            GameBootstrap.Start(host, dataDir, null);
            // The order matters: a switch needs a game already in play, and the set-up must find
            // the wanted zone loaded. The first step that fails skips the rest.
            if (!StepUntilPlaying(host) || (zone != 1 && !SwitchTo(host, zone)) || !StaffedZoneSetup.Apply(host))
            {
                Console.WriteLine($"{label}: the staffed zone never came up");
                return;
            }

            var census = new StaffedZoneCensus();
            // The cast drops any part of a frame: 30 minutes at 1/60 s gives about 108,000 frames,
            // with a report due about every 36,000.
            int frames = (int)(minutes * 60f / HeadlessHost.DefaultDelta);
            int perReport = (int)(600f / HeadlessHost.DefaultDelta);
            long start = Stopwatch.GetTimestamp();
            for (int i = 1; i <= frames; i++)
            {
                host.Step(HeadlessHost.DefaultDelta);
                census.Observe();
                // The last frame is left out because the closing lines report it: a 30-minute run
                // prints at 10 and 20 minutes, then the final census.
                if (i % perReport == 0 && i < frames)
                {
                    Console.WriteLine($"{label}, {i * HeadlessHost.DefaultDelta / 60f:F0} min: {census.Describe()}; pools {PoolCensus.Take().Describe()}");
                }
            }

            // Loading and set-up fall outside this time, but the census looks and the progress
            // printing are inside it, so the per-frame figure is a little more than the bare step.
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Console.WriteLine($"{label}, {minutes:F0} simulated minutes in {seconds:F1} s ({seconds * 1000.0 / frames:F3} ms a frame): {census.Describe()}");
            int idle = census.FirstIdleMinute;
            Console.WriteLine(idle > 0
                ? $"{label}: the zone STOPPED EARNING in minute {idle}"
                : $"{label}: money landed in every minute after the first");
            if (idle > 0)
            {
                PrintRoad(host, label);
            }
            Console.WriteLine($"{label}, pools (copies in all / made in advance): {PoolCensus.Take().Describe()}");
            Console.WriteLine($"{label}: {census.Faults.Count} faults, {warnings} jobs given up, {errors} errors" + (firstError is null ? "" : $", first: {firstError}"));
            for (int i = 0; i < census.Faults.Count && i < 5; i++)
            {
                Console.WriteLine("  " + census.Faults[i]);
            }
        }
        finally
        {
            // The handler goes first, so logging during shutdown is not counted; the folder goes
            // last, once the preferences and the host are closed.
            EngineLog.Logged -= OnLogged;
            Prefs.Close();
            host.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    // Where the road stands when the zone has stopped earning: the drop-off queue and every car.
    private static void PrintRoad(HeadlessHost host, string label)
    {
        foreach (var queue in host.World.FindAll<ValetAreaController>())
        {
            Console.WriteLine($"  {label} queue: {queue.Vehicles.Count} cars, can take one {queue.CanAddVehicle}, head {queue.Vehicles.FirstOrDefault()?.SceneObject.Name ?? "none"}");
        }

        foreach (var car in host.World.FindAll<Curbside.Game.Vehicles.VehicleBase>())
        {
            Console.WriteLine($"  {label} car {car.SceneObject.Name} {car.Status} at {car.Position}, path {car.CurrentPath?.Length ?? 0} to {car.TargetPosition}, bay {car.ParkAreaInteractable?.SceneObject.Name ?? "none"}");
        }
    }

    private static bool StepUntilPlaying(HeadlessHost host)
    {
        // No step is taken when play is already on, and the test after the loop still accepts a
        // load that finishes on the very last step.
        for (int i = 0; i < MaxLoadFrames && !IsPlaying(); i++)
        {
            host.Step(HeadlessHost.DefaultDelta);
        }

        return IsPlaying();
    }

    private static bool SwitchTo(HeadlessHost host, int zone)
    {
        GameController.Instance?.SwitchZone(zone);
        // One step before polling lets the switch begin, since the zone being left may still pass
        // as playing. The zone id compared below guards against the same mistake.
        host.Step(HeadlessHost.DefaultDelta);
        return StepUntilPlaying(host) && PlayerData.CurrentZoneId == zone;
    }

    /// <summary>
    /// Play counts as begun when a live level exists, the in-game panel is showing and the
    /// crossfade object is inactive; a missing instance or panel gives false.
    /// </summary>
    private static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;
}
