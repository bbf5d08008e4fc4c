/*
 * Runs the ads demonstration scene on a headless host, from the consent prompt to rewards, the
 * double-or-lose popup and the rating prompt. The constructor prepares storage, device and network
 * state before it instantiates the scene, because the demo starts against them. Tests call the
 * demo's button methods and use Step to advance frames until a condition holds or the time runs
 * out. What happened is read from the demo's counters, the mediation SDK and the active views.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Demos;
using Curbside.Sdk.Ads.Views;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>The ads demonstration, driven through its own buttons' methods on a headless host.</summary>
public sealed class AdsDemoTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly HeadlessHost _host = new();
    private readonly AdsDemo _demo;
    private readonly AdMediationSdk _sdk;

    public AdsDemoTests()
    {
        Prefs.Open(_data.Path);
        DeviceInfo.UseDataDirectory(_data.Path);
        // Fixes the connection as present, so the outcome does not depend on the network of the
        // machine running the tests.
        DeviceInfo.SetReachabilitySource(new ManualReachabilitySource(NetworkReachability.ReachableViaLocalAreaNetwork));
        _sdk = _host.GetService<AdMediationSdk>();
        _sdk.RewardedDuration = 2;
        SceneObject scene = _host.GetService<TemplateLibrary>().Instantiate(AdsDemoScene.TemplateFor("Ads")!);
        _demo = scene.GetComponent<AdsDemo>()!;
    }

    /// <summary>
    /// The host is shut down before the folder that its preferences live in is removed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_ads_templates_build_with_every_reference_resolved()
    {
        string assets = TemplateLibrary.FindAssetsDirectory()!;
        IReadOnlyList<string> problems = TemplateValidator.ValidateAll(assets, typeof(ZelAd).Assembly);
        // The validator covers the whole asset folder; only problems whose text names the ads
        // views or demos count here.
        List<string> ours = [.. problems.Where(p => p.Contains("Views/Ads", StringComparison.Ordinal) || p.Contains("Demos/Ads", StringComparison.Ordinal))];
        Assert.True(ours.Count == 0, string.Join(Environment.NewLine, ours));
    }

    [Fact]
    public void The_demonstration_asks_consent_then_rewards_once_and_fails_cleanly()
    {
        // A fresh install in Europe: the consent prompt comes first; its answer is stored.
        Assert.True(Step(() => Nav.Overlay?.ActiveOverlayView is ConsentOverlay, 10f));
        // Initialisation is complete while the prompt is still open, but a rewarded video is
        // awaited only after the answer.
        Assert.True(ZelGm.IsInitialized);
        ((ConsentOverlay)Nav.Overlay!.ActiveOverlayView!).OnOkButtonClicked();
        Assert.True(Step(() => _sdk.IsRewardedVideoAvailable(), 5f));
        Assert.Equal(1, Prefs.Store.GetInt(ZelAd.UserConsentKey));
        Assert.True(ZelAdController.Instance!.IsBannerVisible);

        _demo.WatchRewarded();
        Assert.True(Step(() => _sdk.Showing?.Completed == true, 5f));
        Assert.True(_sdk.UserClose());
        // A condition that is never true makes Step run its full time, which lets late callbacks
        // arrive before the count is read.
        Step(() => false, 1f);
        Assert.Equal(1, _demo.Rewards);

        // The reward count must stay at 1 from the first video, which separates a failed video
        // from one that pays again.
        _demo.WatchFailingVideo();
        Assert.True(Step(() => Nav.Overlay?.ActiveOverlayView is AdsNotReadyOverlay, 8f));
        Assert.Equal(1, _demo.Rewards);
        Assert.Equal("Rewarded: no reward.", _demo.LastAction);
    }

    [Fact]
    public void Double_or_lose_doubles_the_amount_for_a_watched_video()
    {
        Assert.True(Step(() => Nav.Overlay?.ActiveOverlayView is ConsentOverlay, 10f));
        ((ConsentOverlay)Nav.Overlay!.ActiveOverlayView!).OnOkButtonClicked();
        Assert.True(Step(() => _sdk.IsRewardedVideoAvailable(), 5f));

        _demo.DoubleOrLose();
        Assert.True(Step(() => Nav.Popup?.ActivePopupView is DoubleOrLoseRewardedPopup, 3f));
        var popup = (DoubleOrLoseRewardedPopup)Nav.Popup!.ActivePopupView!;
        // The popup waits for the video: the coins are added once it has completed and been
        // closed, and the popup then leaves by itself.
        popup.OnRewardedButtonClick();
        Assert.True(Step(() => _sdk.Showing?.Completed == true, 5f));
        _sdk.UserClose();
        Step(() => false, 1f);

        Assert.Equal(300, _demo.Coins);
        Assert.Null(Nav.Popup.ActivePopupView);
    }

    [Fact]
    public void Rate_us_appears_on_the_configured_try_and_records_the_answer()
    {
        Assert.True(Step(() => ZelGm.IsInitialized, 10f));
        // Every ping gets a probe that has already completed, so the rating flow sees a connection
        // without real network traffic.
        NetPing.SetFactory(_ =>
        {
            var probe = new ManualPingProbe();
            probe.Complete(15);
            return probe;
        });
        StoreReviewSdk review = _host.GetService<StoreReviewSdk>();
        // The first try must stay silent and the second one shows the prompt, so the count of
        // tries has to survive between the calls.
        _demo.RateUs();
        Step(() => false, 1f);
        Assert.False(review.IsPromptVisible);
        _demo.RateUs();
        Assert.True(Step(() => review.IsPromptVisible, 3f));

        Assert.True(review.Answer(5));
        Step(() => false, 0.5f);
        Assert.False(review.IsPromptVisible);
        Assert.True(ZelRateUsController.RateUsShown);
    }

    // Steps frames, giving the stand-in backend's sockets real time between them.
    private bool Step(Func<bool> condition, float seconds)
    {
        // The cast drops a partial frame, so the time stepped is never longer than asked.
        int frames = (int)(seconds / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            // Tested before the frame is stepped, so a condition that already holds costs no game
            // time.
            if (condition())
            {
                return true;
            }

            FormRequests requests = _host.GetService<FormRequests>();
            // Replies travel over real sockets while game time stands still, so each frame waits
            // for open requests first. The limit of 2000 waits of at least 1 ms keeps a request
            // that never ends from hanging the test.
            for (int wait = 0; wait < 2000 && requests.OnTheWire > 0; wait++)
            {
                Task.Delay(1).Wait();
            }

            _host.Step();
        }

        // The last frame may have fulfilled the condition after the loop's final check.
        return condition();
    }
}
