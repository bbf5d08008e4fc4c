using Curbside.Engine.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// Where the window hands control to the game: the starter runs once, after the window, renderer and input are in
/// place and before the first frame, and builds the first scene into the host. Without one the window shows the
/// first scene template with a fallback scene around it.
/// </summary>
public static class DesktopGame
{
    public static Action<EngineHost, DesktopOptions>? Starter { get; private set; }

    public static void Configure(Action<EngineHost, DesktopOptions> starter)
    {
        ArgumentNullException.ThrowIfNull(starter);
        Starter = starter;
    }
}
