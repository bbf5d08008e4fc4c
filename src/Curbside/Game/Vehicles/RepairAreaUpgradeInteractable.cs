using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;

namespace Curbside.Game.Vehicles;

/// <summary>Walking onto it on foot opens the repair bay's upgrade popup; walking off closes it at once.</summary>
public sealed class RepairAreaUpgradeInteractable : PlayerInteractable
{
    protected override void TriggerEnter(PlayerController t)
    {
        if (t.IsInVehicle)
        {
            return;
        }

        Nav.Popup?.Register(GameContentTypes.RepairAreaUpgradePopup, NavigationType.Stack);
        t.ToggleInput(false);
    }

    protected override void TriggerExit(PlayerController t)
    {
        PopupManager? popups = Nav.Popup;
        if (popups?.ActivePopupView is not UpgradePopupBase)
        {
            return;
        }

        popups.CloseNow();
        t.ToggleInput(true);
    }
}
