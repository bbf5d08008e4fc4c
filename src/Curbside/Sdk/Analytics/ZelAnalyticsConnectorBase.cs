/*
 * Connects one analytics service to the static events of ZelAnalyticsController. The constructor
 * only waits for the controller's start-up event; InitializeConnector then attaches the handlers,
 * which here write a log line and are overridden to do the sending.
 */
using Curbside.Foundation;
using Curbside.Sdk.Ads;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// One analytics service behind the router. Created by the router; initialises itself when the router raises its
/// start-up event and from then on receives every routed event and relayed ad event for the rest of the process.
/// </summary>
public abstract class ZelAnalyticsConnectorBase
{
    protected static readonly ZelLog Log = new("ZelAnalyticsConnectorBase", DebugLevels.Debug);

    protected ZelAnalyticsConnectorBase()
    {
        // A connector must be constructed before the controller raises this event, or it is never
        // initialised. The static event also keeps a reference to the connector.
        ZelAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
    }

    public abstract string ConnectorName { get; }

    /// <summary>
    /// An override must call this base method: the subscription below is private, and without it
    /// the connector receives no events.
    /// </summary>
    protected virtual void InitializeConnector()
    {
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Connector for {0} initializing.", ConnectorName));
        SubscribeToAnalyticsController();
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Connector listening...", ConnectorName));
    }

    protected virtual void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        Log.Debug("Trying to send custom event report with " + ConnectorName);
    }

    protected virtual void OnInterstitialAttempted()
    {
        Log.Debug("Trying to send interstitial attempt report with " + ConnectorName);
    }

    protected virtual void OnAdStarted(AdFormat format)
    {
        Log.Debug("Trying to send ad start report with " + ConnectorName);
    }

    protected virtual void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        Log.Debug("Trying to send ad request result report with " + ConnectorName);
    }

    protected virtual void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        Log.Debug("Trying to send rewarded video finish report with " + ConnectorName);
    }

    protected virtual void OnImpressionTracked(ZelImpressionData data)
    {
        Log.Debug("Trying to send  impression track report with " + ConnectorName);
    }

    /// <summary>
    /// The handlers are virtual, so these delegates run a subclass's overrides. Each call adds them
    /// again, so a second initialisation would deliver every event twice.
    /// </summary>
    private void SubscribeToAnalyticsController()
    {
        ZelAnalyticsController.ReportSent += Report;
        ZelAnalyticsController.InterstitialAttempted += OnInterstitialAttempted;
        ZelAnalyticsController.AdStarted += OnAdStarted;
        ZelAnalyticsController.AdRequestResult += OnAdRequestResult;
        ZelAnalyticsController.RewardedVideoFinished += OnRewardedVideoFinished;
        ZelAnalyticsController.ImpressionTracked += OnImpressionTracked;
    }
}
