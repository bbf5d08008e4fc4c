using Curbside.Engine.Hosting;

namespace Curbside.Tests.Persistence;

/// <summary>Records the engine log's lines while alive.</summary>
internal sealed class CapturedLog : IDisposable
{
    public CapturedLog() => EngineLog.Logged += OnLogged;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    // Lines may arrive from other threads (a loopback server of another test winding down), hence the lock.
    public bool Has(LogLevel level, string fragment)
    {
        lock (Lines)
        {
            return Lines.Exists(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Dispose() => EngineLog.Logged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        lock (Lines)
        {
            Lines.Add((level, text));
        }
    }
}
