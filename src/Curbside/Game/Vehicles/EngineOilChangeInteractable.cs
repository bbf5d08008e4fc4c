using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>The player drives a car whose engine oil failed onto the lift and stays in it while the oil is changed.</summary>
public sealed class EngineOilChangeInteractable : PlayerInteractable
{
    [LevelValue("EngineOilChangeArea")]
    private EngineOilChangeArea? _engineOilChangeArea;

    private bool _isUsing;

    public bool IsUsing => _isUsing;

    protected override void TriggerEnter(PlayerController t)
    {
        if (_isUsing || _engineOilChangeArea is null || !t.IsInVehicle || t.CurrentVehicleBase is not { IsEngineFailure: true } car)
        {
            return;
        }

        _isUsing = true;
        t.ToggleInput(false);
        car.ToggleHandBrake(true);
        _engineOilChangeArea.PlayAnimation(car, () =>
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
