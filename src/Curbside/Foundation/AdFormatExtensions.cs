namespace Curbside.Foundation;

public static class AdFormatExtensions
{
    /// <summary>The format named by an ad-unit text (case-sensitive; "banner" wins over "interstitial" over "rewarded").</summary>
    public static AdFormat ToAdFormat(this string adFormat)
    {
        ArgumentNullException.ThrowIfNull(adFormat);
        if (adFormat.Contains("banner", StringComparison.Ordinal))
        {
            return AdFormat.Banner;
        }

        if (adFormat.Contains("interstitial", StringComparison.Ordinal))
        {
            return AdFormat.Interstitial;
        }

        return adFormat.Contains("rewarded", StringComparison.Ordinal) ? AdFormat.RewardedVideo : AdFormat.None;
    }
}
