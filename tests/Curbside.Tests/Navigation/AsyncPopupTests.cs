/*
 * Drives asynchronous popups through waiting, becoming ready, timing out and being closed early,
 * on the headless host that NavFixture sets up. A test registers a record with Popups, steps
 * simulated time and, where the content should finish, sets Async.Ready, which ends the loop in
 * the fixture popup's InitializeContent. The assertions keep two states apart: a popup can be the
 * manager's active view while its scene object is still inactive. The loading overlay belongs to
 * the separate Overlays manager, so its state is checked there.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class AsyncPopupTests : NavFixture
{
    [Fact]
    public void Without_a_limit_a_never_ready_popup_stays_behind_its_loading_overlay()
    {
        // A wait time of -1 sets no deadline, so even after 5 s the popup holds the active place
        // without being shown.
        Popups.Register(new AsyncPopupParams("Async", -1, showLoadingOverlay: true));
        Host.StepSeconds(5f);

        Assert.Same(Async, Popups.ActivePopupView);
        Assert.False(Async.SceneObject.ActiveSelf);
        Assert.Same(Loading, Overlays.ActiveOverlayView);
        Assert.True(Loading.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Content_ready_with_no_overlay_opens_at_once()
    {
        Popups.Register(new AsyncPopupParams("Async", 5, showLoadingOverlay: false));
        Host.StepFrames(3);
        // Still hidden because Ready is false; with no overlay to wait for, readiness alone
        // decides the opening.
        Assert.False(Async.SceneObject.ActiveSelf);

        Async.Ready = true;
        Host.StepFrames(2);
        Assert.True(Async.SceneObject.ActiveSelf);
        Assert.Same(Async, Popups.ActivePopupView);
    }

    [Fact]
    public void Content_ready_behind_an_overlay_opens_only_after_its_loading_overlay_closes()
    {
        Popups.Register(new AsyncPopupParams("Async", 10, showLoadingOverlay: true));
        Host.StepFrames(3);
        Assert.Same(Loading, Overlays.ActiveOverlayView);
        // Opening with a record replaces the active overlay without closing it, so Loading stays
        // on screen while Consent becomes the one the popup will close.
        Overlays.Open(new OverlayParams("ConsentOverlay", animationEnabled: false));

        // Ready: the popup closes the active overlay, but that one is not its loading overlay.
        Async.Ready = true;
        Host.StepFrames(3);
        Assert.False(Consent.SceneObject.ActiveSelf);
        Assert.False(Async.SceneObject.ActiveSelf);

        // Making the loading overlay active again lets Close reach it, and that closing is what
        // releases the popup. With animation off it all happens within the call, so no step is
        // needed before the assertions.
        Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
        Overlays.Close();
        Assert.True(Async.SceneObject.ActiveSelf);
        Assert.False(Loading.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Conditions_get_no_record_when_opened_with_a_plain_one()
    {
        // Registering by name supplies no AsyncPopupParams, so the conditions check receives null,
        // yet the loading overlay still appears by default.
        Popups.Register("Async", NavigationType.Queue);
        Host.StepFrames(2);
        Assert.True(Async.ConditionsAsked);
        Assert.Null(Async.ConditionsRecord);
        Assert.Same(Loading, Overlays.ActiveOverlayView);

        Popups.CloseNow();
        var record = new AsyncPopupParams("Async", 3, false);
        Popups.Register(record);
        Host.StepSeconds(0.2f);
        // Requires the very instance that was registered, not an equal copy, to reach the
        // conditions check.
        Assert.Same(record, Async.ConditionsRecord);
    }

    [Fact]
    public void A_popup_not_ready_by_its_deadline_closes_its_overlay_and_itself_unseen()
    {
        // Three states matter: null means the callback has not run, false means it ran and
        // reported no success.
        bool? closed = null;
        Popups.Register(new AsyncPopupParams(Curbside.Navigation.Demos.NavigationDemo.AsyncPopup, 2, showLoadingOverlay: true)
        {
            CloseCallback = ok => closed = ok,
        });
        // The limit is 2 s: at 1.5 s the popup is still waiting, and the next 1.2 s bring the
        // total to 2.7 s, past the deadline.
        Host.StepSeconds(1.5f);
        Assert.Same(Loading, Overlays.ActiveOverlayView);
        Assert.Null(closed);

        Host.StepSeconds(1.2f);

        Assert.True(Log.Contains(LogLevel.Info, "Waiting timer has finished. Closing popup!"));
        Assert.Null(Overlays.ActiveView);
        Assert.False(closed);
        Assert.False(Timing.SceneObject.ActiveSelf);
        Assert.Null(Popups.ActiveView);
    }

    // As written the routines kept running after a close-now: a ghost opening and a second close callback followed.
    [Fact]
    public void Closing_now_before_ready_stops_its_routines()
    {
        int closeCalls = 0;
        Popups.Register(new AsyncPopupParams("Async", 1, showLoadingOverlay: true) { CloseCallback = _ => closeCalls++ });
        Host.StepSeconds(0.3f);

        Popups.CloseNow();
        Async.Ready = true;
        // Two more seconds pass both the readiness just set and the 1 s limit, so a routine still
        // alive would show up as an opening or a second callback.
        Host.StepSeconds(2f);

        Assert.Equal(1, closeCalls);
        Assert.False(Async.SceneObject.ActiveSelf);
        Assert.Null(Popups.ActiveView);
        Assert.Null(Overlays.ActiveView);
        Assert.DoesNotContain(CoroutineController.Coroutines.Keys, k => k.Contains("AsyncPopup", StringComparison.Ordinal));
    }

    // As written closing an unready popup closed whatever overlay was active, not just its own loading overlay.
    [Fact]
    public void Closing_before_ready_leaves_an_unrelated_overlay_open()
    {
        Overlays.Open(new OverlayParams("MyOverlay", animationEnabled: false));
        // This popup has neither a loading overlay nor a deadline, so only the Close below can end
        // it and MyOverlay must survive that.
        Popups.Register(new AsyncPopupParams("Async", -1, showLoadingOverlay: false));
        Host.StepSeconds(0.3f);

        Popups.Close();
        Host.StepSeconds(0.5f);

        Assert.Same(Overlay, Overlays.ActiveOverlayView);
        Assert.Null(Popups.ActiveView);
    }

    [Fact]
    public void Closing_an_unready_popup_closes_its_own_loading_overlay()
    {
        Popups.Register(new AsyncPopupParams("Async", -1, showLoadingOverlay: true));
        Host.StepSeconds(0.3f);
        Popups.Close();
        // Leaves time for the overlay's exit animation, which must end before the manager reports
        // no active view.
        Host.StepSeconds(0.5f);
        Assert.Null(Overlays.ActiveView);
        Assert.Null(Popups.ActiveView);
    }
}
