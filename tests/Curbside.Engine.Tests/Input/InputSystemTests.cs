/*
 * Checks how the input system turns raw device state into values for each frame. A test writes
 * keys, touches or text into the scripted source, steps the host so the system samples them, and
 * then reads the static Input class. Held state lasts until the script changes it, while press and
 * release edges, typed text and wheel movement last a single frame.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using InputFacade = Curbside.Engine.Input.Input;

namespace Curbside.Engine.Tests.Input;

/// <summary>
/// Input is both a class and the last part of its namespace and of this one, so the plain name
/// would mean the namespace; the alias avoids that.
/// </summary>
public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Looked up from this test's own host on each use, so it stays with that host even after
    /// another one has been created.
    /// </summary>
    private InputSystem System => _host.GetService<InputSystem>();

    private ScriptedInput Script => System.Scripted;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Diagonals are scaled to length 1, hence 0.7071 (1 / sqrt 2) on each axis. Two keys for the
    /// same direction count once, and opposite keys cancel to zero, which must not be normalised
    /// into NaN.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.S, Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Left, Key.S }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void Move_vector_is_the_unit_direction_of_the_held_keys_with_y_up(Key[] keys, float x, float y)
    {
        foreach (var key in keys)
        {
            Script.SetKey(key, true);
        }

        _host.Step();

        var move = InputFacade.MoveVector;
        Assert.Equal(x, move.X, 5);
        Assert.Equal(y, move.Y, 5);
    }

    [Fact]
    public void Pointer_press_and_release_edges_last_one_frame_each()
    {
        Script.Press(new Vector2(10f, 20f));
        _host.Step();
        Assert.True(InputFacade.PointerDown);
        Assert.True(InputFacade.PointerPressedThisFrame);
        Assert.Equal(new Vector2(10f, 20f), InputFacade.PointerPosition);

        Script.MoveTo(new Vector2(15f, 20f));
        _host.Step();
        Assert.False(InputFacade.PointerPressedThisFrame);
        // The pointer went from x = 10 to x = 15 since the last frame.
        Assert.Equal(new Vector2(5f, 0f), InputFacade.PointerDelta);

        Script.Release();
        _host.Step();
        Assert.False(InputFacade.PointerDown);
        Assert.True(InputFacade.PointerReleasedThisFrame);

        // A step without new input is enough to end the release edge.
        _host.Step();
        Assert.False(InputFacade.PointerReleasedThisFrame);
    }

    [Fact]
    public void Key_edges_and_the_back_key()
    {
        Script.SetKey(Key.Escape, true);
        _host.Step();
        Assert.True(InputFacade.BackPressed);
        Assert.True(InputFacade.WasKeyPressed(Key.Escape));
        Assert.True(InputFacade.IsKeyDown(Key.Escape));

        _host.Step();
        // BackPressed is an edge, so holding Escape does not repeat it, while IsKeyDown stays
        // true.
        Assert.False(InputFacade.BackPressed);
        Assert.True(InputFacade.IsKeyDown(Key.Escape));

        Script.SetKey(Key.Escape, false);
        _host.Step();
        Assert.True(InputFacade.WasKeyReleased(Key.Escape));
        Assert.False(InputFacade.IsKeyDown(Key.Escape));
    }

    [Fact]
    public void Switched_off_input_reads_idle_and_a_touch_held_through_switching_on_counts_only_after_a_new_press()
    {
        Script.Press(new Vector2(5f, 5f));
        Script.SetKey(Key.W, true);
        Script.Type("abc");
        // Switched off after the script was filled, so the idle readings below show that the
        // switch overrides real input.
        InputFacade.Enabled = false;
        _host.Step();

        Assert.False(InputFacade.PointerDown);
        Assert.False(InputFacade.PointerPressedThisFrame);
        Assert.Equal(Vector2.Zero, InputFacade.MoveVector);
        Assert.Equal("", InputFacade.TypedText);

        InputFacade.Enabled = true;
        _host.Step();
        // The script still holds the touch, but a touch from before the switch is ignored until it
        // is lifted. Keys differ: the held W counts again at once.
        Assert.False(InputFacade.PointerDown);
        Assert.False(InputFacade.PointerPressedThisFrame);
        Assert.Equal(new Vector2(0f, 1f), InputFacade.MoveVector);

        Script.Release();
        _host.Step();
        // The ignored touch raises no release edge either, so nothing sees a release without its
        // press.
        Assert.False(InputFacade.PointerReleasedThisFrame);
        Script.Press(new Vector2(5f, 5f));
        _host.Step();
        Assert.True(InputFacade.PointerPressedThisFrame);
    }

    [Fact]
    public void Switching_off_during_a_touch_cancels_it_rather_than_releasing_it()
    {
        Script.Press(new Vector2(5f, 5f));
        _host.Step();
        InputFacade.Enabled = false;
        _host.Step();

        // Cancelling is a signal of its own, so code that acts on a release, such as a click, does
        // not run for a touch that was cut off.
        Assert.True(System.PointerCancelledThisFrame);
        Assert.False(InputFacade.PointerReleasedThisFrame);
    }

    [Fact]
    public void Typed_text_and_wheel_arrive_for_one_frame()
    {
        Script.Type("hé");
        Script.Scroll(2f);
        _host.Step();
        Assert.Equal("hé", InputFacade.TypedText);
        Assert.Equal(2f, InputFacade.WheelDelta);

        // The script is not reset by the test; the system has already used up the text and the
        // wheel movement.
        _host.Step();
        Assert.Equal("", InputFacade.TypedText);
        Assert.Equal(0f, InputFacade.WheelDelta);
    }

    /// <summary>
    /// Zero, negative numbers and NaN all count as unknown. NaN needs care, since every ordering
    /// comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(float.NaN, 96f)]
    [InlineData(-3f, 96f)]
    [InlineData(326f, 326f)]
    public void Dpi_falls_back_to_96_when_the_source_does_not_know(float reported, float expected)
    {
        Script.Dpi = reported;
        _host.Step();
        Assert.Equal(expected, InputFacade.Dpi);
    }

    [Fact]
    public void A_nonsense_screen_size_keeps_the_last_good_one()
    {
        Script.ScreenSize = new Vector2(800f, 600f);
        _host.Step();
        // Neither part is usable, one being zero and the other NaN, so the whole size is rejected.
        Script.ScreenSize = new Vector2(0f, float.NaN);
        _host.Step();
        Assert.Equal(new Vector2(800f, 600f), InputFacade.ScreenSize);
    }

    [Fact]
    public void An_installed_source_replaces_the_scripted_one_and_null_restores_it()
    {
        var other = new ScriptedInput { PointerPosition = new Vector2(7f, 8f) };
        System.Source = other;
        _host.Step();
        Assert.Equal(new Vector2(7f, 8f), InputFacade.PointerPosition);

        // Null is an accepted value meaning the scripted source, and the getter returns that
        // source without a step.
        System.Source = null!;
        Assert.Same(Script, System.Source);
    }

    [Fact]
    public void Multi_touch_switch_is_kept_per_host_and_changes_nothing_else()
    {
        InputFacade.MultiTouchEnabled = false;
        Assert.False(InputFacade.MultiTouchEnabled);
        InputFacade.MultiTouchEnabled = true;
        Assert.True(System.MultiTouchEnabled);

        // The static Input class now reads from the newest host, which starts with multi-touch off
        // although the first host has it on.
        using var next = new HeadlessHost();
        Assert.False(InputFacade.MultiTouchEnabled);
    }
}
