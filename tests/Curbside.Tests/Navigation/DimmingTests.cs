/*
 * Checks BlackenManager, which puts one dimming background behind the active popup or overlay and
 * lifts chosen scene objects onto it so that they stay bright. The constructor adds a dimmer, a
 * small Hud and the manager to the canvases of NavFixture. The tests then open and close views and
 * read the results from the hierarchy: the parent shows who owns the background or a lifted
 * object, and the sibling index shows its place. Overlays take precedence over popups while both
 * are open.
 */
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class DimmingTests : NavFixture
{
    private readonly SceneObject _background;
    private readonly UiImage _image;
    private readonly SceneObject _hud;
    private readonly SceneObject _coins;
    private readonly SceneObject _gems;

    /// <summary>
    /// The base constructor has already built the managers and views, so their transforms can be
    /// handed to the dimming manager here.
    /// </summary>
    public DimmingTests()
    {
        _background = new SceneObject("Dimmer");
        _background.SetParent(Popups.SceneObject);
        _background.SetActive(false);
        _image = _background.AddComponent<UiImage>();
        _image.Color = new Color(0, 0, 0, 0.6f);

        _hud = new SceneObject("Hud");
        // Placed ahead of Coins so that the sibling order can reveal where Coins lands when it is
        // put back.
        var first = new SceneObject("First");
        first.SetParent(_hud);
        _coins = new SceneObject("Coins");
        _coins.SetParent(_hud);
        _gems = new SceneObject("Gems");
        _gems.SetParent(_hud);

        Popups.Configure(transparentBackground: ["B"]);
        // As a template would: the scene data is in place before the creation hook runs.
        Host.World.BeginBatch();
        var manager = new SceneObject("Dimming").AddComponent<BlackenManager>();
        manager.Configure(Popups.Transform, Overlays.Transform, _background.Transform, _image,
        [
            new NonBlockedObjectInfo { Object = _coins.Transform, ContentTypes = ["A", "MyOverlay"] },
            new NonBlockedObjectInfo { Object = _gems.Transform, ContentTypes = ["A"] },
        ]);
        Host.World.EndBatch();
        Host.Step();
    }

    [Fact]
    public void A_transparent_popup_clears_the_dimming_until_it_closes()
    {
        Popups.Register("B", NavigationType.Queue);
        Host.Step();
        Assert.True(_background.ActiveSelf);
        // Transparency works through the alpha alone: the background object stays active, and
        // closing the popup brings back the 0.6 set in the constructor.
        Assert.Equal(0f, _image.Color.A);
        Popups.CloseNow();
        Assert.Equal(0.6f, _image.Color.A, 4);
    }

    [Fact]
    public void The_background_stays_until_all_popups_closed_unless_an_overlay_is_open()
    {
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Assert.Same(Popups.SceneObject, _background.Parent);
        // Index 0 makes the background the first child, ahead of the popups beside it.
        Assert.Equal(0, _background.SiblingIndex);

        Popups.CloseNow();
        // The background outlives the close: it is still active right after the call and goes only
        // after the 0.025 s step and one more frame.
        Assert.True(_background.ActiveSelf);
        Host.Step(0.025f);
        Host.Step();
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_listed_object_is_lifted_and_it_goes_back_as_the_first_child()
    {
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Assert.Same(_background, _coins.Parent);
        Assert.Same(_hud, _gems.Parent);

        // Every object put back goes in front of its old siblings (the later ones end first).
        Popups.CloseNow();
        Assert.Same(_hud, _coins.Parent);
        // Coins started behind First and now precedes it, so the original sibling index is not
        // restored.
        Assert.True(_coins.SiblingIndex < _hud.FindChild("First")!.SiblingIndex);
    }

    [Fact]
    public void Under_an_overlay_the_background_stays_with_it_and_only_its_objects_are_lifted()
    {
        // ConsentOverlay is listed for neither object, so while it owns the background nothing is
        // lifted, even with popup A active below it.
        Overlays.Open(new OverlayParams("ConsentOverlay", animationEnabled: false));
        Assert.Same(Overlays.SceneObject, _background.Parent);

        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Assert.Same(Overlays.SceneObject, _background.Parent);
        Assert.Same(_hud, _coins.Parent);

        // The overlay closes while the popup stays: back under the popup root, popup objects lifted again.
        Overlays.Close();
        Assert.Same(Popups.SceneObject, _background.Parent);
        Assert.Same(_background, _coins.Parent);
        Assert.True(_background.ActiveSelf);
    }

    [Fact]
    public void An_overlay_listed_for_an_object_lifts_it_above_the_dimming()
    {
        // With animation off, both the lift and the return happen inside the Open and Close calls,
        // so no frame is stepped.
        Overlays.Open(new OverlayParams("MyOverlay", animationEnabled: false));
        Assert.Same(_background, _coins.Parent);
        Overlays.Close();
        Assert.Same(_hud, _coins.Parent);
        Assert.False(_background.ActiveSelf);
    }
}
