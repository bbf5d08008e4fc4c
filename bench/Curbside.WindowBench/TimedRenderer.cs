using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;

namespace Curbside.WindowBench;

/// <summary>Times the draw submission of a frame (the renderer's own work before the buffer swap).</summary>
internal sealed class TimedRenderer(IRenderer inner) : IRenderer
{
    public double LastMilliseconds { get; private set; }

    /// <summary>Bytes the renderer allocated since the count was last cleared.</summary>
    public long AllocatedBytes { get; set; }

    /// <summary>Frames in which the renderer allocated anything since the count was last cleared.</summary>
    public int AllocatingFrames { get; set; }

    public void Render(EngineHost host)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        inner.Render(host);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        AllocatedBytes += allocated;
        if (allocated > 0)
        {
            AllocatingFrames++;
        }

        WindowAllocations.Bytes += allocated;
    }
}
