using System.Collections;
using System.Numerics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The engine-oil lift: the barrier closes and a blocker keeps the way shut, the car goes up, the oil is changed,
/// the car comes down and the barrier opens again.
/// </summary>
public sealed class EngineOilChangeArea : Component
{
    public const float MoveSeconds = 0.5f;
    public const float WorkSeconds = 2f;

    private static readonly Vector3 BarrierOpen = new(0f, 0f, 90f);

    [LevelValue("StartTransform")]
    private Transform? _startTransform;

    [LevelValue("EndTransform")]
    private Transform? _endTransform;

    [LevelValue("ExitTransform")]
    private Transform? _exitTransform;

    [LevelValue("AirTransform")]
    private Transform? _airTransform;

    [LevelValue("CarBarricadeSign")]
    private Transform? _carBarricadeSign;

    [LevelValue("PlayerCollider")]
    private SceneObject? _playerCollider;

    [LevelValue("TargetYPosition")]
    private float _targetYPosition = 1.2f;

    private float _defaultY;
    private readonly ServiceLift _lift = new();
    private Action<VehicleBase, Action?>? _playAnimation;

    public VehicleBase? VehicleBase => _lift.ServedCar;

    /// <summary>Serving a car (a valet's on its way through, or any car on the platform): not to be offered another.</summary>
    public bool IsBusy => _lift.IsBusy;

    /// <summary>Forgets a valet's car that could not get onto the lift (its job ran out of time).</summary>
    public void GiveUp(VehicleBase car) => _lift.GiveUp(car);

    public bool IsPlayerColliderShown => _playerCollider is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>A valet's car with failed oil: in along the approach, serviced, out, then parked in a free slot.</summary>
    public void AddVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        Vector3 start = _startTransform?.Position ?? Transform.Position;
        Vector3 end = _endTransform?.Position ?? Transform.Position;
        _lift.DriveThrough(vehicleBase, start, end, _exitTransform, _playAnimation ??= PlayAnimation);
    }

    /// <summary>The lift sequence; the callback runs once the barrier is open again.</summary>
    public void PlayAnimation(VehicleBase vehicleBase, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        StartRoutine(Sequence(vehicleBase, callBack));
    }

    public void TogglePlayerCollider(bool toggle) => _playerCollider?.SetActive(toggle);

    protected override void Begin()
    {
        if (_airTransform != null)
        {
            _defaultY = _airTransform.LocalPosition.Y;
        }
    }

    private IEnumerator Sequence(VehicleBase car, Action? callBack)
    {
        Transform platform = _airTransform ?? Transform;
        _lift.Lift(car, platform);
        TogglePlayerCollider(true);
        if (_carBarricadeSign != null)
        {
            yield return Tween.LocalRotate(_carBarricadeSign, Vector3.Zero, MoveSeconds).WaitForCompletion();
        }

        yield return Tween.LocalMoveY(platform, _targetYPosition, MoveSeconds).WaitForCompletion();
        car.RepairEngineOil();

        yield return Wait.RealSeconds(WorkSeconds);
        yield return Tween.LocalMoveY(platform, _defaultY, MoveSeconds).WaitForCompletion();
        _lift.PutBack();
        if (_carBarricadeSign != null)
        {
            yield return Tween.LocalRotate(_carBarricadeSign, BarrierOpen, MoveSeconds).WaitForCompletion();
        }

        TogglePlayerCollider(false);
        _lift.RestoreBodies();
        callBack?.Invoke();
    }
}
