using Curbside.Foundation;

namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>A platform's application keys per environment.</summary>
    public class Platforms : SerializableDictionary<AdEnvironment, AdUnit>
    {
    }
}
