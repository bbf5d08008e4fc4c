namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>The user's stored ad consent.</summary>
    public enum ConsentStatus
    {
        Unknown = 0,
        Consented = 1,
        Rejected = -1,
    }
}
