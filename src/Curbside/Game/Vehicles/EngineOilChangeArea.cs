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
    private Routine? _sequenceRoutine;
    private readonly LiftSequence _sequenceSteps;
    private readonly Action<VehicleBase, Action?> _playAnimation;

    public VehicleBase? VehicleBase => _lift.ServedCar;

    // The area's own waits, and its sequence's steps and delegate, are made with it rather than at its first car.
    private static readonly Wait WorkWait = Wait.RealSeconds(WorkSeconds);

    public EngineOilChangeArea()
    {
        _playAnimation = PlayAnimation;
        _sequenceSteps = new LiftSequence(this);
    }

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
        _lift.DriveThrough(vehicleBase, start, end, _exitTransform, _playAnimation);
    }

    /// <summary>The lift sequence; the callback runs once the barrier is open again.</summary>
    public void PlayAnimation(VehicleBase vehicleBase, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);

        // The sequence's steps are kept and started again in the kept handle; a second car while one is on the lift
        // gets a sequence of its own.
        if (_sequenceRoutine is { IsRunning: true })
        {
            StartRoutine(Sequence(vehicleBase, callBack));
            return;
        }

        StartRoutine(ref _sequenceRoutine, _sequenceSteps.Restart(vehicleBase, callBack));
    }

    public void TogglePlayerCollider(bool toggle) => _playerCollider?.SetActive(toggle);

    protected override void OnEnabled() => RoutineHandles.Prime(this, ref _sequenceRoutine);

    protected override void Begin()
    {
        if (_airTransform != null)
        {
            _defaultY = _airTransform.LocalPosition.Y;
        }

        ServiceLift.ReserveRoom(_airTransform ?? Transform);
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

        yield return WorkWait;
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

    /// <summary>The lift sequence as steps kept per area (see <see cref="Sequence"/>): barrier, up, work, down, barrier.</summary>
    private sealed class LiftSequence(EngineOilChangeArea area) : IEnumerator
    {
        private VehicleBase _car = null!;
        private Action? _callBack;
        private Transform _platform = null!;
        private int _step;

        public object? Current { get; private set; }

        public LiftSequence Restart(VehicleBase car, Action? callBack)
        {
            _car = car;
            _callBack = callBack;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step++)
                {
                    case 0:
                        _platform = area._airTransform ?? area.Transform;
                        area._lift.Lift(_car, _platform);
                        area.TogglePlayerCollider(true);
                        if (area._carBarricadeSign != null)
                        {
                            Current = Tween.LocalRotate(area._carBarricadeSign, Vector3.Zero, MoveSeconds).WaitForCompletion();
                            return true;
                        }

                        continue;
                    case 1:
                        Current = Tween.LocalMoveY(_platform, area._targetYPosition, MoveSeconds).WaitForCompletion();
                        return true;
                    case 2:
                        _car.RepairEngineOil();
                        Current = WorkWait;
                        return true;
                    case 3:
                        Current = Tween.LocalMoveY(_platform, area._defaultY, MoveSeconds).WaitForCompletion();
                        return true;
                    case 4:
                        area._lift.PutBack();
                        if (area._carBarricadeSign != null)
                        {
                            Current = Tween.LocalRotate(area._carBarricadeSign, BarrierOpen, MoveSeconds).WaitForCompletion();
                            return true;
                        }

                        continue;
                    case 5:
                        area.TogglePlayerCollider(false);
                        area._lift.RestoreBodies();
                        var callBack = _callBack;
                        _callBack = null;
                        Current = null;
                        callBack?.Invoke();
                        return false;
                    default:
                        Current = null;
                        return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
