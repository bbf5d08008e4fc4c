/*
 * Connects the game to the attribution service in both directions. Begin subscribes the ad and
 * permission handlers, then initialises the service with this object as its listener and starts
 * it; the handlers turn each callback into an in-app event through Report, or into an ad revenue
 * record. In the other direction, conversion data arrives at onConversionDataSuccess, which trims
 * it, stores it on a first launch and passes the status to SetAttribution. That step requests the
 * backend update and finally raises DeeplinkCheckCompleted. Work that needs ZelGm.Config is handed
 * to DoAfterInitialized.
 */
using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// The bridge to the attribution service: starts it with the application's identity, keeps a trimmed copy of the
/// install's conversion data for the backend and has it reported once, decides whether the install came through a
/// campaign link, forwards ad revenue for every impression, and sends a fixed set of in-app events (ad attempts and
/// shows, banner fills, rewarded results, the first session, tracking-permission results, level milestones).
/// </summary>
public partial class ZelGMAppsFlyerController : SingletonBehaviour<ZelGMAppsFlyerController>, IConversionDataListener
{
    /// <summary>Build setting holding the attribution service's developer token.</summary>
    public const string DevTokenSetting = "AttributionDevToken";

    /// <summary>The mediation network type reported with ad revenue: the ad mediation service in use.</summary>
    public const string MediationNetwork = AdMediationSdk.PlatformName;

    private static readonly ZelLog Log = new("ZelGMAppsFlyerController", DebugLevels.Debug);

    /// <summary>
    /// Details of the last native prompt, written by OnNativeUiAuthorizationInitiated and read by
    /// ReportAuthorization. While they hold their defaults, a report says AtStart "False",
    /// IsInitial "False" and Count "0".
    /// </summary>
    private static bool _isAuthorizationInitiatedAtStart;
    private static bool _isInitialAuthorization;
    private static int _authorizationCount;

    /// <summary>
    /// Keys removed from the conversion data before it is stored. "is_first_launch" is among them,
    /// so that flag has to be read before the removal.
    /// </summary>
    private readonly List<string> _excludedFieldList =
    [
        "click_time", "is_branded_link", "ts", "agency", "http_referrer", "af_cpi", "cost_cents_USD", "is_universal_link",
        "install_time", "iscache", "af_click_lookback", "af_r", "clickid", "is_first_launch", "redirect_response_data",
        "orig_cost", "match_type", "retargeting_conversion_type", "af_message",
    ];

    [LevelValue]
    private AppsFlyerUniversalLinkingConfig _universalLinkingConfig = new();

    [LevelValue]
    private AppsFlyerUniversalLinkingConfig _lastSavedConfig = new();

    [LevelValue]
    private bool _simulateDeeplink;

    [LevelValue]
    private int _attTimeoutInterval;

    private bool _isDeeplinkCheckCompleted;
    /// <summary>
    /// Null until conversion data has arrived, then the reported status, or an empty string when
    /// the data had none. IsDeeplinkSession treats null and empty alike, as not organic.
    /// </summary>
    private string? _afStatus;

    static ZelGMAppsFlyerController() => EngineStatics.RegisterReset(static () =>
    {
        _isAuthorizationInitiatedAtStart = false;
        _isInitialAuthorization = false;
        _authorizationCount = 0;
    });

    /// <summary>Raised once the conversion data has been handled; true when the data carried an attribution status.</summary>
    public event Action<bool>? DeeplinkCheckCompleted;

    /// <summary>
    /// The developer token: a build setting, so it can differ per build and stays out of the repository's code
    /// paths; never logged.
    /// </summary>
    public static string DevToken
    {
        get
        {
            string? configured = BackendSettings.Settings.Get(DevTokenSetting);
            // A missing or blank setting gives an empty string, never null; otherwise surrounding
            // spaces are cut, so " abc " is used as "abc".
            return string.IsNullOrWhiteSpace(configured) ? string.Empty : configured.Trim();
        }
    }

    /// <summary>Placed on the bridge for a simulated deep link; the running program does not act on it.</summary>
    public bool SimulateDeeplink => _simulateDeeplink;

    /// <summary>Placed on the bridge; the running program does not act on it.</summary>
    public int AttTimeoutInterval => _attTimeoutInterval;

