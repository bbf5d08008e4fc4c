/*
 * Drives the three ad formats through the events of the mediation service: LoadActiveAds attaches
 * the handlers, and they log, keep the state flags and raise this class's own events. Banners and
 * interstitials are loaded again after a failure, an interstitial also after it closes. A rewarded
 * request shows at once or waits, and the wait ends by a fill reported through AdRequestResult or
 * by a time-out. The show then lasts until a close, a show failure or AbandonRewardedShow, and
 * requests made meanwhile join it. OnImpressionTracked turns impression data into revenue reports.
 */
using System.Globalization;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

// Per-format work once the service is initialised: loads, retries, shows, results and impression revenue.
public partial class ZelAd
{
    private const string ErrorFormat = "Error! Description: {0}, Code: {1}, ErrorCode: {2}";

    private bool _bannerInitialized;
    private bool _interstitialInitialized;
    private bool _rewardedInitialized;
    private bool _isBannerLoaded;
    private bool _showBannerOnLoad;
    private int _bannerFailCount;
    private bool _isWaitingForRewardedVideo;
    private bool _videoWatchedState;
    private string? _rewardedVideoReason;

    // Each wait for a fill gets its own number; a time-out armed for an earlier wait finds a newer number and
    // does nothing, so it cannot end a later wait early.
    private int _rewardedWaitGeneration;

    // A rewarded show has been asked of the service and has not ended yet.
    private bool _isRewardedShowInProgress;
    private bool _isRewardedShowOpened;

    /// <summary>The wrapper believes the banner is on screen.</summary>
    public bool IsBannerVisible { get; private set; }

    /// <summary>A rewarded request is waiting for a fill.</summary>
    public bool IsWaitingForRewardedVideo => _isWaitingForRewardedVideo;

    /// <summary>
    /// Seconds until the next banner load, growing by 5 per failure in a row and held between 5 and
    /// 30. OnBannerFailed raises the count before reading this, so the first failure waits 5 * 1 +
    /// 5 = 10 s, the second 15 s, and the fifth and later ones 30 s.
    /// </summary>
    private int BannerRequestDelay => Math.Clamp((5 * _bannerFailCount) + 5, 5, 30);

    /// <summary>
    /// Before the service is initialised the whole body is queued, so the banner switch is read
    /// when it runs, not when the caller asked. With no banner loaded yet, the request is kept in
    /// _showBannerOnLoad and OnBannerLoaded completes it.
    /// </summary>
    public void StartBannerAd()
    {
        DoAfterInitialized(() =>
        {
            if (!_isBannerEnabled)
            {
                _log.Error("Banners are DISABLED", "StartBannerAd");
                return;
            }

            if (_isBannerLoaded)
            {
                _log.Debug("Show Banner", "StartBannerAd");
                ShowBanner();
                return;
            }

            _log.Error("Banner is NOT available yet!", "StartBannerAd");
            _showBannerOnLoad = true;
        });
    }

    public void ToggleBannerVisibility(bool show)
    {
        const string prefix = "ToggleBannerVisibility";
        _log.Debug("Toggle Banner: " + (show ? "True" : "False"), prefix);
        // Only showing is refused while banners are off: RemoveAds clears the switch first and
        // then comes here to hide the banner.
        if (show && !_isBannerEnabled)
        {
            _log.Warning("Banner is disabled", prefix);
            return;
        }

        _showBannerOnLoad = show;
        if (!_isBannerLoaded)
        {
            _log.Debug("Banner is NOT available yet!", prefix);
            return;
        }

        if (show)
        {
            _log.Debug("Show Banner", prefix);
            ShowBanner();
        }
        else
        {
            _log.Debug("Hide Banner!", prefix);
            HideBanner();
        }
    }

    /// <summary>
    /// True means that a show has been scheduled, not that the ad appeared; a failure to show
    /// arrives later as AdFinished with Error.
    /// </summary>
    public bool StartInterstitialAd()
    {
        const string prefix = "StartInterstitialAd";
        if (!_isInterstitialEnabled)
        {
            _log.Error("Interstitials are DISABLED", prefix);
            return false;
        }

        if (Sdk.IsInterstitialReady())
        {
            InterstitialStartAttempted?.Invoke();
        }

        if (!Sdk.IsInterstitialReady())
        {
            _log.Error("Interstitial is NOT available yet!", prefix);
            return false;
        }

        CoroutineController.DoAfterFixedUpdate(() => Sdk.ShowInterstitial(), null, ignoreTimeScale: true);
        return true;
    }

