using System.Diagnostics;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Bench;

/// <summary>
/// A headless scene of moving objects stepped frame by frame: median frame cost and bytes allocated per steady frame.
/// </summary>
public static class FrameBenchmark
{
    public static void Run(int objectCount, int frames)
    {
        EngineLog.Echo = false;
        using var host = new HeadlessHost();
        BenchScene.Build(objectCount);

        // Warm-up of 20 s: JIT, pools filling, and the trigger pair table growing to the most overlaps the
        // orbits ever reach at once (their periods run up to about 13 s).
        host.StepFrames(1200);

        var samples = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(HeadlessHost.DefaultDelta);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        Console.WriteLine($"objects: {objectCount}, frames: {frames}");
        Console.WriteLine($"median frame cost: {samples[frames / 2]:F3} ms (p95 {samples[(int)(frames * 0.95)]:F3} ms)");
        Console.WriteLine($"allocated per steady frame: {allocated / (double)frames:F1} bytes (goal 0)");
    }
}

/// <summary>Moves its object on a circle every frame, the way a driven car or a walking customer would.</summary>
public sealed class Orbiter : Component
{
    public float Radius = 3f;
    public float Speed = 1f;
    public Vector3 Centre;
    private float _angle;

    protected override void FrameUpdate()
    {
        _angle += Speed * GameTime.DeltaTime;
        Transform.Position = Centre + new Vector3(MathF.Cos(_angle) * Radius, 0f, MathF.Sin(_angle) * Radius);
    }
}
