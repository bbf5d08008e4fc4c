using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Points at the car wash while the player drives a dirty car, until the first wash; getting out before the wash
/// cancels it, and the next dirty car starts it again.
/// </summary>
public sealed class WashPointerTutorial : PointerTutorialData
{
    [LevelValue("PlayerController")]
    private PlayerController? _playerController;

    private VehicleBase? _currentVehicleBase;
    private Action? _getIn;
    private Action? _getOff;
    private Action? _washed;
    private bool _subscribed;

    /// <summary>The car the player sits in while the step watches it, or null.</summary>
    public VehicleBase? CurrentVehicleBase => _currentVehicleBase;

    protected override void OnAwake()
    {
        if (PlayerStats.IsInitialized && PlayerData.CarWashTutorialCompleted)
        {
            return;
        }

        _getIn ??= OnPlayerGetIn;
        _getOff ??= OnPlayerGetOff;
        PlayerController.OnGetInVehicle += _getIn;
        PlayerController.OnGetOffVehicle += _getOff;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        UnsubscribePlayer();
        ForgetCar();
    }

    private void OnPlayerGetIn()
    {
        PlayerController? player = _playerController is { IsDestroyed: false } placed ? placed : PlayerController.Current;
        ForgetCar();
        _currentVehicleBase = player?.CurrentVehicleBase;
        if (_currentVehicleBase is null)
        {
            return;
        }

        // A spawner whose car wash is still locked: nothing to point at yet.
        if (_currentVehicleBase.CustomerSpawner?.CarWashingAreaController is { IsDestroyed: false } wash && !wash.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (_currentVehicleBase.IsDirty)
        {
            _washed ??= OnWashed;
            _currentVehicleBase.OnVehicleCleared += _washed;
            Started();
        }
    }

    private void OnWashed()
    {
        UnsubscribePlayer();
        ForgetCar();
        PlayerData.CarWashTutorialCompleted = true;
        Ended();
    }

    private void OnPlayerGetOff()
    {
        ForgetCar();
        Canceled();
    }

    private void ForgetCar()
    {
        if (_currentVehicleBase != null && _washed != null)
        {
            _currentVehicleBase.OnVehicleCleared -= _washed;
        }

        _currentVehicleBase = null;
    }

    private void UnsubscribePlayer()
    {
        if (_subscribed)
        {
            PlayerController.OnGetInVehicle -= _getIn;
            PlayerController.OnGetOffVehicle -= _getOff;
            _subscribed = false;
        }
    }
}
