using Curbside.Foundation;

namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>Application keys per bundle identifier.</summary>
    public class AdUnitKeys : SerializableDictionary<string, PlatformSettings>
    {
    }
}
