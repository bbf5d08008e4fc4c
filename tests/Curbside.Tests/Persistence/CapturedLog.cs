using Curbside.Engine.Hosting;

namespace Curbside.Tests.Persistence;

/// <summary>Records the engine log's lines while alive.</summary>
internal sealed class CapturedLog : IDisposable
{
    public CapturedLog() => EngineLog.Logged += OnLogged;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public bool Has(LogLevel level, string fragment) =>
        Lines.Exists(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.Logged -= OnLogged;

    private void OnLogged(LogLevel level, string text) => Lines.Add((level, text));
}
