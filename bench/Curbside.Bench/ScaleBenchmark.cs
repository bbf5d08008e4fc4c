using System.Diagnostics;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Vehicles;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// How the logic frame grows with the number of live cars: the busy zone (zone 1 fully staffed) with its own traffic,
/// plus as many customer cars (the real prefab, every part and collider) as make up the count, which circle on a grid of rings beside the zone, each on its own ring
/// and all in step, so that neighbours pass close without touching. Each count runs on a fresh start: the cars are put down, left to settle, then the frames are measured:
/// median and 99th-percentile logic milliseconds and bytes allocated per frame.
/// </summary>
public static class ScaleBenchmark
{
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
        HeadlessHost? host = null;
        try
        {
            host = BusyZoneBenchmark.Start(dataDir);
            if (host is null)
            {
                Console.WriteLine("scale: the staffed zone never played");
                return;
            }

            // The zone's own traffic first, then ring cars make up the rest of the count.
            host.StepSeconds(30f, HeadlessHost.DefaultDelta);
            int zoneCars = host.World.FindAll<VehicleBase>().Count;

            var library = host.GetService<TemplateLibrary>();
            var drivers = new List<RingDriver>();
            while (zoneCars + drivers.Count < count)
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
            var cpu = new double[frames];
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                double cpuStart = ThreadCpuClock.NowMilliseconds();
                long start = Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.DefaultDelta);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                cpu[i] = ThreadCpuClock.NowMilliseconds() - cpuStart;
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
            Array.Sort(cpu);
            int live = host.World.FindAll<VehicleBase>().Count;
            Console.WriteLine($"scale, {count} cars ({live} live now: {zoneCars} of the zone's, {drivers.Count} on rings, "
                + $"{moving} of those moving at {moved / frames * 60f / Math.Max(drivers.Count, 1):F1} m/s): "
                + $"median {samples[frames / 2]:F3} ms, p99 {samples[Math.Min(frames - 1, (int)(frames * 0.99))]:F3} ms, "
                + $"allocated per frame {allocated / (double)frames:F1} bytes; {ThreadCpuClock.Describe(cpu)}");
        }
        finally
        {
            Prefs.Close();
            host?.Dispose();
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
}