    /// <summary>Shows a rewarded video now, or waits up to the wait time-out for one to fill.</summary>
    public void StartRewardedVideo(string? reason)
    {
        const string prefix = "StartRewardedVideo";
        if (!_isRewardedVideoEnabled)
        {
            _log.Warning("Rewarded Video is disabled", prefix);
            return;
        }

        RewardedAttempted?.Invoke();
        // Set before the join check, so the finish event carries the newest reason even when this
        // call starts nothing. For example, a request with reason A is waiting and one with B
        // joins it: one video is shown, and it is reported with B.
        _rewardedVideoReason = reason;

        // A second request while one is waiting or showing joins it: one show at most, no second handler.
        if (_isWaitingForRewardedVideo || _isRewardedShowInProgress)
        {
            _log.Debug("A rewarded video request is already running; joining it.", prefix);
            return;
        }

        if (Sdk.IsRewardedVideoAvailable())
        {
            RewardedVideoStartRequestReceivedLocally?.Invoke();
            ShowRewardedVideo();
            return;
        }

        WaitForRewardedVideo();
        _log.Debug("Rewarded Video is NOT available yet!", prefix);
    }

    public void RemoveAds(bool banner, bool interstitial, bool rewardedVideo)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Banner: {0} Interstitial: {1} Rewarded: {2}",
            banner ? "True" : "False", interstitial ? "True" : "False", rewardedVideo ? "True" : "False"), "RemoveAds");
        _isBannerEnabled = !banner;
        _isInterstitialEnabled = !interstitial;
        _isRewardedVideoEnabled = !rewardedVideo;
        if (banner)
        {
            ToggleBannerVisibility(false);
        }
    }

    public void DisableAllAds()
    {
        _log.Debug("Disable All Ads", "DisableAllAds");
        RemoveAds(true, true, true);
    }

    public bool IsBannerReady() => _isBannerLoaded;

    public bool IsInterstitialReady() => Sdk.IsInterstitialReady();

    public bool IsRewardedVideoReady() => Sdk.IsRewardedVideoAvailable();

    /// <summary>
    /// A loaded video is not required, because StartRewardedVideo can wait for one; a connection
    /// and the switch are enough.
    /// </summary>
    public bool IsRewardedVideoWatchable() => InternetConnectionController.HasConnection && _isRewardedVideoEnabled;

    /// <summary>
    /// Runs at the end of the bring-up chain and handles only formats that are on and not yet
    /// attached, so a format enabled by a later ToggleAds call is started then and no handler is
    /// attached twice. Handlers come before the load request, so that its answer cannot be missed.
    /// </summary>
    private void LoadActiveAds()
    {
        if (!_bannerInitialized && _isBannerEnabled)
        {
            _bannerInitialized = true;
            Sdk.BannerLoaded += OnBannerLoaded;
            Sdk.BannerLoadFailed += OnBannerFailed;
            Sdk.LoadBanner(_bannerAdPosition);
        }

        if (!_interstitialInitialized && _isInterstitialEnabled)
        {
            _interstitialInitialized = true;
            Sdk.InterstitialReady += OnInterstitialLoaded;
            Sdk.InterstitialLoadFailed += OnInterstitialFailed;
            Sdk.InterstitialShowSucceeded += OnInterstitialShown;
            Sdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            Sdk.InterstitialClosed += OnInterstitialDismissed;
            Sdk.LoadInterstitial();
        }

        if (!_rewardedInitialized && _isRewardedVideoEnabled)
        {
            _rewardedInitialized = true;
            Sdk.RewardedVideoOpened += OnRewardedVideoShown;
            Sdk.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
            Sdk.RewardedVideoClosed += OnRewardedVideoClosed;
            Sdk.RewardedVideoShowFailed += OnRewardedVideoFailedToPlay;
            Sdk.RewardedVideoClicked += OnRewardedVideoClicked;
            Sdk.RewardedVideoRewarded += OnVideoReceivedReward;
        }
    }

    private void DetachSdkHandlers()
    {
        // Reads the field, not the Sdk property, which would fetch the service just to detach from
        // it. With no service fetched, OnConnectionStatusChanged is not attached either, since
        // Initialize adds it only after using the service.
        if (_sdk is null)
        {
            return;
        }

        // Mirrors the subscriptions in LoadActiveAds and InitializeAdSdk; a handler added there
        // needs its line here. Removing one that was never attached does nothing.
        _sdk.ImpressionDataReady -= OnImpressionTracked;
        _sdk.BannerLoaded -= OnBannerLoaded;
        _sdk.BannerLoadFailed -= OnBannerFailed;
        _sdk.InterstitialReady -= OnInterstitialLoaded;
        _sdk.InterstitialLoadFailed -= OnInterstitialFailed;
        _sdk.InterstitialShowSucceeded -= OnInterstitialShown;
        _sdk.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        _sdk.InterstitialClosed -= OnInterstitialDismissed;
        _sdk.RewardedVideoOpened -= OnRewardedVideoShown;
        _sdk.RewardedVideoAvailabilityChanged -= OnRewardedVideoAvailabilityChanged;
        _sdk.RewardedVideoClosed -= OnRewardedVideoClosed;
        _sdk.RewardedVideoShowFailed -= OnRewardedVideoFailedToPlay;
        _sdk.RewardedVideoClicked -= OnRewardedVideoClicked;
        _sdk.RewardedVideoRewarded -= OnVideoReceivedReward;
        InternetConnectionController.StatusChanged -= OnConnectionStatusChanged;
    }

    private void ShowBanner()
    {
        Sdk.DisplayBanner();
        IsBannerVisible = true;
        BannerVisibilityStateChanged?.Invoke(true);
    }

    private void HideBanner()
    {
        Sdk.HideBanner();
        IsBannerVisible = false;
        BannerVisibilityStateChanged?.Invoke(false);
    }

    private void OnBannerLoaded()
    {
        _log.Info("Banner has been loaded", "OnBannerLoaded");
        _bannerFailCount = 0;
        // Must precede the ToggleBannerVisibility call below, which returns without hiding while
        // this is false.
        _isBannerLoaded = true;
        if (_showBannerOnLoad)
        {
            // The service shows a freshly loaded banner by itself.
            IsBannerVisible = true;
        }
        else
        {
            _log.Info("Hide Banner", "OnBannerLoaded");
            ToggleBannerVisibility(false);
        }

        AdRequestResult?.Invoke(AdFormat.Banner, AdNetworkResult.Fill);
    }

    private void OnBannerFailed(AdError error)
    {
        _log.Error(FormatError(error), "OnBannerFailed");
        _isBannerLoaded = false;
        _bannerFailCount++;
        CoroutineController.DoAfterGivenTime(BannerRequestDelay, () => Sdk.LoadBanner(_bannerAdPosition));
        // A code in _noFillErrors is reported as NoFill, any other as Fail: 509 gives NoFill, 510
        // gives Fail. The retry above is the same for both.
        AdRequestResult?.Invoke(AdFormat.Banner, _noFillErrors.Contains(error.Code) ? AdNetworkResult.NoFill : AdNetworkResult.Fail);
    }

    private void OnInterstitialLoaded()
    {
        _log.Info("Interstitial has been loaded", "OnInterstitialLoaded");
        AdRequestResult?.Invoke(AdFormat.Interstitial, AdNetworkResult.Fill);
    }

    private void OnInterstitialFailed(AdError error)
    {
        _log.Error(FormatError(error), "OnInterstitialFailed");
        CoroutineController.DoAfterGivenTime(5f, () => Sdk.LoadInterstitial());
        AdRequestResult?.Invoke(AdFormat.Interstitial, _noFillErrors.Contains(error.Code) ? AdNetworkResult.NoFill : AdNetworkResult.Fail);
    }

    private void OnInterstitialShown()
    {
        _log.Info("Interstitial Shown", "OnInterstitialShown");
        ZelGm.Reporting?.SaveAdWatched(AdFormat.Interstitial);
        AdStarted?.Invoke(AdFormat.Interstitial);
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        _log.Error(string.Format(CultureInfo.InvariantCulture, "Description: {0}, ErrorCode: {1}, Code: {2}", error.Description, error.Code, error.Code),
            "InterstitialAdShowFailedEvent");
        // A new ad is requested before listeners hear of the failure; OnInterstitialDismissed
        // keeps the same order after a close.
        Sdk.LoadInterstitial();
        AdFinished?.Invoke(AdFormat.Interstitial, AdUserResult.Error);
    }

    private void OnInterstitialDismissed()
    {
        _log.Info("Interstitial Dismissed", "OnInterstitialDismissed");
        Sdk.LoadInterstitial();
        AdFinished?.Invoke(AdFormat.Interstitial, AdUserResult.Watched);
    }

    private void OnRewardedVideoAvailabilityChanged(bool available)
    {
        _log.Info("OnRewardedVideoAvailabilityChanged. IsAvailable: " + (available ? "True" : "False"), "OnRewardedVideoLoaded");
        if (available)
        {
            AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.Fill);
        }
    }

    private void WaitForRewardedVideo()
    {
        _log.Debug("Waiting for rewarded video to fill");
        // Set before the event below, so that a listener that asks for a video again joins this
        // wait instead of starting another.
        _isWaitingForRewardedVideo = true;
        int generation = ++_rewardedWaitGeneration;
        StartedToWaitForRewardedVideo?.Invoke();
        CoroutineController.DoAfterGivenTime(_rewardedVideoWaitTimeout, () => OnRewardedWaitTimeout(generation));
        AdRequestResult += OnAdRequestResult;
    }

    /// <summary>
    /// Ends the wait when a rewarded fill arrives; results of other formats leave it subscribed. It
    /// serves one wait and then unsubscribes, so handlers do not pile up over several waits.
    /// </summary>
    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        AdRequestResult -= OnAdRequestResult;
        if (result != AdNetworkResult.Fill || !_isWaitingForRewardedVideo)
        {
            return;
        }

        _log.Debug("Rewarded result is fill.", "OnAdRequestResult");
        _isWaitingForRewardedVideo = false;
        StoppedToWaitForRewardedVideo?.Invoke();
        _log.Debug("Showing rewarded video");
        ShowRewardedVideo();
    }

    private void OnRewardedWaitTimeout(int generation)
    {
        // The number matters when waits follow closely. With a 5 s time-out, wait 1 starts at 0 s,
        // fills at 2 s and its show fails; wait 2 starts at 4 s. The timer of wait 1 fires at 5 s,
        // finds number 2 and returns, so wait 2 keeps its time until 9 s.
        if (!_isWaitingForRewardedVideo || generation != _rewardedWaitGeneration)
        {
            return;
        }

        _isWaitingForRewardedVideo = false;
        AdRequestResult -= OnAdRequestResult;
        OnVideoDismissOnFail(string.Format(CultureInfo.InvariantCulture, "Rewarded Video Timeout with {0} seconds", _rewardedVideoWaitTimeout));
    }

    /// <summary>
    /// Reports a request that ended without a fill. No show was started, so listeners get
    /// AdFinished with NotAvailable, and RewardedVideoFinished is not raised.
    /// </summary>
    private void OnVideoDismissOnFail(string message)
    {
        _log.Debug("Dismiss fail error: " + message, "OnVideoDismissOnFail");
        AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.NoFill);
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable());
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.NotAvailable);
    }

    /// <summary>
    /// The caller gave up on a show that never opened: later requests reach the ad service again instead of
    /// joining the lost one. A video that did open keeps its show running until it closes.
    /// </summary>
    public void AbandonRewardedShow()
    {
        if (_isRewardedShowInProgress && !_isRewardedShowOpened)
        {
            _log.Debug("The rewarded video never opened; the show is given up.", "AbandonRewardedShow");
            _isRewardedShowInProgress = false;
        }
    }

    /// <summary>
    /// Both ways to a show, at once or after a wait, pass through here. The flags are set before
    /// the service is called, so a callback raised during that call finds them ready. The opened
    /// flag needs the reset because a close leaves it set; otherwise AbandonRewardedShow would take
    /// the last video's opening for this one.
    /// </summary>
    private void ShowRewardedVideo()
    {
        _isRewardedShowInProgress = true;
        _isRewardedShowOpened = false;
        Sdk.ShowRewardedVideo();
    }

    private void OnRewardedVideoShown()
    {
        _isRewardedShowOpened = true;
        _log.Info("Rewarded Video Shown", "OnRewardedVideoShown");
        ZelGm.Reporting?.SaveAdWatched(AdFormat.RewardedVideo);
        AdStarted?.Invoke(AdFormat.RewardedVideo);
    }

    private void OnVideoReceivedReward(string placement)
    {
        _log.Info("Rewarded Video Received Reward", "OnVideoReceivedReward");
        _videoWatchedState = true;
    }

    private void OnRewardedVideoClicked(string placement)
    {
        _log.Warning("Rewarded Video Clicked", "OnRewardedVideoClicked");
    }

    private void OnRewardedVideoClosed()
    {
        _log.Info("Rewarded Video Closed", "OnRewardedVideoClosed");

        // A reward callback that arrives within this short delay still counts.
        CoroutineController.DoAfterGivenTime(0.2f, () =>
        {
            // With a close at 10.0 s and a reward at 10.1 s, this check at 10.2 s gives Watched;
            // with no reward by then it gives Aborted.
            AdUserResult result = _videoWatchedState ? AdUserResult.Watched : AdUserResult.Aborted;
            // Cleared before the events, so a listener can ask for the next video at once; until
            // then a request joins this show.
            _isRewardedShowInProgress = false;
            _log.Debug("Rewarded Video Watch State " + result);
            AdFinished?.Invoke(AdFormat.RewardedVideo, result);
            RewardedVideoFinished?.Invoke(_rewardedVideoReason, result);
            _videoWatchedState = false;
        });
    }

    private void OnRewardedVideoFailedToPlay(AdError error)
    {
        _log.Error(FormatError(error), "OnRewardedVideoFailedToPlay");
        _videoWatchedState = false;
        // As after a close, the show ends before listeners are told. This path raises AdFinished
        // but not RewardedVideoFinished, so whoever must hear of failures has to listen to the
        // former.
        _isRewardedShowInProgress = false;
        _log.Debug("Enqueue rewarded video");
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.Error);
    }

    private void OnImpressionTracked(AdImpression data)
    {
        const string prefix = "OnImpressionTracked";
        double revenue = 0;
        if (data.Revenue.HasValue)
        {
            _log.Debug("Setting Revenue!", prefix);
            revenue = data.Revenue.Value;
        }

        // Raised before the checks below, so subscribers also get records without an ad unit or
        // network, and a missing revenue as 0.
        ImpressionTracked?.Invoke(new ZelImpressionData(data.AdUnit, data.AdNetwork, revenue, "USD", data.InstanceName,
            data.Country, data.Placement, data.EncryptedCpm));
        _log.Debug("Impression Data: " + data);
        if (string.IsNullOrEmpty(data.AdUnit))
        {
            _log.Error("AdUnit is NULL or EMPTY!", prefix);
            return;
        }

        // Banner views are counted per impression; the other two formats are counted in their
        // shown handlers, and counting them here too would double them.
        if (data.AdUnit == "banner")
        {
            ZelGm.Reporting?.SaveAdWatched(AdFormat.Banner);
        }

        if (string.IsNullOrEmpty(data.AdNetwork))
        {
            _log.Error("AdNetwork is NULL or EMPTY!", prefix);
            return;
        }

        string network = data.AdNetwork;
        // Any casing of the word in the instance name counts: network "abc" with instance "Bidding
        // 1" is reported as "abcadvancedbidding".
        if (!string.IsNullOrEmpty(data.InstanceName) && data.InstanceName.ToLowerInvariant().Contains("bidding", StringComparison.Ordinal))
        {
            network = data.AdNetwork + "advancedbidding";
        }

        // Both revenue reports use the value times 10000, while ImpressionTracked carries it
        // unscaled: 0.0125 becomes 125 here.
        ZelGm.Reporting?.SaveAdWatched(new ImpressionData
        {
            AdGroupType = null,
            AdNetwork = network,
            AdUnitFormat = data.AdUnit,
            WatchCount = 1,
            AdRevenue = revenue * 10000,
        });
        ZelGm.Reporting?.UpdateEstimatedAdRevenue(revenue * 10000, data.AdUnit.ToAdFormat());
    }

    private static string FormatError(AdError error) =>
        string.Format(CultureInfo.InvariantCulture, ErrorFormat, error.Description, error.Code, error.Code);
}
