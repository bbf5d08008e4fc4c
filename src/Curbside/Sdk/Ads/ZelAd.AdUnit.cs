namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>One application key of the ad mediation service.</summary>
    public class AdUnit
    {
        public string GameId = string.Empty;
    }
}
