/*
 * Tests the controller that shows one input hint at a time (tap, hold or drag), together with the
 * hand animations of those hints. The constructor places a template holding the input, the
 * controller and the three inactive hints, steps the host once and switches the input on. Tests
 * then call Play with a completion callback, advance time or feed presses and drags to the
 * InputController, and check scales, positions, active flags and callback counts. Frames are
 * stepped after each input or stop before its outcome is checked.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;

namespace Curbside.Tests.Game.Tutorials;

public sealed class TutorialControllerTests : IDisposable
{
    private const string HintsPath = "Prefabs/TutorialTest/Hints";

    /// <summary>
    /// The hints start inactive, so an active one has been shown by the controller.
    /// TutorialDictionary pairs m_keys with m_values by position, so both arrays must keep the same
    /// order and length.
    /// </summary>
    private const string HintsJson = """
        { "name": "Hints", "children": [
          { "name": "Input", "components": [ { "type": "InputController" } ] },
          { "name": "Tap", "active": false, "components": [ { "type": "TapTutorial", "values": {
              "HandImage": { "object": "Tap/Hand", "component": "UiImage" }, "Text": { "object": "Tap/Text", "component": "UiText" } } } ],
            "children": [
              { "name": "Hand", "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
              { "name": "Text", "components": [ { "type": "UiRect" }, { "type": "UiText" } ] } ] },
          { "name": "Drag", "active": false, "components": [ { "type": "DragTutorial", "values": {
              "HandImage": { "object": "Drag/Hand", "component": "UiImage" },
              "PathTransforms": [ { "object": "Drag/P1" }, { "object": "Drag/P2" } ] } } ],
            "children": [
              { "name": "Hand", "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
              { "name": "P1", "position": [0, 0, 0] }, { "name": "P2", "position": [100, 0, 0] } ] },
          { "name": "Hold", "active": false, "components": [ { "type": "HoldTutorial", "values": {
              "HandImage": { "object": "Hold/Hand", "component": "UiImage" },
              "holdPoint": { "object": "Hold/Point", "component": "UiImage" } } } ],
            "children": [
              { "name": "Hand", "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] },
              { "name": "Point", "components": [ { "type": "UiRect" }, { "type": "UiImage" } ] } ] },
          { "name": "Controller", "components": [ { "type": "TutorialController", "values": {
              "TutorialDictionary": { "m_keys": [ "Tap", "Drag", "Hold" ],
                "m_values": [ { "object": "Tap" }, { "object": "Drag" }, { "object": "Hold" } ] } } } ] }
        ] }
        """;

    private readonly WorldRun _run = new(templates: new Dictionary<string, string> { [HintsPath] = HintsJson });
    private readonly SceneObject _root;
    private readonly TutorialController _controller;
    private readonly InputController _input;

    /// <summary>
    /// Components are looked up right after placing, then the host steps once before the input is
    /// toggled on, so each test begins with a running world that accepts presses.
    /// </summary>
    public TutorialControllerTests()
    {
        _root = _run.Place(HintsPath, Vector3.Zero);
        _controller = _root.FindChild("Controller")!.GetComponent<TutorialController>()!;
        _input = _root.FindChild("Input")!.GetComponent<InputController>()!;
        _run.Host.Step();
        _input.Toggle(true);
    }

    public void Dispose() => _run.Dispose();

    private SceneObject Tap => _root.FindChild("Tap")!;

    [Fact]
    public void A_tap_hint_shows_with_its_text_until_the_first_press_then_hides_and_reports_once()
    {
        int completed = 0;
        _controller.Play(TutorialType.Tap, () => completed++, "Tap to start", 1f);
        _run.Host.Step();
        Assert.True(Tap.ActiveSelf);
        Assert.Equal("Tap to start", Tap.FindChild("Text")!.GetComponent<Curbside.Engine.UI.UiText>()!.Text);

        _input.OnPress(new Vector2(10f, 10f));
        _run.Host.StepFrames(2);
        // The second press comes after the hint has closed; the count staying at 1 shows that the
        // callback isn't run again.
        _input.OnPress(new Vector2(10f, 10f));
        _run.Host.StepFrames(2);

        Assert.False(Tap.ActiveSelf);
        Assert.Equal(1, completed);
        Assert.Null(_controller.ActiveTutorial);
        // The tap animation changes the hand's scale, so a full-size hand here means that closing
        // the hint also restored it.
        Assert.Equal(Vector3.One, Tap.FindChild("Hand")!.Transform.LocalScale);
    }

    /// <summary>
    /// The half period is 0.6 seconds divided by the speed, so speed 2 gives 0.3. The hand is at
    /// 0.8 after one half and back at 1 after two; comparing to one decimal leaves room for frame
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 0.3f)]
    public void The_tap_hand_shrinks_to_four_fifths_over_a_half_period_set_by_the_speed(float speed, float halfPeriod)
    {
        _controller.Play(TutorialType.Tap, null, "", speed);
        Transform hand = Tap.FindChild("Hand")!.Transform;

        _run.Seconds(halfPeriod);

        Assert.Equal(0.8f, hand.LocalScale.X, 1);
        _run.Seconds(halfPeriod);
        Assert.Equal(1f, hand.LocalScale.X, 1);
    }

    /// <summary>
    /// At speed 1 the checks fall at 0.9 s (hand pressed), 1.8 s (circle at 1.5), 2.25 s
    /// (unchanged), 2.9 s (both back at 1) and 3.4 s (hand shrinking again). At speed 2 they fall
    /// at 0.45, 0.9, 1.35, 1.7 and 1.95 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_hold_hand_presses_then_the_circle_grows_and_after_a_half_second_pause_both_let_go(float speed)
    {
        SceneObject hold = _root.FindChild("Hold")!;
        Transform hand = hold.FindChild("Hand")!.Transform;
        Transform point = hold.FindChild("Point")!.Transform;
        _controller.Play(TutorialType.Hold, null, "", speed);

        _run.Seconds(0.9f / speed);
        Assert.Equal((0.9f, 1f), (MathF.Round(hand.LocalScale.X, 1), MathF.Round(point.LocalScale.X, 1)));
        _run.Seconds(0.9f / speed);
        Assert.Equal((0.9f, 1.5f), (MathF.Round(hand.LocalScale.X, 1), MathF.Round(point.LocalScale.X, 1)));
        // The pause isn't divided by the speed: 0.45 seconds is just inside it at either speed,
        // and the 0.05 below completes the half second before the release is timed.
        _run.Seconds(0.45f);
        Assert.Equal((0.9f, 1.5f), (MathF.Round(hand.LocalScale.X, 1), MathF.Round(point.LocalScale.X, 1)));
        _run.Seconds(0.05f + 0.6f / speed);
        Assert.Equal((1f, 1f), (MathF.Round(hand.LocalScale.X, 1), MathF.Round(point.LocalScale.X, 1)));
        _run.Seconds(0.5f / speed);
        Assert.True(hand.LocalScale.X < 0.97f, "the loop starts again");
    }

    [Fact]
    public void A_hold_hint_ends_at_the_first_press_with_hand_and_circle_back_at_their_size()
    {
        SceneObject hold = _root.FindChild("Hold")!;
        int completed = 0;
        _controller.Play(TutorialType.Hold, () => completed++, "", 1f);
        // 1.5 seconds lies between the pressed hand at 0.9 and the full circle at 1.8, so the
        // press interrupts the animation while the sizes are changed.
        _run.Seconds(1.5f);

        _input.OnPress(new Vector2(10f, 10f));
        _run.Host.StepFrames(2);
        // The extra second would let a loop that was still running move the scales away from one
        // again.
        _run.Seconds(1f);

        Assert.False(hold.ActiveSelf);
        Assert.Equal(1, completed);
        Assert.Equal(Vector3.One, hold.FindChild("Hand")!.Transform.LocalScale);
        Assert.Equal(Vector3.One, hold.FindChild("Point")!.Transform.LocalScale);
    }

    /// <summary>
    /// The hint is played at speed 3, yet one pass over the 100-unit path still takes a second, so
    /// the speed has no effect on the drag hand.
    /// </summary>
    [Fact]
    public void The_drag_hand_runs_the_path_each_second_and_only_a_drag_ends_the_hint()
    {
        SceneObject drag = _root.FindChild("Drag")!;
        Transform hand = drag.FindChild("Hand")!.Transform;
        int completed = 0;
        _controller.Play(TutorialType.Drag, () => completed++, "", 3f);
        Assert.Equal(Vector3.Zero, hand.LocalPosition);

        _run.Seconds(0.5f);
        Assert.InRange(hand.LocalPosition.X, 45f, 55f);
        // 1.25 seconds in total is a quarter into the second pass, so the hand is near x = 25
        // after starting over from the first point.
        _run.Seconds(0.75f);
        Assert.InRange(hand.LocalPosition.X, 20f, 30f);

        // A press alone, which closes the tap and hold hints, must leave this one showing with
        // nothing reported.
        _input.OnPress(new Vector2(10f, 10f));
        _run.Host.StepFrames(2);
        Assert.True(drag.ActiveSelf);
        Assert.Equal(0, completed);

        _input.OnBeginDrag(new Vector2(10f, 10f));
        _input.OnDrag(new Vector2(400f, 10f), new Vector2(390f, 0f));
        _run.Host.StepFrames(3);

        Assert.False(drag.ActiveSelf);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_second_hint_is_ignored_while_one_shows_and_stopping_finishes_the_one_showing()
    {
        int tapDone = 0;
        int dragDone = 0;
        // Stopping with no hint showing must do nothing and must not block the Play that follows.
        _controller.StopActiveTutorial();
        _controller.Play(TutorialType.Tap, () => tapDone++, "", 1f);
        _controller.Play(TutorialType.Drag, () => dragDone++, "", 1f);
        // The hold hint shares the dragDone counter, so a single zero check covers both ignored
        // hints.
        _controller.Play(TutorialType.Hold, () => dragDone++, "", 1f);
        _run.Host.Step();
        Assert.False(_root.FindChild("Drag")!.ActiveSelf);

        _controller.StopActiveTutorial();
        _run.Host.StepFrames(2);

        // Stopping counts as finishing: the tap callback runs once, although nobody pressed.
        Assert.Equal(1, tapDone);
        Assert.Equal(0, dragDone);
        Assert.False(Tap.ActiveSelf);

        // A stopped tap hint no longer listens: a later press reports nothing.
        _input.OnPress(Vector2.Zero);
        _run.Host.StepFrames(2);
        Assert.Equal(1, tapDone);
    }

    /// <summary>
    /// The level is completed while the drag hint shows, without any call to the controller. The
    /// callback count of 1 shows that the hint ends as a stopped one does, with its completion
    /// reported.
    /// </summary>
    [Fact]
    public void The_end_of_a_level_stops_the_hint_that_is_showing()
    {
        var inGame = new SceneObject("InGame").AddComponent<InGameController>();
        inGame.StartGame();
        int completed = 0;
        _controller.Play(TutorialType.Drag, () => completed++, "", 1f);
        _run.Host.Step();

        new SceneObject("Level").AddComponent<LevelBehaviour>().Complete(false, 0f);
        _run.Seconds(0.2f);

        Assert.Equal(1, completed);
        Assert.False(_root.FindChild("Drag")!.ActiveSelf);
    }

    [Fact]
    public void A_hint_cut_off_by_a_zone_switch_is_taken_down_and_the_next_hint_plays()
    {
        int tapDone = 0;
        int dragDone = 0;
        _controller.Play(TutorialType.Tap, () => tapDone++, "", 1f);
        _run.Host.Step();

        // The zone switch stops every tracked delayed action.
        Curbside.Foundation.CoroutineTracker.StopNameGivenRoutines();
        // The tap hint is still the last one played here, yet this call must not be ignored as a
        // second hint would be while one is properly showing.
        _controller.Play(TutorialType.Drag, () => dragDone++, "", 1f);
        _run.Host.Step();

        Assert.False(Tap.ActiveSelf);
        Assert.True(_root.FindChild("Drag")!.ActiveSelf);
        _controller.StopActiveTutorial();
        _run.Host.StepFrames(2);
        // The hint that was cut off never reports, unlike one ended through StopActiveTutorial, so
        // tapDone stays 0 while the stopped drag hint counts 1.
        Assert.Equal((0, 1), (tapDone, dragDone));
    }
}
