/*
 * Checks the hand that points at the buttons of a popup one after another. The constructor places
 * a popup built from inline JSON and steps once, then each test starts a sequence on the
 * controller and clicks buttons. The result is read from HandOn, the button the hand image is
 * currently attached to. A sequence moves on only when its expected button is clicked, and it can
 * end by its last click or by EndTutorial.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Tutorials;

namespace Curbside.Tests.Game.Tutorials;

public sealed class HandPointerTutorialControllerTests : IDisposable
{
    /// <summary>
    /// Both the key under which the JSON is registered and the path it is placed by, so the two
    /// cannot drift apart.
    /// </summary>
    private const string PopupPath = "Prefabs/TutorialTest/HandPopup";

    // A popup with three buttons to press in order and one that is not part of the sequence.
    private const string PopupJson = """
        { "name": "HandPopup", "children": [
          { "name": "Popup", "children": [
            { "name": "A", "components": [ { "type": "UiRect" }, { "type": "UiButton" } ] },
            { "name": "B", "components": [ { "type": "UiRect" }, { "type": "UiButton" } ] },
            { "name": "C", "components": [ { "type": "UiRect" }, { "type": "UiButton" } ] },
            { "name": "Other", "components": [ { "type": "UiRect" }, { "type": "UiButton" } ] } ] },
          { "name": "Hand", "components": [ { "type": "HandPointerBehaviour", "values": { "HandTransform": { "object": "Hand/Image" } } } ],
            "children": [ { "name": "Image", "active": false, "scale": [0.5, 0.5, 1] } ] },
          { "name": "Controller", "components": [ { "type": "HandPointerTutorialController", "values": {
              "HandPointerBehaviour": { "object": "Hand" },
              "Tutorials": [
                { "TutorialType": "PurchaseUpgrade", "Targets": [ { "object": "Popup/Other", "component": "UiButton" } ] },
                { "TutorialType": "PurchaseValet", "Targets": [
                  { "object": "Popup/A", "component": "UiButton" }, { "object": "Popup/B", "component": "UiButton" },
                  { "object": "Popup/C", "component": "UiButton" } ] } ] } } ] }
        ] }
        """;

    private readonly WorldRun _run = new(templates: new Dictionary<string, string> { [PopupPath] = PopupJson });
    private readonly SceneObject _root;
    private readonly HandPointerTutorialController _controller;

    public HandPointerTutorialControllerTests()
    {
        _root = _run.Place(PopupPath, Vector3.Zero);
        _controller = _root.FindChild("Controller")!.GetComponent<HandPointerTutorialController>()!;
        // Gives the placed components a frame to start before a test calls the controller.
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private UiButton Button(string name) => _root.FindChild("Popup/" + name)!.GetComponent<UiButton>()!;

    private HandPointerBehaviour Hand => _root.FindChild("Hand")!.GetComponent<HandPointerBehaviour>()!;

    private Transform HandImage => Hand.HandTransform!;

    /// <summary>
    /// The hand is moved by changing its parent, so the parent names the button pointed at. An
    /// inactive image counts as pointing at nothing, whatever its parent.
    /// </summary>
    private Transform? HandOn => HandImage.SceneObject.ActiveSelf ? HandImage.Parent : null;

    [Fact]
    public void The_hand_walks_the_sequence_button_by_button_and_hides_after_the_last()
    {
        _controller.StartTutorial(HandPointerTutorialType.PurchaseValet);
        Assert.Same(Button("A").Transform, HandOn);
        Assert.Equal(new Vector3(0f, 50f, 0f), HandImage.LocalPosition);
        // Local and world offset agree, so the button's own scale must not stretch the distance of
        // 50.
        Assert.Equal(Button("A").Transform.Position + new Vector3(0f, 50f, 0f), HandImage.Position);
        _run.Seconds(0.25f);
        // The image starts at a scale of 0.5 in the template, so anything larger shows the pulse
        // running.
        Assert.True(HandImage.LocalScale.X > 0.5f, "the hand pulses");

        Button("A").InvokeClick();
        Assert.Same(Button("B").Transform, HandOn);

        Button("B").InvokeClick();
        Assert.Same(Button("C").Transform, HandOn);

        Button("C").InvokeClick();
        Assert.Null(HandOn);
        Assert.Null(_controller.CurrentTutorial);
        // After the last click the image returns to its own parent with the template's scale, so
        // neither a button nor a half-finished pulse keeps hold of it.
        Assert.Same(Hand.Transform, HandImage.Parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), HandImage.LocalScale);
    }

    [Fact]
    public void Pressing_a_button_other_than_the_expected_one_does_nothing()
    {
        _controller.StartTutorial(HandPointerTutorialType.PurchaseValet);

        // B belongs to the sequence but comes too early, and Other belongs to a different one.
        // Both must leave the index at 0.
        Button("B").InvokeClick();
        Button("Other").InvokeClick();

        Assert.Same(Button("A").Transform, HandOn);
        Assert.Equal(0, _controller.CurrentTutorial!.TargetIndex);
    }

    [Fact]
    public void Closing_the_popup_midway_ends_the_sequence_and_reopening_starts_at_the_first_button()
    {
        _controller.StartTutorial(HandPointerTutorialType.PurchaseValet);
        Button("A").InvokeClick();
        // Kept in a local, because the controller drops its reference when the tutorial ends.
        HandPointerTutorialData sequence = _controller.CurrentTutorial!;

        _controller.EndTutorial(HandPointerTutorialType.PurchaseValet);
        Assert.Null(HandOn);
        Assert.Null(_controller.CurrentTutorial);
        Assert.True(sequence.IsEnded);

        // B was the expected button when the popup closed. A listener left behind would react to
        // this click and move the index off 0.
        Button("B").InvokeClick();
        Assert.Equal(0, sequence.TargetIndex);

        _controller.StartTutorial(HandPointerTutorialType.PurchaseValet);
        Assert.Same(Button("A").Transform, HandOn);
    }

    [Fact]
    public void Ending_a_type_that_is_not_running_only_hides_the_hand()
    {
        _controller.StartTutorial(HandPointerTutorialType.PurchaseValet);

        _controller.EndTutorial(HandPointerTutorialType.PurchaseUpgrade);

        Assert.Null(HandOn);
        // The type does not match, so the running sequence survives without its hand. Hiding and
        // ending are separate effects of EndTutorial.
        Assert.NotNull(_controller.CurrentTutorial);
        Assert.False(_controller.CurrentTutorial!.IsEnded);
    }
}
