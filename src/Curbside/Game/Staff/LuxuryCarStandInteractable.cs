using Curbside.Game.Core;
using Curbside.Navigation;

namespace Curbside.Game.Staff;

/// <summary>The luxury-car stand's volume: walking or driving in opens the luxury-car popup; leaving closes nothing.</summary>
public sealed class LuxuryCarStandInteractable : PlayerInteractable
{
    public const string LuxuryCarUpgradePopup = "LuxuryCarUpgradePopup";

    protected override void TriggerEnter(PlayerController t) => Nav.Popup?.Register(LuxuryCarUpgradePopup, NavigationType.Stack);

    protected override void TriggerExit(PlayerController t)
    {
    }
}
