/*
 * Carries the base amount from the code that opens the popup to the popup's Open, which shows it
 * once as given and once doubled; the navigation settings go straight to PopupParams.
 */
using Curbside.Navigation;

namespace Curbside.Sdk.Ads;

/// <summary>The record the double-or-lose popup opens with: the amount to collect.</summary>
public class DoubleOrLoseRewardedPopupParams : PopupParams
{
    public const string DefaultContentType = "DoubleOrLoseRewardedPopup";

    public int Amount;

    public DoubleOrLoseRewardedPopupParams(string contentType, int amount, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType, navigationType, forceShow, showBackgroundImage)
    {
        Amount = amount;
    }
}
