using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Foundation.Demos;

/// <summary>
/// Shows the newest lines of the engine log in a text element, so a demonstration that reports through the log can
/// be followed in the window.
/// </summary>
public sealed class LogView : Engine.Scenes.Component
{
    [LevelValue] public UiText? Target;
    [LevelValue] public int MaxLines = 18;
    [LevelValue] public string Title = "";

    private readonly Queue<string> _lines = new();
    private bool _dirty = true;

    protected override void OnEnabled() => EngineLog.Logged += OnLogged;

    protected override void OnDisabled() => EngineLog.Logged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        string stamp = Engine.Timing.GameTime.RealTimeSinceStartup.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string line = stamp + "s  " + (level == LogLevel.Info ? text : "<color=#FF8A80>" + text + "</color>");
        _lines.Enqueue(line.Length > 140 ? line[..140] : line);
        while (_lines.Count > Math.Max(1, MaxLines))
        {
            _lines.Dequeue();
        }

        _dirty = true;
    }

    protected override void LateFrameUpdate()
    {
        if (!_dirty || Target is null || Target.IsDestroyed)
        {
            return;
        }

        _dirty = false;
        Target.Text = (Title.Length > 0 ? "<size=34>" + Title + "</size>\n" : string.Empty) + string.Join("\n", _lines);
    }
}