    public AppsFlyerUniversalLinkingConfig UniversalLinkingConfig => _universalLinkingConfig;

    public bool IsDeeplinkCheckCompleted
    {
        get => _isDeeplinkCheckCompleted;
        set
        {
            _isDeeplinkCheckCompleted = value;
            // Each assignment of true raises the event, even if the value was already true;
            // assigning false is silent. The argument only tells whether a status is present, so
            // "Organic" also gives true here although IsDeeplinkSession is then false. _afStatus
            // must be set beforehand.
            if (value)
            {
                DeeplinkCheckCompleted?.Invoke(!string.IsNullOrEmpty(_afStatus));
            }
        }
    }

    /// <summary>The install did not come organically (also true while the status is unknown).</summary>
    public bool IsDeeplinkSession => _afStatus != "Organic";

    private static AttributionSdk Sdk => EngineHost.Current.GetService<AttributionSdk>();

    /// <summary>Sends one in-app event, unchanged.</summary>
    public void Report(string eventName, Dictionary<string, string>? eventValues = null) => Sdk.SendEvent(eventName, eventValues);

    /// <summary>
    /// The level goes into the event name, as in "level_reached_7" for level 7, and no values are
    /// attached.
    /// </summary>
    public void SendLevelReachedEvent(int levelReached)
    {
        Log.Debug("Sending level reached event: " + levelReached.ToString(CultureInfo.InvariantCulture));
        Report(string.Format(CultureInfo.InvariantCulture, "level_reached_{0}", levelReached));
    }

    /// <summary>
    /// Takes the conversion data through a fixed order: read the first-launch flag, strip the
    /// excluded keys, add the install id, store the result, then settle the attribution.
    /// </summary>
    public virtual void onConversionDataSuccess(string conversionData)
    {
        Log.Debug("didReceiveConversionData", conversionData);
        Log.Debug("AppsFlyerId: " + Sdk.GetInstallId());
        Dictionary<string, object?> data = AttributionSdk.CallbackToMap(conversionData);
        // Has to come before the loop below, which removes this key; read afterwards, the flag
        // would be false for every install. A missing key counts as not a first launch.
        bool firstLaunch = data.TryGetValue("is_first_launch", out object? flag) && ReadFlag(flag);
        foreach (string field in _excludedFieldList)
        {
            data.Remove(field);
        }

        // An id already present in the data wins; the service's own install id only fills the gap.
        if (!data.ContainsKey("appsFlyerId"))
        {
            data["appsFlyerId"] = Sdk.GetInstallId();
        }

        // Later launches leave the stored copy untouched, and nothing is stored while there is no
        // Config.
        if (firstLaunch)
        {
            Log.Debug("First Launch, writing conversion data");
            if (ZelGm.Config != null)
            {
                ZelGm.Config.ConversionData = AttributionSdk.MapToJson(data);
            }
        }

        // A missing or null status becomes an empty string, and a value that is not text is
        // converted independently of the device's culture.
        string status = data.TryGetValue("af_status", out object? afStatus) && afStatus != null
            ? Convert.ToString(afStatus, CultureInfo.InvariantCulture) ?? string.Empty
            : string.Empty;
        // Comes after the storing step, so the data is already in Config when the backend update
        // is requested.
        SetAttribution(status);
    }

    /// <summary>
    /// Only logs. The status and IsDeeplinkCheckCompleted keep their values and
    /// DeeplinkCheckCompleted is not raised, so a listener hears nothing of a failure.
    /// </summary>
    public virtual void onConversionDataFail(string error)
    {
        Log.Debug("didReceiveConversionDataWithError", error);
    }

    public virtual void onAppOpenAttribution(string attributionData)
    {
        Log.Debug("onAppOpenAttribution", attributionData);
        AttributionSdk.CallbackToMap(attributionData);
    }

    public virtual void onAppOpenAttributionFailure(string error)
    {
        Log.Debug("onAppOpenAttributionFailure", error);
    }

    /// <summary>
    /// The explicit interface methods only pass the service's callbacks on to the public virtual
    /// ones, so a subclass changes the handling by overriding those.
    /// </summary>
    void IConversionDataListener.ConversionDataReceived(string conversionData) => onConversionDataSuccess(conversionData);

    void IConversionDataListener.ConversionDataFailed(string error) => onConversionDataFail(error);

