using System.Globalization;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated ad mediation service: banner, interstitial and rewarded video with the callbacks, their order and
/// their timing that a real mediation SDK has, all on real time.
/// <para>
/// Order per format: a banner load ends in <see cref="BannerLoaded"/> (the banner then shows by itself) or
/// <see cref="BannerLoadFailed"/>. An interstitial load ends in <see cref="InterstitialReady"/> or
/// <see cref="InterstitialLoadFailed"/>; a show gives <see cref="InterstitialShowSucceeded"/>, the impression, and
/// on the user's close <see cref="InterstitialClosed"/>, or <see cref="InterstitialShowFailed"/>. Rewarded videos are
/// fetched by the service itself once initialised and announced by <see cref="RewardedVideoAvailabilityChanged"/>;
/// a show gives <see cref="RewardedVideoOpened"/>, availability false, the impression, <see cref="RewardedVideoRewarded"/>
/// once the countdown is watched, and <see cref="RewardedVideoClosed"/> when the user closes; or
/// <see cref="RewardedVideoShowFailed"/>. Every callback is posted to the main thread.
/// </para>
/// <para>
/// Scripting for tests: load outcomes per format (<see cref="EnqueueLoad"/>, <see cref="SetDefaultLoad"/>), delays,
/// show failures before or after opening (<see cref="FailNextShow"/>), the reward arriving after the close
/// (<see cref="RewardDelayAfterClose"/>), the user's close (<see cref="UserClose"/>) and the impression's contents.
/// </para>
/// </summary>
public sealed class AdMediationSdk : SimulatedSdk
{
    /// <summary>The service's name, as revenue reports name the mediation platform.</summary>
    public const string PlatformName = "Curbside Mediation";

    public const string BannerUnit = "banner";
    public const string InterstitialUnit = "interstitial";
    public const string RewardedVideoUnit = "rewardedvideo";

    private readonly HashSet<string> _initializedUnits = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly Queue<AdLoadOutcome>[] _scriptedLoads = [new(), new(), new()];
    private readonly AdLoadOutcome[] _defaultLoads = [AdLoadOutcome.Fill, AdLoadOutcome.Fill, AdLoadOutcome.Fill];
    private readonly ShowFailure?[] _nextShowFailure = new ShowFailure?[3];
    private readonly bool[] _swallowNextShow = new bool[3];

    private long _bannerLoadTimer;
    private long _interstitialLoadTimer;
    private long _rewardedFetchTimer;
    private long _countdownTimer;
    private long _failAfterOpenTimer;
    private bool _rewardedFetching;
    private bool _rewardEarned;
    private bool _isInterstitialLoaded;
    private bool _isRewardedAvailable;
    private AdMediationScreen? _screen;

    public AdMediationSdk()
        : base("Ad mediation")
    {
    }

    // Banner
    public event Action? BannerLoaded;

    public event Action<AdError>? BannerLoadFailed;

    // Interstitial
    public event Action? InterstitialReady;

    public event Action<AdError>? InterstitialLoadFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action<AdError>? InterstitialShowFailed;

    public event Action? InterstitialClosed;

    // Rewarded video
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoOpened;

    public event Action<string>? RewardedVideoRewarded;

    public event Action<string>? RewardedVideoClicked;

    public event Action? RewardedVideoClosed;

    public event Action<AdError>? RewardedVideoShowFailed;

    /// <summary>Impression revenue data, delivered once per shown ad (and once per banner load that shows).</summary>
    public event Action<AdImpression>? ImpressionDataReady;

    /// <summary>Raised (at once, not posted) whenever what the ad layer draws changes: banner shown or hidden, a full-screen ad opening or closing.</summary>
    public event Action? PresentationChanged;

    // ---- state the system sets ----

    public bool IsInitialized => _initializedUnits.Count > 0;

    public IReadOnlyCollection<string> InitializedUnits => _initializedUnits;

    /// <summary>The application key given at initialisation. Never shown in records or logs.</summary>
    public string? AppKey { get; private set; }

