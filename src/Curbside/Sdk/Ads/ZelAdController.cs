/*
 * Paces interstitials and switches banner and interstitial ads on top of a ZelAd component on the
 * same scene object. OnAwake hooks the wrapper's events to private handlers, some of which update
 * pacing state before raising the matching static event. Begin reads the stored state, sets the
 * first NextInterstitalDate and hands the wrapper its initial switches. StartInterstitial compares
 * the clock with NextInterstitalDate; a watched interstitial, a late remote value or a measured
 * rewarded video moves that date. Forced ads depend on both a stored switch and
 * AdsDisabledUntilDate, whose end is awaited by a timer that re-arms itself if early.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

/// <summary>
/// The game's entry to ads. Adds to the wrapper what it does not decide: interstitial pacing (a cooldown after each
/// watched interstitial and a longer delay at the start of the first run, both remote-tunable), an optional
/// extension of that delay by the length of a rewarded video, a stored forced-ads switch and a timed ads-off
/// period. Re-raises every wrapper event as a static event, so listeners need no reference.
/// </summary>
public class ZelAdController : SingletonBehaviour<ZelAdController>
{
    /// <summary>
    /// Only the presence of this key matters, not its value. The key strings address data already
    /// stored on players' devices, so renaming this one would make every existing install count as
    /// a first run again.
    /// </summary>
    public const string IsFirstSessionKey = "gmAdIsFirstTime";
    public const string IsAdsActiveKey = "gmIsAdsActive";
    public const string ShownInterstitialCountKey = "gmShownInterstitialCount";
    public const string AdsDisabledUntilDateKey = "gmAdsDisabledUntil";

    private readonly string _isFirstSessionKey = IsFirstSessionKey;
    private readonly string _isAdsActiveKey = IsAdsActiveKey;
    private readonly string _shownInterstitialCountKey = ShownInterstitialCountKey;
    private readonly string _adsDisabledUntilDateKey = AdsDisabledUntilDateKey;
    private readonly ZelLog _log = new("ZelAdController", DebugLevels.Debug);

    private ZelAd? _zelAd;
    /// <summary>
    /// Stays null unless the wrapper's settings ask for the extension; the null check is what turns
    /// the feature off in the handlers.
    /// </summary>
    private ElapsedCounter? _rewardedVideoStopwatch;
    private bool _isFirstSession;
    /// <summary>
    /// The cooldown used to compute the first NextInterstitalDate. It is kept so that a remote
    /// value arriving later can be applied as a difference from it.
    /// </summary>
    private int _initialInterstitialCooldown;
    private bool _relaysSubscribed;
    /// <summary>
    /// Number of the newest ads-off timer. Each arming raises it, and a callback holding an older
    /// number does nothing.
    /// </summary>
    private int _enableAdTimer;

    /// <summary>
    /// A static constructor runs before the first use of any static member, so the reset is
    /// registered before a listener can be added to the events below.
    /// </summary>
    static ZelAdController() => EngineStatics.RegisterReset(ResetStatics);

    public static event Action? InterstitialCantBeWatched;

    public static event Action<AdFormat, AdNetworkResult>? AdRequestResult;

    public static event Action<AdFormat>? AdStarted;

    public static event Action<AdFormat, AdUserResult>? AdFinished;

    public static event Action<string?, AdUserResult>? RewardedVideoFinished;

    public static event Action<bool>? BannerVisibilityStateChanged;

    public static event Action<bool>? RewardedVideoWatchableStateChanged;

    public static event Action? RewardedVideoStartRequestReceivedLocally;

    public static event Action? InterstitialStartAttempted;

    public static event Action? StartedToWaitForRewardedVideo;

    public static event Action? StoppedToWaitForRewardedVideo;

    public static event Action? RewardedStartAttempted;

    /// <summary>
    /// Raised when the timed period has really ended, even if the stored switch still keeps forced
    /// ads off.
    /// </summary>
    public static event Action? DisableForcedAdTimerFinished;

    public static event Action<bool>? IsForcedAdsActiveChanged;

    /// <summary>
    /// Null until StartInterstitial has run once, then the result of its latest call, including
    /// refusals.
    /// </summary>
    public string? LastStartInterstitialResult { get; protected set; }

    /// <summary>End of a timed ads-off period (UTC); the minimum date-time when there is none.</summary>
    public DateTime AdsDisabledUntilDate { get; private set; } = DateTime.MinValue;

    /// <summary>
    /// Null until Begin creates it; OnAdFinished falls back to 30 seconds for that case.
    /// </summary>
    public RemoteInt? InterstitialCooldown { get; private set; }

    public RemoteInt? InterstitialCooldownForFirstSession { get; private set; }

    public DateTime InterstitialLastShownAt { get; private set; } = DateTime.MinValue;

    /// <summary>
    /// Seconds; -1 until Begin has chosen the initial cooldown.
    /// </summary>
    public int CurrentInterstitialCooldown { get; private set; } = -1;

    /// <summary>
    /// The earliest time at which StartInterstitial passes its pacing check. Before Begin it is the
    /// minimum date-time, which means no cooldown.
    /// </summary>
    public DateTime NextInterstitalDate { get; private set; }

    public bool IsBannerReady => ZelAd?.IsBannerReady() ?? false;

    public bool IsBannerVisible => ZelAd?.IsBannerVisible ?? false;

    public bool IsInterstitialReady => ZelAd?.IsInterstitialReady() ?? false;

    public bool IsRewardedVideoReady => ZelAd?.IsRewardedVideoReady() ?? false;

    /// <summary>
    /// Takes its answer from the wrapper's IsRewardedVideoWatchable, not from a separate caching
    /// state.
    /// </summary>
    public bool IsRewardedVideoCaching => ZelAd?.IsRewardedVideoWatchable() ?? false;

    /// <summary>Rewarded videos are switched on in the wrapper.</summary>
    public bool IsRewardedVideoEnabled => ZelAd?.IsRewardedVideoActive ?? false;

    /// <summary>
    /// Needs a connection even when a video is ready. With a connection, either a ready video or
    /// the wrapper's own watchable answer is enough.
    /// </summary>
    public bool IsRewardedVideoWatchable => InternetConnectionController.HasConnection && (IsRewardedVideoReady || IsRewardedVideoCaching);

    public bool IsForcedAdsActive
    {
        // Both conditions must hold: the stored switch, on when nothing is stored, and no timed
        // period running. At the exact end time the period already counts as over.
        get => Prefs.Store.GetInt(_isAdsActiveKey, 1) == 1 && AdsDisabledUntilDate <= GameTime.UtcNow;
        private set
        {
            // The arguments say what to remove, hence the negation: false passes true, true,
            // false, which removes banner and interstitial and leaves rewarded videos alone.
            ToggleAds(!value, !value, false);
            Prefs.Store.SetInt(_isAdsActiveKey, value ? 1 : 0);
            Prefs.Save();
            // Raised after the value is stored. It carries the stored switch alone, so a listener
            // that reads the property during a timed period can still get false after an event
            // with true.
            IsForcedAdsActiveChanged?.Invoke(value);
        }
    }

    public bool IsInterstitialInCooldown => NextInterstitalDate > GameTime.UtcNow;

    /// <summary>
    /// Falls below zero once the date has passed, so test IsInterstitialInCooldown rather than
    /// comparing this with exactly 0.
    /// </summary>
    public double RemainingInterstitialCooldown => (NextInterstitalDate - GameTime.UtcNow).TotalSeconds;

    public int ShownInterstitialCount
    {
        get => Prefs.Store.GetInt(_shownInterstitialCountKey, 0);
        set => Prefs.Store.SetInt(_shownInterstitialCountKey, value);
    }

    /// <summary>Whether this run is the first that reached the start step.</summary>
    public bool IsFirstSession => _isFirstSession;

    /// <summary>
    /// Looked up on first use and then cached. While the component is missing the lookup repeats on
    /// each access, and callers using "?." do nothing.
    /// </summary>
    protected ZelAd? ZelAd => _zelAd ??= SceneObject.GetComponent<ZelAd>();

    public virtual void StartBanner()
    {
        _log.Debug("Starting Banner", "StartBanner");
        ZelAd?.StartBannerAd();
    }

    /// <summary>Pacing check, then the wrapper's show; returns a <see cref="StartInterstitialResult"/> constant.</summary>
    public virtual string StartInterstitial()
    {
        string result;
        // A refusal here never reaches the wrapper, and it is the only outcome that raises
        // InterstitialCantBeWatched.
        if (IsInterstitialInCooldown)
        {
            _log.Warning("Interstitial can't be watched now. Wait " + RemainingInterstitialCooldown.ToString(CultureInfo.InvariantCulture) + " seconds.", "StartInterstitial");
            InterstitialCantBeWatched?.Invoke();
            result = StartInterstitialResult.OnCooldown;
        }
        else if (ZelAd != null && ZelAd.StartInterstitialAd())
        {
            // Starting an ad does not restart the cooldown; OnAdFinished does that once the ad has
            // been watched. The date logged here is therefore the one that has just passed.
            _log.Info("Interstitial can be watched now: " + FormatDate(NextInterstitalDate), "StartInterstitial");
            result = StartInterstitialResult.AdStarted;
        }
        else
        {
            // Reached when the wrapper is missing or when it declines to start the ad.
            result = StartInterstitialResult.AdFailed;
        }

        LastStartInterstitialResult = result;
        return result;
    }

    public virtual void StartRewarded(string? reason)
    {
        _log.Info("Starting rewarded video with reason: " + reason, "StartAd");
        ZelAd?.StartRewardedVideo(reason);
    }

    /// <summary>A rewarded video asked for did not open in time: the ad layer stops waiting for it.</summary>
    public void AbandonRewardedShow() => ZelAd?.AbandonRewardedShow();

    public void ToggleBannerVisibility(bool toggle)
    {
        if (ZelAd is null)
        {
            return;
        }

        _log.Warning("Toggle Banner: " + (toggle ? "True" : "False"), "ToggleBannerVisibility");
        // Showing needs a connection, hiding does not: a request to show while offline is passed
        // on as hide.
        ZelAd.ToggleBannerVisibility(toggle && InternetConnectionController.HasConnection);
    }

    /// <summary>
    /// True means remove here. The wrapper's own ToggleAds, used by InitializeAds and the timer,
    /// takes the opposite sense, where true means on.
    /// </summary>
    public void ToggleAds(bool shouldRemoveBanner, bool shouldRemoveInterstitial, bool shouldRemoveRewarded) =>
        ZelAd?.RemoveAds(shouldRemoveBanner, shouldRemoveInterstitial, shouldRemoveRewarded);

    public void DisableAllAds() => ZelAd?.DisableAllAds();

    /// <summary>The consent overlay's answer (always true there); stored for later runs.</summary>
    public void SetContent(bool isAllowed) => ZelAd?.SetConsent(isAllowed, true);

    /// <summary>Switches banner and interstitial on or off for good (stored).</summary>
    public void SetForcedAdsActive(bool value) => IsForcedAdsActive = value;

    /// <summary>Starts, or extends, a timed ads-off period of <paramref name="minutes"/>.</summary>
    public void DisableForcedAdsFor(int minutes)
    {
        // Zero or negative minutes are ignored, so a call can never shorten a running period.
        if (minutes <= 0)
        {
            return;
        }

        DateTime now = GameTime.UtcNow;
        // A running period is extended from its end, an expired one restarts from now. With a
        // period ending at 12:30, a call at 12:10 for 15 minutes gives 12:45; with no period
        // running it gives 12:25.
        DateTime start = AdsDisabledUntilDate <= now ? now : AdsDisabledUntilDate;
        DateTime end = start.AddMinutes(minutes);
        // This pattern keeps whole seconds and no zone, so after a restart the period can end up
        // to a second earlier than the value held in memory.
        string text = end.ToString(CultureInfo.InvariantCulture);
        Prefs.Store.SetString(_adsDisabledUntilDateKey, text);

        // A bought or earned ads-off period must survive a crash.
        Prefs.Save();
        _log.Debug("Disable adds until: " + text);
        // Must be set before StartEnableAdTimer, which computes the remaining time from it.
        AdsDisabledUntilDate = end;
        ToggleBannerVisibility(false);
        StartEnableAdTimer();
    }

    /// <summary>Shows an interstitial directly, without pacing or the wrapper's checks.</summary>
    public void ForceShowInterstitial() => EngineHost.Current.GetService<Engine.Sdks.AdMediationSdk>().ShowInterstitial();

    public void ShowAdSdkIntegrationTest() => EngineHost.Current.GetService<Engine.Sdks.AdMediationSdk>().ValidateIntegration();

    /// <summary>
    /// Here true means on. Rewarded videos are always switched on, because neither the stored
    /// switch nor a timed period applies to them.
    /// </summary>
    protected virtual void InitializeAds() => ZelAd?.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);

    protected override void OnAwake()
    {
        ZelAd? zelAd = ZelAd;
        // Without the wrapper no relay is attached and _relaysSubscribed stays false, so
        // OnDestroyed has nothing to detach.
        if (zelAd is null)
        {
            _log.Error("ZelAd is missing next to the ad controller.", "OnAwake");
            return;
        }

        zelAd.AdRequestResult += OnAdRequestResult;
        zelAd.AdStarted += OnAdStarted;
        zelAd.AdFinished += OnAdFinished;
        zelAd.RewardedVideoFinished += OnRewardedVideoFinished;
        zelAd.BannerVisibilityStateChanged += OnBannerVisibilityStateChanged;
        zelAd.RewardedVideoWatchableStateChanged += OnRewardedVideoWatchableStateChanged;
        zelAd.RewardedVideoStartRequestReceivedLocally += OnRewardedVideoStartRequestReceivedLocally;
        zelAd.InterstitialStartAttempted += OnInterstitialStartAttempted;
        zelAd.StartedToWaitForRewardedVideo += OnStartedToWaitForRewardedVideo;
        zelAd.StoppedToWaitForRewardedVideo += OnStoppedToWaitForRewardedVideo;
        zelAd.RewardedAttempted += OnRewardedAttempted;
        _relaysSubscribed = true;
    }

    protected override void Begin()
    {
        SceneObject.MarkPersistent();
        _log.Debug("ZelAdController Start");
        // The key has to be read before it is written below; the other way round, no run would
        // ever count as the first.
        _isFirstSession = !Prefs.Store.HasKey(_isFirstSessionKey);
        if (_isFirstSession)
        {
            Prefs.Store.SetInt(_isFirstSessionKey, 0);
        }

        InterstitialCooldown = new RemoteInt("interstitialCooldown", 30);
        InterstitialCooldownForFirstSession = new RemoteInt("postponeInterstitialsOnFirstSession", 120);
        if (_isFirstSession)
        {
            // Uses the value known right now, the default of 120 or an already fetched one. If the
            // remote value is still pending, the handler subscribed below corrects the dates when
            // it arrives.
            _initialInterstitialCooldown = InterstitialCooldownForFirstSession;
            if (!InterstitialCooldownForFirstSession.IsUpdated)
            {
                _log.Debug("InterstitialCooldownForFirstSession not updated yet. Wait for update", "Start");
                InterstitialCooldownForFirstSession.ValueUpdated += OnInterstitialCooldownForFirstSessionUpdated;
            }
        }
        else
        {
            _initialInterstitialCooldown = InterstitialCooldown;
            if (!InterstitialCooldown.IsUpdated)
            {
                _log.Debug("InterstitialCooldown not updated yet. Wait for update", "Start");
                InterstitialCooldown.ValueUpdated += OnInterstitialCooldownUpdated;
            }
        }

        // The cooldown starts at launch, so the first interstitial has to wait too: with the
        // defaults, 120 seconds in a first run and 30 in later ones.
        CurrentInterstitialCooldown = _initialInterstitialCooldown;
        NextInterstitalDate = GameTime.UtcNow.AddSeconds(_initialInterstitialCooldown);
        if (ZelAd != null && ZelAd.RewardedVideoSettings.ExtendNextInterstitialDateByRewardedDuration)
        {
            _log.Debug("Allocating stopwatch to adjust next interstitial date...");
            _rewardedVideoStopwatch = new ElapsedCounter();
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "InterstitialInitialCooldown: {0}, NextInterstitalDate: {1}",
            _initialInterstitialCooldown, FormatDate(NextInterstitalDate)), "Start");

        // Stored as the invariant general pattern; read back as UTC, whatever the machine's zone.
        string stored = Prefs.Store.GetString(_adsDisabledUntilDateKey, string.Empty);
        // Date comparisons ignore the kind of a DateTime, so the stored text must be read as UTC
        // to be comparable with GameTime.UtcNow. Missing or unreadable text leaves the minimum
        // date-time, which means no ads-off period.
        if (stored.Length > 0
            && DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime until))
        {
            AdsDisabledUntilDate = DateTime.SpecifyKind(until, DateTimeKind.Utc);
        }

        // Exactly one branch hands the wrapper its initial switches: StartEnableAdTimer turns
        // banner and interstitial off for the rest of the period, InitializeAds applies the stored
        // switch.
        if (AdsDisabledUntilDate > GameTime.UtcNow)
        {
            StartEnableAdTimer();
        }
        else
        {
            InitializeAds();
        }
    }

    protected override void OnDestroyed()
    {
        // Uses the cached field instead of the property, so teardown never triggers a new
        // component lookup.
        if (!_relaysSubscribed || _zelAd is null)
        {
            return;
        }

        _zelAd.AdRequestResult -= OnAdRequestResult;
        _zelAd.AdStarted -= OnAdStarted;
        _zelAd.AdFinished -= OnAdFinished;
        _zelAd.RewardedVideoFinished -= OnRewardedVideoFinished;
        _zelAd.BannerVisibilityStateChanged -= OnBannerVisibilityStateChanged;
        _zelAd.RewardedVideoWatchableStateChanged -= OnRewardedVideoWatchableStateChanged;
        _zelAd.RewardedVideoStartRequestReceivedLocally -= OnRewardedVideoStartRequestReceivedLocally;
        _zelAd.InterstitialStartAttempted -= OnInterstitialStartAttempted;
        _zelAd.StartedToWaitForRewardedVideo -= OnStartedToWaitForRewardedVideo;
        _zelAd.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        _zelAd.RewardedAttempted -= OnRewardedAttempted;
        _relaysSubscribed = false;
    }

    private static string FormatDate(DateTime date) => date.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops every listener of the static events, which would otherwise outlive the scene object. A
    /// new static event needs a line here as well.
    /// </summary>
    private static void ResetStatics()
    {
        InterstitialCantBeWatched = null;
        AdRequestResult = null;
        AdStarted = null;
        AdFinished = null;
        RewardedVideoFinished = null;
        BannerVisibilityStateChanged = null;
        RewardedVideoWatchableStateChanged = null;
        RewardedVideoStartRequestReceivedLocally = null;
        InterstitialStartAttempted = null;
        StartedToWaitForRewardedVideo = null;
        StoppedToWaitForRewardedVideo = null;
        RewardedStartAttempted = null;
        DisableForcedAdTimerFinished = null;
        IsForcedAdsActiveChanged = null;
    }

    private void OnInterstitialCooldownUpdated()
    {
        // Detached first so that the correction is applied once. A second update would again be
        // measured from _initialInterstitialCooldown and count the first difference twice.
        InterstitialCooldown!.ValueUpdated -= OnInterstitialCooldownUpdated;
        ApplyCooldownDifference(InterstitialCooldown, "OnInterstitialCooldownUpdated");
    }

    private void OnInterstitialCooldownForFirstSessionUpdated()
    {
        InterstitialCooldownForFirstSession!.ValueUpdated -= OnInterstitialCooldownForFirstSessionUpdated;
        ApplyCooldownDifference(InterstitialCooldownForFirstSession, "OnInterstitialCooldownForFirstSessionUpdated");
    }

    private void ApplyCooldownDifference(RemoteInt variable, string prefix)
    {
        // Moves the running cooldown instead of restarting it, so time already waited still
        // counts. With 30 at launch and a remote 45 the difference is 15 and the date moves 15
        // seconds later; a remote 20 moves it 10 seconds earlier.
        int difference = variable - _initialInterstitialCooldown;
        CurrentInterstitialCooldown += difference;
        NextInterstitalDate = NextInterstitalDate.AddSeconds(difference);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Cooldown Dif: {0}, NextInterstitalDate: {1}", difference, FormatDate(NextInterstitalDate)), prefix);
    }

    private void StartEnableAdTimer()
    {
        // Nothing to wait for when no period was ever set.
        if (AdsDisabledUntilDate == DateTime.MinValue)
        {
            return;
        }

        float remaining = (float)(AdsDisabledUntilDate - GameTime.UtcNow).TotalSeconds;
        _log.Debug("Enable After:" + remaining.ToString(CultureInfo.InvariantCulture), "StartEnableAdTimer");
        // Banner and interstitial go off at once, rewarded videos stay on. The timer callback
        // later restores the first two according to the stored switch.
        ZelAd?.ToggleAds(false, false, true);
        ArmEnableAdTimer(remaining);
    }

    // Only the newest timer acts, so an extended period ends once, at its real end; a timer that fires a hair
    // before the end (real time and the wall clock round differently) waits for the rest instead of leaving ads
    // off until the next run.
    private void ArmEnableAdTimer(float seconds)
    {
        // The callback captures this local copy. If timer 1 is pending and an extension arms timer
        // 2, timer 1 finds 1 != 2 when it fires and returns, leaving the end to timer 2.
        int timer = ++_enableAdTimer;
        CoroutineController.DoAfterGivenTime(Math.Max(0f, seconds), () =>
        {
            if (timer != _enableAdTimer)
            {
                return;
            }

            double left = (AdsDisabledUntilDate - GameTime.UtcNow).TotalSeconds;
            if (left > 0)
            {
                // The floor of 0.05 seconds keeps a tiny remainder from re-arming with practically
                // no delay over and over.
                ArmEnableAdTimer(Math.Max(0.05f, (float)left));
                return;
            }

            _log.Debug("Try to enable ads. IsAdsActive: " + (IsForcedAdsActive ? "True" : "False"));
            // The end has passed here, so IsForcedAdsActive comes down to the stored switch: a
            // player who has ads switched off for good does not get them back.
            ZelAd?.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);
            DisableForcedAdTimerFinished?.Invoke();
        });
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result) => AdRequestResult?.Invoke(format, result);

    private void OnAdStarted(AdFormat format) => AdStarted?.Invoke(format);

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        // Only a watched interstitial restarts the cooldown and raises the count; other formats
        // and results are just relayed.
        if (format == AdFormat.Interstitial && result == AdUserResult.Watched)
        {
            // From the first watched interstitial on, the regular cooldown applies, even in a
            // first run. With 30 seconds, an ad finished at 12:00:00 allows the next at 12:00:30.
            CurrentInterstitialCooldown = InterstitialCooldown ?? 30;
            DateTime now = GameTime.UtcNow;
            InterstitialLastShownAt = now;
            NextInterstitalDate = now.AddSeconds(CurrentInterstitialCooldown);
            ShownInterstitialCount = ShownInterstitialCount + 1;
            _log.Info("Next time interstitial will be watched: " + FormatDate(NextInterstitalDate), "AdFinished");
        }

        // Relayed last, so listeners already see the new date and count.
        AdFinished?.Invoke(format, result);
    }

    private void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        if (_rewardedVideoStopwatch != null)
        {
            _log.Debug("Next interstitial date adjust stopwatch is paused!");
            _rewardedVideoStopwatch.Stop();
            double duration = _rewardedVideoStopwatch.ElapsedSeconds;
            _log.Debug("Duration of the rewarded ad is: " + duration.ToString(CultureInfo.InvariantCulture));
            _log.Debug("Interstitial date before adjustment: " + FormatDate(NextInterstitalDate));
            // Time spent in the video does not use up the interstitial cooldown: with the next
            // date at 12:01:00 and 25 seconds measured, it becomes 12:01:25. The result value is
            // not looked at.
            NextInterstitalDate = NextInterstitalDate.AddSeconds(duration);
            _log.Debug("Adjusted interstitial date is: " + FormatDate(NextInterstitalDate));
        }

        RewardedVideoFinished?.Invoke(reason, result);
    }

    private void OnBannerVisibilityStateChanged(bool visible) => BannerVisibilityStateChanged?.Invoke(visible);

    private void OnRewardedVideoWatchableStateChanged(bool watchable) => RewardedVideoWatchableStateChanged?.Invoke(watchable);

    private void OnRewardedVideoStartRequestReceivedLocally()
    {
        // Measuring starts at the request; if the video first has to be waited for,
        // OnStoppedToWaitForRewardedVideo starts it over.
        RestartRewardedStopwatch("Received local rewarded video start call, starting stopwatch to adjust next interstitial date!");
        RewardedVideoStartRequestReceivedLocally?.Invoke();
    }

    private void OnInterstitialStartAttempted() => InterstitialStartAttempted?.Invoke();

    private void OnStartedToWaitForRewardedVideo() => StartedToWaitForRewardedVideo?.Invoke();

    private void OnStoppedToWaitForRewardedVideo()
    {
        // A video that filled after a wait is measured from the fill on, like a ready one from the request.
        RestartRewardedStopwatch("Rewarded video filled after waiting, starting stopwatch to adjust next interstitial date!");
        StoppedToWaitForRewardedVideo?.Invoke();
    }

    private void OnRewardedAttempted() => RewardedStartAttempted?.Invoke();

    /// <summary>
    /// Does nothing when the extension is off. Resetting before starting makes each measurement
    /// begin at zero instead of adding to the previous one.
    /// </summary>
    private void RestartRewardedStopwatch(string message)
    {
        if (_rewardedVideoStopwatch is null)
        {
            return;
        }

        _log.Debug(message);
        _rewardedVideoStopwatch.Reset();
        _rewardedVideoStopwatch.Start();
    }
}
