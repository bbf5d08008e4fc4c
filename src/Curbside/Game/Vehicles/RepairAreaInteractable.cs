using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>The player's way into the repair bay: drive a broken car in and the bay takes it; the player gets out.</summary>
public sealed class RepairAreaInteractable : PlayerInteractable
{
    [LevelValue("RepairAreaController")]
    private RepairAreaController? _repairAreaController;

    [LevelValue("VehicleTransform")]
    private Transform? _vehicleTransform;

    protected override void TriggerEnter(PlayerController t)
    {
        if (!t.IsInVehicle || t.CurrentVehicleBase is not { IsBroken: true } car
            || _repairAreaController is not { IsUsable: true } bay)
        {
            return;
        }

        car.ToggleHandBrake(true);
        bay.AddVehicle(car, byLoad: false);
        t.GetOffCurrentVehicle();
        Transform pose = _vehicleTransform ?? bay.Transform;
        car.Warp(pose.Position, pose.Rotation);
    }

    protected override void TriggerExit(PlayerController t)
    {
    }
}
