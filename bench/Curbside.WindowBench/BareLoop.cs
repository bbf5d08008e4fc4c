using System.Diagnostics;
using Curbside.Desktop;
using Curbside.Engine.Rendering;
using Raylib_cs;

namespace Curbside.WindowBench;

/// <summary>
/// The reference: a bare raylib loop drawing a captured frame's shapes one mesh call each, in the open window.
/// Run in its own process it also gives the peak memory a bare raylib program needs for the same picture.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    // Made by the first run, so a loop set up ahead adds nothing to the process until it draws.
    private ShapeMeshes? _meshes;
    private Material _material;

    public int LastDrawCalls { get; private set; }

    public void Run(BareFrame frame, int frames, FrameStats stats)
    {
        if (_meshes is null)
        {
            _meshes = new ShapeMeshes(QualityLevel.High);
            _material = Raylib.LoadMaterialDefault();
        }

        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            LastDrawCalls = frame.Draw(_meshes, ref _material);
            Raylib.EndDrawing();
            stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    public void Dispose() => _meshes?.Dispose();

    /// <summary>The bare process: opens the window, draws the saved frame, prints its figures on one line.</summary>
    public static int RunProcess(string framePath, int frames)
    {
        if (!WindowSetup.Open(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Curbside bare loop"))
        {
            Console.Error.WriteLine("no window");
            return 2;
        }

        Raylib.SetTargetFPS(0);
        var frame = BareFrame.Load(framePath);
        var stats = new FrameStats(frames);
        using (var loop = new BareLoop())
        {
            loop.Run(frame, frames, stats);
            Console.WriteLine(FormattableString.Invariant($"bare-process median={stats.Median:F3} peak={PeakMemory.Megabytes():F1} calls={loop.LastDrawCalls}"));
        }

        Raylib.CloseWindow();
        return 0;
    }
}
