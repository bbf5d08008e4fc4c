/*
 * Checks what the ad screens show, report and leave open, using an AdsRun that joins the app to a
 * simulated ad SDK and a backend server. The constructor starts the run and waits for
 * initialisation, so each test begins with the app up. Tests open a view, call its button methods
 * as a player would press them, and step time so that navigation and SDK callbacks arrive before
 * anything is asserted. Results of the double-or-lose popup are collected in _outcomes through a
 * static event.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Sdks;
using Curbside.Engine.UI;
using Curbside.Navigation;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Views;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>The ad screens: the double-or-lose popup, the tracking pre-prompt and the no-internet overlay.</summary>
public sealed class AdViewTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();
    private readonly AdsRun _run;
    /// <summary>
    /// Holds one entry for each OnClosed event, so its length shows whether a popup decided once,
    /// twice or not yet.
    /// </summary>
    private readonly List<DoubleItOrLoseItPopupResult> _outcomes = [];

    public AdViewTests()
    {
        _run = new AdsRun(_data.Path, _server);
        // A video counts as watched after 2 s. The tests rely on this: stepping 3 s finishes one,
        // stepping 1 s leaves it unfinished.
        _run.Sdk.RewardedDuration = 2;
        _run.Start();
        DoubleOrLoseRewardedPopup.OnClosed += _outcomes.Add;
        Assert.True(_run.StepUntil(() => ZelGm.IsInitialized));
        _run.StepSeconds(2.5f);
    }

    /// <summary>
    /// The run goes first because it uses both the server and the data folder.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Double_or_lose_shows_both_amounts_and_a_watched_video_doubles_once()
    {
        DoubleOrLoseRewardedPopup popup = OpenDoubleOrLose(150);
        Assert.Equal("+150", Text(popup, "Card/Amount"));
        Assert.Equal("+300", Text(popup, "Card/DoubleAmount"));

        // The reward needs both the full length and the close: 3 s pass the 2 s video, then
        // UserClose ends it and the popup may settle.
        popup.OnRewardedButtonClick();
        _run.StepSeconds(3f);
        _run.Sdk.UserClose();
        _run.StepSeconds(1f);

        DoubleItOrLoseItPopupResult outcome = Assert.Single(_outcomes);
        Assert.True(outcome.Closed);
        Assert.True(outcome.DoubleIt);
        Assert.Null(_run.Popups!.ActivePopupView);
    }

    [Fact]
    public void An_aborted_video_keeps_the_popup_open_and_the_close_button_decides_lose()
    {
        DoubleOrLoseRewardedPopup popup = OpenDoubleOrLose(40);
        popup.OnRewardedButtonClick();
        _run.StepSeconds(1f);
        _run.Sdk.UserClose(); // closed early: no reward
        _run.StepSeconds(1f);
        Assert.Empty(_outcomes);
        Assert.Same(popup, _run.Popups!.ActivePopupView);

        popup.OnCloseButtonClick();
        _run.StepSeconds(1f);
        DoubleItOrLoseItPopupResult outcome = Assert.Single(_outcomes);
        Assert.False(outcome.DoubleIt);
    }

    /// <summary>
    /// The decision falls at 0.5 s and the video is closed at about 3.5 s, past its 2 s, so a
    /// genuine reward arrives after the popup has already reported a loss. It must neither add a
    /// second outcome nor close whatever popup is active by then.
    /// </summary>
    [Fact]
    public void A_video_result_after_the_close_button_decided_changes_nothing()
    {
        DoubleOrLoseRewardedPopup popup = OpenDoubleOrLose(40);
        popup.OnRewardedButtonClick();
        _run.StepSeconds(0.5f);
        popup.OnCloseButtonClick(); // decided while the video still plays
        _run.Popups!.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Queue);
        _run.StepSeconds(3f);
        _run.Sdk.UserClose(); // watched to the end
        _run.StepSeconds(1f);

        DoubleItOrLoseItPopupResult outcome = Assert.Single(_outcomes);
        Assert.False(outcome.DoubleIt);
        Assert.IsType<UpdateRequiredPopup>(_run.Popups.ActivePopupView); // the popup opened next stays open
    }

    /// <summary>
    /// The same event goes to two SDKs in different shapes: engine analytics receives the count as
    /// a number, attribution receives its values as text. Assert.Single on each recorder proves
    /// that one press is reported once.
    /// </summary>
    [Fact]
    public void Later_on_the_tracking_pre_prompt_reports_once_to_analytics_and_attribution_and_closes()
    {
        IDFAAuthorizationOverlay overlay = OpenTracking();
        Assert.Contains("Allow now", Text(overlay, "Card/Header"), StringComparison.Ordinal);
        overlay.LaterClicked();
        _run.StepSeconds(1f);

        SdkRecord engine = Assert.Single(_run.Host.GetService<EngineAnalyticsSdk>().Recorder.All("ATTCustomOverlay"));
        Assert.Equal("Later", engine["Result"]);
        Assert.Equal(1, engine["Count"]);
        SdkRecord attribution = Assert.Single(_run.Host.GetService<AttributionSdk>().Recorder.All("ATTCustomOverlay"));
        Assert.Equal("1", attribution["Count"]);
        Assert.Equal("True", attribution["IsInitial"]);
        Assert.Null(_run.Overlays!.ActiveOverlayView);
    }

    /// <summary>
    /// The banner is shown first, so its return at the end means that the earlier state was
    /// restored. The request made while the overlay is open must not show it at once.
    /// </summary>
    [Fact]
    public void The_tracking_pre_prompt_keeps_the_banner_hidden_and_brings_it_back_on_close()
    {
        _run.Controller.StartBanner();
        _run.StepSeconds(0.5f);
        Assert.True(_run.Sdk.IsBannerShown);

        IDFAAuthorizationOverlay overlay = OpenTracking();
        _run.StepSeconds(0.2f);
        Assert.False(_run.Sdk.IsBannerShown);
        _run.Controller.ToggleBannerVisibility(true); // someone shows it again meanwhile
        _run.StepSeconds(0.2f);
        Assert.False(_run.Sdk.IsBannerShown);

        overlay.LaterClicked();
        _run.StepSeconds(1f);
        Assert.True(_run.Sdk.IsBannerShown);
    }

    [Fact]
    public void The_no_internet_overlay_closes_itself_when_the_connection_returns()
    {
        // The connection is cut and time is stepped before the press, so the button meets an app
        // that is already offline.
        _run.Backend.Network.Current = NetworkReachability.NotReachable;
        _run.StepSeconds(1.1f);
        _run.AddRewardedButton().Press();
        _run.StepSeconds(1f);
        Assert.IsType<NoInternetOverlay>(_run.Overlays!.ActiveOverlayView);

        // Nothing is pressed from here on; the restored connection alone has to close the overlay.
        _run.Backend.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _run.StepSeconds(1.5f);
        Assert.Null(_run.Overlays.ActiveOverlayView);
    }

    /// <summary>
    /// The path is resolved from the view's own object, and a missing child or text component fails
    /// the test with a null reference.
    /// </summary>
    private static string Text(Engine.Scenes.Component view, string path) => view.SceneObject.FindChild(path)!.GetComponent<UiText>()!.Text;

    private DoubleOrLoseRewardedPopup OpenDoubleOrLose(int amount)
    {
        // The time step matters to callers, since they press the buttons straight away. The type
        // check fails here if another popup is active.
        _run.Popups!.Register(new DoubleOrLoseRewardedPopupParams(DoubleOrLoseRewardedPopupParams.DefaultContentType, amount));
        _run.StepSeconds(2.5f); // opened, and the close button has grown in
        return Assert.IsType<DoubleOrLoseRewardedPopup>(_run.Popups.ActivePopupView);
    }

    private IDFAAuthorizationOverlay OpenTracking()
    {
        _run.Overlays!.Open(new IDFAAuthorizationOverlayParams(false, true, CommonContentTypes.IDFAAuthorizationOverlay, false, true, true));
        _run.StepSeconds(0.5f);
        return Assert.IsType<IDFAAuthorizationOverlay>(_run.Overlays.ActiveOverlayView);
    }
}
