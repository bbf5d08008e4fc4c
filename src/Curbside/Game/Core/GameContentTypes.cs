/*
 * Names the panels and popups for navigation, so that code opening a view and code checking which
 * one is active use the same string.
 */
namespace Curbside.Game.Core;

/// <summary>The content types of the game's panels and popups; each name is the view's class name.</summary>
public static class GameContentTypes
{
    public static readonly string GameOverPanel = "GameOverPanel";
    public static readonly string InGamePanel = "InGamePanel";
    /// <summary>
    /// GameController opens this on awake and later compares the active panel with it: on a load
    /// that is not a zone switch, a match starts the fade fully covered. Opening and comparing must
    /// therefore keep using this one value.
    /// </summary>
    public static readonly string LoadingPanel = "LoadingPanel";
    public static readonly string UpgradePopup = "UpgradePopup";
    public static readonly string UpgradePopup2 = "UpgradePopup2";
    public static readonly string LuxuryCarUpgradePopup = "LuxuryCarUpgradePopup";
    public static readonly string CustomerUpgradePopup = "CustomerUpgradePopup";
    public static readonly string VendingMachineUpgradePopup = "VendingMachineUpgradePopup";
    public static readonly string DoubleOrLoseRewardedPopup = "DoubleOrLoseRewardedPopup";
    public static readonly string AdoptPetPopup = "AdoptPetPopup";
    public static readonly string WheelChangeUpgradePopup = "WheelChangeUpgradePopup";
    public static readonly string RepairAreaUpgradePopup = "RepairAreaUpgradePopup";
    public static readonly string NewInterstitialPopup = "NewInterstitialPopup";
    public static readonly string NewDaySystemPopup = "NewDaySystemPopup";
    public static readonly string NoInternetPopup = "NoInternetPopup";
}
