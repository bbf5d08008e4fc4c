using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;

namespace Curbside.Desktop;

/// <summary>
/// The start of a windowed run, arranged so that the main thread's wait for the window (a fifth of a second on a
/// software renderer) is not followed by work that could have been done meanwhile. Begun before the window opens, it
/// makes the engine host and builds its first scene on a worker thread; once the window is open the main thread
/// makes the renderer (shaders, meshes, the font's atlas), then takes the host over. The worker never touches the
/// window, its graphics context or its input, and the host runs no frame before it is handed over, so only one
/// thread at a time ever uses it. Whatever the build posts to the main thread (an awaited continuation) waits in the
/// host's queue for the first frame.
/// </summary>
/// <remarks>
/// The font is baked on the main thread on purpose: baked on a worker beside the build, it raised the process's peak
/// memory by about 6 MB, and on the main thread it costs the start nothing, since the build takes longer than the
/// window's opening and the renderer together.
/// </remarks>
internal sealed class WindowStart : IDisposable
{
    private readonly Task<Built> _build;
    private bool _hostTaken;

    private WindowStart(Task<Built> build) => _build = build;

    /// <summary>Starts <paramref name="createHost"/> then <paramref name="build"/> (the first scene) on a worker thread.</summary>
    public static WindowStart Begin(Func<EngineHost> createHost, Action<EngineHost> build)
    {
        ArgumentNullException.ThrowIfNull(createHost);
        ArgumentNullException.ThrowIfNull(build);
        return new WindowStart(Task.Factory.StartNew(
            () => Build(createHost, build), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    /// <summary>
    /// Makes the renderer on the main thread of the open window, with the quality a new host starts with, and warms
    /// its drawing up, while the worker is still building the first scene.
    /// </summary>
    public static RaylibRenderer CreateRenderer(string? assetsDirectory)
    {
        var renderer = new RaylibRenderer(assetsDirectory, new RenderSettings().Quality);
        renderer.WarmUp();
        return renderer;
    }

    /// <summary>
    /// Waits for the host and its first scene. <paramref name="problem"/> is what stopped the build, if anything (the
    /// host is still returned, to be quit and disposed). A host that could not be made at all throws here.
    /// </summary>
    public EngineHost TakeHost(out Exception? problem)
    {
        Built built = _build.GetAwaiter().GetResult();
        _hostTaken = true;
        problem = built.Problem;
        return built.Host;
    }

    /// <summary>Waits for the worker and disposes a host that was never taken (a window that did not open).</summary>
    public void Dispose()
    {
        if (_hostTaken)
        {
            return;
        }

        try
        {
            TakeHost(out _).Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Exception(e, "The engine could not start");
        }
    }

    private static Built Build(Func<EngineHost> createHost, Action<EngineHost> build)
    {
        EngineHost host = createHost();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        try
        {
            build(host);
            return new Built(host, null);
        }
        catch (Exception e)
        {
            return new Built(host, e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private readonly record struct Built(EngineHost Host, Exception? Problem);
}