    public bool? Consent { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public string? UserId { get; private set; }

    public bool IsPaused { get; private set; }

    public bool AdaptersDebug { get; private set; }

    // ---- state the service holds ----

    public bool IsBannerLoaded { get; private set; }

    /// <summary>The banner strip is on screen.</summary>
    public bool IsBannerShown { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.Bottom;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdPresentation? Showing { get; private set; }

    /// <summary>Seconds left on the countdown of the ad on screen (0 without one).</summary>
    public double RemainingSeconds => Showing?.RemainingAt(Now) ?? 0;

    // ---- scripting ----

    public double BannerLoadDelay { get; set; } = 1.0;

    public double InterstitialLoadDelay { get; set; } = 1.5;

    /// <summary>Time from initialisation (or the last close) until a rewarded video fetch ends.</summary>
    public double RewardedLoadDelay { get; set; } = 2.0;

    /// <summary>After a fetch without fill the service tries again this much later.</summary>
    public double RewardedRetryDelay { get; set; } = 5.0;

    /// <summary>Seconds until an interstitial may be closed.</summary>
    public double InterstitialDuration { get; set; } = 5.0;

    /// <summary>Seconds of video until the reward is earned.</summary>
    public double RewardedDuration { get; set; } = 15.0;

    /// <summary>Seconds from opening until the impression data arrives.</summary>
    public double ImpressionDelay { get; set; } = 0.5;

    /// <summary>
    /// Null: the reward callback comes when the countdown ends, before the close. A value: it comes that many
    /// seconds after the close instead (some networks do this).
    /// </summary>
    public double? RewardDelayAfterClose { get; set; }

    /// <summary>When set, the user closes a full-screen ad this many seconds after its countdown ends.</summary>
    public double? AutoCloseAfter { get; set; }

    /// <summary>Builds the impression record; default: a plausible record for the format.</summary>
    public Func<AdUnitKind, string, AdImpression> ImpressionFactory { get; set; } = DefaultImpression;

    /// <summary>The next loads of <paramref name="kind"/> end with these outcomes, in order.</summary>
    public void EnqueueLoad(AdUnitKind kind, params AdLoadOutcome[] outcomes)
    {
        foreach (AdLoadOutcome outcome in outcomes)
        {
            _scriptedLoads[(int)kind].Enqueue(outcome);
        }
    }

    /// <summary>Loads of <paramref name="kind"/> with nothing scripted end with this outcome (a fill unless set).</summary>
    public void SetDefaultLoad(AdUnitKind kind, AdLoadOutcome outcome) => _defaultLoads[(int)kind] = outcome;

    /// <summary>
    /// The next show of <paramref name="kind"/> fails: at once, or, with <paramref name="afterOpen"/>, after the ad
    /// has opened (a video that breaks while playing).
    /// </summary>
    public void FailNextShow(AdUnitKind kind, int code = AdError.InternalCode, bool afterOpen = false) =>
        _nextShowFailure[(int)kind] = new ShowFailure(new AdError(code, "Show failed"), afterOpen);

    /// <summary>The next show of <paramref name="kind"/> is taken and then nothing at all happens (a lost activity).</summary>
    public void SwallowNextShow(AdUnitKind kind) => _swallowNextShow[(int)kind] = true;

    /// <summary>Makes a rewarded video available now (or takes it away), as a fetch would.</summary>
    public void SetRewardedAvailable(bool available)
    {
        Cancel(_rewardedFetchTimer);
        _rewardedFetching = false;
        SetRewardedAvailability(available);
    }

    /// <summary>The user presses the close button. False when there is nothing to close or it cannot close yet.</summary>
    public bool UserClose()
    {
        AdPresentation? showing = Showing;
        if (showing is null || !showing.CanClose)
        {
            return false;
        }

        Recorder.Add("UserClose", [new("format", showing.Kind.ToString())]);
        EndPresentation();
        if (showing.Kind == AdUnitKind.Interstitial)
        {
            Deliver(() => InterstitialClosed?.Invoke());
            return true;
        }

        bool earned = _rewardEarned;
        string placement = showing.Placement;
        Deliver(() => RewardedVideoClosed?.Invoke());
        if (showing.Completed && !earned && RewardDelayAfterClose is double delay)
        {
            After(delay, () => Deliver(() => RewardedVideoRewarded?.Invoke(placement)));
        }

        StartRewardedFetch(RewardedLoadDelay);
        return true;
    }

    /// <summary>The user taps the ad on screen.</summary>
    public void UserClick()
    {
        if (Showing is { Kind: AdUnitKind.RewardedVideo } showing)
        {
            string placement = showing.Placement;
            Recorder.Add("UserClick");
            Deliver(() => RewardedVideoClicked?.Invoke(placement));
        }
    }

    // ---- operations the system calls ----

    /// <summary>Initialises the service for the given ad units with the application key.</summary>
    public void Init(string? appKey, params string[] adUnits)
    {
        ArgumentNullException.ThrowIfNull(adUnits);
        AppKey = appKey ?? string.Empty;
        Recorder.Add("Init", [new("appKey", AppKey.Length == 0 ? "(empty)" : "(set)"), new("adUnits", string.Join(",", adUnits))]);
        bool rewardedBefore = _initializedUnits.Contains(RewardedVideoUnit);
        foreach (string unit in adUnits)
        {
            _initializedUnits.Add(unit);
        }

        if (!rewardedBefore && _initializedUnits.Contains(RewardedVideoUnit))
        {
            StartRewardedFetch(RewardedLoadDelay);
        }
    }

    public void SetAdaptersDebug(bool enabled)
    {
        AdaptersDebug = enabled;
        Recorder.Add("SetAdaptersDebug", [new("enabled", enabled)]);
    }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Recorder.Add("SetConsent", [new("consent", consent)]);
    }

    public void SetMetaData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _metaData[key] = value ?? string.Empty;
        Recorder.Add("SetMetaData", [new(key, value)]);
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        Recorder.Add("SetUserId", [new("userId", userId)]);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Recorder.Add("SetPaused", [new("paused", paused)]);
    }

