using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;

namespace Curbside.Game.Staff;

/// <summary>The branding stand's volume: walking in on foot opens the customer upgrades, walking out closes them.</summary>
public sealed class BrandingInteractable : PlayerInteractable
{
    protected override void TriggerEnter(PlayerController t)
    {
        if (t.IsInVehicle || Nav.Popup is not { } popups)
        {
            return;
        }

        popups.Register(GameContentTypes.CustomerUpgradePopup, NavigationType.Stack);
        t.ToggleInput(false);
    }

    protected override void TriggerExit(PlayerController t)
    {
        if (Nav.Popup?.ActivePopupView is CustomerUpgradePopup popup)
        {
            popup.ClosePopupNow();
            t.ToggleInput(true);
        }
    }
}
