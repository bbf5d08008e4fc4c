/*
 * Holds one flag in a private field and exposes it read-only, so its value is set by the
 * constructor or as a level value; a default instance reads false.
 */
using Curbside.Engine.Templates;

namespace Curbside.Sdk.Ads;

public partial class ZelAd
{
    /// <summary>The rewarded-video switch the ad controller reads.</summary>
    public struct RewardedVideoAdSettings
    {
        [LevelValue]
        private bool _extendNextInterstitialDateByRewardedDuration;

        public RewardedVideoAdSettings(bool extendNextInterstitialDateByRewardedDuration) =>
            _extendNextInterstitialDateByRewardedDuration = extendNextInterstitialDateByRewardedDuration;

        public readonly bool ExtendNextInterstitialDateByRewardedDuration => _extendNextInterstitialDateByRewardedDuration;
    }
}
