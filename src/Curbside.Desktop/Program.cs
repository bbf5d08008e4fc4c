using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;

namespace Curbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: Curbside.Desktop [--data-dir DIR] [--frames N] [--screenshot FILE] [--demo NAME] [--debug]");
            return 2;
        }

        if (options.CheckImage is { } image)
        {
            return ImageCheck.Run(image);
        }

        // The database engine and the templates' reflection get ready on worker threads while the window opens.
        PreferenceStore.WarmUp();
        TemplateLibrary.WarmUp(typeof(Curbside.Game.Core.GameController).Assembly);
        DesktopGame.Configure(
            static (host, opts) =>
                Curbside.Game.Core.GameBootstrap.Start(host, opts.DataDir ?? DataPaths.Resolve([.. opts.Arguments]), opts.Demo),
            IsOpeningHeld);
        return new WindowHost(options).Run();
    }

    /// <summary>
    /// True while a zone's opening holds its start view: that hold is timed from the level's first frame, so a long
    /// collection in it would delay the camera move and the player's first input. Once the move begins, the
    /// collection's pause falls on the move's slow start.
    /// </summary>
    public static bool IsOpeningHeld(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.World.FindFirst<Curbside.Game.Core.CameraController>() is { IsHoldingStartView: true };
    }
}
