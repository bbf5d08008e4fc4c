using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The car wash's drive-through lane: a car the player drives in crawls at a quarter of its power, the brushes run
/// once and the car comes out clean; leaving gives the car its full power back.
/// </summary>
public sealed class VehicleSlowAreaInteractable : InteractableBase<PlayerController>
{
    public const float SlowPower = 0.25f;

    [LevelValue("CarWashingAreaController")]
    private CarWashingAreaController? _carWashingAreaController;

    protected override void TriggerEnter(PlayerController t)
    {
        if (!t.IsInVehicle || t.CurrentVehicleBase is not { } car)
        {
            return;
        }

        car.MaxPower = SlowPower;
        if (_carWashingAreaController != null)
        {
            _carWashingAreaController.PlayWashingAnimation(car.CleanTheCar);
        }
        else
        {
            car.CleanTheCar();
        }
    }

    protected override void TriggerExit(PlayerController t)
    {
        if (t.IsInVehicle && t.CurrentVehicleBase is { } car)
        {
            car.MaxPower = 1f;
        }
    }
}
