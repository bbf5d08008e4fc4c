using System.Globalization;
using System.Text;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads.Views;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads.Demos;

/// <summary>
/// Drives the ads demonstration from its buttons: banner, paced interstitial, rewarded video (watched, failing,
/// unfilled), the consent and tracking-permission prompts, rate-us, the double-or-lose popup and a timed ads-off
/// period. It starts a stand-in backend on the loopback address first (and answers the reachability ping), so the
/// handshake, remote settings, the consent check and the rate-us prompt work offline. A status line shows what the ad layer and the stored answers are.
/// </summary>
public sealed class AdsDemo : Component
{
    public const string TrackingRequestedKey = "idfaAuthorizationRequested";

    [LevelValue("Status")]
    private UiText? _status;

    [LevelValue("RewardedButton")]
    private RewardedButtonBehaviour? _rewardedButton;

    [LevelValue("UseStandInBackend")]
    private bool _useStandInBackend = true;

    private AdsDemoBackend? _backend;
    private int _rewards;
    private int _coins;
    private string _lastAction = "Ready.";
    private double _nextStatusAt;
    private bool _trackingRequested;

    public int Rewards => _rewards;

    public int Coins => _coins;

    public string LastAction => _lastAction;

    private static AdMediationSdk Sdk => EngineHost.Current.GetService<AdMediationSdk>();

    public void ShowBanner()
    {
        ZelAdController.Instance?.StartBanner();
        ZelAdController.Instance?.ToggleBannerVisibility(true);
        _lastAction = "Banner asked for.";
    }

    public void HideBanner()
    {
        ZelAdController.Instance?.ToggleBannerVisibility(false);
        _lastAction = "Banner hidden.";
    }

    public void ShowInterstitial()
    {
        string result = ZelAdController.Instance?.StartInterstitial() ?? StartInterstitialResult.AdFailed;
        _lastAction = "Interstitial: " + result;
    }

    public void WatchRewarded() => RequestRewarded("Rewarded video");

    /// <summary>A video that breaks while playing: the request ends as failed and input comes back.</summary>
    public void WatchFailingVideo()
    {
        Sdk.FailNextShow(AdUnitKind.RewardedVideo, afterOpen: true);
        RequestRewarded("Failing video");
    }

    /// <summary>No video fills within the wait: "no video right now".</summary>
    public void WatchUnfilledVideo()
    {
        Sdk.SetRewardedAvailable(false);
        Sdk.SetDefaultLoad(AdUnitKind.RewardedVideo, AdLoadOutcome.NoFill);
        RequestRewarded("Unfilled video");
        CoroutineController.DoAfterGivenTime(6f, static () =>
        {
            AdMediationSdk sdk = EngineHost.Current.GetService<AdMediationSdk>();
            sdk.SetDefaultLoad(AdUnitKind.RewardedVideo, AdLoadOutcome.Fill);
            sdk.SetRewardedAvailable(true);
        });
    }

    /// <summary>Forgets the stored answer and shows the consent prompt as the ad layer does.</summary>
    public void AskConsent()
    {
        Prefs.Store.SetInt(ZelAd.UserConsentKey, 0);
        OverlayManager? overlay = Nav.Overlay;
        overlay?.CloseAndDo(() => overlay.Open(new OverlayParams(AdContentTypes.ConsentOverlay, false, true, true)));
        _lastAction = "Consent asked.";
    }

    /// <summary>Shows the tracking-permission pre-prompt; "Allow" is answered by a stand-in platform dialog.</summary>
    public void AskTracking()
    {
        Prefs.Store.SetInt(TrackingRequestedKey, 0);
        _trackingRequested = false;
        OverlayManager? overlay = Nav.Overlay;
        overlay?.CloseAndDo(() => overlay.Open(new IDFAAuthorizationOverlayParams(false, true, CommonContentTypes.IDFAAuthorizationOverlay, false, true, true)));
        _lastAction = "Tracking permission asked.";
    }

    public void RateUs()
    {
        ZelRateUsController.ShowRateUs();
        _lastAction = "Rate-us try " + Prefs.Store.GetInt(ZelRateUsController.TotalTryCountKey).ToString(CultureInfo.InvariantCulture) + ".";
    }

    public void DoubleOrLose()
    {
        Nav.Popup?.Register(new DoubleOrLoseRewardedPopupParams(DoubleOrLoseRewardedPopupParams.DefaultContentType, 150, NavigationType.Queue, false, true));
        _lastAction = "Double or lose 150.";
    }

    /// <summary>Opens or closes the debug console, which lists this demonstration's state and every service's record.</summary>
    public void ToggleDebugConsole()
    {
        DebugConsole console = EngineHost.Current.GetService<DebugConsole>();
        console.SetOptions(this);
        console.Toggle();
    }

    public void AdsOffForAMinute()
    {
        ZelAdController.Instance?.DisableForcedAdsFor(1);
        _lastAction = "Ads off for a minute.";
    }