    void IConversionDataListener.AppOpenAttributionReceived(string attributionData) => onAppOpenAttribution(attributionData);

    void IConversionDataListener.AppOpenAttributionFailed(string error) => onAppOpenAttributionFailure(error);

    protected override void OnAwake()
    {
    }

    protected override void Begin()
    {
        SceneObject.MarkPersistent();
        // Subscribes only while the user's answer is outstanding; a status settled before this
        // point is not reported.
        if (ZelGmIDFAController.IsAuthorizationNeeded() && ZelGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            ZelGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        // These handlers are attached before the service is started below, so ad events raised
        // from here on reach this class.
        ZelAd.ImpressionTracked += OnImpressionTracked;
        ZelAdController.InterstitialStartAttempted += OnInterstitialStartAttempted;
        ZelAdController.RewardedStartAttempted += OnRewardedStartAttempted;
        ZelAdController.AdStarted += OnAdStarted;
        ZelAdController.RewardedVideoFinished += OnRewardedVideoFinished;
        ZelAdController.AdRequestResult += OnAdRequestResult;
        ZelAdController.AdFinished += OnAdFinished;

        AttributionSdk sdk = Sdk;
        sdk.SetDebug(false);
        sdk.StartAdRevenue();
        string deviceId = Prefs.Store.GetString("gmDeviceId", string.Empty);
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = DeviceInfo.UniqueId;
        }

        Log.Debug("Device ID: " + deviceId, "Appsflyer Start");
        sdk.SetCustomerUserId(DeviceInfo.UniqueId);
        string bundleId = DeviceInfo.BundleIdentifier;
        if (string.IsNullOrEmpty(bundleId))
        {
            Log.Warning("Appsflyer cannot be initialized since AndroidId cannot be found in the project.");
        }
        else
        {
            sdk.EnableAndroidIdCollection(true);
            // Passing this object registers it as the listener, which is how the conversion and
            // app-open callbacks get here.
            sdk.Init(DevToken, bundleId, this);
        }

        sdk.Start();
        // Deferred because the session flag and the referral source are read from Config.
        ZelGmControllerBase.DoAfterInitialized(() =>
        {
            // The pattern rejects a null Config as well as a later session, so config is known to
            // be set below.
            if (ZelGm.Config is not { IsFirstSession: true } config)
            {
                return;
            }

            Log.Debug("Sending first session report...");
            Report("FirstSession", new Dictionary<string, string> { ["Source"] = config.GetNonEmptyRefSource() });
            Log.Debug("First session report sent!");
        });
    }

    /// <summary>
    /// Reads the first-launch flag: a JSON bool, or the text "true"/"false" in any letter case; anything else is
    /// false.
    /// </summary>
    private static bool ReadFlag(object? value) => value switch
    {
        bool flag => flag,
        string text => bool.TryParse(text.Trim(), out bool parsed) && parsed,
        _ => false,
    };

    private void SetAttribution(string status)
    {
        _afStatus = status;
        // "Organic" is the only status that counts as no deep link, and the comparison is exact:
        // "Non-organic" and an empty status both take the first branch.
        if (IsDeeplinkSession)
        {
            Log.Info("Valid Deeplink is FOUND!");
        }
        else
        {
            Log.Info("Valid deeplink could NOT be found!");
        }

        // A null Config does not equal true, so it takes the else branch, where the update is
        // queued until initialisation is done.
        if (ZelGm.Config?.IsAttributionUpdated == true)
        {
            Log.Debug("Attribution is ALREADY updated!");
        }
        else
        {
            ZelGm.DoAfterInitialized(static () => ZelGm.Reporting?.UpdatePlayerAttribution());
        }

        // Has to stay last: the setter raises DeeplinkCheckCompleted at once, and its argument
        // comes from the _afStatus assigned above.
        IsDeeplinkCheckCompleted = true;
    }

