using System.Diagnostics;
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Bench;

/// <summary>
/// Time from building the first scene on a fresh data folder until the first zone's level has started, stepped
/// frame by frame on the headless host. Each run gets a new host and a new folder, so every run is a first launch.
/// </summary>
public static class StartupBenchmark
{
    // One minute of game frames; a start-up that needs more is reported as stuck rather than waited for.
    private const int MaxFrames = 3600;

    private static long _startedAt;
    private static int _errors;
    private static string? _firstError;

    public static void Run(int runs)
    {
        EngineLog.Echo = false;
        EngineLog.Logged += OnLogged;
        try
        {
            Measure(runs);
        }
        finally
        {
            EngineLog.Logged -= OnLogged;
        }

        // A start that logs errors may be timing a broken path; say so next to the figure.
        if (_errors > 0)
        {
            Console.WriteLine($"start-up: {_errors} errors logged, first: {_firstError}");
        }
    }

    private static void Measure(int runs)
    {
        var milliseconds = new double[runs];
        var frames = new int[runs];
        for (int i = 0; i < runs; i++)
        {
            if (!RunOnce(out milliseconds[i], out frames[i]))
            {
                Console.WriteLine($"start-up to first zone: not reached within {MaxFrames} frames (run {i + 1})");
                return;
            }
        }

        // The first run pays for the JIT and the first template reads, as a real launch does; the median is a warm start.
        double cold = milliseconds[0];
        int[] sortedFrames = (int[])frames.Clone();
        Array.Sort(milliseconds);
        Array.Sort(sortedFrames);
        Console.WriteLine($"start-up to first zone: {milliseconds[runs / 2]:F1} ms ({sortedFrames[runs / 2]} frames; "
            + $"median of {runs} runs, first run {cold:F1} ms)");
    }

    private static bool RunOnce(out double milliseconds, out int frames)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "curbside-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var host = new HeadlessHost();
        try
        {
            // The new host has just cleared the event, so this is the only subscriber of the run.
            _startedAt = 0;
            InGameController.GameStarted += OnGameStarted;
            long start = Stopwatch.GetTimestamp();
            GameBootstrap.Start(host, dataDir, null);
            frames = 0;
            while (_startedAt == 0 && frames < MaxFrames)
            {
                host.Step(HeadlessHost.DefaultDelta);
                frames++;
            }

            milliseconds = _startedAt == 0 ? 0 : Stopwatch.GetElapsedTime(start, _startedAt).TotalMilliseconds;
            return _startedAt != 0;
        }
        finally
        {
            InGameController.GameStarted -= OnGameStarted;
            Prefs.Close();
            host.Dispose();
            TryDelete(dataDir);
        }
    }

    private static void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Error && _errors++ == 0)
        {
            _firstError = text.Split('\n')[0];
        }
    }

    private static void OnGameStarted()
    {
        if (_startedAt == 0)
        {
            _startedAt = Stopwatch.GetTimestamp();
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
