using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>
/// One aggregated impression entry: ad group type (written as "" when not given), network ("NaN" for plain view
/// counts), unit format, view count and revenue (in ten-thousandths of a US dollar). Stored and sent with
/// one-letter member names, in this order (all five are hand-written properties so they keep it).
/// </summary>
public sealed class ImpressionData
{
    private string _adGroupType = string.Empty;
    private string _adNetwork = string.Empty;
    private string _adUnitFormat = string.Empty;
    private int _watchCount;
    private double _adRevenue;

    public ImpressionData()
    {
    }

    public ImpressionData(string? adGroupType, string? adNetwork, string? adUnitFormat, int watchCount, double adRevenue)
    {
        AdGroupType = adGroupType;
        AdNetwork = adNetwork;
        AdUnitFormat = adUnitFormat;
        WatchCount = watchCount;
        AdRevenue = adRevenue;
    }

    [JsonField("g")]
    public string? AdGroupType
    {
        get => _adGroupType;
        set => _adGroupType = value ?? string.Empty;
    }

    [JsonField("n")]
    public string? AdNetwork
    {
        get => _adNetwork;
        set => _adNetwork = value ?? string.Empty;
    }

    [JsonField("f")]
    public string? AdUnitFormat
    {
        get => _adUnitFormat;
        set => _adUnitFormat = value ?? string.Empty;
    }

    [JsonField("c")]
    public int WatchCount
    {
        get => _watchCount;
        set => _watchCount = value;
    }

    [JsonField("r")]
    public double AdRevenue
    {
        get => _adRevenue;
        set => _adRevenue = value;
    }

    /// <summary>Entries of one network and unit merge under this key.</summary>
    public string Key => _adNetwork + "_" + _adUnitFormat;
}