    private void OnImpressionTracked(ZelImpressionData data)
    {
        // The map takes only strings, so missing texts become empty and the revenue is written
        // with a decimal point in any culture, for example "0.0125".
        var map = new Dictionary<string, string>
        {
            ["ad_format"] = data.AdFormat ?? string.Empty,
            ["ad_unit"] = data.AdUnit ?? string.Empty,
            ["ad_network"] = data.AdNetwork ?? string.Empty,
            ["revenue"] = data.Revenue.ToString(CultureInfo.InvariantCulture),
            ["currency"] = data.Currency ?? string.Empty,
            ["country"] = data.Country ?? string.Empty,
            ["placement"] = data.Placement ?? string.Empty,
            ["ecpmPayload"] = data.EcpmPayload ?? string.Empty,
        };
        Log.Debug("AppsFlyerAdRevenue tracked impression data: " + data.AdFormat + ", " + data.AdUnit + ", "
            + string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}, {4}, {5}", data.AdNetwork, data.Revenue, data.Currency, data.Country, data.Placement, data.EcpmPayload));
        // Network, revenue and currency are also passed as separate arguments, here unconverted:
        // the revenue stays a number and a null network stays null.
        Sdk.LogAdRevenue(data.AdNetwork, MediationNetwork, data.Revenue, data.Currency, map);
    }

    private void OnInterstitialStartAttempted()
    {
        Log.Debug("Reported InterstitialAttempt");
        Report("InterstitialAttempt");
    }

    private void OnRewardedStartAttempted()
    {
        Log.Debug("Reported rewarded video attempt");
        Report("RewardedAttempt");
    }

    private void OnAdStarted(AdFormat format)
    {
        // The lambda is needed because Report has a second, optional parameter and so cannot
        // itself be passed as an action taking just a name.
        AdStartReport.Send(format, Log, name => Report(name));
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        // The filter is needed here because this class listens to ZelAdController directly, not to
        // the already filtered event of ZelAnalyticsController. A banner request that was not
        // filled sends nothing.
        if (format == AdFormat.Banner && result == AdNetworkResult.Fill)
        {
            Report("BannerWatched");
        }
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        // Of all finished ads, only a rewarded video that was not available is reported here;
        // watched ones are covered by OnRewardedVideoFinished.
        if (format == AdFormat.RewardedVideo && result == AdUserResult.NotAvailable)
        {
            Report("RewardedNotReady");
        }
    }

    private void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        // Without a reason the whole event is dropped, so each "RewardedVideoDetails" sent has a
        // Reason that is not empty.
        if (string.IsNullOrEmpty(reason))
        {
            Log.Warning("Video source is EMPTY!");
            return;
        }

        Log.Debug("Video Source: " + reason);
        // The result is sent as the enum member's name, since the event values are strings.
        Report("RewardedVideoDetails", new Dictionary<string, string> { ["Reason"] = reason, ["Result"] = result.ToString() });
    }

    private void ReportAuthorization(string decision)
    {
        // The decision is fixed when this method is called, but the test ids and prompt details
        // are read only when the callback runs. A prompt recorded in between therefore shows up in
        // this report.
        ZelGm.DoAfterInitialized(() =>
        {
            // Without a Config, or without an assigned test, the id is sent as "0"; the group
            // below follows the same rule.
            string abTestId = (ZelGm.Config?.AbTestId ?? 0).ToString(CultureInfo.InvariantCulture);
            string abTestGroup = (ZelGm.Config?.AbTestGroup ?? 0).ToString(CultureInfo.InvariantCulture);
            string atStart = _isAuthorizationInitiatedAtStart ? "True" : "False";
            string isInitial = _isInitialAuthorization ? "True" : "False";
            string count = _authorizationCount.ToString(CultureInfo.InvariantCulture);
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "ATTNativeOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nCount: {5}",
                abTestId, abTestGroup, decision, atStart, isInitial, count));
            Report("ATTNativeOverlay", new Dictionary<string, string>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStart,
                ["IsInitial"] = isInitial,
                ["Count"] = count,
            });
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        Log.Debug("Report Authorization status: ", status.ToString());
        // Sends the status under its enum name, such as "Authorized". The handler stays
        // subscribed, so each further change sends another event.
        ReportAuthorization(status.ToString());
    }

    // Nothing subscribes this to the gate's native-prompt event; it is kept with the bridge as designed.
    private void OnNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // The three fields are set before the report is requested, because ReportAuthorization
        // takes them from there and not as arguments. "Initiated" marks the prompt itself, in
        // contrast to the status names sent by OnAuthorizationStatusChanged.
        _isAuthorizationInitiatedAtStart = atStart;
        _isInitialAuthorization = isInitial;
        _authorizationCount = count;
        ReportAuthorization("Initiated");
    }
}
