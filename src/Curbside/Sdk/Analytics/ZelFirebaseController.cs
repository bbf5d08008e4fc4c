/*
 * Forwards ad starts, ad impressions and level milestones to the event analytics service.
 * Initialize starts the dependency check and subscribes the two ad handlers; from then on
 * OnAdStarted and SendAdRevenue run whenever the ad code raises its events, while the other
 * senders are called directly. The check only decides whether FirebaseApp is filled in, and no
 * sender tests it. The two watch counts live in the preference store rather than in memory.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// Sends "InterstitialShow", "RewardedShow", the level milestones and, for every ad impression, the revenue events
/// "ad_impression" and "custom_ad_impression" to the event analytics service. Static; the game's start-up root
/// calls <see cref="Initialize"/> once.
/// </summary>
public static class ZelFirebaseController
{
    public const string ProgressLevelKey = "gmProgressLevel";
    public const string InterstitialWatchCountKey = "firebaseInterstitialWatchCountKey";
    public const string RewardedWatchCountKey = "firebaseRewardedWatchCountKey";

    private static readonly ZelLog Log = new("ZelFirebaseController", DebugLevels.Debug);

    private static bool _initialized;

    /// <summary>
    /// Clears the app along with the guard, so IsFirebaseAssigned is false again until a new check
    /// succeeds.
    /// </summary>
    static ZelFirebaseController() => EngineStatics.RegisterReset(static () =>
    {
        FirebaseApp = null;
        _initialized = false;
    });

    /// <summary>The service's default app, once the dependency check succeeded.</summary>
    public static object? FirebaseApp { get; private set; }

    public static bool IsFirebaseAssigned => FirebaseApp != null;

    /// <summary>
    /// Reads and writes go straight to the store, and a key not yet written reads as 0. Nothing in
    /// this class raises the count when an ad starts.
    /// </summary>
    public static int InterstitialWatchCount
    {
        get => Prefs.Store.GetInt(InterstitialWatchCountKey, 0);
        set => Prefs.Store.SetInt(InterstitialWatchCountKey, value);
    }

    public static int RewardedWatchCount
    {
        get => Prefs.Store.GetInt(RewardedWatchCountKey, 0);
        set => Prefs.Store.SetInt(RewardedWatchCountKey, value);
    }

    private static EventAnalyticsSdk Sdk => EngineHost.Current.GetService<EventAnalyticsSdk>();

    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        // Set before the check begins, so a repeated call cannot subscribe the handlers twice and
        // send each ad event double.
        _initialized = true;
        Sdk.CheckAndFixDependencies(static status =>
        {
            if (status != DependencyStatus.Available)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                // FirebaseApp stays null, so IsFirebaseAssigned keeps answering false; the event
                // subscriptions are unaffected.
                return;
            }

            FirebaseApp = Sdk.DefaultApp;
        });

        // Events go out from now on, whether or not the check has finished.
        ZelAdController.AdStarted += OnAdStarted;
        ZelAd.ImpressionTracked += SendAdRevenue;
    }

    public static void SendCustomEvent(string eventKey)
    {
        Log.Debug("Sending event for Firebase Analytics triggered for event: " + eventKey);
        Log.Debug(eventKey + " event sent to Firebase.");
        Sdk.LogEvent(eventKey);
    }

    /// <summary>
    /// The level becomes part of the name, so level 12 sends "level_reached_12"; the invariant
    /// culture keeps the name the same on every device.
    /// </summary>
    public static void SendLevelReachedEvent(int levelNo) =>
        SendCustomEvent("level_reached_" + levelNo.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Use this when the number should be a parameter of a fixed event name, rather than part of
    /// the name as in SendLevelReachedEvent.
    /// </summary>
    public static void SendCustomEventWithParameter(string eventKey, string paramName, int paramValue)
    {
        Log.Debug("Sending event with parameter " + paramName + " and value " + paramValue.ToString(CultureInfo.InvariantCulture)
            + " for Firebase Analytics triggered for event: " + eventKey);
        Sdk.LogEvent(eventKey, paramName, paramValue);
    }

    internal static void SendAdRevenue(ZelImpressionData data)
    {
        // Missing texts become empty strings, so each event has the same six parameters. The
        // revenue stays a number, and one array serves both events, which therefore carry
        // identical values.
        AnalyticsParameter[] parameters =
        [
            new("ad_platform", AdMediationSdk.PlatformName),
            new("ad_source", data.AdNetwork ?? string.Empty),
            new("ad_unit_name", data.AdUnit ?? string.Empty),
            new("ad_format", data.AdFormat ?? string.Empty),
            new("currency", "USD"),
            new("value", data.Revenue),
        ];
        Sdk.LogEvent("ad_impression", parameters);
        Sdk.LogEvent("custom_ad_impression", parameters);
    }

    private static void OnAdStarted(AdFormat format)
    {
        // AdStartReport picks the event name for the format and hands it to SendCustomEvent; this
        // class only supplies the log and the sender.
        AdStartReport.Send(format, Log, SendCustomEvent);
    }
}
