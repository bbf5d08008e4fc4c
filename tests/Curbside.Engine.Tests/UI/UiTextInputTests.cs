/*
 * Checks a text input's focus, typing, keys, character limit and placeholder. The constructor
 * wires a field to a text and a placeholder label and records each ValueChanged in _changes. Type
 * and PressKey queue scripted input and step frames so that the field takes it in, and the field
 * must have focus first, from a tap or from Focus.
 */
using System.Numerics;
using Curbside.Engine.Input;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiTextInputTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly UiTextInput _field;
    private readonly UiText _shown;
    private readonly UiText _placeholder;
    private readonly List<string> _changes = [];

    public UiTextInputTests()
    {
        var canvas = _scene.Canvas("Canvas");
        var box = UiScene.Box(canvas, "Field", 0f, 0f, 400f, 60f);
        _shown = UiScene.Box(box, "Text", 0f, 0f, 400f, 60f, image: false).SceneObject.AddComponent<UiText>();
        _placeholder = UiScene.Box(box, "Hint", 0f, 0f, 400f, 60f, image: false).SceneObject.AddComponent<UiText>();
        _placeholder.Text = "Name";
        _field = box.SceneObject.AddComponent<UiTextInput>();
        _field.TextComponent = _shown;
        _field.Placeholder = _placeholder;
        _field.ValueChanged += _changes.Add;
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Typed text is only read when a frame runs, so each call ends with one.
    /// </summary>
    private void Type(string text)
    {
        _scene.Pointer.Type(text);
        _scene.Frame();
    }

    /// <summary>
    /// The key is down for one frame and up for the next. Without the second frame a later press
    /// would look like a held key.
    /// </summary>
    private void PressKey(Key key)
    {
        _scene.Pointer.SetKey(key, true);
        _scene.Frame();
        _scene.Pointer.SetKey(key, false);
        _scene.Frame();
    }

    [Fact]
    public void Typing_reaches_the_field_only_after_a_click_focuses_it()
    {
        // Text typed without focus is dropped, not saved up: it does not turn up in the field
        // after the click below.
        Type("ignored");
        Assert.Equal("", _field.Text);

        _scene.Tap(new Vector2(50f, 30f));
        Assert.True(_field.IsFocused);
        Type("Bob");
        Type("'s");

        Assert.Equal("Bob's", _field.Text);
        Assert.Equal("Bob's", _shown.Text);
        Assert.False(_placeholder.Enabled);
        // One report for each frame's typing, not for each character, and it carries the whole
        // text.
        Assert.Equal(["Bob", "Bob's"], _changes);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_repeats_while_held()
    {
        _field.Text = "abcdefghijklmnop";
        _field.Focus();
        PressKey(Key.Backspace);
        Assert.Equal("abcdefghijklmno", _field.Text);

        _scene.Pointer.SetKey(Key.Backspace, true);
        _scene.Host.StepSeconds(0.7f);
        _scene.Pointer.SetKey(Key.Backspace, false);

        // Holding for 0.7 s must remove between 3 and 6 of the 15 characters. A field without
        // repeat would stop at 14.
        Assert.InRange(_field.Text.Length, 9, 12);
    }

    [Fact]
    public void The_character_limit_cuts_typed_and_set_text()
    {
        _field.CharacterLimit = 5;
        _field.Focus();
        Type("abc");
        // Only "de" still fits, and the rest of the chunk is cut, not the chunk refused.
        Type("defg");
        Assert.Equal("abcde", _field.Text);

        _field.Text = "0123456789";
        Assert.Equal("01234", _field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_focus_and_control_characters_are_dropped()
    {
        var submitted = new List<string>();
        _field.Submitted += submitted.Add;
        _field.Focus();
        // The line feed inside the typed text is dropped like the tab and does not submit. Only
        // the Enter key does, hence a single entry.
        Type("a\tb\nc");
        PressKey(Key.Enter);

        Assert.Equal(["abc"], submitted);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_focus_and_emptying_shows_the_placeholder()
    {
        _field.Focus();
        Type("x");
        _scene.Tap(new Vector2(800f, 800f));
        Assert.False(_field.IsFocused);

        // Emptying from code updates the placeholder at once: no frame runs before the check.
        _field.Text = "";
        Assert.True(_placeholder.Enabled);
    }
}
