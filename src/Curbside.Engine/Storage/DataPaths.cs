/*
 * Turns the command line, environment and home folder into one absolute path for user data.
 * Sources are tried in order, and a blank result from one falls through to the next. A folder
 * named by argument or variable is used as it stands, while the two fallback locations get the
 * application's folder name appended.
 */
namespace Curbside.Engine.Storage;

/// <summary>
/// Finds the user's data folder: <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) on the command line, else the
/// <c>CURBSIDE_DATA_DIR</c> environment variable, else <c>$XDG_DATA_HOME/curbside</c>, else
/// <c>~/.local/share/curbside</c>. The folder is not created here.
/// </summary>
public static class DataPaths
{
    public const string ArgumentName = "--data-dir";
    public const string EnvironmentVariable = "CURBSIDE_DATA_DIR";
    public const string FolderName = "curbside";

    public static string Resolve(string[] args)
    {
        return Resolve(args, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// Takes the variable lookup and home folder as parameters, so the result does not depend on
    /// the real process environment.
    /// </summary>
    internal static string Resolve(string[] args, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? chosen = FromArguments(args);
        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = environment(EnvironmentVariable);
        }

        if (string.IsNullOrWhiteSpace(chosen))
        {
            // The XDG rules ignore a relative XDG_DATA_HOME.
            string? xdg = environment("XDG_DATA_HOME");
            // An unknown home falls back to the current directory, giving ./.local/share/curbside.
            string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share");
            chosen = Path.Combine(root, FolderName);
        }

        // Expansion must come first, because GetFullPath treats "~" as an ordinary folder name.
        // Relative choices resolve against the current directory.
        return Path.GetFullPath(ExpandHome(chosen, home));
    }

    private static string? FromArguments(string[] args)
    {
        // The last occurrence wins, since later matches overwrite this.
        string? found = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == ArgumentName)
            {
                if (i + 1 < args.Length)
                {
                    // Advancing the index consumes the value, so it is not examined as an option
                    // itself. A trailing option with no value is skipped and keeps any earlier
                    // choice.
                    found = args[++i];
                }
            }
            else if (arg.StartsWith(ArgumentName + "=", StringComparison.Ordinal))
            {
                found = arg[(ArgumentName.Length + 1)..];
            }
        }

        return found;
    }

    private static string ExpandHome(string path, string home)
    {
        if (path == "~")
        {
            return home;
        }

        // "~/saves" becomes the saves folder under home; a form such as "~other/saves" is left
        // unchanged.
        return path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, path[2..]) : path;
    }
}
