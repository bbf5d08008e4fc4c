using System.Diagnostics;
using System.Globalization;
using Curbside.Desktop;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Persistence;
using Raylib_cs;

namespace Curbside.WindowBench;

/// <summary>
/// Zone 1 fully staffed in the real window: a first launch timed to its first playable frame, then the staffed zone
/// settled headless and measured frame by frame with the window's renderer, alternating with blocks of a bare raylib
/// loop that draws the same frame's shapes one call each. Prints frame-time percentiles, draw calls, shapes,
/// allocations, the ratio to the bare loop and both processes' peak memory.
/// </summary>
internal static class WindowBenchmark
{
    private const int MaxLoadFrames = 3600;
    private const int Blocks = 6;

    private static long _mainStart;

    public static int Run(int frames, float settleSeconds)
    {
        double launchedMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        long start = Stopwatch.GetTimestamp();
        _mainStart = start;
        EngineLog.Echo = false;
        int errors = 0;
        string? firstError = null;
        EngineLog.Logged += (level, text) =>
        {
            if (level == LogLevel.Error && errors++ == 0)
            {
                firstError = text.Split('\n')[0];
            }
        };

        if (!WindowSetup.Open(WindowHost.DefaultWidth, WindowHost.DefaultHeight, WindowHost.Title))
        {
            Console.WriteLine("window: no display");
            return 2;
        }

        double windowMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        string assets = TemplateLibrary.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets folder");
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-windowbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // A first launch, stepped in real time with every frame drawn, as a player starts the game.
            var run = Launch(assets, dataDir, realTime: true, out int loadFrames, out double playableMs);
            if (run is null)
            {
                Console.WriteLine($"start-up: zone 1 never became playable within {MaxLoadFrames} frames");
                return 1;
            }

            Console.WriteLine($"start-up (ms after launch; Main at {launchedMs:F0}): window open {launchedMs + windowMs:F0}, "
                + $"level started {launchedMs + LevelStartedMs:F0}, first frame with the fade gone "
                + $"{launchedMs + playableMs:F0} ({loadFrames} frames)");
            // The reload is stepped without the window's frame boundaries, so nothing is drawn meanwhile.
            run.Value.Host.GetService<RenderSystem>().Renderer = null;
            if (!StaffedZoneSetup.Apply(run.Value.Host))
            {
                Console.WriteLine("zone 1 fully staffed: the staffed zone never became playable");
                return 1;
            }

            return Measure(run.Value, frames, settleSeconds, () => (errors, firstError));
        }
        finally
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Measure(Session run, int frames, float settleSeconds, Func<(int Errors, string? First)> errors)
    {
        var host = run.Host;
        var system = host.GetService<RenderSystem>();
        var sky = host.GetService<SkySettings>();
        // Settle without drawing: the cars and customers get going at the engine's speed, not the window's.
        system.Renderer = null;
        int settleFrames = (int)MathF.Round(settleSeconds / HeadlessHost.DefaultDelta);
        var census = new StaffedZoneCensus();
        for (int i = 0; i < settleFrames; i++)
        {
            host.Step(HeadlessHost.DefaultDelta);
            census.Observe();
            if (i % 300 == 0)
            {
            }
        }

        var timed = new TimedRenderer(run.Renderer);
        system.Renderer = timed;
        Raylib.SetTargetFPS(0);

        // Warm the renderer (merges, font, shaders) before measuring.
        for (int i = 0; i < 120; i++)
        {
            Raylib.BeginDrawing();
            host.Step(HeadlessHost.DefaultDelta);
            Raylib.EndDrawing();
        }

        var game = new FrameStats();
        var logic = new FrameStats();
        var submit = new FrameStats();
        var swap = new FrameStats();
        var calls = new FrameStats();
        var bare = new FrameStats();
        int block = Math.Max(1, frames / Blocks);
        long allocated = 0;
        double gameOnlyPeak = 0;
        BareFrame? last = null;
        timed.AllocatedBytes = 0;
        using var loop = new BareLoop();
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                host.Step(HeadlessHost.DefaultDelta);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                double step = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                game.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                submit.Add(timed.LastMilliseconds);
                logic.Add(step - timed.LastMilliseconds);
                swap.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                calls.Add(system.LastFrameDrawCalls);
            }

            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (b == 0)
            {
                // Before the bare loop's own meshes and programs join this process.
                gameOnlyPeak = PeakMemory.Megabytes();
            }

