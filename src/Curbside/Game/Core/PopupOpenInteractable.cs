using Curbside.Engine.Templates;
using Curbside.Navigation;

namespace Curbside.Game.Core;

/// <summary>Opens a popup when the player walks in on foot; the popup turns the input back on when it closes.</summary>
public sealed class PopupOpenInteractable : PlayerInteractable
{
    [LevelValue("PopupID")]
    private string _popupID = "";

    [LevelValue("DisableInput")]
    private bool _disableInput = true;

    public string PopupID => _popupID;

    protected override void TriggerEnter(PlayerController t)
    {
        if (t.IsInVehicle || string.IsNullOrEmpty(_popupID))
        {
            return;
        }

        Nav.Popup?.Register(_popupID, NavigationType.Stack);
        if (_disableInput)
        {
            t.ToggleInput(false);
        }
    }

    protected override void TriggerExit(PlayerController t)
    {
    }
}
