using System.Globalization;
using Curbside.WindowBench;

// Window benchmark: zone 1 fully staffed in the real window against a bare raylib loop drawing the same shapes.
// Arguments: [frames] [settle seconds]; "--bare FILE FRAMES" (the bare loop) and "--launch DATA_DIR" (a returning
// player's launch) are the processes the benchmark starts itself; "--popups FOLDER" draws the popups whose amounts
// count and saves screenshots of them counting.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length >= 3 && args[0] == "--bare")
{
    return BareLoop.RunProcess(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
}

if (args.Length >= 2 && args[0] == "--popups")
{
    return PopupShots.Run(args[1]);
}

if (args.Length >= 2 && args[0] == "--launch")
{
    return WindowBenchmark.RunReturningLaunch(args[1]);
}

int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 600;
float settle = args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out float s) && s >= 0 ? s : 120f;
return WindowBenchmark.Run(frames, settle);
