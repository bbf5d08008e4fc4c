using Curbside.Sdk.Backend;

namespace Curbside.Game.Core;

/// <summary>
/// The game's table of remote settings, one variable per remote key with its default in code, all created when the
/// class is first used (in the order written here). Keys are case-sensitive; two are lower camel, and two fields
/// carry the Android key of their setting.
/// </summary>
public static class GameConfig
{
    /// <summary>Every this-many upgrade levels an upgrade row offers its rewarded-video button.</summary>
    public static readonly RemoteInt UpgradeButtonRewardedInterval = new("UpgradeButtonRewardedInterval", 5);

    /// <summary>Seconds between two checks of the in-game interstitial loop.</summary>
    public static readonly RemoteFloat InterstitialCheckInterval = new("InterstitialCheckInterval", 1f);

    /// <summary>Cars the player must deliver before the business-naming popup opens.</summary>
    public static readonly RemoteInt NameYourBusinessCustomerCount = new("NameYourBusinessCustomerCount", 3);

    /// <summary>The name a zone's business carries until the player names it.</summary>
    public static readonly RemoteString DefaultBusinessName = new("DefaultBusinessName", "- - - - -");

    /// <summary>Whether collecting the vending machine can offer the double-or-lose popup.</summary>
    public static readonly RemoteBool DoubleItOrLoseItEnabled = new("DoubleItOrLoseItEnabled", true);

    /// <summary>Collections between two double-or-lose offers.</summary>
    public static readonly RemoteInt DoubleItOrLoseItInterval = new("DoubleItOrLoseItInterval", 3);

    /// <summary>Whether the outline highlight is switched on.</summary>
    public static readonly RemoteBool IsOutlineActive = new("IsOutlineActive", false);

    /// <summary>Whether the waiting-line display is shown.</summary>
    public static readonly RemoteBool IsWaitingLineUiActive = new("IsWaitingLineUiActive", true);

    /// <summary>Play time in seconds before the stray pet first shows up.</summary>
    public static readonly RemoteInt PetEnteringTimeInSeconds = new("PetEnteringTimeInSeconds", 120);

    /// <summary>Play time in seconds before the pet shows up again once its popup has been shown.</summary>
    public static readonly RemoteInt PetEnteringRetryInterval = new("PetEnteringRetryInterval", 300);

    /// <summary>Percent added to the walking speed of the player and the valets while the pet is adopted.</summary>
    public static readonly RemoteInt PetSpeedBoostPercent = new("PetSpeedBoostPercent", 20);

    /// <summary>Percent added to tips while the pet is adopted.</summary>
    public static readonly RemoteInt PetTipBoostPercent = new("PetTipBoostPercent", 10);

    /// <summary>Whether the valet-support button may be shown (lower-camel key).</summary>
    public static readonly RemoteBool ValetSupportButtonVisibility = new("valetSupportButtonVisibility", true);

    /// <summary>Read by no component; kept so the backend's table and ours stay the same.</summary>
    public static readonly RemoteInt RateUsInitial = new("RateUsInitial", 4);

    /// <summary>Read by no component; kept so the backend's table and ours stay the same.</summary>
    public static readonly RemoteInt RateUsInterval = new("RateUsInterval", 10);

    /// <summary>Whether the game stays playable without a connection.</summary>
    public static readonly RemoteBool CanPlayWithNoInternet = new("CanPlayWithNoInternet", true);

    /// <summary>Cars the player may take without a connection before the no-internet gate closes.</summary>
    public static readonly RemoteInt NoInternetPlayableCarCount = new("NoInternetPlayableCarCount", 3);

    /// <summary>Whether collected bills also pile onto the money tail.</summary>
    public static readonly RemoteBool TailMoneyStackEnabled = new("TailMoneyStackEnabled", false);

    /// <summary>Whether the interstitial loop offers the interstitial reward popup (the Android key is the one read).</summary>
    public static readonly RemoteBool NewInterstitialSystemEnabled = new("NewInterstitialSystemEnabledAndroid", false);

    /// <summary>Whether the interstitial loop offers the new-day popup (the Android key is the one read).</summary>
    public static readonly RemoteBool NewDaySystemEnabled = new("NewDaySystemEnabledAndroid", false);

    /// <summary>Base reward of the interstitial reward popup.</summary>
    public static readonly RemoteInt NewInterstitialSystemBaseRewardAmount = new("NewInterstitialSystemBaseRewardAmount", 75);

    /// <summary>Most doublings of the interstitial reward (lower-camel key).</summary>
    public static readonly RemoteInt NewInterstitialSystemMaxAdCount = new("newInterstitialSystemMaxAdCount", 15);

    /// <summary>Base of the new-day bonus.</summary>
    public static readonly RemoteInt DaySystemBaseRewardAmount = new("DaySystemBaseRewardAmount", 25);

    /// <summary>New-day bonus per parked car.</summary>
    public static readonly RemoteInt DaySystemParkedCarRewardAmount = new("DaySystemParkedCarRewardAmount", 5);

    /// <summary>New-day bonus factor per 10 m driven.</summary>
    public static readonly RemoteFloat DaySystemDriveDistanceRewardAmount = new("DaySystemDriveDistanceRewardAmount", 1f);
}
