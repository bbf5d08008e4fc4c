using System.Diagnostics;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// How the logic frame grows with the number of live cars: zone 1 running on the real first scene, plus customer cars
/// (the real prefab, every part and collider) that circle on a grid of rings beside the zone, each on its own ring
/// and all in step, so that neighbours pass close without touching. Each count runs on a fresh start: the cars are put down, left to settle, then the frames are measured:
/// median and 99th-percentile logic milliseconds and bytes allocated per frame.
/// </summary>
public static class ScaleBenchmark
{
    private const int MaxLoadFrames = 3600;
    private const float Spacing = 14f;
    private const float Radius = 5f;
    private static readonly string[] Prefabs =
        ["Prefabs/Vehicles/CustomerSedan", "Prefabs/Vehicles/CustomerHatchback", "Prefabs/Vehicles/CustomerVan"];

    public static void Run(IReadOnlyList<int> counts, int frames, float settleSeconds)
    {
        EngineLog.Echo = false;
        foreach (int count in counts)
        {
            RunOne(count, frames, settleSeconds);
        }
    }

    private static void RunOne(int count, int frames, float settleSeconds)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-scale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var host = new HeadlessHost();
        try
        {
            GameBootstrap.Start(host, dataDir, null);
            int loadFrames = 0;
            while (!IsPlaying() && loadFrames++ < MaxLoadFrames)
            {
                host.Step(HeadlessHost.DefaultDelta);
            }

            if (!IsPlaying())
            {
                Console.WriteLine($"scale: zone never loaded within {MaxLoadFrames} frames");
                return;
            }

            var library = host.GetService<TemplateLibrary>();
            var drivers = new List<RingDriver>();
            while (drivers.Count < count)
            {
                drivers.Add(AddCar(library, drivers.Count));
            }

            int settleFrames = (int)MathF.Round(settleSeconds / HeadlessHost.DefaultDelta);
            for (int i = 0; i < settleFrames; i++)
            {
                host.Step(HeadlessHost.DefaultDelta);
            }

            foreach (var driver in drivers)
            {
                driver.Travelled = 0f;
            }

            var samples = new double[frames];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.DefaultDelta);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            float moved = 0f;
            int moving = 0;
            foreach (var driver in drivers)
            {
                moved += driver.Travelled;
                moving += driver.Travelled > 1f ? 1 : 0;
            }

            Array.Sort(samples);
            Console.WriteLine($"scale, {count} cars ({moving} moving, {moved / frames * 60f / Math.Max(count, 1):F1} m/s each): "
                + $"median {samples[frames / 2]:F3} ms, p99 {samples[Math.Min(frames - 1, (int)(frames * 0.99))]:F3} ms, "
                + $"allocated per frame {allocated / (double)frames:F1} bytes");
        }
        finally
        {
            Prefs.Close();
            host.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    // Rings fill a square grid that starts beside the zone (the zone's own ground is at the origin, 60 m across).
    private static RingDriver AddCar(TemplateLibrary library, int index)
    {
        const int Columns = 15;
        var centre = new Vector3(60f + index % Columns * Spacing, 0f, -70f + index / Columns * Spacing);
        const float Phase = 0f;
        var start = centre + new Vector3(MathF.Cos(Phase) * Radius, 0f, MathF.Sin(Phase) * Radius);
        var car = library.Instantiate(Prefabs[index % Prefabs.Length], null, start, Quaternion.Identity);

        // The car is driven here, not by its path follower, which would brake a car that has no path.
        if (car.GetComponent<VehicleBase>() is { } vehicle)
        {
            vehicle.Enabled = false;
        }

        var driver = car.AddComponent<RingDriver>();
        driver.Centre = centre;
        return driver;
    }

    private static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;
}