    public void ValidateIntegration()
    {
        Recorder.Add("ValidateIntegration");
        EngineLog.Info("Ad mediation integration: simulated service, units " + string.Join(", ", _initializedUnits) + ".");
    }

    public void LoadBanner(BannerPosition position = BannerPosition.Bottom)
    {
        Recorder.Add("LoadBanner", [new("position", position.ToString())]);
        BannerPosition = position;
        Cancel(_bannerLoadTimer);
        _bannerLoadTimer = After(BannerLoadDelay, () =>
        {
            AdLoadOutcome outcome = NextOutcome(AdUnitKind.Banner, BannerUnit);
            if (outcome.Fills)
            {
                IsBannerLoaded = true;
                SetBannerShown(true);
                Deliver(() => BannerLoaded?.Invoke());
                After(ImpressionDelay, () => DeliverImpression(AdUnitKind.Banner, "DefaultBanner"));
            }
            else
            {
                IsBannerLoaded = false;
                SetBannerShown(false);
                AdError error = outcome.ToError();
                Deliver(() => BannerLoadFailed?.Invoke(error));
            }
        });
    }

    public void DisplayBanner()
    {
        Recorder.Add("DisplayBanner");
        if (IsBannerLoaded)
        {
            SetBannerShown(true);
        }
    }

    public void HideBanner()
    {
        Recorder.Add("HideBanner");
        SetBannerShown(false);
    }

    public void LoadInterstitial()
    {
        Recorder.Add("LoadInterstitial");
        if (_isInterstitialLoaded || _interstitialLoadTimer != 0)
        {
            return;
        }

        _interstitialLoadTimer = After(InterstitialLoadDelay, () =>
        {
            _interstitialLoadTimer = 0;
            AdLoadOutcome outcome = NextOutcome(AdUnitKind.Interstitial, InterstitialUnit);
            if (outcome.Fills)
            {
                _isInterstitialLoaded = true;
                Deliver(() => InterstitialReady?.Invoke());
            }
            else
            {
                AdError error = outcome.ToError();
                Deliver(() => InterstitialLoadFailed?.Invoke(error));
            }
        });
    }

