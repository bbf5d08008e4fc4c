/*
 * Carries eight values about one ad impression, fixed when the constructor copies its arguments
 * unchecked into readonly fields. Strings may be null, so consumers must handle that, and a
 * default instance has null strings and a revenue of 0.
 */
namespace Curbside.Sdk.Ads;

/// <summary>One impression's revenue record, as the ad wrapper raises it to analytics and attribution.</summary>
public readonly struct ZelImpressionData
{
    public readonly string? AdUnit;
    public readonly string? AdNetwork;
    public readonly double Revenue;
    public readonly string? Currency;
    public readonly string? AdFormat;
    public readonly string? Country;
    public readonly string? Placement;
    public readonly string? EcpmPayload;

    public ZelImpressionData(string? adUnit, string? adNetwork, double revenue, string? currency, string? adFormat, string? country, string? placement, string? ecpmPayload)
    {
        AdUnit = adUnit;
        AdNetwork = adNetwork;
        Revenue = revenue;
        Currency = currency;
        AdFormat = adFormat;
        Country = country;
        Placement = placement;
        EcpmPayload = ecpmPayload;
    }
}
