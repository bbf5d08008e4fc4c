using System.Numerics;
using System.Text;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The debug console's panel: the options object's properties and actions, then the newest records of every
/// simulated service. Rebuilt twice a second while open; nothing is built or refreshed while it is closed.
/// </summary>
internal sealed class DebugConsoleScreen
{
    private const int RecordLines = 10;
    private const double RefreshSeconds = 0.5;

    private readonly DebugConsole _console;
    private readonly StringBuilder _text = new(2048);
    private SceneObject? _root;
    private UiText _body = null!;
    private double _nextRefresh;

    public DebugConsoleScreen(DebugConsole console) => _console = console;

    public void Refresh(double now)
    {
        if (!_console.IsOpen)
        {
            _root?.SetActive(false);
            return;
        }

        if (_root is null || _root.IsDestroyed)
        {
            Build();
            _nextRefresh = 0;
        }

        _root!.SetActive(true);
        if (now < _nextRefresh)
        {
            return;
        }

        _nextRefresh = now + RefreshSeconds;
        _text.Clear();
        string? category = null;
        foreach (DebugConsoleEntry entry in _console.Entries())
        {
            if (entry.Category.Length > 0 && entry.Category != category)
            {
                category = entry.Category;
                _text.Append('[').Append(category).Append("]\n");
            }

            _text.Append(entry.Kind == DebugConsoleEntryKind.Action ? "> " : "- ").Append(entry.DisplayName);
            if (entry.Kind == DebugConsoleEntryKind.Property)
            {
                _text.Append(" = ").Append(entry.Value);
            }

            _text.Append('\n');
        }

        List<SdkRecord> records = _console.NewestRecords(RecordLines);
        _text.Append(records.Count == 0 ? "(no records yet)\n" : "-- newest records --\n");
        foreach (SdkRecord record in records)
        {
            _text.Append(record).Append('\n');
        }

        _body.Text = _text.ToString();
    }

    private void Build()
    {
        _root = SdkUi.Canvas("SimulatedDebugConsole", SdkUi.SortingOrder + 20);
        SceneObject panel = SdkUi.Panel(_root, "Panel", new Vector2(0.5f, 0.04f), new Vector2(0.98f, 0.96f), Vector2.Zero, Vector2.Zero,
            new Color(0.02f, 0.03f, 0.05f, 0.88f), blocksTouches: false);
        SdkUi.Label(panel, "Title", "Debug console", 40f, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 60f), new Vector2(0f, 40f));
        _body = SdkUi.Label(panel, "Body", string.Empty, 21f, Vector2.Zero, Vector2.One, new Vector2(-40f, -100f), new Vector2(0f, 40f));
        _body.Alignment = UiAlignment.TopLeft;
        _body.Wrap = true;
    }
}
