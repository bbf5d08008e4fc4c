namespace Curbside.Engine.Sdks;

/// <summary>The ad formats the simulated mediation service serves.</summary>
public enum AdUnitKind
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}
