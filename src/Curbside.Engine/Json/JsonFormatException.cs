namespace Curbside.Engine.Json;

/// <summary>
/// JSON text that is malformed or does not fit the type it is read into. Carries where it went wrong:
/// the member path (<c>$.cars[2].speed</c>) and the 1-based line and byte column (0 when unknown).
/// </summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string problem, string path, long line, long column, Exception? inner = null)
        : base(BuildMessage(problem, path, line, column), inner)
    {
        Problem = problem;
        Path = path;
        Line = line;
        Column = column;
    }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    public string Path { get; }

    public long Line { get; }

    public long Column { get; }

    private static string BuildMessage(string problem, string path, long line, long column)
    {
        return line > 0
            ? $"Malformed JSON at line {line}, column {column} ({path}): {problem}"
            : $"Malformed JSON ({path}): {problem}";
    }
}
