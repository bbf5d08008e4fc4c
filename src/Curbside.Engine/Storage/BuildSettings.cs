using System.Globalization;
using System.Text;
using Curbside.Engine.Json;

namespace Curbside.Engine.Storage;

/// <summary>
/// Build settings (backend address, game id, secret key, SDK keys, ...) from <c>curbside.settings.json</c> in the
/// data folder, where an environment variable <c>CURBSIDE_&lt;UPPER_SNAKE_KEY&gt;</c> overrides any key
/// (<c>BackendBaseAddress</c> → <c>CURBSIDE_BACKEND_BASE_ADDRESS</c>). Keys match without regard to case.
/// Secret values are never logged: use <see cref="Describe"/> to show settings.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "curbside.settings.json";
    public const string EnvironmentPrefix = "CURBSIDE_";

    private static readonly string[] _secretWords = ["secret", "key", "token", "password"];

    private readonly Dictionary<string, string> _values;
    private readonly Func<string, string?>? _environment;

    /// <param name="values">Settings as read from a file.</param>
    /// <param name="environment">Variable lookup for overrides; null for none.</param>
    public BuildSettings(IReadOnlyDictionary<string, string> values, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = new Dictionary<string, string>(values.Count, StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, string> pair in values)
        {
            _values[pair.Key] = pair.Value;
        }

        _environment = environment;
    }

    /// <summary>Why the settings file could not be used (it is then ignored), else null.</summary>
    public string? LoadError { get; private init; }

    /// <summary>Keys present in the settings file.</summary>
    public IReadOnlyCollection<string> FileKeys => _values.Keys;

    /// <summary>Reads the settings file in <paramref name="dataDirectory"/> (missing is fine) with process environment overrides.</summary>
    public static BuildSettings Load(string dataDirectory)
    {
        return Load(dataDirectory, Environment.GetEnvironmentVariable);
    }

    public static BuildSettings Load(string dataDirectory, Func<string, string?> environment) =>
        Load(dataDirectory, null, environment);

    /// <summary>
    /// Reads the shipped defaults file (values the build carries, such as SDK keys), then the settings file in
    /// <paramref name="dataDirectory"/> over it, with process environment overrides on top.
    /// </summary>
    public static BuildSettings Load(string dataDirectory, string? defaultsFile) =>
        Load(dataDirectory, defaultsFile, Environment.GetEnvironmentVariable);

    public static BuildSettings Load(string dataDirectory, string? defaultsFile, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (defaultsFile != null)
        {
            ReadInto(defaultsFile, values);
        }

        string? error = ReadInto(Path.Combine(dataDirectory, FileName), values);
        return new BuildSettings(values, environment) { LoadError = error };
    }

    /// <summary>Adds the file's settings to <paramref name="values"/> (a missing file is fine); the error, else null.</summary>
    private static string? ReadInto(string path, Dictionary<string, string> values)
    {
        string? error = null;
        var read = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (File.Exists(path))
            {
                if (JsonTree.Parse(File.ReadAllText(path)) is Dictionary<string, object?> map)
                {
                    foreach (KeyValuePair<string, object?> pair in map)
                    {
                        if (pair.Value != null)
                        {
                            read[pair.Key] = ToText(pair.Value);
                        }
                    }
                }
                else
                {
                    error = "the settings file must hold a JSON object";
                }
            }
        }
        catch (Exception e) when (e is JsonFormatException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        if (error != null)
        {
            StorageLog.Warn($"Ignoring the settings file '{path}': {error}");
            return error;
        }

        foreach (KeyValuePair<string, string> pair in read)
        {
            values[pair.Key] = pair.Value;
        }

        return null;
    }

    /// <summary>The value for <paramref name="key"/>, from the environment first, then the file; null when unset.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? fromEnvironment = _environment?.Invoke(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        return _values.TryGetValue(key, out string? value) ? value : null;
    }

    public string Get(string key, string fallback)
    {
        return Get(key) ?? fallback;
    }

    /// <summary>Keys that name secrets by convention: they contain Secret, Key, Token or Password.</summary>
    public static bool IsSecret(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (string word in _secretWords)
        {
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The overriding variable for a key: <c>gameId</c>, <c>GameId</c> and <c>game-id</c> give <c>CURBSIDE_GAME_ID</c>.</summary>
    public static string EnvironmentName(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var name = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length + 4);
        bool pendingSeparator = false;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsAsciiLetterOrDigit(c))
            {
                pendingSeparator = name.Length > EnvironmentPrefix.Length;
                continue;
            }

            if (char.IsAsciiLetterUpper(c) && i > 0)
            {
                char previous = key[i - 1];
                bool nextIsLower = i + 1 < key.Length && char.IsAsciiLetterLower(key[i + 1]);
                if (char.IsAsciiLetterLower(previous) || char.IsAsciiDigit(previous)
                    || (char.IsAsciiLetterUpper(previous) && nextIsLower))
                {
                    pendingSeparator = true;
                }
            }

            if (pendingSeparator)
            {
                name.Append('_');
                pendingSeparator = false;
            }

            name.Append(char.ToUpperInvariant(c));
        }

        return name.ToString();
    }

    /// <summary>One line per file key, "Key = value", with secret values masked; safe to log.</summary>
    public string Describe()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.OrdinalIgnoreCase);
        var text = new StringBuilder();
        foreach (string key in keys)
        {
            string value = Get(key) ?? string.Empty;
            bool overridden = !string.IsNullOrEmpty(_environment?.Invoke(EnvironmentName(key)));
            text.Append(key).Append(" = ");
            if (IsSecret(key))
            {
                text.Append(value.Length == 0 ? "(empty)" : "(hidden)");
            }
            else
            {
                text.Append(value);
            }

            if (overridden)
            {
                text.Append("  [from ").Append(EnvironmentName(key)).Append(']');
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static string ToText(object value)
    {
        return value switch
        {
            string text => text,
            bool flag => flag ? "true" : "false",
            long whole => whole.ToString(CultureInfo.InvariantCulture),
            double real => real.ToString("R", CultureInfo.InvariantCulture),
            _ => JsonTree.Write(value),
        };
    }
}
