using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Staff;

/// <summary>
/// The volume beside the drop-off area where the player who brings a car back to its owner starts getting out;
/// leaving it in a car cancels that.
/// </summary>
public sealed class ValetAreaInteractable : WorkerInteractable
{
    protected override void TriggerEnter(WorkerBase t)
    {
        if (t is PlayerController player && player.CurrentVehicleBase is { Status: VehicleStatus.MovingToReturn })
        {
            player.StartGetOffVehicleProgress();
        }
    }

    protected override void TriggerExit(WorkerBase t)
    {
        if (t is PlayerController player && player.CurrentVehicleBase != null)
        {
            player.CancelGetOffVehicleProgress();
        }
    }
}
