namespace Curbside.Sdk.Ads;

/// <summary>Outcome of an ad load.</summary>
public enum AdNetworkResult
{
    Fill = 0,
    NoFill = 1,
    Fail = 2,
}
