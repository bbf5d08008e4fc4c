namespace Curbside.Persistence.Template;

/// <summary>
/// The keys an SDK-level game template keeps for itself: VIP and subscription state, sessions, ads, attribution, push,
/// rewards, purchases, rate-us, A/B tests and vibration. This game keeps its own keys in
/// <see cref="Persistence.StatKeys"/> and reads none of these.
/// </summary>
public static class StatKeys
{
    public const string IsVip = "IsVip";

    public const string VipExpireTime = "VipExpireTime";

    public const string IsSubscribed = "IsSubscribed";

    public const string SubscriptionExpireTime = "SubscriptionExpireTime";

    public const string IsFirstSession = "IsFirstSession";

    public const string SessionCount = "SessionCount";

    public const string AdsEnabled = "AdsEnabled";

    public const string FirstLaunchTime = "FirstLaunchTime";

    public const string LastActiveTime = "LastActiveTime";

    public const string PlayCount = "PlayCount";

    public const string InterstitialCount = "InterstitialCount";

    public const string RewardedCount = "RewardedCount";

    public const string AttributionReceived = "AttributionReceived";

    public const string AttributionNetwork = "AttributionNetwork";

    public const string AttributionCampaign = "AttributionCampaign";

    public const string PushRegistered = "PushRegistered";

    public const string PushToken = "PushToken";

    public const string UnclaimedRewards = "UnclaimedRewards";

    public const string PurchaseReceipt = "PurchaseReceipt";

    public const string RateUsGiftGiven = "RateUsGiftGiven";

    public const string RateUsShown = "RateUsShown";

    public const string AbTestId = "AbTestId";

    public const string AbTestGroup = "AbTestGroup";

    public const string Vibration = "Vibration";
}
