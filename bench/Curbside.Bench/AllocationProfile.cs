/*
 * Runs four measurements in turn on one live host, each stepping it through further frames and
 * printing its own table. Because the zone keeps playing between them, the tables describe
 * different stretches of play and need not add up to each other. Byte figures come from the
 * calling thread's allocation counter, so Run must be called on the thread that steps the host.
 * The segment pass takes its handler wrappers off before the next pass starts.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Bench;

/// <summary>
/// Where a running zone's steady allocations come from, in three passes over further frames: bytes per frame by
/// frame segment and by stage handler; the runtime's allocation ticks by type; and extra hook calls per component type.
/// </summary>
public static class AllocationProfile
{
    /// <summary>
    /// Row limit for each table except the one by frame segment, which lists each segment that
    /// allocated.
    /// </summary>
    private const int Top = 15;
    /// <summary>
    /// At about one tick per 100 KB, 300 ticks stand for roughly 30 MB, enough for the shares per
    /// type to mean something.
    /// </summary>
    private const int MinTicks = 300;
    private const int MaxTickFrames = 36000;
    /// <summary>
    /// Fixed, so the hook pass does not follow the frame count given to Run.
    /// </summary>
    private const int HookFrames = 120;

    /// <summary>
    /// The hook pass comes last because its extra hook calls act on the live components, and a pass
    /// after it would measure a zone changed by them.
    /// </summary>
    public static void Run(HeadlessHost host, int frames)
    {
        Segments(host, frames);
        Routines(host, frames);
        Ticks(host, frames);
        Hooks(host);
    }

    private static void Segments(HeadlessHost host, int frames)
    {
        var probe = new SceneObject("BenchAllocationProbe");
        probe.AddComponent<AllocationProbe>();
        host.Step(HeadlessHost.DefaultDelta);
        var handlers = new List<MeasuredHandler>();
        bool wrapped = FrameSegments.Install(host, handlers);
        // Read after the probe and wrappers are in place, so setting them up is not charged to the
        // frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            for (int i = 0; i < frames; i++)
            {
                FrameSegments.BeginFrame();
                host.Step(HeadlessHost.DefaultDelta);
                FrameSegments.EndFrame();
            }
        }
        finally
        {
            // In a finally block, so the host does not keep the wrapped handlers when a frame
            // throws.
            FrameSegments.Uninstall(host);
        }

        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  allocations by frame segment ({frames} frames, {total / (double)frames:F1} bytes per frame):");
        for (int s = 0; s < FrameSegments.Names.Length; s++)
        {
            long bytes = FrameSegments.BytesIn(s);
            if (bytes > 0)
            {
                Console.WriteLine($"    {bytes / (double)frames,10:F1} B/frame  {FrameSegments.Names[s]}");
            }
        }

        if (!wrapped)
        {
            Console.WriteLine("    (stage handlers could not be wrapped)");
            return;
        }

        // Largest first, which lets the loop below stop at the first handler without bytes.
        handlers.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        Console.WriteLine("  allocations by stage handler:");
        for (int i = 0; i < handlers.Count && i < Top && handlers[i].Bytes > 0; i++)
        {
            Console.WriteLine($"    {handlers[i].Bytes / (double)frames,10:F1} B/frame  {handlers[i].Name} ({handlers[i].Calls} calls)");
        }

        probe.Destroy();
        host.Step(HeadlessHost.DefaultDelta);
    }

    private static void Routines(HeadlessHost host, int frames)
    {
        // The counter is read around the whole sampler run, so the total also holds what the
        // sampler allocates on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = RoutineSampler.Run(host, frames, out long drained, out long framesWithPending);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        if (result is null)
        {
            Console.WriteLine("  allocations by routine: the scheduler's routines could not be reached");
            return;
        }

        Console.WriteLine($"  allocations by routine ({frames} frames, {total / (double)frames:F1} bytes per frame in all; "
            + $"{drained} main-thread callbacks queued in {framesWithPending} frames):");
        // Stops at the first routine without bytes, so it relies on the sampler returning the
        // largest first.
        for (int i = 0; i < result.Count && i < Top && result[i].Bytes > 0; i++)
        {
            Console.WriteLine($"    {result[i].Bytes / (double)frames,10:F1} B/frame  {result[i].Name} ({result[i].Calls} steps)");
        }
    }

    private static void Ticks(HeadlessHost host, int frames)
    {
        // The id must be taken here, on the stepping thread; where the platform gives none it is 0
        // and ticks of every thread count.
        using var listener = new AllocationTickListener { FrameThread = AllocationTickListener.CurrentOsThreadId() };
        // Let the session start before counting, so the first ticks are not lost.
        Thread.Sleep(500);
        listener.Recording = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int stepped = 0;
        // Runs at least the asked frames, then on until there are enough ticks, with the cap above
        // both. At 1,000 bytes per frame 300 ticks need about 30,000 frames; at 500 bytes the cap
        // ends it near 180 ticks.
        while (stepped < MaxTickFrames && (stepped < frames || listener.Ticks < MinTicks))
        {
            host.Step(HeadlessHost.DefaultDelta);
            stepped++;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Events are delivered late, on another thread.
        Thread.Sleep(1500);
        listener.Recording = false;
        var byType = listener.Snapshot();
        int ticks = 0;
        foreach (var entry in byType)
        {
            ticks += entry.Ticks;
        }

        Console.WriteLine($"  allocation ticks by type ({ticks} ticks over {stepped} frames, {allocated / (double)stepped:F1} bytes per frame "
            + $"on the frame thread; share of ticks ~ share of bytes; {listener.OtherThreadTicks} ticks on other threads left out):");
        // The snapshot is ordered by bytes while the share is of ticks, so the percentages need
        // not fall strictly from row to row.
        for (int i = 0; i < byType.Count && i < Top; i++)
        {
            var (type, count, _) = byType[i];
            string share = (100.0 * count / Math.Max(1, ticks)).ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine($"    {share,5}%  {count,5} ticks  {type}");
        }
    }

    private static void Hooks(HeadlessHost host)
    {
        var result = HookSampler.Run(host, HookFrames);
        Console.WriteLine($"  allocations by component hook (one extra call per live component per frame, {HookFrames} frames):");
        int shown = 0;
        foreach (var (name, bytes, calls, failures) in result)
        {
            // The row count rises only for rows with bytes, so it is still zero afterwards exactly
            // when the first row had none. The sixteenth such row ends the loop.
            if (bytes <= 0 || shown++ == Top)
            {
                break;
            }

            string failed = failures > 0 ? $", {failures} threw" : "";
            Console.WriteLine($"    {bytes / (double)HookFrames,10:F1} B/frame  {name} ({calls} calls{failed})");
        }

        if (shown == 0)
        {
            Console.WriteLine("    none allocated");
        }
    }
}
