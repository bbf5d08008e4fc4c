/*
 * Follows one popup view through scaling in, being open and scaling out, and checks when its
 * events, callbacks and close button come into play. The constructor records PopupA's events in
 * _events, and OpenA registers the popup with optional callbacks, so a Host step is needed before
 * it opens. Durations are bracketed by two steps, one that ends too early and one that ends late
 * enough, which keeps the tests free of exact frame counts.
 */
using System.Numerics;
using Curbside.Engine.Timing;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class PopupViewTests : NavFixture
{
    private readonly List<string> _events = [];

    public PopupViewTests()
    {
        PopupA.Opening += () => _events.Add("opening");
        PopupA.Opened += () => _events.Add("opened");
        PopupA.Closed += _ => _events.Add("closed");
    }

    private void OpenA(Action? openCallback = null, Action<bool>? closeCallback = null) =>
        Popups.Register(new PopupParams("A") { OpenCallback = openCallback, CloseCallback = closeCallback });

    [Fact]
    public void Opening_is_raised_at_once_and_opened_with_the_callback_after_the_scale_in()
    {
        OpenA(() => _events.Add("callback"));
        Host.Step();
        Assert.Equal(["opening"], _events);
        Assert.False(PopupA.CloseButton!.SceneObject.ActiveSelf);

        // Still scaling at about 0.25 s and finished by about 0.35 s; the close button is shown
        // only from then on.
        Host.StepSeconds(0.25f);
        Assert.Equal(["opening"], _events);
        Host.StepSeconds(0.1f);
        Assert.Equal(["opening", "opened", "callback"], _events);
        Assert.True(PopupA.CloseButton.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(Vector3.One, PopupA.Transform.LocalScale) < 1e-3f);
    }

    [Fact]
    public void The_close_button_does_nothing_while_scaling_in_and_closes_through_the_manager_once_open()
    {
        OpenA();
        Host.Step();
        // Both ways in are tried, the handler itself and a click on the button. Had either been
        // accepted, the popup would be gone after the 0.4 s that follow.
        PopupA.CloseButtonClicked();
        PopupA.CloseButton!.InvokeClick();
        Host.StepSeconds(0.4f);
        Assert.Same(PopupA, Popups.ActivePopupView);

        PopupA.CloseButton.InvokeClick();
        Host.StepSeconds(0.1f);
        Assert.DoesNotContain("closed", _events);
        Host.StepSeconds(0.15f);
        Assert.Contains("closed", _events);
        Assert.Null(Popups.ActiveView);
        Assert.False(PopupA.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_now_reports_before_returning_and_the_animated_close_a_fifth_of_a_second_later()
    {
        OpenA();
        Host.StepSeconds(0.5f);
        Popups.CloseNow();
        // Only the last entry is compared, since the opening events are in the list as well.
        Assert.Equal("closed", _events[^1]);

        OpenA();
        Host.StepSeconds(0.5f);
        _events.Clear();
        Popups.Close();
        Host.StepSeconds(0.15f);
        Assert.Empty(_events);
        Host.StepSeconds(0.1f);
        Assert.Equal(["closed"], _events);
        // The animated close leaves the view at scale 0.3, not zero, and the next opening starts
        // from there.
        Assert.Equal(0.3f, PopupA.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void At_time_scale_zero_the_opening_stands_still()
    {
        GameTime.TimeScale = 0f;
        OpenA();
        Host.StepSeconds(1f);
        // "opening" does not depend on scaled time, but the tween does: a whole second at scale
        // zero brings it no further.
        Assert.Equal(["opening"], _events);
        GameTime.TimeScale = 1f;
        Host.StepSeconds(0.4f);
        Assert.Contains("opened", _events);
    }

    // Left open by the text: the opening tween kept running and a late "opened" reached the manager after the close.
    [Fact]
    public void A_close_during_the_opening_cancels_it()
    {
        int managerOpened = 0;
        Popups.Opened += _ => managerOpened++;
        OpenA();
        // A tenth of a second is well inside the opening, so the close meets a running tween.
        Host.StepSeconds(0.1f);
        Popups.Close();
        Host.StepSeconds(1f);

        Assert.Equal(["opening", "closed"], _events);
        Assert.Equal(0, managerOpened);
        Assert.False(PopupA.CloseButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reopening_starts_from_the_scale_it_was_closed_at()
    {
        OpenA();
        Host.StepSeconds(0.5f);
        Popups.Close();
        Host.StepSeconds(0.5f);
        OpenA();
        Host.StepFrames(2);
        // The lower bound sits just under the 0.3 left by the animated close, and the upper one
        // leaves room for two frames of growth. A start from zero or from full size would fall
        // outside.
        Assert.InRange(PopupA.Transform.LocalScale.X, 0.29f, 0.6f);
    }

    [Fact]
    public void A_cleaned_close_callback_is_not_called()
    {
        int calls = 0;
        OpenA(closeCallback: _ => calls++);
        Host.StepSeconds(0.5f);
        PopupA.CleanCloseCallback();
        Popups.CloseNow();
        Assert.Equal(0, calls);
    }
}