    public bool IsInterstitialReady() => _isInterstitialLoaded;

    public void ShowInterstitial(string? placement = null)
    {
        placement ??= "DefaultInterstitial";
        Recorder.Add("ShowInterstitial", [new("placement", placement)]);
        if (Swallowed(AdUnitKind.Interstitial))
        {
            return;
        }

        if (!TryBeginShow(AdUnitKind.Interstitial, _isInterstitialLoaded, out ShowFailure? failure))
        {
            AdError error = failure!.Value.Error;
            if (error.Code != AdError.AlreadyShowingCode)
            {
                _isInterstitialLoaded = false;
            }

            Deliver(() => InterstitialShowFailed?.Invoke(error));
            return;
        }

        _isInterstitialLoaded = false;
        Open(AdUnitKind.Interstitial, placement, InterstitialDuration, failure);
        Deliver(() => InterstitialShowSucceeded?.Invoke());
    }

    public bool IsRewardedVideoAvailable() => _isRewardedAvailable;

    public void ShowRewardedVideo(string? placement = null)
    {
        placement ??= "DefaultRewardedVideo";
        Recorder.Add("ShowRewardedVideo", [new("placement", placement)]);
        if (Swallowed(AdUnitKind.RewardedVideo))
        {
            return;
        }

        if (!TryBeginShow(AdUnitKind.RewardedVideo, _isRewardedAvailable, out ShowFailure? failure))
        {
            AdError error = failure!.Value.Error;
            Deliver(() => RewardedVideoShowFailed?.Invoke(error));
            if (_isRewardedAvailable && error.Code != AdError.AlreadyShowingCode)
            {
                SetRewardedAvailability(false);
                StartRewardedFetch(RewardedLoadDelay);
            }

            return;
        }

        _rewardEarned = false;
        Open(AdUnitKind.RewardedVideo, placement, RewardedDuration, failure);
        Deliver(() => RewardedVideoOpened?.Invoke());
        SetRewardedAvailability(false);
    }

    // ---- internals ----

    protected override void OnFrame(float unscaledDelta)
    {
        // A full-window ad catches every touch meant for the game, and the back key too: Escape does what its close
        // button does (nothing until it may close) and never reaches a popup under it. An open debug console or
        // review prompt, drawn above the ad, answers first.
        if (Showing != null && !(Host.TryGetService(out DebugConsole console) && console.IsOpen)
            && !(Host.TryGetService(out StoreReviewSdk review) && review.IsPromptVisible) && Input.Input.TakeBackPress())
        {
            UserClose();
        }

        // Drawn only while something is on screen; built on first need.
        if (Showing != null || IsBannerShown || _screen != null)
        {
            (_screen ??= new AdMediationScreen(this)).Refresh(Now);
        }
    }

    private bool Swallowed(AdUnitKind kind)
    {
        if (!_swallowNextShow[(int)kind])
        {
            return false;
        }

        _swallowNextShow[(int)kind] = false;
        return true;
    }

    private bool TryBeginShow(AdUnitKind kind, bool hasAd, out ShowFailure? failure)
    {
        failure = _nextShowFailure[(int)kind];
        if (Showing != null)
        {
            failure = new ShowFailure(new AdError(AdError.AlreadyShowingCode, "An ad is already showing"), false);
            return false;
        }

        if (!hasAd)
        {
            failure = new ShowFailure(new AdError(AdError.NoFillCode, "No ads to show"), false);
            return false;
        }

        if (failure is { AfterOpen: false })
        {
            _nextShowFailure[(int)kind] = null;
            return false;
        }

        _nextShowFailure[(int)kind] = null;
        return true;
    }

