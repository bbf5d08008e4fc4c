namespace Curbside.Sdk.Ads;

/// <summary>What <see cref="ZelAdController.StartInterstitial"/> returns. "RateUs" is reserved and never returned.</summary>
public static class StartInterstitialResult
{
    public const string OnCooldown = "OnCooldown";
    public const string RateUs = "RateUs";
    public const string AdFailed = "AdFailed";
    public const string AdStarted = "AdStarted";
}
