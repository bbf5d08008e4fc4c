using Curbside.Engine.Templates;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Navigation;

namespace Curbside.Game.Core;

/// <summary>
/// The upgrade stand: walking onto it on foot queues the staff popup and stops the player; walking off closes that
/// popup at once and gives the input back. Any other popup open at that moment is left alone.
/// </summary>
public sealed class UpgradeStandInteractable : PlayerInteractable
{
    [LevelValue]
    private bool _isUpgrade2;

    [LevelValue]
    private ValetBankController? _valetBankController;

    public string PopupContentType => _isUpgrade2 ? GameContentTypes.UpgradePopup2 : GameContentTypes.UpgradePopup;

    protected override void TriggerEnter(PlayerController t)
    {
        if (t.IsInVehicle)
        {
            return;
        }

        Nav.Popup?.Register(new UpgradePopupParams(PopupContentType, _valetBankController, NavigationType.Queue, forceShow: false, showBackgroundImage: true));
        t.ToggleInput(false);
    }

    protected override void TriggerExit(PlayerController t)
    {
        PopupManager? popups = Nav.Popup;
        if (popups?.ActivePopupView is not UpgradePopup)
        {
            return;
        }

        popups.CloseNow();
        t.ToggleInput(true);
    }
}
