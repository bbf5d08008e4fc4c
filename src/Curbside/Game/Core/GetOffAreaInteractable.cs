namespace Curbside.Game.Core;

/// <summary>
/// A bay where the player may leave the car being driven: driving in starts the get-off ring (it waits while the
/// stick is held), driving out cancels it.
/// </summary>
public sealed class GetOffAreaInteractable : PlayerInteractable
{
    protected override void TriggerEnter(PlayerController t)
    {
        if (t.IsInVehicle)
        {
            t.StartGetOffVehicleProgress();
        }
    }

    protected override void TriggerExit(PlayerController t)
    {
        if (t.IsInVehicle)
        {
            t.CancelGetOffVehicleProgress();
        }
    }
}
