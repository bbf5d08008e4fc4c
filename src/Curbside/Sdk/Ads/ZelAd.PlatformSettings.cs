namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>The application keys of one bundle, per platform.</summary>
    public class PlatformSettings
    {
        public Platforms IOS = new();
        public Platforms Android = new();
    }
}
