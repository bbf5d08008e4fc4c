/*
 * Presses rewarded buttons against a scripted ad mediation service and checks what each reward
 * site is told. A press first yields a connection-check answer, and only a passed check subscribes
 * to the result, so Checks and Results together show whether a request was refused or ran to its
 * end. The tests set load delays before Start and script failures or fills around the press, then
 * step the host past the relevant time-outs. Counting ShowRewardedVideo calls shows how many
 * videos were really asked for.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Sdk.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>
/// A rewarded request never pays twice and always ends with one result: a watched, closed, failed, unfilled or
/// switched-off video, and an offline press that is refused before it starts.
/// </summary>
public sealed class RewardedRequestTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly AdsRun _run;

    /// <summary>
    /// The run is created but not started, so that each test can still script the service first.
    /// The 3 s length holds unless a test sets its own.
    /// </summary>
    public RewardedRequestTests()
    {
        _run = new AdsRun(_data.Path);
        _run.Sdk.RewardedDuration = 3;
    }

    /// <summary>
    /// The ways a request can go, named by whether a video is ready at the press and what happens
    /// afterwards. Inside this class the plain name Path means this enum and not System.IO.Path.
    /// </summary>
    public enum Path
    {
        ReadyWatched,
        ReadyClosedEarly,
        ReadyShowFails,
        /// <summary>
        /// Unlike ReadyShowFails, the video opens first and then fails, which must still give false
        /// and the not-ready overlay.
        /// </summary>
        ReadyFailsWhilePlaying,
        FilledWatched,
        FilledThenShowFails,
        /// <summary>
        /// The video never becomes available during the test, so the request has to give up by
        /// itself.
        /// </summary>
        NoFill,
        /// <summary>
        /// The reward arrives 0.1 s after the close, so the request must not settle on false the
        /// moment the video closes.
        /// </summary>
        RewardAfterClose,
        SwitchedOff,
    }

    public void Dispose()
    {
        _run.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData(Path.ReadyWatched, true, null)]
    [InlineData(Path.ReadyClosedEarly, false, null)]
    [InlineData(Path.ReadyShowFails, false, AdContentTypes.AdsNotReadyOverlay)]
    [InlineData(Path.ReadyFailsWhilePlaying, false, AdContentTypes.AdsNotReadyOverlay)]
    [InlineData(Path.FilledWatched, true, CommonContentTypes.LoadingOverlay)]
    [InlineData(Path.FilledThenShowFails, false, AdContentTypes.AdsNotReadyOverlay)]
    [InlineData(Path.NoFill, false, AdContentTypes.AdsNotReadyOverlay)]
    [InlineData(Path.RewardAfterClose, true, null)]
    [InlineData(Path.SwitchedOff, false, null)]
    public void Every_request_ends_with_exactly_one_result(Path path, bool expected, string? lastOverlay)
    {
        bool waitsForFill = path is Path.FilledWatched or Path.FilledThenShowFails or Path.NoFill or Path.SwitchedOff;
        if (waitsForFill)
        {
            // The longest path steps 18.5 s in all, so a load of 60 s never finishes by itself.
            _run.Sdk.RewardedLoadDelay = 60; // nothing ready when the button is pressed
        }

        if (path == Path.RewardAfterClose)
        {
            _run.Sdk.RewardDelayAfterClose = 0.1;
        }

        _run.Start();
        _run.StepSeconds(2.5f);
        // Confirms the setup: a video is ready exactly in those paths that do not wait for a fill.
        Assert.Equal(!waitsForFill, _run.Controller.IsRewardedVideoReady);
        if (path == Path.SwitchedOff)
        {
            _run.Controller.DisableAllAds();
        }

        if (path is Path.ReadyShowFails or Path.FilledThenShowFails)
        {
            _run.Sdk.FailNextShow(AdUnitKind.RewardedVideo);
        }
        else if (path == Path.ReadyFailsWhilePlaying)
        {
            _run.Sdk.FailNextShow(AdUnitKind.RewardedVideo, afterOpen: true);
        }

        RewardButton button = _run.AddRewardedButton();
        button.Press();
        if (path == Path.SwitchedOff)
        {
            Assert.Equal([false], button.Results); // at once: the switched-off wrapper would never answer
        }

        if (path is Path.FilledWatched or Path.FilledThenShowFails)
        {
            _run.StepSeconds(2f);
            _run.Sdk.SetRewardedAvailable(true);
        }

        _run.StepSeconds(1f);
        if (path == Path.ReadyClosedEarly)
        {
            // Closed after 1 s of a 3 s video, so no reward is earned. The assertion makes sure
            // that there was an open video to close.
            Assert.True(_run.Sdk.UserClose());
        }

        _run.StepSeconds(3f);
        // By now a video that opened has run its 3 s and earned its reward. The return value is
        // ignored because several paths have nothing open at this point.
        _run.Sdk.UserClose();
        // Ten more seconds let late time-outs fire, so a second result would show up in the list
        // below.
        _run.StepSeconds(10f);

        Assert.Equal([true], button.Checks);
        Assert.Equal([expected], button.Results);
        Assert.True(button.Button.Interactable);
        Assert.False(button.Behaviour.IsRequestPending);
        // Only the last overlay is compared; FilledThenShowFails may have opened others before the
        // not-ready one. Null stands for no overlay at all.
        Assert.Equal(lastOverlay, _run.OpenedOverlays.Count == 0 ? null : _run.OpenedOverlays[^1]);
    }

    [Fact]
    public void Offline_press_reports_false_to_its_callback_opens_no_internet_and_raises_no_result()
    {
        _run.Start();
        _run.StepSeconds(2.5f);
        // The connection is dropped after the video has loaded, so the refusal comes from the
        // connection check and not from a missing video.
        _run.Backend.Network.Current = NetworkReachability.NotReachable;
        _run.StepSeconds(1.1f);

        RewardButton button = _run.AddRewardedButton();
        button.Press();
        _run.StepSeconds(10f);

        Assert.Equal([false], button.Checks);
        // Empty and not [false]: a refused check never subscribes, so a reward site has to handle
        // this case in its callback.
        Assert.Empty(button.Results);
        Assert.Equal([CommonContentTypes.NoInternetOverlay], _run.OpenedOverlays);
        Assert.Equal(0, _run.Sdk.Recorder.CountOf("ShowRewardedVideo"));
    }

    [Fact]
    public void A_second_press_while_a_request_runs_is_refused_so_one_video_pays_once()
    {
        _run.Sdk.RewardedLoadDelay = 60;
        _run.Start();
        _run.StepSeconds(1f);
        RewardButton button = _run.AddRewardedButton();
        button.Press();
        _run.StepSeconds(1f);
        button.Press(); // the fill-wait path leaves the button enabled
        _run.Sdk.SetRewardedAvailable(true);
        _run.StepSeconds(4f);
        _run.Sdk.UserClose();
        _run.StepSeconds(1f);

        // The refused press does not subscribe a second time; with two subscriptions the one video
        // would be reported twice.
        Assert.Equal([true, false], button.Checks);
        Assert.Equal([true], button.Results);
        Assert.Equal(1, _run.Sdk.Recorder.CountOf("ShowRewardedVideo"));
    }

    [Fact]
    public void A_second_button_pressed_while_another_waits_is_refused_so_one_video_pays_once()
    {
        _run.Sdk.RewardedLoadDelay = 60;
        _run.Start();
        _run.StepSeconds(1f);
        RewardButton first = _run.AddRewardedButton();
        RewardButton second = _run.AddRewardedButton();
        first.Press();
        _run.StepSeconds(1f);
        second.Press();
        _run.Sdk.SetRewardedAvailable(true);
        _run.StepSeconds(4f);
        _run.Sdk.UserClose();
        _run.StepSeconds(1f);

        Assert.Equal([true], first.Results);
        // The pending request blocks other buttons as well, not just the one that started it. The
        // second button learns this from its check alone.
        Assert.Equal([false], second.Checks);
        Assert.Empty(second.Results);
        Assert.Equal(1, _run.Sdk.Recorder.CountOf("ShowRewardedVideo"));
    }

    // A show that never opened used to leave the ad layer believing it was still showing: every later request
    // quietly joined the dead one and never reached the ad service again.
    [Fact]
    public void A_video_that_never_opens_gives_up_and_the_next_press_shows_a_video()
    {
        _run.Sdk.RewardedDuration = 1;
        _run.Sdk.AutoCloseAfter = 0;
        _run.Start();
        _run.StepSeconds(2.5f);
        RewardButton button = _run.AddRewardedButton();
        _run.Sdk.SwallowNextShow(AdUnitKind.RewardedVideo);

        button.Press();
        // Passes the 5 s start time-out, which ends the request with false and enables the button
        // again.
        _run.StepSeconds(6f);
        Assert.Equal([false], button.Results);
        Assert.True(button.Button.Interactable);

        button.Press();
        _run.StepSeconds(3f);
        Assert.Equal([false, true], button.Results);
        // Both presses reached the ad service, so the swallowed show did not leave the second
        // request waiting on the first.
        Assert.Equal(2, _run.Sdk.Recorder.CountOf("ShowRewardedVideo"));
    }

    [Fact]
    public void A_late_start_timeout_of_an_earlier_request_does_not_abort_a_newer_one()
    {
        _run.Sdk.RewardedDuration = 1;
        _run.Sdk.AutoCloseAfter = 0;
        _run.Start();
        _run.StepSeconds(2.5f);
        RewardButton button = _run.AddRewardedButton();

        // First request: ready, watched and paid well before its 5 s start time-out.
        button.Press();
        _run.StepSeconds(2f);
        Assert.Equal([true], button.Results);

        // Second request waits for a fill across the moment the first one's time-out fires.
        _run.Sdk.SetRewardedAvailable(false);
        // Further loads give no fill, so the second request really waits until the test makes a
        // video available.
        _run.Sdk.SetDefaultLoad(AdUnitKind.RewardedVideo, AdLoadOutcome.NoFill);
        button.Press();
        // The second press comes 2 s after the first, so this step ends at 5.5 s and crosses the
        // first request's time-out at 5 s. An abort there would make the second result false.
        _run.StepSeconds(3.5f);
        _run.Sdk.SetRewardedAvailable(true);
        _run.StepSeconds(3f);

        Assert.Equal([true, true], button.Results);
    }

    [Fact]
    public void A_one_use_button_stays_disabled_after_a_watched_video()
    {
        _run.Sdk.AutoCloseAfter = 0;
        _run.Start();
        _run.StepSeconds(2.5f);
        RewardButton button = _run.AddRewardedButton(reusable: false);
        button.Press();
        Assert.False(button.Button.Interactable); // disabled while the ready video starts
        _run.StepSeconds(5f);

        Assert.Equal([true], button.Results);
        // The video was watched and paid, yet the button stays off; a reusable button is enabled
        // again after its result.
        Assert.False(button.Button.Interactable);
    }

    [Fact]
    public void A_video_that_never_starts_is_aborted_after_the_remote_time_out()
    {
        _run.Start();
        _run.StepSeconds(2.5f);
        RewardButton button = _run.AddRewardedButton();
        _run.Sdk.SwallowNextShow(AdUnitKind.RewardedVideo); // asked, then nothing opens
        button.Press();
        // The limit is 5 s in this run, which has no server to send another value: nothing is
        // reported at 4.9 s, and false has arrived at 5.2 s.
        _run.StepSeconds(4.9f);
        Assert.Empty(button.Results);
        _run.StepSeconds(0.3f);
        Assert.Equal([false], button.Results);
        Assert.True(button.Button.Interactable);
    }
}
