/*
 * Draws the simulated debug console and passes clicks and typed values back to DebugConsole. The
 * console calls Refresh from its frame step; that hides or builds the canvas, then on a timer
 * reads the entries, rebuilds the rows if their layout key changed, and rewrites the texts in
 * place. BuildRows fills the _values and _records lists that Refresh walks by index, so the rows
 * and both lists have to be replaced together.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The debug console's panel: a title bar with a close button over a scrolling list (wheel or drag) of the options
/// object's entries, grouped by category, then the newest records of every simulated service. Actions are buttons;
/// writable properties have a field (Enter writes the typed value) or, for a flag, a button that flips it. The panel
/// fills most of the window at every size, and every row's text shrinks to fit its row. Values and records are
/// refreshed twice a second while open; nothing is built or refreshed while it is closed.
/// </summary>
internal sealed class DebugConsoleScreen
{
    public const string CanvasName = "SimulatedDebugConsole";
    /// <summary>
    /// Both the number of record rows built and the number of records asked for, so each record
    /// returned has a row.
    /// </summary>
    private const int RecordRows = 40;
    private const double RefreshSeconds = 0.5;
    private const float RowHeight = 34f;
    private const float LineHeight = 24f;
    private const float FontSize = 20f;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.96f);
    private static readonly Color ButtonColor = new(0.22f, 0.36f, 0.62f, 1f);
    private static readonly Color FieldColor = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color HeaderColor = new(1f, 0.84f, 0.35f, 1f);
    private static readonly Color MutedColor = new(0.75f, 0.78f, 0.82f, 1f);

    private readonly DebugConsole _console;
    /// <summary>
    /// One item per entry, in entry order. Value is the whole line of a read-only property, the
    /// name label of a writable one, or the button label of an action. Field and Flag are set only
    /// for a typed or a toggled property, never both.
    /// </summary>
    private readonly List<(DebugConsoleEntry Entry, UiText Value, UiTextInput? Field, UiText? Flag)> _values = [];
    private readonly List<UiText> _records = [];
    private SceneObject? _root;
    private SceneObject _content = null!;
    private UiText _recordsHeader = null!;
    /// <summary>
    /// Key of the entries the present rows were built from.
    /// </summary>
    private string _layout = string.Empty;
    /// <summary>
    /// Time on the caller's clock before which Refresh leaves the texts alone; zero asks for a pass
    /// at the next call.
    /// </summary>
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
            _layout = string.Empty;
            // Lets the new canvas be filled in this same call instead of waiting out the old
            // timer.
            _nextRefresh = 0;
        }

        _root!.SetActive(true);
        if (now < _nextRefresh)
        {
            return;
        }

        _nextRefresh = now + RefreshSeconds;
        List<DebugConsoleEntry> entries = _console.Entries();
        string layout = LayoutKey(entries);
        // Rows are rebuilt only when the set, order or kind of entries changes. A mere change of
        // value keeps the row objects, and with them a field being typed in.
        if (layout != _layout)
        {
            _layout = layout;
            BuildRows(entries);
        }

        // Row i belongs to entry i because equal keys mean the same entries in the same order. The
        // names come from the stored entry, the fresh value from the new list.
        for (int i = 0; i < _values.Count && i < entries.Count; i++)
        {
            (DebugConsoleEntry entry, UiText value, UiTextInput? field, UiText? flag) = _values[i];
            string text = entries[i].Value;
            // A focused field is skipped so that the refresh does not overwrite what the tester is
            // typing.
            if (field is { IsFocused: false })
            {
                field.SetTextWithoutNotify(text);
            }

            if (flag != null)
            {
                flag.Text = text;
            }

            // Only read-only properties carry the value in their own label; action labels and the
            // names of writable rows stay as built.
            if (field is null && flag is null && entry.Kind == DebugConsoleEntryKind.Property)
            {
                value.Text = entry.DisplayName + " = " + text;
                SetRowHeight(value.SceneObject.Parent!, text);
            }
        }

        List<SdkRecord> records = _console.NewestRecords(RecordRows);
        _recordsHeader.Text = records.Count == 0 ? "Records: none yet" : "Records of the simulated services (newest last)";
        // Spare record rows are hidden rather than destroyed, so the row count stays fixed while
        // records come in.
        for (int i = 0; i < _records.Count; i++)
        {
            bool shown = i < records.Count;
            _records[i].SceneObject.Parent!.SetActive(shown);
            if (shown)
            {
                _records[i].Text = records[i].ToString();
            }
        }
    }

    /// <summary>
    /// Joins category, name, kind and writability, and leaves the value out on purpose: a writable
    /// property Speed without a category gives "/Speed/0w|" whatever its value, and an action Reset
    /// in category Game gives "Game/Reset/1r|".
    /// </summary>
    private static string LayoutKey(List<DebugConsoleEntry> entries)
    {
        var key = new System.Text.StringBuilder();
        foreach (DebugConsoleEntry entry in entries)
        {
            key.Append(entry.Category).Append('/').Append(entry.Name).Append('/').Append((int)entry.Kind).Append(entry.CanWrite ? 'w' : 'r').Append('|');
        }

        return key.ToString();
    }

    private void Build()
    {
        _root = SdkUi.Canvas(CanvasName, SdkUi.SortingOrder + 20);
        UI.Canvas canvas = _root.GetComponent<UI.Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        SceneObject panel = SdkUi.Panel(_root, "Panel", Vector2.Zero, Vector2.One, new Vector2(-24f, -24f), Vector2.Zero, Backdrop);
        UiText title = SdkUi.Label(panel, "Title", "Debug console", 28f, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-200f, 44f), new Vector2(-80f, 28f));
        title.Alignment = UiAlignment.MiddleLeft;
        title.AutoSize = true;
        title.MinFontSize = 10f;
        UiButton close = SdkUi.Button(panel, "CloseButton", "Close", new Vector2(1f, 0f), new Vector2(120f, 40f), new Vector2(-76f, 28f), ButtonColor, _console.Close);
        close.GetComponent<UiImage>()!.CornerRadius = 8f;

        // The list is 76 units shorter than the panel and shifted by 26, which keeps it clear of
        // the title bar centred at y 28.
        SceneObject viewport = SdkUi.Panel(panel, "Scroll", Vector2.Zero, Vector2.One, new Vector2(-24f, -76f), new Vector2(0f, 26f), new Color(0f, 0f, 0f, 0.25f));
        viewport.AddComponent<UiMask>();
        UiScrollArea scroll = viewport.AddComponent<UiScrollArea>();
        scroll.ScrollSensitivity = 3f * RowHeight;

        _content = new SceneObject("Content");
        _content.SetParent(viewport, false);
        UiRect content = _content.AddComponent<UiRect>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        // Starts with no height of its own; the layout group below sizes it to its rows, which
        // gives the scroll area its range.
        content.SizeDelta = Vector2.Zero;
        UiLayoutGroup layout = _content.AddComponent<UiLayoutGroup>();
        layout.Direction = UiLayoutDirection.Vertical;
        layout.ControlChildWidth = true;
        layout.ResizeToFit = true;
        layout.Spacing = 4f;
        layout.PaddingLeft = 12f;
        layout.PaddingRight = 12f;
        layout.PaddingTop = 10f;
        layout.PaddingBottom = 10f;
        scroll.Content = content;
        scroll.Viewport = viewport.GetComponent<UiRect>();
    }

    private void BuildRows(List<DebugConsoleEntry> entries)
    {
        // Walks a copy, so destroying children cannot disturb the loop.
        foreach (SceneObject child in _content.Children.ToArray())
        {
            child.Destroy();
        }

        _values.Clear();
        _records.Clear();
        string? category = null;
        foreach (DebugConsoleEntry entry in entries)
        {
            // Relies on Entries sorting by category: a heading is added once, where the category
            // changes. Entries with an empty category sort first and get no heading.
            if (entry.Category.Length > 0 && entry.Category != category)
            {
                category = entry.Category;
                Text(Row("Category " + category), category, HeaderColor, 0f, 1f);
            }

            SceneObject row = Row(entry.Name);
            if (entry.Kind == DebugConsoleEntryKind.Action)
            {
                // The member name is what Invoke looks up; the display name is only for show.
                string action = entry.Name;
                UiButton button = SdkUi.Button(row, "Button", entry.DisplayName, new Vector2(0f, 0.5f), new Vector2(360f, RowHeight - 4f), new Vector2(180f, 0f), ButtonColor,
                    () => _console.Invoke(action));
                UiText label = button.SceneObject.FindChild("Label")!.GetComponent<UiText>()!;
                label.AutoSize = true;
                label.MinFontSize = 8f;
                label.FontSize = FontSize;
                _values.Add((entry, label, null, null));
                continue;
            }

            bool writable = entry.CanWrite;
            // An entry carries no type, so the text of its value at build time decides: "True" or
            // "False" gets a toggle, any other writable value a typed field.
            bool flag = writable && (entry.Value == "True" || entry.Value == "False");
            UiText name = Text(row, entry.DisplayName, Color.White, 0f, writable ? 0.55f : 1f);
            if (flag)
            {
                string property = entry.Name;
                // Centred at 0.775, the middle of the space from 0.55 to 1 that the name label
                // leaves free.
                UiButton toggle = SdkUi.Button(row, "Toggle", entry.Value, new Vector2(0.775f, 0.5f), new Vector2(160f, RowHeight - 4f), Vector2.Zero, ButtonColor,
                    () => _console.Write(property, CurrentValue(property) == "True" ? "False" : "True"));
                _values.Add((entry, name, null, toggle.SceneObject.FindChild("Label")!.GetComponent<UiText>()));
            }
            else if (writable)
            {
                _values.Add((entry, name, Field(row, entry.Name), null));
            }
            else
            {
                name.Wrap = true;
                _values.Add((entry, name, null, null));
            }
        }

        _recordsHeader = Text(Row("Records"), string.Empty, HeaderColor, 0f, 1f);
        for (int i = 0; i < RecordRows; i++)
        {
            UiText record = Text(Row("Record " + i), string.Empty, MutedColor, 0f, 1f);
            record.FontSize = 17f;
            _records.Add(record);
        }
    }

    /// <summary>
    /// Reads the property afresh at the click, since the value on screen may be up to one refresh
    /// old and flipping that could write back the state already set.
    /// </summary>
    private string CurrentValue(string property)
    {
        foreach (DebugConsoleEntry entry in _console.Entries())
        {
            if (entry.Name == property)
            {
                return entry.Value;
            }
        }

        return string.Empty;
    }

    private SceneObject Row(string name)
    {
        var row = new SceneObject(name);
        row.SetParent(_content, false);
        UiRect rect = row.AddComponent<UiRect>();
        // The width is left at zero because the content's layout group controls it; only the
        // height counts here.
        rect.SizeDelta = new Vector2(0f, RowHeight);
        return row;
    }

    // A multi-line read-only value gets a line of height per line.
    private static void SetRowHeight(SceneObject row, string value)
    {
        int lines = 1;
        foreach (char c in value)
        {
            lines += c == '\n' ? 1 : 0;
        }

        // The first line has the full row height and each further one adds LineHeight: three lines
        // give 34 + 2 * 24 = 82. Only line breaks in the value count, not wrapping.
        float height = lines <= 1 ? RowHeight : RowHeight + ((lines - 1) * LineHeight);
        UiRect rect = row.GetComponent<UiRect>()!;
        if (rect.SizeDelta.Y != height)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }
    }

    // A text across [from, to] of the row's width, left-aligned and shrunk to fit.
    private static UiText Text(SceneObject row, string text, Color color, float from, float to)
    {
        UiText label = SdkUi.Label(row, "Text", text, FontSize, new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(-8f, 0f), Vector2.Zero);
        label.Alignment = UiAlignment.MiddleLeft;
        label.Color = color;
        // Values and records are arbitrary text, so they are shown literally, with no markup read
        // from them.
        label.RichText = false;
        label.AutoSize = true;
        label.MinFontSize = 8f;
        return label;
    }

    /// <summary>
    /// Builds the box for a typed value. Submitting passes the trimmed text to Write, which returns
    /// false and changes nothing if it cannot convert it: "abc" for an int leaves the property as
    /// it was.
    /// </summary>
    private UiTextInput Field(SceneObject row, string property)
    {
        SceneObject box = SdkUi.Panel(row, "Field", new Vector2(0.56f, 0.1f), new Vector2(1f, 0.9f), Vector2.Zero, Vector2.Zero, FieldColor);
        box.GetComponent<UiImage>()!.CornerRadius = 6f;
        UiText text = Text(box, string.Empty, Color.White, 0f, 1f);
        UiText hint = Text(box, "type a value, Enter", MutedColor, 0f, 1f);
        hint.SceneObject.Name = "Placeholder";
        UiTextInput field = box.AddComponent<UiTextInput>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Submitted += value =>
        {
            // A value the property cannot take is put back at the next refresh, which comes at once.
            _console.Write(property, value.Trim());
            _nextRefresh = 0;
        };
        return field;
    }
}
