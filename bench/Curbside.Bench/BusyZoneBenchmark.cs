using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// A zone (zone 1 unless told) as a finished business runs it: every unlock bought, every staff member hired, the tutorials done, cars
/// coming and going on their own. After the settling time, median and 99th-percentile logic frame cost and bytes
/// allocated per frame over the measured frames, with a census of what the zone did meanwhile.
/// </summary>
public static class BusyZoneBenchmark
{
    private const int MaxLoadFrames = 3600;

    /// <summary>
    /// Starts the real first scene on a fresh data folder and turns <paramref name="zone"/> into the busy zone; null
    /// when it never played. The caller disposes the host and deletes <paramref name="dataDir"/>.
    /// </summary>
    public static HeadlessHost? Start(string dataDir, int zone = 1)
    {
        var host = new HeadlessHost();
        GameBootstrap.Start(host, dataDir, null);
        StepUntilPlaying(host);
        if (zone != 1 && IsPlaying())
        {
            GameController.Instance?.SwitchZone(zone);
            host.Step(HeadlessHost.DefaultDelta);
            StepUntilPlaying(host);
        }

        if (IsPlaying() && PlayerData.CurrentZoneId == zone && StaffedZoneSetup.Apply(host))
        {
            return host;
        }

        Prefs.Close();
        host.Dispose();
        return null;
    }

    public static void Run(int frames, float settleSeconds, bool profile, bool withoutSavePass = false, int zone = 1)
    {
        EngineLog.Echo = false;
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-busy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HeadlessHost? host = null;
        try
        {
            host = Start(dataDir, zone);
            if (host is null)
            {
                Console.WriteLine($"busy zone {zone}: the staffed zone never played");
                return;
            }

            if (withoutSavePass)
            {
                StopSavePass();
            }

            var census = new StaffedZoneCensus();
            int settleFrames = (int)MathF.Round(settleSeconds / HeadlessHost.DefaultDelta);
            for (int i = 0; i < settleFrames; i++)
            {
                host.Step(HeadlessHost.DefaultDelta);
                census.Observe();
            }

            var poolsBefore = PoolCensus.Take();
            var samples = new double[frames];
            var cpu = new double[frames];
            int allocatingFrames = 0;
            long largest = 0;
            AllocationMarks.MeasuredFramesBegin();
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                // The bytes are read right around the frame, so the clocks' own reading is not counted as the game's.
                double cpuStart = ThreadCpuClock.NowMilliseconds();
                long start = Stopwatch.GetTimestamp();
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                host.Step(HeadlessHost.DefaultDelta);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                cpu[i] = ThreadCpuClock.NowMilliseconds() - cpuStart;
                allocated += bytes;
                if (bytes > 0)
                {
                    allocatingFrames++;
                    largest = Math.Max(largest, bytes);
                }

                // The census is the bench's own bookkeeping, outside the measured frame.
                census.Observe();
            }

            AllocationMarks.MeasuredFramesEnd();
            Array.Sort(samples);
            Array.Sort(cpu);
            string saves = withoutSavePass ? ", save pass stopped" : string.Empty;
            Console.WriteLine($"busy zone {zone} ({settleSeconds:F0} s settled, {frames} frames measured{saves}): median {samples[frames / 2]:F3} ms (goal 0.3), "
                + $"p99 {samples[Math.Min(frames - 1, (int)(frames * 0.99))]:F3} ms (goal 1), max {samples[frames - 1]:F3} ms; "
                + $"allocated per frame {allocated / (double)frames:F1} bytes (goal 0; {allocatingFrames} frames allocate, largest {largest} bytes)");
            Console.WriteLine($"busy zone, {ThreadCpuClock.Describe(cpu)}");
            Console.WriteLine($"busy zone, activity: {census.Describe()}; {host.World.AllComponents.Count} components, {host.Routines.Count} routines");
            Console.WriteLine($"busy zone, pools (copies in all / made in advance; growth while measured): {PoolCensus.Take().Describe(poolsBefore)}");
            if (profile)
            {
                AllocationProfile.Run(host, frames);
            }
        }
        finally
        {
            Prefs.Close();
            host?.Dispose();
            StartupBenchmark.TryDelete(dataDir);
        }
    }

    // Stops the periodic save pass, so the zone's own figure shows apart from it; the play itself is the same.
    private static void StopSavePass()
    {
        string? saver = null;
        foreach (string key in CoroutineController.Coroutines.Keys)
        {
            if (key.Contains("SavePlayerStats", StringComparison.Ordinal))
            {
                saver = key;
            }
        }

        if (saver is null)
        {
            Console.WriteLine("busy zone: no save routine found to stop");
            return;
        }

        CoroutineController.StopCoroutine(saver);
    }

    private static void StepUntilPlaying(HeadlessHost host)
    {
        for (int i = 0; i < MaxLoadFrames && !IsPlaying(); i++)
        {
            host.Step(HeadlessHost.DefaultDelta);
        }
    }

    private static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;
}
