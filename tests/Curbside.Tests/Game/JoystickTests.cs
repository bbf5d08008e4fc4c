/*
 * Works a Joystick built from its template under a bare canvas, with no level or game flow around
 * it. The constructor logs the stick's down and up events in _events, sets a 1280 by 720 screen
 * and steps once. Touch, MoveTo and Lift each make one input change and one host step, after which
 * a test reads the direction, the handle's offset and the log. Distances are worked out from the
 * base's radius of 130.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class JoystickTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Joystick _stick;
    private readonly List<string> _events = [];

    public JoystickTests()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // With a constant pixel size the radius of 130 and the touch positions share one unit, so
        // 65 pixels is half a deflection.
        canvas.ScaleMode = UiScaleMode.ConstantPixelSize;
        canvasObject.AddComponent<UiRect>();
        var stickObject = _host.GetService<TemplateLibrary>().Instantiate("Prefabs/Game/Joystick", canvasObject.Transform);
        _stick = stickObject.GetComponent<Joystick>()!;
        _stick.PointerDown += () => _events.Add("down");
        _stick.PointerUp += () => _events.Add("up");
        Input.ScreenSize = new Vector2(1280f, 720f);
        _host.Step();
    }

    private ScriptedInput Input => _host.GetService<InputSystem>().Scripted;

    public void Dispose() => _host.Dispose();

    private void Touch(Vector2 at)
    {
        Input.Press(at);
        _host.Step();
    }

    private void MoveTo(Vector2 at)
    {
        Input.MoveTo(at);
        _host.Step();
    }

    private void Lift()
    {
        Input.Release();
        _host.Step();
    }

    [Fact]
    public void The_floating_base_shows_where_the_finger_lands_and_the_stick_reads_right_and_up()
    {
        Assert.False(_stick.Background!.SceneObject.ActiveSelf);
        Touch(new Vector2(300f, 500f));
        Assert.True(_stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(300f, 500f), new Vector2(_stick.Background.Transform.Position.X, _stick.Background.Transform.Position.Y));
        Assert.Equal(["down"], _events);

        MoveTo(new Vector2(365f, 500f)); // half the base's radius (130) to the right
        Assert.InRange(_stick.Direction.X, 0.49f, 0.51f);
        // Exactly zero can be asked for, because the finger stays at the same Y as the base.
        Assert.Equal(0f, _stick.Direction.Y);

        MoveTo(new Vector2(300f, 200f)); // far up the screen: clamped to length 1
        Assert.InRange(_stick.Direction.Y, 0.99f, 1.0001f);
        // The finger is 300 pixels up, over twice the radius, so the handle stops at 130. Its
        // offset is negative because screen Y grows downwards, while Direction.Y is positive for
        // up.
        Assert.Equal(new Vector2(0f, -130f), _stick.HandleRect!.AnchoredPosition);

        Lift();
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.Equal(Vector2.Zero, _stick.HandleRect.AnchoredPosition);
        Assert.False(_stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(["down", "up"], _events);
    }

    [Fact]
    public void A_press_on_a_disabled_stick_shows_and_moves_nothing_but_its_release_still_raises_up()
    {
        _stick.Disable();
        // Drops whatever Disable itself logged, so the lists below hold only what the touch
        // causes.
        _events.Clear();
        Touch(new Vector2(300f, 500f));
        MoveTo(new Vector2(400f, 500f));

        Assert.False(_stick.Background!.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.Empty(_events);

        Lift();
        // A listener can therefore get an up without a down before it.
        Assert.Equal(["up"], _events);
    }

    [Fact]
    public void Disabling_a_held_stick_lets_go_at_once_and_the_later_lift_raises_up_again()
    {
        Touch(new Vector2(300f, 500f));
        MoveTo(new Vector2(400f, 500f));
        _stick.Disable();

        // No host step lies between Disable and this check, so the up is raised within the call
        // itself.
        Assert.Equal(["down", "up"], _events);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.Equal(Vector2.Zero, _stick.HandleRect!.AnchoredPosition);

        // The finger is still down here, yet the disabled stick ignores the move.
        MoveTo(new Vector2(300f, 400f));
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Lift();
        // One press ends in two ups, so listeners must bear a repeated release.
        Assert.Equal(["down", "up", "up"], _events);
    }

    /// <summary>
    /// In the first row the offset is about 0.071 long, less than the dead zone of 0.1, so both
    /// axes read zero. In the last row, snapping turns 0.3 and -0.2 into a full 1 and -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, JoystickAxis.Both, false, 0.05f, 0.05f, 0f, 0f)] // inside the dead zone
    [InlineData(0f, JoystickAxis.Horizontal, false, 0.4f, 0.6f, 0.4f, 0f)]
    [InlineData(0f, JoystickAxis.Vertical, false, 0.4f, 0.6f, 0f, 0.6f)]
    [InlineData(0f, JoystickAxis.Both, true, 0.3f, -0.2f, 1f, -1f)] // snapped axes
    public void Dead_zone_axis_options_and_snapping_shape_the_direction(float deadZone, JoystickAxis axis, bool snap, float x, float y, float ex, float ey)
    {
        _stick.DeadZone = deadZone;
        _stick.AxisOptions = axis;
        _stick.SnapX = snap;
        _stick.SnapY = snap;
        Touch(new Vector2(300f, 500f));
        // Turns x and y from shares of the radius into pixels, with y flipped because up is a
        // smaller screen Y. The row with 0.3 and -0.2 moves the finger to (339, 526).
        MoveTo(new Vector2(300f + x * 130f, 500f - y * 130f));

        Assert.Equal(ex, _stick.Direction.X, 3);
        Assert.Equal(ey, _stick.Direction.Y, 3);
    }

    [Fact]
    public void The_move_keys_work_the_stick_with_one_press_and_one_release()
    {
        Input.SetKey(Key.D, true);
        Input.SetKey(Key.W, true);
        _host.Step();
        // A second step with the keys still held shows that holding them raises no further down.
        _host.Step();
        Assert.Equal(["down"], _events);
        // Two keys at once would give (1, 1); held to length 1, each axis is 1 / √2, about 0.707.
        Assert.InRange(_stick.Direction.X, 0.70f, 0.71f);
        Assert.InRange(_stick.Direction.Y, 0.70f, 0.71f);

        Input.ReleaseAll();
        _host.Step();
        Assert.Equal(["down", "up"], _events);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }
}
