using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The branding stand's popup: the customer-side upgrades (VIP popularity and tips).</summary>
public sealed class CustomerUpgradePopup : UpgradePopupBase
{
    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        OpenCommon();
    }
}
