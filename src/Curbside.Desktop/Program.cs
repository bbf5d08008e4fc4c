using Curbside.Engine.Storage;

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

        DesktopGame.Configure(static (host, opts) =>
            Curbside.Game.Core.GameBootstrap.Start(host, opts.DataDir ?? DataPaths.Resolve([.. opts.Arguments]), opts.Demo));
        return new WindowHost(options).Run();
    }
}
