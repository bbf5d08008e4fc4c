namespace Curbside.Sdk.Ads;

/// <summary>Content types of the ad screens.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
    public const string ConsentOverlay = "ConsentOverlay";
}
