using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>The player drives a car with a flat wheel onto the lift and stays in it while the wheel is changed.</summary>
public sealed class WheelChangingInteractable : PlayerInteractable
{
    [LevelValue("WheelChangingArea")]
    private WheelChangingArea? _wheelChangingArea;

    private bool _isUsing;

    public bool IsUsing => _isUsing;

    protected override void TriggerEnter(PlayerController t)
    {
        if (_isUsing || _wheelChangingArea is null || !t.IsInVehicle || t.CurrentVehicleBase is not { WheelExploded: true } car)
        {
            return;
        }

        _isUsing = true;
        t.ToggleInput(false);
        car.ToggleHandBrake(true);
        _wheelChangingArea.PlayAnimation(car, () =>
        {
            car.ToggleHandBrake(false);
            t.ToggleInput(true);
            _isUsing = false;
        });
    }

    protected override void TriggerExit(PlayerController t)
    {
    }
}
