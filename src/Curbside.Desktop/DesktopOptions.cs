using System.Globalization;

namespace Curbside.Desktop;

/// <summary>
/// Command-line options of the desktop program. Unknown arguments are kept in <see cref="Arguments"/> for the game.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Saves and settings folder (null: the default data folder).</summary>
    public string? DataDir { get; init; }

    /// <summary>Quit cleanly after this many frames (null: run until the window closes).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame here as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Demonstration scene to open instead of the game.</summary>
    public string? Demo { get; init; }

    /// <summary>Only check that this image is not one flat colour (no window); used by CI.</summary>
    public string? CheckImage { get; init; }

    /// <summary>Turn the tester tools on (debug console on F12, shortcuts, debug log lines, stack traces).</summary>
    public bool Debug { get; init; }

    /// <summary>Every argument as given, for code that parses its own (the data folder resolver, the game).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Parses the arguments; a bad value returns null with the reason in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        error = null;
        string? dataDir = null;
        string? screenshot = null;
        string? demo = null;
        string? checkImage = null;
        int? frames = null;
        bool debug = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--debug":
                    debug = true;
                    break;
                case "--data-dir":
                case "--frames":
                case "--screenshot":
                case "--demo":
                case "--check-image":
                    string? value = inline ?? (i + 1 < args.Length ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = name + " needs a value";
                        return null;
                    }

                    if (name == "--frames")
                    {
                        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1)
                        {
                            error = "--frames needs a whole number of at least 1, not '" + value + "'";
                            return null;
                        }

                        frames = count;
                    }
                    else if (name == "--data-dir")
                    {
                        dataDir = value;
                    }
                    else if (name == "--screenshot")
                    {
                        screenshot = Path.GetFullPath(value);
                    }
                    else if (name == "--demo")
                    {
                        demo = value;
                    }
                    else
                    {
                        checkImage = Path.GetFullPath(value);
                    }

                    break;
            }
        }

        return new DesktopOptions
        {
            DataDir = dataDir,
            Frames = frames,
            Screenshot = screenshot,
            Demo = demo,
            CheckImage = checkImage,
            Debug = debug,
            Arguments = args,
        };
    }
}
