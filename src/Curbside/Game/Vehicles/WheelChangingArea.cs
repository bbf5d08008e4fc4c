using System.Collections;
using System.Numerics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The wheel-change lift: the car goes up on the platform, the repairmen (as many as the zone's wheel-repair level
/// allows) run to its wheels, flat ones first, change them and walk home while the car comes down.
/// </summary>
public sealed class WheelChangingArea : Component
{
    public const float LiftSeconds = 0.5f;
    public const float WorkSeconds = 2f;
    public const float AfterLowerSeconds = 0.5f;

    // More wheels than any car has.
    private const int MostWheels = 8;

    [LevelValue("StartTransform")]
    private Transform? _startTransform;

    [LevelValue("EndTransform")]
    private Transform? _endTransform;

    [LevelValue("ExitTransform")]
    private Transform? _exitTransform;

    [LevelValue("AirTransform")]
    private Transform? _airTransform;

    [LevelValue("TargetYPosition")]
    private float _targetYPosition = 1.2f;

    [LevelValue("Workers")]
    private List<WorkerBase> _workers = [];

    private float _defaultY;
    private readonly List<RepairmanDefaultDatas> _repairmanDefaultDatas = [];
    private readonly List<WheelData> _orderedWheels = [];
    private readonly List<WorkerBase> _working = [];
    private readonly ServiceLift _lift = new();
    private readonly Action<VehicleBase, Action?> _playAnimation;
    private int _appliedLevel = int.MinValue;
    private int _arrived;
    private readonly List<WorkerArrival> _arrivals = [];
    private Routine? _sequenceRoutine;
    private readonly WheelSequence _sequenceSteps;

    // The area's own waits, and its sequence's steps and delegate, are made with it rather than at its first car.
    private static readonly Wait WorkWait = Wait.RealSeconds(WorkSeconds);
    private static readonly Wait AfterLowerWait = Wait.RealSeconds(AfterLowerSeconds);

    public WheelChangingArea()
    {
        _playAnimation = PlayAnimation;
        _sequenceSteps = new WheelSequence(this);
    }

    /// <summary>The car a valet is bringing or driving out.</summary>
    public VehicleBase? VehicleBase => _lift.ServedCar;

    /// <summary>Serving a car (a valet's on its way through, or any car on the platform): not to be offered another.</summary>
    public bool IsBusy => _lift.IsBusy;

    /// <summary>Forgets a valet's car that could not get onto the lift (its job ran out of time).</summary>
    public void GiveUp(VehicleBase car) => _lift.GiveUp(car);

    public IReadOnlyList<WorkerBase> Workers => _workers;

    public IReadOnlyList<RepairmanDefaultDatas> RepairmanDefaultDatas => _repairmanDefaultDatas;

    /// <summary>Repairmen shown at a wheel-repair level: one at 1, two at 2, all above; 0 counts as 1.</summary>
    public static int RepairmenForLevel(int level, int workerCount) => level switch
    {
        <= 1 => Math.Min(1, workerCount),
        2 => Math.Min(2, workerCount),
        _ => workerCount,
    };

    /// <summary>A valet's car with a flat wheel: in along the approach, up, changed, out, then parked in a free slot.</summary>
    public void AddVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        Vector3 start = _startTransform?.Position ?? Transform.Position;
        Vector3 end = _endTransform?.Position ?? Transform.Position;
        _lift.DriveThrough(vehicleBase, start, end, _exitTransform, _playAnimation);
    }

    /// <summary>The lift sequence for <paramref name="vehicleBase"/>; the callback runs 0.5 s after the platform is down.</summary>
    public void PlayAnimation(VehicleBase vehicleBase, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);

        // The sequence's steps are kept and started again in the kept handle; a second car while one is on the lift
        // gets steps of its own.
        if (_sequenceRoutine is { IsRunning: true })
        {
            StartRoutine(new WheelSequence(this).Restart(vehicleBase, callBack));
            return;
        }

        StartRoutine(ref _sequenceRoutine, _sequenceSteps.Restart(vehicleBase, callBack));
    }

    protected override void OnEnabled() => RoutineHandles.Prime(this, ref _sequenceRoutine);

    protected override void Begin()
    {
        if (_airTransform != null)
        {
            _defaultY = _airTransform.LocalPosition.Y;
        }

        ApplyRepairmenByLevel();

        // Every repairman's arrival at a wheel, and the lists of a change, are made with the area: its first car comes
        // deep into play.
        ServiceLift.ReserveRoom(_airTransform ?? Transform);
        _working.EnsureCapacity(_workers.Count);
        _orderedWheels.EnsureCapacity(MostWheels);
        while (_arrivals.Count < _workers.Count)
        {
            _arrivals.Add(new WorkerArrival(this));
        }

        // The home poses are taken once the area has finished appearing (its unlock grows it to full size).
        CoroutineController.DoAfterCondition(IsFullSize, RecordHomes);
    }

    // The unlock grows a parent of the lift, not the lift itself: it is its world scale that reaches full size.
    private bool IsFullSize() => IsDestroyed || (Transform.LossyScale - Vector3.One).LengthSquared() < 1e-10f;

    private void RecordHomes()
    {
        if (IsDestroyed)
        {
            return;
        }

        _repairmanDefaultDatas.Clear();
        foreach (var worker in _workers)
        {
            if (worker != null && worker.IsAlive)
            {
                _repairmanDefaultDatas.Add(new RepairmanDefaultDatas(worker));
            }
        }
    }

    private void ApplyRepairmenByLevel()
    {
        if (IsDestroyed)
        {
            return;
        }

        int level = CurrentLevel();
        if (level == 0 && ZoneData() is { } zone)
        {
            zone.WheelRepairSpeedLevel = 1;
            level = 1;
        }

        _appliedLevel = level;
        int shown = RepairmenForLevel(level, _workers.Count);
        for (int i = 0; i < _workers.Count; i++)
        {
            if (_workers[i] != null && _workers[i].IsAlive)
            {
                _workers[i].SceneObject.SetActive(i < shown);
            }
        }

        CoroutineTracker.DoAfterCondition(() => IsDestroyed || CurrentLevel() != _appliedLevel, ApplyRepairmenByLevel);
    }

    // Flat wheels first, then the others; by index, so the read-only list's enumerator is not boxed. Each working
    // repairman runs to his wheel and turns to it on arrival.
    private void SendRepairmen(VehicleBase car)
    {
        _orderedWheels.Clear();
        var wheels = car.WheelDatas;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].IsExploded)
            {
                _orderedWheels.Add(wheels[i]);
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].IsExploded)
            {
                _orderedWheels.Add(wheels[i]);
            }
        }

        _working.Clear();
        foreach (var worker in _workers)
        {
            if (_working.Count < _orderedWheels.Count && worker != null && worker.IsAlive && worker.SceneObject.ActiveInHierarchy)
            {
                _working.Add(worker);
            }
        }

        _arrived = 0;
        for (int k = 0; k < _working.Count; k++)
        {
            if (_arrivals.Count <= k)
            {
                _arrivals.Add(new WorkerArrival(this));
            }

            WorkerBase man = _working[k];
            WheelData wheel = _orderedWheels[k];
            man.MoveToTarget(wheel.RepairManPosition, _arrivals[k].Arm(man, wheel));
        }
    }

    private void ChangeWheels(VehicleBase car)
    {
        car.WheelExploded = false;
        for (int k = 0; k < _working.Count; k++)
        {
            _orderedWheels[k].RepairWheel();
            _working[k].CharacterAnimationController?.PlayAnimation(AnimationType.Lifting);
        }
    }

    private void SendRepairmenHome()
    {
        foreach (var home in _repairmanDefaultDatas)
        {
            home.SetDefaultDatas();
        }
    }

    // One repairman's arrival at his wheel, kept per place in the working list and armed again for each car.
    private sealed class WorkerArrival
    {
        private readonly WheelChangingArea _area;
        private WorkerBase? _man;
        private WheelData? _wheel;

        public WorkerArrival(WheelChangingArea area)
        {
            _area = area;
            Invoke = Arrive;
        }

        public Action Invoke { get; }

        public Action Arm(WorkerBase man, WheelData wheel)
        {
            _man = man;
            _wheel = wheel;
            return Invoke;
        }

        private void Arrive()
        {
            if (_man is { } man && _wheel is { } wheel)
            {
                Vector3 look = wheel.Transform.Position;
                man.Transform.LookAt(look with { Y = man.Transform.Position.Y });
            }

            _area._arrived++;
        }
    }

    /// <summary>The lift sequence as steps kept per area: up, the repairmen to the wheels, the change, down, the callback.</summary>
    private sealed class WheelSequence : IEnumerator
    {
        private readonly WheelChangingArea _area;
        private readonly Wait _allArrived;
        private VehicleBase _car = null!;
        private Action? _callBack;
        private Transform _platform = null!;
        private int _expected;
        private int _step;

        public WheelSequence(WheelChangingArea area)
        {
            _area = area;
            _allArrived = Wait.Until(AllArrived);
        }

        public object? Current { get; private set; }

        public WheelSequence Restart(VehicleBase car, Action? callBack)
        {
            _car = car;
            _callBack = callBack;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    _platform = _area._airTransform ?? _area.Transform;
                    _area._lift.Lift(_car, _platform);
                    Current = Tween.LocalMoveY(_platform, _area._targetYPosition, LiftSeconds).WaitForCompletion();
                    return true;
                case 1:
                    _area.SendRepairmen(_car);
                    _expected = _area._working.Count;
                    Current = _allArrived;
                    return true;
                case 2:
                    _area.ChangeWheels(_car);
                    Current = WorkWait;
                    return true;
                case 3:
                    Current = Tween.LocalMoveY(_platform, _area._defaultY, LiftSeconds).WaitForCompletion();
                    return true;
                case 4:
                    _area._lift.Lower();
                    Current = AfterLowerWait;
                    return true;
                case 5:
                    var callBack = _callBack;
                    _callBack = null;
                    Current = null;
                    callBack?.Invoke();
                    _area.SendRepairmenHome();
                    return false;
                default:
                    Current = null;
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        private bool AllArrived() => _area._arrived >= _expected;
    }

    private static int CurrentLevel() => ZoneData()?.WheelRepairSpeedLevel ?? 1;

    private static LevelData? ZoneData() => ZoneDataLookup.Current();
}
