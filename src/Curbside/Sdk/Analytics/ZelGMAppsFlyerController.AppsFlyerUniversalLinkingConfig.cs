namespace Curbside.Sdk.Analytics;

public partial class ZelGMAppsFlyerController
{
    /// <summary>Universal-link settings placed on the bridge; the running program does not read them.</summary>
    public class AppsFlyerUniversalLinkingConfig
    {
        /// <summary>The attribution service's link domain, appended to the sub-domain.</summary>
        public const string LinkDomainSuffix = ".link.curbside.games";

        public string SubDomain = string.Empty;

        public bool isTargetingAndroid;

        public string PathPrefix = string.Empty;

        public string Domain => SubDomain + LinkDomainSuffix;
    }
}
