/*
 * Subscribes to the static log event when made and lets go in Dispose, so an instance left
 * undisposed would go on collecting the lines of later tests.
 */
using Curbside.Engine.Hosting;

namespace Curbside.Tests.Foundation;

/// <summary>Records the engine log's lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => EngineLog.Logged += OnLogged;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public bool Contains(LogLevel level, string fragment) => Lines.Exists(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Counts lines, so a fragment found twice in one line counts once.
    /// </summary>
    public int Count(string fragment) => Lines.FindAll(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Count;

    public void Dispose() => EngineLog.Logged -= OnLogged;

    private void OnLogged(LogLevel level, string text) => Lines.Add((level, text));
}
