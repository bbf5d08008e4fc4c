using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Curbside.Bench;
using Curbside.Desktop;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Persistence;
using Raylib_cs;

namespace Curbside.WindowBench;

/// <summary>
/// Zone 1 fully staffed in the real window: a first launch timed to its first playable frame (and, in a process of
/// its own, a returning player's launch on the data it saved), then the staffed zone settled headless and measured
/// frame by frame with the window's renderer, alternating with blocks of a bare raylib loop that draws the same
/// frame's shapes one call each. Prints frame-time percentiles, draw calls, shapes, allocations, the ratio to the
/// bare loop and both processes' peak memory.
/// </summary>
internal static class WindowBenchmark
{
    private const int MaxLoadFrames = 3600;
    private const int Blocks = 6;
    private const int BareRuns = 3;

    // Where each measured frame's bytes of the game and engine are written when CURBSIDE_BENCH_FRAME_LOG names a file.
    private static readonly string? FrameLogPath = Environment.GetEnvironmentVariable("CURBSIDE_BENCH_FRAME_LOG");

    public static int Run(int frames, float settleSeconds)
    {
        var timeline = new StartupTimeline();
        EngineLog.Echo = false;

        // As the game's program does before its window opens.
        PreferenceStore.WarmUp();
        TemplateLibrary.WarmUp(typeof(GameController).Assembly);
        int errors = 0;
        string? firstError = null;
        EngineLog.Logged += (level, text) =>
        {
            if (level == LogLevel.Error && errors++ == 0)
            {
                firstError = text.Split('\n')[0];
            }
        };

        string assets = TemplateLibrary.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets folder");
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-windowbench-" + Guid.NewGuid().ToString("N"));
        string? returningDir = null;
        Directory.CreateDirectory(dataDir);
        try
        {
            // As the game's window does: the host and first scene are built while the window opens.
            using var start = BeginLaunch(assets, dataDir, timeline);
            if (!WindowSetup.Open(WindowHost.DefaultWidth, WindowHost.DefaultHeight, WindowHost.Title))
            {
                Console.WriteLine("window: no display");
                return 2;
            }

            timeline.MarkWindowOpen();

            // A first launch, stepped in real time with every frame drawn, as a player starts the game.
            var run = Launch(start, assets, timeline);
            if (run is null)
            {
                Console.WriteLine($"start-up: zone 1 never became playable within {MaxLoadFrames} frames");
                return 1;
            }

            Console.WriteLine("start-up, first launch (a fresh data folder; the zone's opening camera move keeps the player's "
                + "input off for its first visit): " + timeline.Describe());

            // A returning player's launch, cold in a process of its own, on a copy of the data saved just now.
            PlayerStats.SaveDirtyStats();
            returningDir = dataDir + "-returning";
            CopyFolder(dataDir, returningDir);
            // The reload is stepped without the window's frame boundaries, so nothing is drawn meanwhile.
            run.Value.Host.GetService<RenderSystem>().Renderer = null;
            if (!ApplyStaffedZone(run.Value.Host))
            {
                Console.WriteLine("zone 1 fully staffed: the staffed zone never became playable");
                return 1;
            }

            return Measure(run.Value, frames, settleSeconds, () => (errors, firstError), returningDir);
        }
        finally
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            TryDelete(dataDir);
            if (returningDir != null)
            {
                TryDelete(returningDir);
            }
        }
    }

    /// <summary>
    /// The staffed zone's reload, stepped headless with the window's collection after a frame that built a level, as
    /// the window runs it.
    /// </summary>
    private static bool ApplyStaffedZone(HeadlessHost host)
    {
        var garbage = new LoadGarbageCollector();
        StaffedZoneSetup.Begin();
        for (int i = 0; i < MaxLoadFrames; i++)
        {
            host.Step(HeadlessHost.DefaultDelta);
            garbage.AfterFrame();
            if (StaffedZoneSetup.IsReady)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The returning launch in its own process: opens the window, launches on the given data, prints one line.</summary>
    public static int RunReturningLaunch(string dataDir)
    {
        var timeline = new StartupTimeline();
        EngineLog.Echo = false;

        // As the game's program does before its window opens.
        PreferenceStore.WarmUp();
        TemplateLibrary.WarmUp(typeof(GameController).Assembly);
        string assets = TemplateLibrary.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets folder");
        using var start = BeginLaunch(assets, dataDir, timeline);
        if (!WindowSetup.Open(WindowHost.DefaultWidth, WindowHost.DefaultHeight, WindowHost.Title))
        {
            Console.WriteLine("returning-launch: no display");
            return 2;
        }

        timeline.MarkWindowOpen();
        var run = Launch(start, assets, timeline);
        Console.WriteLine("returning-launch " + (run is null ? $"never playable within {MaxLoadFrames} frames" : timeline.Describe()));
        Prefs.Close();
        run?.Renderer.Dispose();
        run?.Host.Dispose();
        Raylib.CloseWindow();
        return run is null ? 1 : 0;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Measure(Session run, int frames, float settleSeconds, Func<(int Errors, string? First)> errors, string? returningDir)
    {
        var host = run.Host;
        var system = host.GetService<RenderSystem>();
        var sky = host.GetService<SkySettings>();
        // Settle without drawing: the cars and customers get going at the engine's speed, not the window's.
        system.Renderer = null;
        int settleFrames = (int)MathF.Round(settleSeconds / HeadlessHost.DefaultDelta);
        var census = new StaffedZoneCensus();
        var garbage = new LoadGarbageCollector();
        for (int i = 0; i < settleFrames; i++)
        {
            host.Step(HeadlessHost.DefaultDelta);
            garbage.AfterFrame();
            census.Observe();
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
            garbage.AfterFrame();
        }

        int block = Math.Max(1, frames / Blocks);
        var game = new FrameStats(block * Blocks);
        var logic = new FrameStats(block * Blocks);
        var submit = new FrameStats(block * Blocks);
        var swap = new FrameStats(block * Blocks);
        var calls = new FrameStats(block * Blocks);
        var bare = new FrameStats(block * Blocks);
        long allocated = 0;
        int gameAllocatingFrames = 0;
        long[] gameBytesByFrame = new long[block * Blocks];
        long gameLargest = 0;
        double gameOnlyPeak = 0;
        BareFrame? last = null;
        var bareFrames = new List<BareFrame>(BareRuns);
        timed.AllocatedBytes = 0;
        timed.AllocatingFrames = 0;
        WindowAllocations.Bytes = 0;
        using var loop = new BareLoop();
        for (int b = 0; b < Blocks; b++)
        {
            AllocationMarks.MeasuredFramesBegin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                long frameBytes = GC.GetAllocatedBytesForCurrentThread();
                long windowBytes = WindowAllocations.Bytes;
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                host.Step(HeadlessHost.DefaultDelta);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                long gameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes - (WindowAllocations.Bytes - windowBytes);
                if (gameBytes > 0)
                {
                    gameAllocatingFrames++;
                    gameLargest = Math.Max(gameLargest, gameBytes);
                    gameBytesByFrame[(b * block) + i] = gameBytes;
                }

                double step = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                game.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                submit.Add(timed.LastMilliseconds);
                logic.Add(step - timed.LastMilliseconds);
                swap.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                calls.Add(system.LastFrameDrawCalls);
            }

            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            AllocationMarks.MeasuredFramesEnd();
            if (b == 0)
            {
                // Before the bare loop's own meshes and programs join this process.
                gameOnlyPeak = PeakMemory.Megabytes();
            }

            last = BareFrame.Capture(system, sky);
            if ((b + 1) % (Blocks / BareRuns) == 0)
            {
                bareFrames.Add(last);
            }

            loop.Run(last, block, bare);
        }

        int measured = block * Blocks;
        if (FrameLogPath is { Length: > 0 })
        {
            File.WriteAllLines(FrameLogPath, gameBytesByFrame.Select((bytes, frame) => $"{frame} {bytes}").Where(line => !line.EndsWith(" 0", StringComparison.Ordinal)));
        }

        double gamePeak = PeakMemory.Megabytes();
        Console.WriteLine($"zone 1 fully staffed, {WindowHost.DefaultWidth}x{WindowHost.DefaultHeight}, {Describe()}, {measured} frames "
            + $"in {Blocks} blocks after {settleSeconds:F0} s of play:");
        census.Observe();
        Console.WriteLine($"  census: {census.Describe()}");
        Console.WriteLine($"  game frame: {game.Describe()}");
        Console.WriteLine(($"    logic {logic.Median:F2} ms, draw submission {submit.Median:F2} ms, end of frame (swap) {swap.Median:F2} ms (medians)"));
        Console.WriteLine(($"    draw calls median {calls.Median:F0} (max {calls.Percentile(1):F0}), shapes {system.Shapes.Count} "
            + $"(drawable {last!.Shapes.Count}), allocated {allocated / (double)measured:F1} bytes per frame: the window's own code "
            + $"{WindowAllocations.Bytes / (double)measured:F1} (renderer {timed.AllocatedBytes / (double)measured:F1}, in {timed.AllocatingFrames} frames; text measuring, "
            + $"input), the game and engine {(allocated - WindowAllocations.Bytes) / (double)measured:F1} (in {gameAllocatingFrames} frames, "
            + $"largest {gameLargest} B)"));
        Console.WriteLine($"  bare loop:  {bare.Describe()}, {loop.LastDrawCalls} draw calls");
        Console.WriteLine(($"  ratio game / bare (median): {game.Median / bare.Median:F2}x (goal <= 1.25x)"));

        var framePaths = new string[bareFrames.Count];
        for (int i = 0; i < framePaths.Length; i++)
        {
            framePaths[i] = Path.Combine(Path.GetTempPath(), "curbside-bare-" + Guid.NewGuid().ToString("N") + ".bin");
            bareFrames[i].Save(framePaths[i]);
        }

        var (errorCount, firstError) = errors();
        Prefs.Close();
        run.Renderer.Dispose();
        host.Dispose();
        Raylib.CloseWindow();
        // The bare process's peak follows the frame it draws (more shapes, more of the driver's buffers), so it is the
        // median of runs of its own on frames taken across the measured play.
        var barePeaks = new double[framePaths.Length];
        var bareMedians = new double[framePaths.Length];
        for (int i = 0; i < framePaths.Length; i++)
        {
            string bareLine = RunChild("bare-process", "--bare", framePaths[i], measured.ToString(CultureInfo.InvariantCulture));
            File.Delete(framePaths[i]);
            barePeaks[i] = ParseField(bareLine, "peak");
            bareMedians[i] = ParseField(bareLine, "median");
        }

        double barePeak = Median(barePeaks);
        Console.WriteLine(($"  peak resident memory: game {gameOnlyPeak:F0} MB ({gamePeak:F0} MB with the bare loop's blocks in the same "
            + $"process), bare process {barePeak:F0} MB (median of {barePeaks.Length} runs on frames from the measured play: "
            + $"{string.Join(", ", barePeaks.Select(p => p.ToString("F0", CultureInfo.InvariantCulture)))}), "
            + $"difference {gameOnlyPeak - barePeak:F0} MB (goal <= 40 MB); bare process median frame {Median(bareMedians):F2} ms"));
        if (returningDir != null)
        {
            string returning = RunChild("returning-launch", "--launch", returningDir);
            Console.WriteLine("start-up, returning launch (cold, in a process of its own, on the data of the first launch): "
                + (returning.Length > 0 ? returning["returning-launch ".Length..] : "no figures"));
        }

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

    /// <summary>The launch's work done while the window opens: a host on the given data with its first scene built.</summary>
    internal static WindowStart BeginLaunch(string assets, string dataDir, StartupTimeline timeline) =>
        WindowStart.Begin(static () => new HeadlessHost(), host =>
        {
            host.GetService<TemplateLibrary>().AssetsRoot = assets;
            host.GetService<RenderSystem>().ScreenSize = new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
            InGameController.GameStarted += timeline.MarkLevelStarted;
            GameBootstrap.Start(host, dataDir, null);
        });

    /// <summary>
    /// A first launch stepped in real time with every frame drawn, as a player starts the game, holding the key that
    /// walks the player forward from the first frame on: playable once a drawn frame shows nothing over the scene
    /// and the player has moved from where the level put it.
    /// </summary>
    internal static Session? Launch(WindowStart start, string assets, StartupTimeline timeline)
    {
        var renderer = WindowStart.CreateRenderer(assets);
        var host = (HeadlessHost)start.TakeHost(out Exception? problem);
        if (problem != null)
        {
            ExceptionDispatchInfo.Capture(problem).Throw();
        }

        timeline.MarkSceneBuilt();
        var system = host.GetService<RenderSystem>();
        system.Renderer = renderer;
        system.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var window = new RaylibInput();
        DesktopServices.Install(host, renderer, window);
        var ui = host.GetService<UiSystem>();
        ui.TextMeasurer = new CountedTextMeasurer(ui.TextMeasurer);
        var input = new HeldKeyInput(window, Key.W);
        host.GetService<InputSystem>().Source = input;
        var garbage = new LoadGarbageCollector(() => Curbside.Desktop.Program.IsOpeningHeld(host));
        long last = Stopwatch.GetTimestamp();
        Vector3? startPosition = null;
        for (int frame = 1; frame <= MaxLoadFrames; frame++)
        {
            long now = Stopwatch.GetTimestamp();
            float delta = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            Raylib.BeginDrawing();
            host.Step(delta);
            Raylib.EndDrawing();
            garbage.AfterFrame();
            timeline.MarkFirstFrame();
            ObserveOpening(timeline);
            var player = InGameController.Instance?.CurrentLevel is { IsDestroyed: false } ? host.World.FindFirst<PlayerController>() : null;
            if (player is null)
            {
                continue;
            }

            startPosition ??= player.Transform.Position;
            if (!IsPlaying())
            {
                continue;
            }

            timeline.MarkFadeGone();
            if (Vector3.Distance(player.Transform.Position, startPosition.Value) > 0.01f)
            {
                timeline.MarkPlayable();
                timeline.PlayableFrames = frame;
                input.Holding = false;
                return new Session(host, renderer);
            }
        }

        return null;
    }

    /// <summary>Marks the zone's opening camera move: its start view, the blend away from it, the player's view live.</summary>
    private static void ObserveOpening(StartupTimeline timeline)
    {
        if (Camera.Main?.GetComponent<CameraBlender>() is not { LiveCamera: { } live } blender)
        {
            return;
        }

        if (live.Name == "StartCamera")
        {
            timeline.MarkOpeningView();
        }
        else if (timeline.OpeningView > 0 && blender.IsBlending)
        {
            timeline.MarkOpeningBlend();
        }
        else if (timeline.OpeningBlend > 0 && !blender.IsBlending)
        {
            timeline.MarkDefaultView();
        }
    }

    internal static bool IsPlaying() =>
        InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf;

    /// <summary>Runs this program again with <paramref name="arguments"/>; returns its output line starting <paramref name="prefix"/>.</summary>
    private static string RunChild(string prefix, params string[] arguments)
    {
        string process = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(process) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            info.ArgumentList.Add(typeof(WindowBenchmark).Assembly.Location);
        }

        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var child = Process.Start(info) ?? throw new InvalidOperationException("the benchmark's child process did not start");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line.TrimEnd();
            }
        }

        return "";
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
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

    internal readonly record struct Session(HeadlessHost Host, RaylibRenderer Renderer);
}
