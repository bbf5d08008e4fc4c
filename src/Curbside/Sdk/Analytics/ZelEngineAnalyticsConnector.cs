/*
 * Turns generic reports and ad callbacks into custom events of the engine's analytics service. The
 * overrides of the ad handlers pick an event name and, where needed, a parameter map, then go
 * through Report, the one place here that calls the service. Each override runs its base version
 * first, and the class keeps no state of its own.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Sdk.Ads;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// Sends every event at once, with its parameter map, as a custom event of the engine's own analytics service;
/// it alone also turns each valid ad impression into a "mobile_content_view" event.
/// </summary>
public sealed class ZelEngineAnalyticsConnector : ZelAnalyticsConnectorBase
{
    public override string ConnectorName => EngineAnalyticsSdk.DisplayName;

    /// <summary>
    /// Looked up on each use rather than stored, so a call goes to the service of whichever host is
    /// current.
    /// </summary>
    private static EngineAnalyticsSdk Service => EngineHost.Current.GetService<EngineAnalyticsSdk>();

    protected override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        Log.Debug(ConnectorName + " sending new Custom Event");
        Service.CustomEvent(eventName, parameters);
    }

    protected override void OnInterstitialAttempted()
    {
        base.OnInterstitialAttempted();
        Report("InterstitialAttempt", null, null);
    }

    protected override void OnAdStarted(AdFormat format)
    {
        base.OnAdStarted(format);
        AdStartReport.Send(format, Log, name => Report(name, null, null));
    }

    protected override void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        base.OnAdRequestResult(format, result);
        // Neither argument is tested, because ZelAnalyticsController raises its AdRequestResult
        // only for a banner fill. Loosening that filter would make other results count as
        // BannerWatched here.
        Report("BannerWatched", null, null);
    }

    protected override void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        base.OnRewardedVideoFinished(reason, result);
        Log.Debug("Video Source: " + reason);
        Report("RewardedVideoDetails", null, new Dictionary<string, object?> { ["Reason"] = reason, ["Result"] = result });
    }

    protected override void OnImpressionTracked(ZelImpressionData data)
    {
        // The try also covers the base handler and Report, so an exception from either ends in the
        // log and does not reach the code that raised the impression.
        try
        {
            base.OnImpressionTracked(data);
            var map = new Dictionary<string, object?>();
            // Only the exact text "Fullscreen" is renamed, so content_type becomes "Interstitial";
            // "Banner", for example, passes through unchanged.
            string? adUnit = data.AdUnit == "Fullscreen" ? "Interstitial" : data.AdUnit;
            // The price is only logged; the event carries the ad unit and currency but no revenue.
            float price = (float)data.Revenue;
            if (string.IsNullOrEmpty(adUnit) || string.IsNullOrEmpty(data.Currency))
            {
                Log.Error("ImpressionData is invalid.", "OnImpressionTrackedEvent");
                return;
            }

            Log.Debug("Publisher Revenue: " + data.Revenue.ToString(CultureInfo.InvariantCulture), "OnImpressionTracked");
            Log.Debug("Impression Price: " + price.ToString(CultureInfo.InvariantCulture), "OnImpressionTracked");
            map["content_type"] = adUnit;
            map["currency_type"] = data.Currency;
            Report("mobile_content_view", null, map);
        }
        catch (Exception)
        {
            Log.Error("ImpressionData is invalid.", "OnImpressionTrackedEvent");
        }
    }
}
