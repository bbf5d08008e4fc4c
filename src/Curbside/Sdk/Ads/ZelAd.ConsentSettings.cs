namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>Consent rules for a group of countries.</summary>
    public class ConsentSettings
    {
        /// <summary>Kept with the configuration; it changes nothing.</summary>
        public bool AutoOpenPopup = true;

        /// <summary>Country codes (exact, case-sensitive) that the rules cover; null covers none.</summary>
        public string[]? Locations;

        public bool AutoConsent;
    }
}
