/*
 * Brings the ad service up in a fixed order: ToggleAds sets the format switches and waits for a
 * connection, HandleConsent finds or obtains an answer, and SetConsent hands that answer to the
 * service and runs the stored callback, which initialises the service and starts the loads.
 * _isInitialized is set once the three Init calls return; it stops a second bring-up and releases
 * work that DoAfterInitialized held back. The answer is kept in the preferences store, so a known
 * one skips the backend and the overlay.
 */
using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

/// <summary>
/// The one component that talks to the ad mediation service. It settles the user's consent before anything is
/// initialised (stored answer, the backend's country code, or the consent overlay), picks the application key for
/// the running bundle, platform and environment, initialises the service once, and then runs banners,
/// interstitials and rewarded videos (the formats part of this class). Only <see cref="ZelAdController"/> calls
/// its operations; everything else subscribes to its events.
/// </summary>
public partial class ZelAd : SingletonBehaviour<ZelAd>
{
    /// <summary>
    /// Stored answers are found under this name; under another name they would read as Unknown and
    /// the consent steps would start over.
    /// </summary>
    public const string UserConsentKey = "zelAd_userConsent";

    /// <summary>Build setting that overrides the application key picked from the key table.</summary>
    public const string AppKeySetting = "AdAppKey";

    private static readonly string[] BannerUnits = [AdMediationSdk.BannerUnit];
    private static readonly string[] RewardedUnits = [AdMediationSdk.RewardedVideoUnit];
    private static readonly string[] InterstitialUnits = [AdMediationSdk.InterstitialUnit];

    /// <summary>
    /// Locations picks the countries whose players are asked; AutoConsent is looked at only when
    /// the backend sends no country code.
    /// </summary>
    [LevelValue]
    public ConsentSettings GDPR = new();

    [LevelValue]
    public ConsentSettings CCPA = new();

    [LevelValue]
    private AdUnitKeys _adUnitKeys = new();

    [LevelValue]
    private AdEnvironment _adEnvironment = AdEnvironment.Production;

    [LevelValue]
    private RewardedVideoAdSettings _rewardedVideoAdSettings;

    [LevelValue]
    private BannerPosition _bannerAdPosition = BannerPosition.Bottom;

    [LevelValue]
    private int _rewardedVideoWaitTimeout = 5;

    [LevelValue]
    private NetworkConfig _networkConfig = new();

    [LevelValue]
    private NetworkConfig _lastSavedConfig = new();

    private readonly ZelLog _log = new("ZelAd", DebugLevels.Debug);
    private readonly List<int> _noFillErrors = [509, 606];

    private bool _isInitialized;
    private string _appKey = string.Empty;
    private AdUnit? _adUnit;
    private bool _isBannerEnabled;
    private bool _isInterstitialEnabled;
    private bool _isRewardedVideoEnabled;
    /// <summary>
    /// Kept after it has run, because SetConsent calls it on each answer. Whatever it does must
    /// bear being repeated; Initialize and LoadActiveAds do so through their own flags.
    /// </summary>
    private Action? _consentCallback;
    private AdMediationSdk? _sdk;

    /// <summary>
    /// Static events outlive the component, so old subscribers would stay attached unless the
    /// registered reset clears them; a static event added to this class needs its own line here.
    /// </summary>
    static ZelAd() => EngineStatics.RegisterReset(static () =>
    {
        ConsentTriggered = null;
        ImpressionTracked = null;
    });

    /// <summary>Raised when the user must be asked for consent; the ad overlay controller opens the consent overlay.</summary>
    public static event Action? ConsentTriggered;

    /// <summary>One impression's revenue record, for analytics and attribution.</summary>
    public static event Action<ZelImpressionData>? ImpressionTracked;

    public event Action<AdFormat, AdNetworkResult>? AdRequestResult;

    public event Action<AdFormat>? AdStarted;

    public event Action<AdFormat, AdUserResult>? AdFinished;

    public event Action<string?, AdUserResult>? RewardedVideoFinished;

    public event Action<bool>? BannerVisibilityStateChanged;

    public event Action<bool>? RewardedVideoWatchableStateChanged;

    public event Action? RewardedVideoStartRequestReceivedLocally;

    public event Action? InterstitialStartAttempted;

    public event Action? RewardedAttempted;

    public event Action? StartedToWaitForRewardedVideo;

    public event Action? StoppedToWaitForRewardedVideo;

    private event Action? _initialized;

    public RewardedVideoAdSettings RewardedVideoSettings => _rewardedVideoAdSettings;

    public bool IsBannerActive => _isBannerEnabled;

    public bool IsInterstitialActive => _isInterstitialEnabled;

    public bool IsRewardedVideoActive => _isRewardedVideoEnabled;

    /// <summary>The service has been initialised (set once, never cleared).</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>How long a rewarded request waits for a fill, in seconds of real time.</summary>
    public int RewardedVideoWaitTimeout => _rewardedVideoWaitTimeout;

    private AdMediationSdk Sdk => _sdk ??= EngineHost.Current.GetService<AdMediationSdk>();