            last = BareFrame.Capture(system, sky);
            loop.Run(last, block, bare);
        }

        int measured = block * Blocks;
        double gamePeak = PeakMemory.Megabytes();
        Console.WriteLine($"zone 1 fully staffed, {WindowHost.DefaultWidth}x{WindowHost.DefaultHeight}, {Describe()}, {measured} frames "
            + $"in {Blocks} blocks after {settleSeconds:F0} s of play:");
        census.Observe();
        Console.WriteLine($"  census: {census.Describe()}");
        Console.WriteLine($"  game frame: {game.Describe()}");
        Console.WriteLine(($"    logic {logic.Median:F2} ms, draw submission {submit.Median:F2} ms, end of frame (swap) {swap.Median:F2} ms (medians)"));
        Console.WriteLine(($"    draw calls median {calls.Median:F0} (max {calls.Percentile(1):F0}), shapes {system.Shapes.Count} "
            + $"(drawable {last!.Shapes.Count}), allocated {allocated / (double)measured:F1} bytes per frame, "
            + $"{timed.AllocatedBytes / (double)measured:F1} of them by the renderer"));
        Console.WriteLine($"  bare loop:  {bare.Describe()}, {loop.LastDrawCalls} draw calls");
        Console.WriteLine(($"  ratio game / bare (median): {game.Median / bare.Median:F2}x (goal <= 1.25x)"));

        string framePath = Path.Combine(Path.GetTempPath(), "curbside-bare-" + Guid.NewGuid().ToString("N") + ".bin");
        last.Save(framePath);
        var (errorCount, firstError) = errors();
        Prefs.Close();
        run.Renderer.Dispose();
        host.Dispose();
        Raylib.CloseWindow();
        string bareLine = RunBareProcess(framePath, measured);
        File.Delete(framePath);
        double barePeak = ParseField(bareLine, "peak");
        Console.WriteLine(($"  peak resident memory: game {gameOnlyPeak:F0} MB ({gamePeak:F0} MB with the bare loop's blocks in the same "
            + $"process), bare process {barePeak:F0} MB, difference {gameOnlyPeak - barePeak:F0} MB (goal <= 40 MB); "
            + $"bare process median frame {ParseField(bareLine, "median"):F2} ms"));
        if (errorCount > 0)
        {
            Console.WriteLine($"  {errorCount} errors logged, first: {firstError}");
        }

        return 0;
    }

    private static string Describe()
    {
        string renderer = WindowSetup.RendererName;
        return (renderer.Length == 0 ? "renderer unknown" : renderer) + (WindowSetup.Antialiased ? ", 4x MSAA" : ", no MSAA");
    }

    /// <summary>Milliseconds from Main to the level's start (the fade still clearing).</summary>
    private static double LevelStartedMs { get; set; }

    private static Session? Launch(string assets, string dataDir, bool realTime, out int loadFrames, out double playableMs)
    {
        var host = new HeadlessHost();
        var settings = host.GetService<RenderSettings>();
        var renderer = new RaylibRenderer(assets, settings.Quality);
        var system = host.GetService<RenderSystem>();
        system.Renderer = renderer;
        system.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        DesktopServices.Install(host, renderer, new RaylibInput());
        host.GetService<TemplateLibrary>().AssetsRoot = assets;
        long started = 0;
        InGameController.GameStarted += () => started = started == 0 ? Stopwatch.GetTimestamp() : started;
        GameBootstrap.Start(host, dataDir, null);
        loadFrames = 0;
        long last = Stopwatch.GetTimestamp();
        bool playing = false;
        while (loadFrames < MaxLoadFrames && !playing)
        {
            long now = Stopwatch.GetTimestamp();
            float delta = realTime ? (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds : HeadlessHost.DefaultDelta;
            last = now;
            playing = IsPlaying();
            Raylib.BeginDrawing();
            host.Step(delta);
            Raylib.EndDrawing();
            loadFrames++;
            if (loadFrames is 1 or 2 or 5 or 20 or 50)
            {
            }
        }

        playableMs = Stopwatch.GetElapsedTime(_mainStart).TotalMilliseconds;
        LevelStartedMs = started == 0 ? 0 : Stopwatch.GetElapsedTime(_mainStart, started).TotalMilliseconds;
        return playing ? new Session(host, renderer) : null;
    }

    internal static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;

    private static string RunBareProcess(string framePath, int frames)
    {
        string process = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(process) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            info.ArgumentList.Add(typeof(WindowBenchmark).Assembly.Location);
        }

        info.ArgumentList.Add("--bare");
        info.ArgumentList.Add(framePath);
        info.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the bare process did not start");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            if (line.StartsWith("bare-process", StringComparison.Ordinal))
            {
                return line;
            }
        }

        return "";
    }

    private static double ParseField(string line, string name)
    {
        foreach (string part in line.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal)
                && double.TryParse(part[(name.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                return value;
            }
        }

        return 0;
    }

    private readonly record struct Session(HeadlessHost Host, RaylibRenderer Renderer);
}
