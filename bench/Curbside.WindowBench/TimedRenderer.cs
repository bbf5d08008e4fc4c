using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;

namespace Curbside.WindowBench;

/// <summary>Times the draw submission of a frame (the renderer's own work before the buffer swap).</summary>
internal sealed class TimedRenderer(IRenderer inner) : IRenderer
{
    public double LastMilliseconds { get; private set; }

    public void Render(EngineHost host)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Render(host);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
