using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// The window and its frame loop: one engine frame per raylib frame on the system clock. Window events become the
/// application events a phone delivers: minimise pauses (and stops running frames until restored), restore resumes,
/// focus changes report focus, and a close request (or the end of <c>--frames</c>) delivers focus lost, pause and
/// quit before the window closes.
/// </summary>
internal sealed class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Curbside";
    public const string FirstScene = "Scenes/Main";

    private const string NoWindow = "The window could not be opened (is a display available?).";

    private readonly DesktopOptions _options;
    private volatile bool _signalled;

    public WindowHost(DesktopOptions options) => _options = options;

    public int Run()
    {
        if (_options.DataDir is { } dataDir)
        {
            // Every later resolution of the data folder sees the same choice, with or without the arguments.
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, Path.GetFullPath(dataDir));
        }

        if (!WindowSetup.HasDisplay())
        {
            EngineLog.Error(NoWindow);
            return 2;
        }

        // The host and its first scene are built on a worker thread while the window opens.
        string? assets = TemplateLibrary.FindAssetsDirectory();
        using var start = WindowStart.Begin(static () => new EngineHost(new SystemClock()), host => Build(host, assets));
        if (!WindowSetup.Open(DefaultWidth, DefaultHeight, Title))
        {
            EngineLog.Error(NoWindow);
            return 2;
        }

        Raylib.SetWindowMinSize(320, 240);

        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);

        // Ctrl+C or a termination request closes the window the way its close button does, so the game saves.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var renderer = WindowStart.CreateRenderer(assets);
        EngineHost? host = null;
        try
        {
            host = start.TakeHost(out Exception? problem);
            var system = host.GetService<RenderSystem>();
            system.Renderer = renderer;
            system.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            DesktopServices.Install(host, renderer, new RaylibInput());
            if (problem != null)
            {
                EngineLog.Exception(problem, "The game stopped");
                return 1;
            }

            return Loop(host, system, host.GetService<RenderSettings>());
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "The game stopped");
            return 1;
        }
        finally
        {
            host?.Quit();
            renderer.Dispose();
            host?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Builds the first scene into a new host; runs on a worker thread before the window is ready.</summary>
    private void Build(EngineHost host, string? assets)
    {
        if (_options.Debug)
        {
            DebugSwitch.IsOn = true;
        }

        host.GetService<RenderSystem>().ScreenSize = new Vector2(DefaultWidth, DefaultHeight);
        if (DesktopGame.Starter is { } starter)
        {
            starter(host, _options);
        }
        else
        {
            StartFirstScene(host, assets);
        }
    }

    private int Loop(EngineHost host, RenderSystem system, RenderSettings settings)
    {
        var clock = host.Time.Clock;
        int settingsVersion = -1;
        int frames = 0;
        bool minimised = false;
        bool focused = host.IsFocused;
        double last = clock.RealSeconds;
        var garbage = new LoadGarbageCollector(DesktopGame.HoldsLoadCollection is { } holds ? () => holds(host) : null);
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || _signalled;
            bool lastFrame = closing || (_options.Frames is int limit && frames + 1 >= limit);

            // A phone loses focus before it pauses, and gains it after it resumes.
            bool nowMinimised = Raylib.IsWindowMinimized();
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused && !nowFocused)
            {
                focused = false;
                host.SetFocused(false);
            }

            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                host.SetPaused(minimised);
                last = clock.RealSeconds;
            }

            if (nowFocused != focused)
            {
                focused = nowFocused;
                host.SetFocused(nowFocused);
            }

            if (settings.Version != settingsVersion)
            {
                settingsVersion = settings.Version;
                Raylib.SetTargetFPS(settings.TargetFrameRate);
            }

            if (minimised && !lastFrame)
            {
                // Backgrounded: no game frames, but keep the window's events flowing.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            system.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (lastFrame && _options.Screenshot is { } shot)
            {
                system.RequestScreenshot(shot);
            }

            double now = clock.RealSeconds;
            float delta = (float)(now - last);
            last = now;
            Raylib.BeginDrawing();
            host.RunFrame(delta);
            Raylib.EndDrawing();
            garbage.AfterFrame();
            frames++;
            if (lastFrame || host.QuitRequested)
            {
                break;
            }
        }

        host.Quit();
        EngineLog.Info("Window closed after " + frames + " frames.");
        return 0;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    /// <summary>The first scene template when there is one, completed by the fallback scene.</summary>
    private static void StartFirstScene(EngineHost host, string? assets)
    {
        if (assets != null)
        {
            var library = host.GetService<TemplateLibrary>();
            library.AssetsRoot = assets;

            // The game's component types live in the Curbside assembly, which nothing has loaded yet.
            try
            {
                TemplateLibrary.RegisterAssembly(Assembly.Load(new AssemblyName("Curbside")));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException)
            {
                EngineLog.Warning("The game assembly could not be loaded: " + e.Message);
            }

            if (library.Exists(FirstScene))
            {
                try
                {
                    library.Instantiate(FirstScene);
                }
                catch (TemplateException e)
                {
                    EngineLog.Error("The first scene could not be loaded: " + e.Message);
                }
            }
        }

        FallbackScene.Complete(host);
    }
}
