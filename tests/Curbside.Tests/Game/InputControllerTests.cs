/*
 * Feeds scripted touches to an InputController and checks which of its static events follow, and
 * in what order. The constructor adds the surface to a WorldRun, turns each event into a short
 * string in _events and steps the host once. Tests then press, move and release through the run's
 * input and compare the log.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class InputControllerTests : IDisposable
{
    private readonly WorldRun _run = new(startLevel: false);
    private readonly InputController _surface;
    private readonly List<string> _events = [];

    public InputControllerTests()
    {
        _surface = new SceneObject("Surface").AddComponent<InputController>();
        InputController.Pressed += down => _events.Add("pressed " + down);
        InputController.DragBegin += _ => _events.Add("begin");
        InputController.Dragging += (_, _) => _events.Add("drag");
        InputController.DragEnd += _ => _events.Add("end");
        // Two decimals in the invariant culture, so a quarter is logged as "0.25" even where the
        // decimal sign is a comma.
        InputController.ScaledDragging += p => _events.Add("scaled " + p.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private void Touch(Vector2 at)
    {
        _run.Input.Press(at);
        _run.Host.Step();
    }

    private void MoveTo(Vector2 at)
    {
        // Two steps follow one move, so a drag that begins in the first still has a second in
        // which to report.
        _run.Input.MoveTo(at);
        _run.Host.Step();
        _run.Host.Step();
    }

    [Fact]
    public void A_drag_shorter_than_the_start_threshold_raises_no_drag_events()
    {
        Touch(new Vector2(300f, 300f));
        MoveTo(new Vector2(300.3f, 300f)); // under 96 dpi × 0.005
        _run.Input.Release();
        _run.Host.Step();

        // The move of 0.3 stays under 96 × 0.005 = 0.48, so neither begin nor drag appears. The
        // end is raised all the same, ahead of the release.
        Assert.Equal(["pressed True", "end", "pressed False"], _events);
    }

    [Fact]
    public void A_real_drag_begins_once_past_the_threshold_and_reports_each_move()
    {
        Touch(new Vector2(300f, 300f));
        MoveTo(new Vector2(340f, 300f));
        MoveTo(new Vector2(380f, 300f));

        Assert.Contains("begin", _events);
        Assert.True(_events.Count(e => e == "drag") >= 2);
        Assert.True(InputController.IsPressed);
    }

    [Fact]
    public void The_scaled_surface_reports_positions_even_while_switched_off()
    {
        _surface.InputType = InputType.ScaledScreenSpace;
        _surface.Toggle(false);
        Touch(new Vector2(640f, 300f));
        MoveTo(new Vector2(320f, 300f));

        // X arrives as a share of the screen's width: 320 of 1280 is 0.25.
        Assert.Contains("scaled 0.25", _events);
        Assert.DoesNotContain("pressed True", _events);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)] // screen right is +x under the default camera
    [InlineData(0f, 1f, 0f, -1f)] // screen up is −z
    public void A_screen_drag_points_the_matching_way_in_the_world(float sx, float sy, float wx, float wz)
    {
        Vector3 world = InputController.WorldDirection(new Vector2(sx, sy), 180f);
        // Compared to four decimals, so a float that only nearly reaches 0 or 1 still passes.
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wz, world.Z, 4);
    }
}
