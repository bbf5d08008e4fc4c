namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>Which key of a platform's table to use.</summary>
    public enum AdEnvironment
    {
        Test = 0,
        Production = 1,
    }
}
