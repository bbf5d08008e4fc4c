using Curbside.Foundation;
using Curbside.Sdk.Ads;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// How every analytics service reports that an ad began: "InterstitialShow" or "RewardedShow"; a banner's start is
/// not reported.
/// </summary>
internal static class AdStartReport
{
    public const string InterstitialShow = "InterstitialShow";
    public const string RewardedShow = "RewardedShow";

    /// <summary>Sends the start of an ad of <paramref name="format"/> through <paramref name="send"/>, when it is reported.</summary>
    public static void Send(AdFormat format, ZelLog log, Action<string> send)
    {
        string? eventName = format switch
        {
            AdFormat.Interstitial => InterstitialShow,
            AdFormat.RewardedVideo => RewardedShow,
            _ => null,
        };
        if (eventName is null)
        {
            return;
        }

        log.Debug("Reported " + eventName);
        send(eventName);
    }
}
