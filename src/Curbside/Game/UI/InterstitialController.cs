using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Game.UI;

/// <summary>
/// Paces interstitials during play. Every check interval (game time, so it stands still while an ad has the time
/// scale at 0) it either starts an interstitial or, when a reward system is switched on remotely, registers the
/// popup that shows one and rewards the player for it. It only listens: the popups, the ad controller and the zone
/// portal tell it what stands in the way. One lives in each level, so a zone switch starts with fresh flags.
/// </summary>
public sealed class InterstitialController : Component
{
    public const string RegisteringLog = "Registering Popup!";

    private bool _isPopupOpen;
    private bool _tryingToStartAd;
    private bool _isInterstitialDelayed;
    private bool _zoneChangeInProgress;
    private bool _subscribed;
    private bool _loopStarted;
    private Routine? _loop;

    private Action? _onPopupClosed;
    private Action<bool>? _onAdsDelayed;
    private Action? _onStartAttempted;
    private Action<AdFormat, AdUserResult>? _onAdFinished;
    private Action<bool>? _onZoneChange;

    public bool IsPopupOpen => _isPopupOpen;

    public bool IsTryingToStartAd => _tryingToStartAd;

    public bool IsInterstitialDelayed => _isInterstitialDelayed;

    public bool IsZoneChangeInProgress => _zoneChangeInProgress;

    /// <summary>True once the check loop runs (after the backend handshake).</summary>
    public bool IsLoopRunning => _loop is { IsRunning: true };

    protected override void Create()
    {
        _onPopupClosed = OnPopupClosed;
        _onAdsDelayed = OnAdsDelayed;
        _onStartAttempted = OnStartAttempted;
        _onAdFinished = OnAdFinished;
        _onZoneChange = OnZoneChange;
        _subscribed = true;
        NewInterstitialPopup.InterstitialPopUpClosed += _onPopupClosed;
        NewInterstitialPopup.InterstitialAdsDelayed += _onAdsDelayed;
        NewDaySystemPopup.InterstitialPopUpClosed += _onPopupClosed;
        NewDaySystemPopup.InterstitialAdsDelayed += _onAdsDelayed;
        ZelAdController.InterstitialStartAttempted += _onStartAttempted;
        ZelAdController.AdFinished += _onAdFinished;
        ZonePortalBehaviour.ZoneChangeStarted += _onZoneChange;
    }

    // The loop is hosted by this component, which can host routines from its first frame on.
    protected override void Begin() => ZelGm.DoAfterInitialized(StartLoop);

    protected override void OnDestroyed()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        NewInterstitialPopup.InterstitialPopUpClosed -= _onPopupClosed;
        NewInterstitialPopup.InterstitialAdsDelayed -= _onAdsDelayed;
        NewDaySystemPopup.InterstitialPopUpClosed -= _onPopupClosed;
        NewDaySystemPopup.InterstitialAdsDelayed -= _onAdsDelayed;
        ZelAdController.InterstitialStartAttempted -= _onStartAttempted;
        ZelAdController.AdFinished -= _onAdFinished;
        ZonePortalBehaviour.ZoneChangeStarted -= _onZoneChange;
    }

    /// <summary>Every check but the popup-open one, in order: what must hold before anything is shown.</summary>
    public bool CanShowNow()
    {
        PopupManager? popups = Nav.Popup;
        if (!PassesBlockingPopupTest(popups?.ActivePopupView))
        {
            return false;
        }

        if (popups is { IsQueueStackEmpty: false })
        {
            return false;
        }

        ZelAdController? ads = ZelAdController.Instance;
        if (ads is null || ads.IsInterstitialInCooldown)
        {
            return false;
        }

        if (!InternetConnectionController.HasConnection)
        {
            return false;
        }

        return !_tryingToStartAd && !_isInterstitialDelayed && !_zoneChangeInProgress;
    }

    /// <summary>One check of the loop.</summary>
    public void Check()
    {
        if (!CanShowNow())
        {
            return;
        }

        bool newInterstitial = GameConfig.NewInterstitialSystemEnabled.Value;
        bool newDay = GameConfig.NewDaySystemEnabled.Value;
        if (newInterstitial || newDay)
        {
            PopupManager? popups = Nav.Popup;
            if (_isPopupOpen || popups is null)
            {
                return;
            }

            _isPopupOpen = true;
            EngineLog.Debug(RegisteringLog);
            if (newInterstitial)
            {
                popups.Register(GameContentTypes.NewInterstitialPopup, NavigationType.Stack);
            }
            else
            {
                popups.Register(new NewDaySystemPopupParams());
            }

            return;
        }

        ZelAdController? ads = ZelAdController.Instance;
        if (ads is { IsForcedAdsActive: true })
        {
            ads.StartInterstitial();
        }
    }

    private static bool PassesBlockingPopupTest(PopupView? active)
    {
        if (GameConfig.NewDaySystemEnabled.Value)
        {
            return active is not NewDaySystemPopup;
        }

        if (GameConfig.NewInterstitialSystemEnabled.Value)
        {
            return active is not NewInterstitialPopup;
        }

        return true;
    }

    private void StartLoop()
    {
        if (_loopStarted || IsDestroyed)
        {
            return;
        }

        _loopStarted = true;
        _loop = StartRoutine(CheckLoop());
    }

    private IEnumerator CheckLoop()
    {
        // Read once: a changed interval takes effect with the next level's controller.
        float interval = GameConfig.InterstitialCheckInterval.Value;
        while (true)
        {
            if (interval > 0f)
            {
                yield return Wait.Seconds(interval);
            }
            else
            {
                yield return null;
            }

            Check();
        }
    }

    private void OnPopupClosed() => _isPopupOpen = false;

    private void OnAdsDelayed(bool delayed) => _isInterstitialDelayed = delayed;

    private void OnStartAttempted() => _tryingToStartAd = true;

    private void OnAdFinished(AdFormat format, AdUserResult result) => _tryingToStartAd = false;

    private void OnZoneChange(bool inProgress) => _zoneChangeInProgress = inProgress;
}
