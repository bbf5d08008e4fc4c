using Curbside.Engine.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// Where the window hands control to the game: the starter runs once, after the window, renderer and input are in
/// place and before the first frame, and builds the first scene into the host. Without one the window shows the
/// first scene template with a fallback scene around it. The game may also say when the collection that follows a
/// big build should wait (see <see cref="LoadGarbageCollector"/>).
/// </summary>
public static class DesktopGame
{
    public static Action<EngineHost, DesktopOptions>? Starter { get; private set; }

    /// <summary>True while a build's collection should wait; null when it runs right after the build.</summary>
    public static Func<EngineHost, bool>? HoldsLoadCollection { get; private set; }

    public static void Configure(Action<EngineHost, DesktopOptions> starter, Func<EngineHost, bool>? holdsLoadCollection = null)
    {
        ArgumentNullException.ThrowIfNull(starter);
        Starter = starter;
        HoldsLoadCollection = holdsLoadCollection;
    }
}
