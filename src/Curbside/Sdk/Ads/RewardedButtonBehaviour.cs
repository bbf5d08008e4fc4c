using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

/// <summary>
/// The only way game code asks for a rewarded video. <see cref="StartRewarded"/> checks the connection (showing
/// the no-internet overlay without one), disables the button while a ready video starts, gives up when it has not
/// started within the remote time-out, and raises <see cref="AdResulted"/> exactly once per request that passed
/// the check: true only for a watched video.
/// <para>
/// One request at a time: a call while a request is running gets false from its callback and starts nothing, so
/// one finish can never pay twice. Every request ends with a result, also when rewarded videos are switched off,
/// when a started or filled video fails to play, or when an earlier request's time-out fires late.
/// </para>
/// </summary>
public class RewardedButtonBehaviour : Component
{
    [LevelValue]
    private UiButton? _rewardedButton;

    [LevelValue]
    private string _reason = string.Empty;

    [LevelValue]
    private bool _isReusable = true;

    private readonly RemoteFloat _rewardedStartTimeout = new("rewardedStartTimeout", 5f);
    private readonly ZelLog _log = new("RewardedButtonBehaviour", DebugLevels.Debug);

    // The one button whose request is running: every button hears the same video's end, so a second button
    // asking while another waits would be paid for the same video.
    private static RewardedButtonBehaviour? _runningRequest;

    private bool _rewardedAdStarted;
    private bool _isRequestPending;
    private int _requestId;

    static RewardedButtonBehaviour() => EngineStatics.RegisterReset(static () => _runningRequest = null);

    /// <summary>The request's outcome: true only when the video was watched. Raised at most once per request.</summary>
    public event Action<bool>? AdResulted;

    public bool IsInteractable => _rewardedButton?.Interactable ?? false;

    public string Reason => _reason;

    public UiButton? RewardedButton => _rewardedButton;

    /// <summary>A request has passed the connection check and has not ended yet.</summary>
    public bool IsRequestPending => _isRequestPending;

    /// <summary>
    /// Asks for a rewarded video. <paramref name="connectionCheckCallback"/> learns first whether the request goes
    /// ahead; when it does, <see cref="AdResulted"/> follows once. An empty reason uses the one placed on the button.
    /// </summary>
    public void StartRewarded(Action<bool>? connectionCheckCallback, string? reason)
    {
        if (_isRequestPending || (_runningRequest is { } other && other != this && other._isRequestPending && !other.IsDestroyed))
        {
            _log.Warning("A rewarded request is already running; this one is ignored.", "StartRewarded");
            connectionCheckCallback?.Invoke(false);
            return;
        }

        bool hasConnection = InternetConnectionController.HasConnection;
        if (!hasConnection)
        {
            Nav.Overlay?.Open(CommonContentTypes.NoInternetOverlay);
        }

        connectionCheckCallback?.Invoke(hasConnection);
        if (!hasConnection)
        {
            return;
        }

        _log.Debug("Start Rewarded");
        ZelAdController? controller = ZelAdController.Instance;
        if (controller is null || !controller.IsRewardedVideoEnabled)
        {
            // Switched off (or no ads at all): the wrapper would stay silent, so answer here.
            _log.Warning("Rewarded videos are switched off.", "StartRewarded");
            ToggleRewardedButton(true);
            AdResulted?.Invoke(false);
            return;
        }

        _isRequestPending = true;
        _runningRequest = this;
        _rewardedAdStarted = false;
        int requestId = ++_requestId;
        ZelAdController.RewardedVideoFinished += OnRewardedVideoFinished;
        ZelAdController.AdRequestResult += OnAdRequestResult;
        ZelAdController.AdFinished += OnAdFinished;
        if (controller.IsRewardedVideoReady)
        {
            ToggleRewardedButton(false);
            _log.Debug("** Waiting for Ad to Start **");
            ZelAdController.AdStarted += OnAdStarted;
            ZelGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            CoroutineTracker.DoAfterGivenTime(_rewardedStartTimeout, () => OnStartTimeout(requestId));
        }

        controller.StartRewarded(string.IsNullOrEmpty(reason) ? _reason : reason);
    }

    public void ToggleRewardedButton(bool toggle)
    {
        if (_rewardedButton != null)
        {
            _rewardedButton.Interactable = toggle;
        }
    }

    protected override void OnEnabled() => ToggleRewardedButton(true);

    protected override void OnDestroyed()
    {
        RemoveRequestHandlers();
        _isRequestPending = false;
        _rewardedStartTimeout.Dispose();
    }

    private void OnAdStarted(AdFormat format)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        _log.Debug("** On Ad Started = TRUE **");
        RemoveStartHandlers();
        _rewardedAdStarted = true;
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (!paused)
        {
            return;
        }

        // The video's own screen taking over pauses the game: count it as started.
        _rewardedAdStarted = true;
        RemoveStartHandlers();
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "OnAdRequestResult: {0}", result));
        ZelAdController.AdRequestResult -= OnAdRequestResult;
        if (result == AdNetworkResult.Fill)
        {
            return;
        }

        EndRequest();
        ToggleRewardedButton(true);
        AdResulted?.Invoke(false);
    }

    // A show failure comes only as AdFinished(Error); without this a started or filled video that fails would
    // never give a result and the caller would wait for ever.
    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        if (format == AdFormat.RewardedVideo && result == AdUserResult.Error && _isRequestPending)
        {
            OnRewardedVideoFinished(null, AdUserResult.Error);
        }
    }

    private void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "OnRewardedVideoFinished:{0}", result));
        EndRequest();
        if (!(result == AdUserResult.Watched && !_isReusable))
        {
            ToggleRewardedButton(true);
        }

        if (result == AdUserResult.Error)
        {
            OverlayManager? overlay = Nav.Overlay;
            overlay?.CloseAndDo(() => overlay.Open(AdContentTypes.AdsNotReadyOverlay));
        }

        AdResulted?.Invoke(result == AdUserResult.Watched);
        _rewardedAdStarted = false;
    }

    private void OnStartTimeout(int requestId)
    {
        // A time-out armed for an earlier request must not end this one.
        if (requestId != _requestId || !_isRequestPending || _rewardedAdStarted)
        {
            return;
        }

        _log.Debug("** Rewarded Ad Did not Started, Aborting **");
        RemoveStartHandlers();
        ZelAdController.Instance?.AbandonRewardedShow();
        OnRewardedVideoFinished(null, AdUserResult.Aborted);
    }

    private void EndRequest()
    {
        RemoveRequestHandlers();
        _isRequestPending = false;
    }

    private void RemoveRequestHandlers()
    {
        ZelAdController.RewardedVideoFinished -= OnRewardedVideoFinished;
        ZelAdController.AdRequestResult -= OnAdRequestResult;
        ZelAdController.AdFinished -= OnAdFinished;
        RemoveStartHandlers();
    }

    private void RemoveStartHandlers()
    {
        ZelAdController.AdStarted -= OnAdStarted;
        ZelGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
    }
}
