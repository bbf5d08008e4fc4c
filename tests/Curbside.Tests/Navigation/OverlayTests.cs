/*
 * Checks how OverlayManager opens, replaces and closes overlays, with and without animation. The
 * constructor subscribes to the view and to the manager and writes into one shared list, so tests
 * can compare the order of notifications as well as their presence. Animated cases step the host
 * to points just before and after the expected end, while unanimated ones assert straight after
 * the call.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class OverlayTests : NavFixture
{
    private readonly List<string> _events = [];

    public OverlayTests()
    {
        // The views exist already, since the base constructor has run. Handlers go on MyOverlay
        // only, so other overlays appear in the list solely through the manager's event.
        Overlay.Opened += () => _events.Add("opened");
        Overlay.Closed += _ => _events.Add("closed");
        Overlays.Closed += t => _events.Add("manager closed " + t);
    }

    [Fact]
    public void Without_animation_an_overlay_opens_and_closes_within_the_calls()
    {
        Overlays.Open(new OverlayParams("MyOverlay", animationEnabled: false));
        Assert.Equal(["opened"], _events);
        Assert.True(Overlay.CloseButton!.SceneObject.ActiveSelf);

        Overlays.Close();
        Assert.Equal(["opened", "closed", "manager closed MyOverlay"], _events);
        Assert.Same(Overlay, Overlays.PreviousOverlayView);
        Assert.False(Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_animated_overlay_scales_in_from_a_third_and_out_in_a_fifth_of_a_second()
    {
        // A starting scale of 2 shows that the entrance sets 0.3 outright and does not multiply
        // the present scale, which would give 0.6.
        Overlay.Transform.LocalScale = new Vector3(2f);
        Overlays.Open("MyOverlay");
        Assert.Equal(new Vector3(0.3f), Overlay.Transform.LocalScale);
        // The entrance is unfinished at 0.25 s and complete at 0.35 s; the exit below is
        // unfinished at 0.15 s and complete at 0.25 s.
        Host.StepSeconds(0.25f);
        Assert.Empty(_events);
        Host.StepSeconds(0.1f);
        Assert.Equal(["opened"], _events);

        Overlays.Close();
        Host.StepSeconds(0.15f);
        Assert.Equal(["opened"], _events);
        Host.StepSeconds(0.1f);
        Assert.Equal(["opened", "closed", "manager closed MyOverlay"], _events);
    }

    [Fact]
    public void Opening_by_content_type_over_an_active_overlay_is_refused()
    {
        Overlays.Open(new OverlayParams("ConsentOverlay", animationEnabled: false));
        // Opening by name gives way to an active overlay: it returns null, logs and leaves Consent
        // in place.
        Assert.Null(Overlays.Open(CommonContentTypes.LoadingOverlay));
        Assert.True(Log.Contains(LogLevel.Error, "Can NOT open LoadingOverlay overlay because ConsentOverlay is ALREADY active!"));
        Assert.Same(Consent, Overlays.ActiveOverlayView);
    }

    [Fact]
    public void Opening_with_a_record_over_an_active_overlay_replaces_it_and_leaves_it_on_screen()
    {
        Overlays.Open(new OverlayParams("ConsentOverlay", animationEnabled: false));
        Overlays.Open(new OverlayParams("MyOverlay", animationEnabled: false));
        Assert.Same(Overlay, Overlays.ActiveOverlayView);
        // The replaced overlay loses the active place but is not closed, so its scene object stays
        // active and Close no longer reaches it.
        Assert.True(Consent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_does_nothing_during_the_entrance()
    {
        Overlays.Open("MyOverlay");
        Host.Step();
        // Presses through both routes, the view's handler and the manager's, while the entrance is
        // running; half a second later neither has had an effect.
        Overlay.CloseButtonClicked();
        Overlays.CloseButtonClicked();
        Host.StepSeconds(0.5f);
        Assert.Same(Overlay, Overlays.ActiveOverlayView);

        // The entrance is over by now, so the same button works.
        Overlay.CloseButton!.InvokeClick();
        Host.StepSeconds(0.3f);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void A_close_button_press_without_an_overlay_only_logs()
    {
        Overlays.CloseButtonClicked();
        Assert.True(Log.Contains(LogLevel.Error, "ActivePopupView is NULL!"));
        // Closing with nothing active raises no event, neither from the view nor from the manager.
        Overlays.Close();
        Assert.Empty(_events);
        // Asking for an unknown overlay throws, whereas opening one returns null, so callers of
        // the two must handle a missing type differently.
        Assert.Throws<KeyNotFoundException>(() => Overlays.GetOverlayView("Nope"));
        Assert.Same(Loading, Overlays.GetOverlayView(CommonContentTypes.LoadingOverlay));
    }
}