    private void Open(AdUnitKind kind, string placement, double duration, ShowFailure? failAfterOpen)
    {
        var presentation = new AdPresentation(kind, placement, Now, duration);
        Showing = presentation;
        PresentationChanged?.Invoke();
        if (failAfterOpen is { } failure)
        {
            // The ad breaks while playing: the show fails, no impression, no close.
            _failAfterOpenTimer = After(Math.Min(0.5, duration), () =>
            {
                if (!ReferenceEquals(Showing, presentation))
                {
                    return;
                }

                EndPresentation();
                AdError error = failure.Error;
                if (kind == AdUnitKind.Interstitial)
                {
                    Deliver(() => InterstitialShowFailed?.Invoke(error));
                }
                else
                {
                    Deliver(() => RewardedVideoShowFailed?.Invoke(error));
                    StartRewardedFetch(RewardedLoadDelay);
                }
            });
            return;
        }

        After(ImpressionDelay, () =>
        {
            if (ReferenceEquals(Showing, presentation) || presentation.Completed)
            {
                DeliverImpression(kind, placement);
            }
        });
        _countdownTimer = After(duration, () =>
        {
            if (!ReferenceEquals(Showing, presentation))
            {
                return;
            }

            presentation.Completed = true;
            PresentationChanged?.Invoke();
            if (kind == AdUnitKind.RewardedVideo && RewardDelayAfterClose is null)
            {
                _rewardEarned = true;
                Deliver(() => RewardedVideoRewarded?.Invoke(placement));
            }

            if (AutoCloseAfter is double autoClose)
            {
                After(autoClose, () =>
                {
                    if (ReferenceEquals(Showing, presentation))
                    {
                        UserClose();
                    }
                });
            }
        });
    }

    private void EndPresentation()
    {
        Cancel(_countdownTimer);
        Cancel(_failAfterOpenTimer);
        Showing = null;
        PresentationChanged?.Invoke();
    }

    private void StartRewardedFetch(double delay)
    {
        if (_rewardedFetching || _isRewardedAvailable || !_initializedUnits.Contains(RewardedVideoUnit))
        {
            return;
        }

        _rewardedFetching = true;
        _rewardedFetchTimer = After(delay, () =>
        {
            _rewardedFetching = false;
            AdLoadOutcome outcome = NextOutcome(AdUnitKind.RewardedVideo, RewardedVideoUnit);
            if (outcome.Fills)
            {
                SetRewardedAvailability(true);
            }
            else
            {
                StartRewardedFetch(RewardedRetryDelay);
            }
        });
    }

    private void SetRewardedAvailability(bool available)
    {
        if (_isRewardedAvailable == available)
        {
            return;
        }

        _isRewardedAvailable = available;
        Deliver(() => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    private AdLoadOutcome NextOutcome(AdUnitKind kind, string unit)
    {
        if (!_initializedUnits.Contains(unit))
        {
            return AdLoadOutcome.Fail(AdError.NotInitializedCode);
        }

        Queue<AdLoadOutcome> scripted = _scriptedLoads[(int)kind];
        return scripted.Count > 0 ? scripted.Dequeue() : _defaultLoads[(int)kind];
    }

    private void SetBannerShown(bool shown)
    {
        if (IsBannerShown == shown)
        {
            return;
        }

        IsBannerShown = shown;
        PresentationChanged?.Invoke();
    }

    private void DeliverImpression(AdUnitKind kind, string placement)
    {
        AdImpression impression = ImpressionFactory(kind, placement);
        Recorder.Add("Impression", [new("adUnit", impression.AdUnit), new("adNetwork", impression.AdNetwork), new("revenue", impression.Revenue)]);
        Deliver(() => ImpressionDataReady?.Invoke(impression));
    }

    private static AdImpression DefaultImpression(AdUnitKind kind, string placement)
    {
        (string unit, double revenue) = kind switch
        {
            AdUnitKind.Banner => ("banner", 0.0004),
            AdUnitKind.Interstitial => ("interstitial", 0.0125),
            _ => ("rewarded_video", 0.02),
        };
        return new AdImpression(unit, "SimNetwork", "Bidding", "US", placement,
            "sim-" + kind.ToString().ToLower(CultureInfo.InvariantCulture), revenue);
    }

    private readonly record struct ShowFailure(AdError Error, bool AfterOpen);
}