    private static ConsentStatus UserConsent
    {
        get => (ConsentStatus)Prefs.Store.GetInt(UserConsentKey, 0);
        set => Prefs.Store.SetInt(UserConsentKey, (int)value);
    }

    /// <summary>Sets the three format switches and starts the bring-up chain once the internet is reachable.</summary>
    public void ToggleAds(bool enableBanner, bool enableInterstitial, bool enableRewardedVideo)
    {
        // Set at once, while the chain below may wait for the connection or the user;
        // LoadActiveAds reads the switches when the chain gets there, so the latest call counts.
        _isInterstitialEnabled = enableInterstitial;
        _isBannerEnabled = enableBanner;
        _isRewardedVideoEnabled = enableRewardedVideo;
        InternetConnectionController.DoAfterConnectionAvailable(() => HandleConsent(() =>
        {
            Initialize();
            LoadActiveAds();
        }));
    }

    /// <summary>Applies a consent answer; with <paramref name="save"/> it is stored for later runs.</summary>
    public void SetConsent(bool value, bool save)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Set Consent: {0}", value ? "True" : "False"));
        Sdk.SetConsent(value);
        Sdk.SetMetaData("do_not_sell", "false");
        if (save)
        {
            // The answer must outlive a crash, or the user is asked again.
            UserConsent = value ? ConsentStatus.Consented : ConsentStatus.Rejected;
            Prefs.Save();
        }