    protected override void Create()
    {
        if (_useStandInBackend)
        {
            _backend = AdsDemoBackend.Start();
            if (_backend != null)
            {
                BackendSettings.Use(new BuildSettings(new Dictionary<string, string>
                {
                    [BackendSettings.BaseAddressKey] = _backend.Url,
                    [BackendSettings.GameIdKey] = "1",
                    [BackendSettings.SecretKeyKey] = "ads-demo",

                    // Keys the build ships with stay as they were.
                    [Analytics.ZelGMAppsFlyerController.DevTokenSetting] =
                        BackendSettings.Settings.Get(Analytics.ZelGMAppsFlyerController.DevTokenSetting) ?? string.Empty,
                    [ZelAd.AppKeySetting] = BackendSettings.Settings.Get(ZelAd.AppKeySetting) ?? string.Empty,
                }));
            }

            // The rate-us prompt pings a public address first; the stand-in network answers it, so the prompt
            // shows on a machine without a route to the internet too.
            NetPing.SetFactory(static _ =>
            {
                var probe = new ManualPingProbe();
                probe.Complete(20);
                return probe;
            });
        }

        AdsStartup.BeforeFirstScene();
        DoubleOrLoseRewardedPopup.OnClosed += OnDoubleOrLoseClosed;
    }

    protected override void Begin()
    {
        AdsStartup.AfterFirstScene();
        ZelFirebaseController.Initialize();
        ZelAdController.Instance?.StartBanner();
    }

    protected override void FrameUpdate()
    {
        // The tracking dialog of a platform that has one: answer an "Allow" after a moment.
        bool requested = Prefs.Store.GetInt(TrackingRequestedKey, 0) == 1;
        if (requested && !_trackingRequested)
        {
            CoroutineController.DoAfterGivenTime(0.8f, static () => ZelGmIDFAController.SetAuthorizationStatus(IDFAAuthorizationStatus.Authorized));
        }

        _trackingRequested = requested;
        double now = GameTime.RealTimeSinceStartupAsDouble;
        if (_status is null || now < _nextStatusAt)
        {
            return;
        }

        _nextStatusAt = now + 0.25;
        _status.Text = DescribeState();
    }

    protected override void OnDestroyed()
    {
        DoubleOrLoseRewardedPopup.OnClosed -= OnDoubleOrLoseClosed;
        _backend?.Dispose();
        _backend = null;
    }

    protected override void ApplicationQuitting() => Prefs.Save();

    private void RequestRewarded(string what)
    {
        if (_rewardedButton is null)
        {
            return;
        }

        _lastAction = what + ": asked.";
        _rewardedButton.StartRewarded(passed =>
        {
            if (passed)
            {
                _rewardedButton.AdResulted += OnRewardedResult;
            }
            else
            {
                _lastAction = what + ": refused (offline or already running).";
            }
        }, string.Empty);
    }

    private void OnRewardedResult(bool watched)
    {
        if (_rewardedButton != null)
        {
            _rewardedButton.AdResulted -= OnRewardedResult;
        }

        if (watched)
        {
            _rewards++;
        }

        _lastAction = watched ? "Rewarded: watched, +1 reward." : "Rewarded: no reward.";
    }

    private void OnDoubleOrLoseClosed(DoubleItOrLoseItPopupResult result)
    {
        int paid = result.DoubleIt ? 300 : 150;
        _coins += paid;
        _lastAction = "Double or lose: collected " + paid.ToString(CultureInfo.InvariantCulture) + ".";
    }

    private string DescribeState()
    {
        ZelAdController? controller = ZelAdController.Instance;
        var text = new StringBuilder(256);
        text.Append(_lastAction).Append('\n');
        if (controller != null)
        {
            double cooldown = Math.Max(0, controller.RemainingInterstitialCooldown);
            text.Append("Banner ").Append(controller.IsBannerVisible ? "shown" : "hidden")
                .Append("  ·  Interstitial ").Append(controller.IsInterstitialReady ? "loaded" : "loading")
                .Append(cooldown > 0 ? ", wait " + Math.Ceiling(cooldown).ToString(CultureInfo.InvariantCulture) + " s" : ", may show")
                .Append("  ·  Video ").Append(controller.IsRewardedVideoReady ? "ready" : "not ready")
                .Append(controller.IsForcedAdsActive ? string.Empty : "  ·  Ads off").Append('\n');
        }

        int consent = Prefs.Store.GetInt(ZelAd.UserConsentKey, 0);
        text.Append("Consent ").Append(consent == 1 ? "given" : consent == -1 ? "refused" : "not asked")
            .Append("  ·  Tracking prompt shown ").Append(Prefs.Store.GetInt(IDFAAuthorizationOverlay.TotalShowCountKey).ToString(CultureInfo.InvariantCulture))
            .Append("×, status ").Append(ZelGmIDFAController.IDFAAuthorizationStatus.ToString())
            .Append("  ·  Rate-us tries ").Append(Prefs.Store.GetInt(ZelRateUsController.TotalTryCountKey).ToString(CultureInfo.InvariantCulture))
            .Append('\n');
        text.Append("Rewards ").Append(_rewards.ToString(CultureInfo.InvariantCulture))
            .Append("  ·  Coins ").Append(_coins.ToString(CultureInfo.InvariantCulture))
            .Append("  ·  Backend ").Append(ZelGm.IsInitialized ? "connected" : "offline");
        return text.ToString();
    }
}
