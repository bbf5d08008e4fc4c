namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>Keys of two mediated networks, kept with the configuration; nothing reads them at run time.</summary>
    public class NetworkConfig
    {
        public string SharedKey = string.Empty;
        public string SecondNetworkIosKey = string.Empty;
        public string SecondNetworkAndroidKey = string.Empty;
    }
}
