/*
 * Keeps a cleaned, length-limited string and mirrors it into a text component, with a placeholder
 * toggled by whether the string is empty. Focus and blur requests go to the UI system, and the
 * focus flag and the timers change in FocusChanged. While focused, TakeKeys turns each input
 * step's typed text and keys into an edited string, and EmitCaret draws the caret from the text
 * component's last layout. Edits from keys, properties and a lowered limit all pass through
 * SetText, which cleans, cuts, stores, refreshes the display and only then notifies.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it (so does <see cref="Focus"/>); a press anywhere else, Escape or Enter
/// ends the focus. While focused it takes the typed characters, Backspace (repeating while held) and Enter
/// (<see cref="Submitted"/>), shows its text in <see cref="TextComponent"/> and a blinking caret, and shows
/// <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class UiTextInput : Component, IPointerClickHandler
{
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;

    private string _text = "";
    private int _characterLimit;
    /// <summary>
    /// Time, on the clock passed as now, from which a held Backspace may delete again;
    /// double.MaxValue means no repeat is armed.
    /// </summary>
    private double _nextBackspace;
    private double _focusedAt;

    /// <summary>The text that shows what was typed.</summary>
    [LevelValue]
    public UiText? TextComponent
    {
        get;
        set
        {
            field = value;
            RefreshDisplay();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    [LevelValue]
    public UiText? Placeholder
    {
        get;
        set
        {
            field = value;
            RefreshDisplay();
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    [LevelValue]
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Lowering the limit below the current length cuts the text at once and raises
            // ValueChanged; 0 skips the cut.
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                SetText(Limit(_text), notify: true);
            }
        }
    }

    [LevelValue]
    public bool Interactable { get; set; } = true;

    [LevelValue]
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool IsFocused { get; internal set; }

    /// <summary>Raised with the whole text after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard focus (the field must be active).</summary>
    public void Focus()
    {
        if (IsActiveAndEnabled)
        {
            SceneObject.World.Host.GetService<UiSystem>().SetFocus(this);
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            SceneObject.World.Host.GetService<UiSystem>().SetFocus(null);
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (Interactable)
        {
            Focus();
        }
    }

    internal void FocusChanged(bool focused, double now)
    {
        IsFocused = focused;
        _focusedAt = now;
        // Disarms the repeat, so a Backspace already held when focus arrives deletes nothing until
        // a new press is seen.
        _nextBackspace = double.MaxValue;
    }

    // Called by the UI system at the input stage while focused.
    internal void TakeKeys(InputSystem input, double now)
    {
        if (!Interactable)
        {
            Blur();
            return;
        }

        string typed = input.TypedText;
        string text = _text;
        if (typed.Length > 0)
        {
            // Typed text goes in before Backspace is handled, so when both arrive in one call
            // Backspace removes the last typed character.
            text = Append(text, typed);
        }

        if (input.FieldKeyPressed(Key.Backspace))
        {
            // The press deletes at once and arms the repeat: pressed at 10.0 and held, the next
            // deletions fall due at 10.5, then 10.55. One call deletes at most once, and the next
            // time counts from now, so long gaps between calls are not made up.
            text = RemoveLast(text);
            _nextBackspace = now + RepeatDelay;
        }
        else if (input.FieldKeyDown(Key.Backspace) && now >= _nextBackspace)
        {
            text = RemoveLast(text);
            _nextBackspace = now + RepeatInterval;
        }

        // Append and RemoveLast hand back the same instance when there is nothing to do, so this
        // cheap test skips SetText. Typing into a full field does build a new string, but SetText
        // finds it equal and raises nothing.
        if (!ReferenceEquals(text, _text))
        {
            SetText(text, notify: true);
        }

        if (input.FieldKeyPressed(Key.Enter))
        {
            // Runs after SetText, so the submitted text includes characters typed in this same
            // call, and before Blur, which still follows if a listener throws because Raise
            // catches it.
            Raise(Submitted, _text, "Submit listener");
            Blur();
        }
        else if (input.FieldKeyPressed(Key.Escape))
        {
            Blur();
        }
    }

    internal void EmitCaret(UiDrawList list, float alpha, double now)
    {
        var text = TextComponent;
        // The caret shows in the first half of each second since focus began: at 0.3 s it is
        // drawn, at 0.7 s hidden, at 1.2 s drawn again.
        if (!IsFocused || Component.IsAbsent(text) || ((now - _focusedAt) % 1.0) >= 0.5)
        {
            return;
        }

        var rect = text!.GetComponent<UiRect>();
        if (rect is null || rect.IsZeroScaled)
        {
            return;
        }

        var color = text.Color;
        float a = color.A * alpha;
        if (a <= 0f)
        {
            return;
        }

        var scale = rect.ScreenScale;
        // CaretPosition counts from the rectangle's top-left while local points count from the
        // pivot. With pivot (0.5, 0.5) and size 200 × 40, the top-left is (-100, -20).
        var local = -rect.Pivot * rect.Size + text.CaretPosition;
        ref var command = ref list.Add();
        command.Kind = UiDrawKind.Rect;
        command.Position = rect.LocalToScreen(local);
        command.Size = new Vector2(MathF.Max(1f, 2f * scale.X), text.CaretHeight * scale.Y);
        command.Rotation = rect.ScreenRotation;
        command.Color = color with { A = a };
        command.FillAmount = 1f;
    }

    protected internal override void OnEnabled() => RefreshDisplay();

    protected internal override void OnDisabled() => Blur();

    private void SetText(string? value, bool notify)
    {
        // Cleaning comes before the cut so that control characters don't use up the limit: with
        // limit 4, "ab\ncd" becomes "abcd".
        value = Limit(Clean(value ?? ""));
        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            // Equal text raises no event, but the display is still written again in case the
            // component's own text was changed elsewhere.
            RefreshDisplay();
            return;
        }

        _text = value;
        RefreshDisplay();
        if (notify)
        {
            Raise(ValueChanged, value, "Value listener");
        }
    }

    private void RefreshDisplay()
    {
        if (!Component.IsAbsent(TextComponent))
        {
            TextComponent!.Text = _text;
        }

        if (!Component.IsAbsent(Placeholder))
        {
            Placeholder!.Enabled = _text.Length == 0;
        }
    }

    private string Append(string text, string typed)
    {
        var clean = Clean(typed);
        return clean.Length == 0 ? text : Limit(text + clean);
    }

    private string Limit(string text)
    {
        if (_characterLimit <= 0 || text.Length <= _characterLimit)
        {
            return text;
        }

        int cut = _characterLimit;
        // Moves the cut back rather than split a surrogate pair, so the result can be one shorter
        // than the limit: two letters and an emoji (length 4) at limit 3 keep just the two
        // letters. Indexing at cut is valid because the text is longer than the limit here.
        if (char.IsLowSurrogate(text[cut]) && cut > 0 && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return text[..cut];
    }

    private static string RemoveLast(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        int cut = text.Length - 1;
        // A surrogate pair goes as one character, so no lone half is left behind.
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return text[..cut];
    }

    // A one-line field holds no control characters (line breaks, tabs, backspace codes).
    private static string Clean(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return Strip(text);
            }
        }

        return text;
    }

    private static string Strip(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsControl(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private void Raise(Action<string>? handler, string value, string what)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(value);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what + " of '" + Name + "'");
        }
    }
}
