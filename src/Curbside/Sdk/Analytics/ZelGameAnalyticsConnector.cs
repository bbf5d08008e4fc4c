using System.Globalization;
using System.Text;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// Sends every event as a design event of the design-event analytics service. The service starts, with the
/// backend's player id as its user id, once the backend handshake has succeeded; events reported earlier wait and
/// then go out in order, their ids built from the parameter map as it is at that moment.
/// </summary>
public sealed class ZelGameAnalyticsConnector : ZelAnalyticsConnectorBase
{
    private const int MaxIdParameters = 4;

    public override string ConnectorName => "Game Analytics";

    private static DesignAnalyticsSdk Service => EngineHost.Current.GetService<DesignAnalyticsSdk>();

    /// <summary>
    /// The design-event id: the name followed by ":key_value" for each of the first four entries of the map, in
    /// its enumeration order; an absent value writes as empty text.
    /// </summary>
    public static string BuildEventId(string eventName, Dictionary<string, object?>? parameters)
    {
        if (parameters is null)
        {
            return eventName;
        }

        if (parameters.Count == 0)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.",
                eventName));
            return eventName;
        }

        var id = new StringBuilder(eventName);
        int taken = 0;
        foreach (KeyValuePair<string, object?> pair in parameters)
        {
            if (taken == MaxIdParameters)
            {
                break;
            }

            id.Append(':').Append(pair.Key).Append('_').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? string.Empty);
            taken++;
        }

        return id.ToString();
    }

    protected override void InitializeConnector()
    {
        base.InitializeConnector();
        Log.Debug("Waiting for Game Master to initialize.");
        ZelGm.DoAfterInitialized(static () =>
        {
            Log.Debug("Game Master initialized. Initializing the SDK.");
            Service.SetCustomUserId(ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            Log.Debug("Starting  to initialize the SDK");
            Log.Debug("Initializing the GameAnalytics SDK");
            Service.Initialize();
        });
    }

    protected override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);

        // The map is read when the event goes out, not copied now.
        ZelGm.DoAfterInitialized(() =>
        {
            string id = BuildEventId(eventName, parameters);
            Log.Debug("Game Analytics sending New Design Event");
            Service.AddDesignEvent(id);
        });
    }

    protected override void OnInterstitialAttempted()
    {
        base.OnInterstitialAttempted();
        Report("InterstitialAttempt", null, null);
    }

    protected override void OnAdStarted(AdFormat format)
    {
        base.OnAdStarted(format);
        ReportAdStart(format);
    }

    protected override void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        base.OnAdRequestResult(format, result);
        Report("BannerWatched", null, null);
    }

    protected override void OnRewardedVideoFinished(string? reason, AdUserResult result)
    {
        base.OnRewardedVideoFinished(reason, result);
        Report("RewardedVideoDetails", null, new Dictionary<string, object?> { ["Reason"] = reason, ["Result"] = result });
    }

    protected override void OnImpressionTracked(ZelImpressionData data)
    {
        // This service takes no impression events.
    }

    private void ReportAdStart(AdFormat format)
    {
        AdStartReport.Send(format, Log, name => Report(name, null, null));
    }
}