        // Comes last, so the service has the answer before the callback initialises it. With
        // nothing registered by HandleConsent yet, the answer is just applied.
        _consentCallback?.Invoke();
    }

    protected override void OnAwake()
    {
        SceneObject.MarkPersistent();
        InternetConnectionController.Initialize();
    }

    protected override void ApplicationPaused(bool paused)
    {
        Sdk.SetPaused(paused);
    }

    protected override void OnDestroyed()
    {
        DetachSdkHandlers();
    }

    private string GenerateKeyword()
    {
        int abTestId = ZelGm.Config?.AbTestId ?? 0;
        return abTestId > 0
            ? string.Format(CultureInfo.InvariantCulture, "AbTestId:{0},AbTestGroup:{1}", abTestId, ZelGm.Config?.AbTestGroup ?? 0)
            : string.Empty;
    }

    /// <summary>
    /// Settles consent and lets the callback run through SetConsent. A stored answer is applied at
    /// once. An unknown one depends on the backend: a finished handshake leads to
    /// HandleConsentInternal, a failed one to OnStatusChanged.
    /// </summary>
    private void HandleConsent(Action callback)
    {
        // Must be set before the switch, since a stored answer calls SetConsent, and with it the
        // callback, within this method.
        _consentCallback = callback;
        switch (UserConsent)
        {
            case ConsentStatus.Rejected:
                _log.Debug("User does not have consent.", "HandleConsent");
                SetConsent(false, true);
                break;
            case ConsentStatus.Consented:
                _log.Debug("User already has consent.", "HandleConsent");
                SetConsent(true, true);
                break;
            default:
                _log.Debug("Handling the consent.", "HandleConsent");
                ZelGm.StatusChanged += OnStatusChanged;

                // A handshake that already failed before this request counts as that first failure.
                if (ZelGm.Status == ZelGm.InitializationStatus.Failed)
                {
                    OnStatusChanged(ZelGm.Status);
                }

                ZelGm.DoAfterInitialized(HandleConsentInternal);
                break;
        }
    }

    /// <summary>
    /// Without the backend the country is unknown, so ads start with consent for this run only.
    /// Nothing is saved here, so an Unknown state stays Unknown and the next run goes through the
    /// decision again; once initialised, a failure changes nothing.
    /// </summary>
    private void OnStatusChanged(ZelGm.InitializationStatus status)
    {
        if (status == ZelGm.InitializationStatus.Failed && !_isInitialized)
        {
            SetConsent(true, false);
        }
    }

    /// <summary>
    /// Decides by the country code of the handshake, in this order. "US" follows CCPA.AutoConsent,
    /// whatever GDPR.Locations holds; a listed code opens the overlay; any other, such as "JP" when
    /// it is not listed, is stored as consented. A value that is not a string is handled like an
    /// unlisted code.
    /// </summary>
    private void HandleConsentInternal(Dictionary<string, object?> parameters, ZelGmGameSettings settings)
    {
        const string prefix = "HandleConsentInternal";
        _log.Debug("Internal consent handle process.", prefix);
        // A failed handshake may have started the ads already through OnStatusChanged; a later
        // success must not ask then.
        if (_isInitialized)
        {
            return;
        }

        if (parameters != null && parameters.TryGetValue("countryCode", out object? value))
        {
            string? countryCode = value as string;
            if (countryCode == "US")
            {
                _log.Debug("Player is in US", prefix);
                if (CCPA.AutoConsent)
                {
                    _log.Debug("Auto consent for US triggered.", prefix);
                    SetConsent(true, true);
                }

                return;
            }

            if (countryCode != null && GDPR.Locations != null && Array.IndexOf(GDPR.Locations, countryCode) >= 0)
            {
                _log.Debug("Player is in Europe, triggering consent popup.", prefix);
                TriggerConsentPopup();
                return;
            }

            _log.Debug("Player is not in US, nor in Europe, skipping consent.", prefix);
            SetConsent(true, true);
            return;
        }

        // Reached only when the handshake carries no country code. Either auto consent setting is
        // enough, but the CCPA one also needs a live connection.
        if (GDPR.AutoConsent || (CCPA.AutoConsent && InternetConnectionController.HasConnection))
        {
            SetConsent(true, true);
        }
    }

    private void TriggerConsentPopup()
    {
        _log.Debug("Triggering consent popup.", "TriggerConsentPopup");
        _log.Debug("Triggering consent request event.", "TriggerConsentPopup");
        ConsentTriggered?.Invoke();
    }

    /// <summary>
    /// Does nothing after the first success. When PopulateKeys fails, _isInitialized stays false,
    /// so a later ToggleAds call can try again.
    /// </summary>
    private void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        if (!PopulateKeys())
        {
            return;
        }

        InitializeAdSdk();
        OnSdkInitializedEvent();
        InternetConnectionController.StatusChanged += OnConnectionStatusChanged;
        // The player id belongs to the backend, and a stored consent can start the ads before the
        // handshake ends, so the id is sent separately.
        ZelGm.DoAfterInitialized(() =>
        {
            string playerId = ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "Setting Player Id: ${0}", playerId), "Initialize");
            Sdk.SetUserId(playerId);
        });
    }

    /// <summary>
    /// Chooses _adUnit and _appKey. False, which stops the initialisation, comes only from a bundle
    /// identifier without a usable entry in the table. A missing platform or environment entry is
    /// logged and leaves the key empty but still returns true, so the build setting can supply the
    /// key.
    /// </summary>
    private bool PopulateKeys()
    {
        string bundleId = DeviceInfo.BundleIdentifier;
        if (_adUnitKeys is null || !_adUnitKeys.TryGetValue(bundleId, out PlatformSettings? platformSettings) || platformSettings is null)
        {
            _log.Error("Bundle id does NOT exist in Ad Settings! Skip Initialization...", "PopulateKeys");
            return false;
        }

        // The desktop build behaves as the Android build unless told otherwise.
        switch (DeviceInfo.Platform)
        {
            case DevicePlatform.Android:
                _adUnit = SelectUnit(platformSettings.Android, "Android", bundleId);
                break;
            case DevicePlatform.IPhone:
                _adUnit = SelectUnit(platformSettings.IOS, "IOS", bundleId);
                break;
            default:
                _log.Error("Environment for ad keys is undefined on this platform! Review the ZelkorAd settings.", "PopulateKeys");
                _adUnit = null;
                break;
        }

        _appKey = _adUnit?.GameId ?? string.Empty;

        // A key from the build settings wins, so real keys never live in the repository.
        string? configured = BackendSettings.Settings.Get(AppKeySetting);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            _appKey = configured.Trim();
        }

        return true;
    }

    private AdUnit? SelectUnit(Platforms? platforms, string platformName, string bundleId)
    {
        if (platforms != null && platforms.TryGetValue(_adEnvironment, out AdUnit? unit) && unit != null)
        {
            return unit;
        }

        _log.Error(string.Format(CultureInfo.InvariantCulture,
            "{0} environment does NOT exist in {1} for {2} bundle! Check ZelkorAd settings.", _adEnvironment, platformName, bundleId));
        return null;
    }

    private void InitializeAdSdk()
    {
        Sdk.Init(_appKey, BannerUnits);
        Sdk.Init(_appKey, RewardedUnits);
        Sdk.Init(_appKey, InterstitialUnits);
        Sdk.SetAdaptersDebug(false);
        // Removing first keeps a single subscription; two would report the revenue of each
        // impression twice.
        Sdk.ImpressionDataReady -= OnImpressionTracked;
        Sdk.ImpressionDataReady += OnImpressionTracked;
    }

    private void OnSdkInitializedEvent()
    {
        // The key itself is a setting and stays out of the log.
        _log.Info("Ad SDK has been initialized" + (_appKey.Length == 0 ? " with an empty app key." : " with the selected app key."));
        // Set before the event, so an action that calls DoAfterInitialized again runs at once
        // instead of queueing for an event that has already been raised.
        _isInitialized = true;
        _initialized?.Invoke();
    }

    /// <summary>
    /// Runs the action now or queues it for the moment of initialisation; queued actions run in the
    /// order they were given. If initialisation does not happen, they stay queued.
    /// </summary>
    private void DoAfterInitialized(Action action)
    {
        if (_isInitialized)
        {
            action();
            return;
        }

        void OneShot()
        {
            _initialized -= OneShot;
            action();
        }

        _initialized += OneShot;
    }

    private void OnConnectionStatusChanged(bool status)
    {
        // The value is worked out anew rather than taken from status, because the rewarded switch
        // counts too.
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable());
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        FBAdSettingsNativeAccess.SetAdvertiserTrackingEnabled(status == IDFAAuthorizationStatus.Authorized);
    }
}
