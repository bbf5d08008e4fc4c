using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// The single entry through which the system sends named analytics events, and the owner of the connectors. It
/// raises each reported event to every initialised connector, passes on the ad events the connectors turn into
/// events of their own, and reports "FirstOpen" and "FirstLevelCompleted" once per installation. Placed once in the
/// first scene; lives until the process ends.
/// </summary>
public class ZelAnalyticsController : Component
{
    public const string FirstLevelCompletedKey = "gmFirstLevelCompleted";
    public const string OlderFirstLevelCompletedKey = "facebookFirstLevelCompleted";

    private static readonly ZelLog Log = new("ZelAnalyticsController", DebugLevels.Debug);

    private readonly Dictionary<SupportedAnalyticsTools, ZelAnalyticsConnectorBase> _connectors = [];

    static ZelAnalyticsController() => EngineStatics.RegisterReset(static () =>
    {
        InterstitialAttempted = null;
        AdStarted = null;
        AdRequestResult = null;
        RewardedVideoFinished = null;
        ImpressionTracked = null;
        ReportSent = null;
        AnalyticsControllerInitialized = null;
    });

    internal static event Action? InterstitialAttempted;

    internal static event Action<AdFormat>? AdStarted;

    internal static event Action<AdFormat, AdNetworkResult>? AdRequestResult;

    internal static event Action<string?, AdUserResult>? RewardedVideoFinished;

    internal static event Action<ZelImpressionData>? ImpressionTracked;

    internal static event Action<string, float?, Dictionary<string, object?>?>? ReportSent;

    internal static event Action? AnalyticsControllerInitialized;

    /// <summary>The connectors by service, for inspection.</summary>
    public IReadOnlyDictionary<SupportedAnalyticsTools, ZelAnalyticsConnectorBase> Connectors => _connectors;

    /// <summary>
    /// Sends one event to every connector. The map is passed on as it is and may be read later (one service waits
    /// for the backend handshake), so do not change it after the call.
    /// </summary>
    public static void Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null) =>
        ReportSent?.Invoke(eventName, valueToSum, parameters);

    /// <summary>Reports "FirstLevelCompleted" at most once per installation.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (Prefs.Store.GetInt(FirstLevelCompletedKey, 0) == 1)
        {
            return;
        }

        Prefs.Store.SetInt(FirstLevelCompletedKey, 1);
        Report("FirstLevelCompleted");
    }

    protected override void Create()
    {
        SceneObject.MarkPersistent();
        AddConnectors();
        Initialize();
    }

    private void AddConnectors()
    {
        _connectors.Add(SupportedAnalyticsTools.EngineAnalytics, new ZelEngineAnalyticsConnector());
        _connectors.Add(SupportedAnalyticsTools.GameAnalytics, new ZelGameAnalyticsConnector());
    }

    private static void Initialize()
    {
        Log.Debug("Initializing the controller.");
        TransferOlderPreference();
        SubscribeAdListeners();
        ZelGm.DoAfterInitialized(static () =>
        {
            if (ZelGm.Config?.IsFirstSession == true)
            {
                Report("FirstOpen");
            }
        });
        AnalyticsControllerInitialized?.Invoke();
    }

    private static void TransferOlderPreference()
    {
        if (Prefs.Store.HasKey(OlderFirstLevelCompletedKey))
        {
            Log.Debug("Replacing facebook level completed key.");
            Prefs.Store.SetInt(FirstLevelCompletedKey, 1);
        }
    }

    private static void SubscribeAdListeners()
    {
        ZelAdController.InterstitialStartAttempted += OnInterstitialStartAttempted;
        ZelAdController.AdStarted += OnAdStarted;
        ZelAdController.AdRequestResult += OnAdRequestResult;
        ZelAdController.RewardedVideoFinished += OnRewardedVideoFinished;
        ZelAd.ImpressionTracked += OnImpressionTracked;
    }

    private static void OnInterstitialStartAttempted() => InterstitialAttempted?.Invoke();

    private static void OnAdStarted(AdFormat format) => AdStarted?.Invoke(format);

    private static void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        if (format == AdFormat.Banner && result == AdNetworkResult.Fill)
        {
            AdRequestResult?.Invoke(AdFormat.Banner, AdNetworkResult.Fill);
        }
    }

    private static void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        if (string.IsNullOrEmpty(reason))
        {
            Log.Warning("Video source is EMPTY!");
            return;
        }

        Log.Debug("Video Source: " + reason);
        RewardedVideoFinished?.Invoke(reason, result);
    }

    private static void OnImpressionTracked(ZelImpressionData data)
    {
        if (string.IsNullOrEmpty(data.AdUnit) || string.IsNullOrEmpty(data.Currency))
        {
            Log.Error("ImpressionData is invalid.", "OnImpressionTrackedEvent");
            return;
        }

        Log.Debug("Publisher Revenue: " + data.Revenue.ToString(CultureInfo.InvariantCulture), "OnImpressionTracked");
        Log.Debug("Impression Price: " + ((float)data.Revenue).ToString(CultureInfo.InvariantCulture), "OnImpressionTracked");
        ImpressionTracked?.Invoke(data);
    }
}
