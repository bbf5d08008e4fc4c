namespace Curbside.Foundation;

/// <summary>The ad formats every ad part speaks of.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
