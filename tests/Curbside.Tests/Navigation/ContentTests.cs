/*
 * Checks the rules shared by panels, popups and overlays: how parameter records compare, convert
 * and copy, when callbacks and events fire, and how definitions are looked up. It also covers
 * CloseAndDo, the back button and the Nav facade that finds the managers. Most tests act on the
 * managers from NavFixture and compare collected strings or counters, so both the order and the
 * number of notifications are fixed. Popups animate, which is why steps of simulated time separate
 * opening, closing and checking.
 */
using Curbside.Engine.Hosting;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class ContentTests : NavFixture
{
    /// <summary>
    /// Adds data of its own to a panel record, so a copy that fell back to the base type or lost a
    /// property would be noticed.
    /// </summary>
    private sealed class ResultPanelParams(string contentType, int score) : PanelParams(contentType)
    {
        public int Score { get; } = score;
    }

    [Fact]
    public void Popup_records_compare_by_content_type_only()
    {
        var queued = new PopupParams("Upgrade", NavigationType.Queue);
        var stacked = new PopupParams("Upgrade", NavigationType.Stack, forceShow: true);
        var async = new AsyncPopupParams("Upgrade", 3, true);

        // The casts below choose the overload. The typed one looks at the content type alone, so
        // navigation type and forceShow do not matter, while the object one gives false for the
        // same plain and asynchronous pair.
        Assert.True(queued.Equals(stacked));
        Assert.Equal(queued.GetHashCode(), stacked.GetHashCode());
        Assert.True(queued.Equals((PopupParams)async));
        Assert.False(queued.Equals((object)async));
        Assert.False(queued.Equals((PopupParams?)null));
        Assert.False(queued.Equals(new PopupParams("Other")));
    }

    [Fact]
    public void Converting_a_plain_record_keeps_its_navigation_and_drops_its_callbacks()
    {
        // Each property gets a value that differs from what the converted record must show if it
        // were dropped, such as SortingOrder 9 against the expected 0.
        var plain = new PopupParams("Shop", NavigationType.Stack, forceShow: true) { CloseCallback = _ => { }, OpenCallback = () => { }, SortingOrder = 9 };
        var converted = new AsyncPopupParams(plain, -1);

        Assert.Equal(("Shop", NavigationType.Stack, true), (converted.ContentType, converted.NavigationType, converted.ForceShow));
        Assert.Null(converted.CloseCallback);
        Assert.Null(converted.OpenCallback);
        Assert.Equal(0, converted.SortingOrder);
        Assert.Equal((-1, true, "LoadingOverlay"), (converted.WaitTimeInSeconds, converted.ShowLoadingOverlay, converted.LoadingOverlayContentType));

        Assert.Equal("LoadingOverlay", new AsyncPopupParams("Shop", 2, true, "").LoadingOverlayContentType);
        Assert.Equal("Spinner", new AsyncPopupParams("Shop", 2, true, "Spinner").LoadingOverlayContentType);
        var loading = new LoadingOverlayParams(animationEnabled: false);
        Assert.Equal(("LoadingOverlay", false, true, false), (loading.ContentType, loading.IgnoreCloseButton, loading.ShowBackgroundImage, loading.AnimationEnabled));
    }

    [Fact]
    public void A_shallow_copy_keeps_the_derived_type_and_shares_callbacks()
    {
        Action<bool> callback = _ => { };
        var record = new ResultPanelParams("GameOverPanel", 7) { CloseCallback = callback };
        var copy = Assert.IsType<ResultPanelParams>(record.CreateShallowCopy());
        Assert.NotSame(record, copy);
        Assert.Equal(7, copy.Score);
        Assert.Same(callback, copy.CloseCallback);

        Panels.Open(new ResultPanelParams("MyPanel", 3));
        var parameters = PanelA.GetParameters();
        Assert.IsType<ResultPanelParams>(parameters);
        // The view hands out a record of the same derived type but not the manager's own instance,
        // so identity cannot be used to match the two.
        Assert.NotSame(Panels.ActiveParams, parameters);
    }

    [Fact]
    public void Reopening_without_callbacks_clears_the_earlier_ones_and_success_defaults_to_false()
    {
        var closed = new List<string>();
        Panels.Open(new PanelParams("MyPanel") { CloseCallback = ok => closed.Add("first " + ok) });
        Panels.Close();
        Panels.Open(new PanelParams("MyPanel"));
        // Subscribed after the first close, so the event is heard only for the second one. The
        // list then proves that the first callback ran once and was cleared by the reopening.
        PanelA.Closed += ok => closed.Add("event " + ok);
        Panels.Close();

        Assert.Equal(["first False", "event False"], closed);
        Assert.Null(PanelA.CloseCallback);
    }

    [Fact]
    public void Closed_subscribers_see_the_manager_free_and_opening_subscribers_the_previous_view()
    {
        var seen = new List<string>();
        // Reading ActiveView inside the handlers pins the timing: Opening fires before the new
        // view takes the place, and Closed fires after the place is given up.
        Panels.Opening += _ => seen.Add("opening, active " + (Panels.ActiveView?.ContentType ?? "none"));
        Panels.Closed += _ => seen.Add("closed, active " + (Panels.ActiveView?.ContentType ?? "none"));
        Panels.Open("MyPanel");
        Panels.Close();

        Assert.Equal(["opening, active none", "closed, active none"], seen);
    }

    [Fact]
    public void Opening_an_unregistered_type_logs_and_changes_nothing()
    {
        int events = 0;
        Panels.Opening += _ => events++;
        Panels.Open("MyPanel");

        Assert.Null(Popups.Open("Nope", NavigationType.Queue));
        Assert.Null(Overlays.Open("Nope"));
        // Frees the panel manager first, so the null ActiveView below shows that the failed
        // opening left nothing behind. The single event comes from MyPanel; the three refused
        // openings only log, once each.
        Panels.Close();
        Assert.Null(Panels.Open("Nope"));

        Assert.Equal(1, events);
        Assert.Null(Panels.ActiveView);
        Assert.Equal(3, Log.Count("Content Definition could NOT be found!"));
    }

    [Fact]
    public void CloseAndDo_runs_at_once_when_free_and_one_fixed_step_after_the_close_otherwise()
    {
        int runs = 0;
        Popups.CloseAndDo(() => runs++);
        Assert.Equal(1, runs);

        Popups.Open("A", NavigationType.Queue);
        bool closed = false;
        Popups.Closed += _ => closed = true;
        Popups.CloseAndDo(() => runs++);
        StepUntil(() => closed);
        Assert.Equal(1, runs);
        // The close has finished but the action waits for the next fixed step: 0.01 s is too
        // short, and 0.015 s more, 0.025 s in all, reaches it.
        Host.Step(0.01f);
        Assert.Equal(1, runs);
        Host.Step(0.015f);
        Assert.Equal(2, runs);
        // Further frames show that the action is dropped after it runs and is not repeated.
        Host.StepFrames(5);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_second_close_and_do_during_an_animated_close_replaces_the_action()
    {
        var ran = new List<string>();
        Popups.Open("A", NavigationType.Queue);
        Host.StepSeconds(0.5f);
        Popups.CloseAndDo(() => ran.Add("first"));
        // One frame leaves the exit animation under way, so the second call meets a popup that is
        // already closing. Only one pending action is kept and the later one wins.
        Host.Step();
        Popups.CloseAndDo(() => ran.Add("second"));
        Host.StepSeconds(1f);
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void The_back_button_quits_only_on_two_presses_within_a_second_on_the_main_menu()
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);
        Nav.HandleEscapeButton();
        // The second press comes 1.5 s after the first, too late to quit, but it starts a new
        // one-second window. The third press follows 0.5 s later and falls inside it.
        Host.StepSeconds(1.5f);
        Nav.HandleEscapeButton();
        Assert.False(Host.QuitRequested);
        Host.StepSeconds(0.5f);
        Nav.HandleEscapeButton();
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void The_back_button_closes_a_popup_and_returns_to_the_main_menu_in_one_press()
    {
        Panels.Open("MyPanel");
        Popups.Open("A", NavigationType.Queue);
        // Lets the popup finish its entrance before the button is pressed.
        Host.StepSeconds(0.5f);

        Nav.HandleEscapeButton();

        Host.StepSeconds(0.5f);
        Assert.Null(Popups.ActiveView);
        Assert.True(Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
    }

    [Fact]
    public void The_facade_finds_managers_and_searches_again_after_they_are_gone()
    {
        Assert.Same(Popups, Nav.Popup);
        Popups.SceneObject.Destroy();
        // The facade must stop returning the destroyed manager at once, before any frame passes,
        // and must still find none after a step.
        Assert.Null(Nav.Popup);
        Host.Step();
        Assert.Null(Nav.Popup);
        Assert.Same(Panels, Nav.Panel);
        Assert.Same(Overlays, Nav.Overlay);
    }

    [Fact]
    public void Added_definitions_go_to_their_variation_and_duplicates_are_refused()
    {
        Popups.AddDefinition("Extra", PopupB, "Holiday");
        Assert.True(Popups.Variations["Holiday"].ContainsKey("Extra"));
        // No variation is named here, so the entry would go to the default definitions, where "A"
        // exists; the refusal keeps PopupA in place.
        Popups.AddDefinition("A", PopupB);
        Assert.Same(PopupA, Popups.Definitions["A"]);
        Assert.True(Log.Contains(LogLevel.Error, "A alreadys EXISTS in definitions!"));
        Assert.Same(PopupB, Popups.GetDefinition<Curbside.Navigation.Demos.MySecondPopup>());
        // Lookup by type throws when no such view is registered, unlike Open, which logs and
        // returns null.
        Assert.Throws<KeyNotFoundException>(() => Popups.GetDefinition<Curbside.Navigation.Demos.MyDelayedAsyncPopup>());
    }
}
