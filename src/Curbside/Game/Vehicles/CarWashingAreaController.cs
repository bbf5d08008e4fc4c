using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The car wash: serves the cars valets queue here one at a time (creep in at low power, brushes and water, clean,
/// roll out behind the wash, then the valet parks the car), and runs its brushes for the player's drive-through lane.
/// </summary>
public sealed class CarWashingAreaController : Component
{
    public const float WashingPower = 0.2f;
    public const float BrushMoveSeconds = 0.5f;
    public const float BrushHoldSeconds = 1f;
    public const float SpinSeconds = 0.2f;
    public const float EffectSeconds = 2.5f;

    private static List<CarWashingAreaController> _all = [];

    [LevelValue("WashingStartTransform")]
    private Transform? _washingStartTransform;

    [LevelValue("WashingTransform")]
    private Transform? _washingTransform;

    [LevelValue("AfterWashingTransform")]
    private Transform? _afterWashingTransform;

    // Room from the start for more cars than valets bring to the wash at once.
    private readonly List<VehicleBase> _vehicleQueueList = new(16);

    [LevelValue("Particles")]
    private List<ParticleEmitter> _particles = [];

    private Action? _stopEffects;
    private string? _stopEffectsKey;
    private readonly List<BrushSteps> _brushSteps = [];

    [LevelValue("BrushAnimationDatas")]
    private List<BrushAnimationDatas> _brushAnimationDatas = [];

    private VehicleBase? _currentWashingVehicle;

    static CarWashingAreaController() => EngineStatics.RegisterReset(static () => _all = []);

    /// <summary>True while any car wash of the scene is serving a car.</summary>
    public static bool CarWashing
    {
        get
        {
            foreach (var wash in _all)
            {
                if (wash.IsAlive && wash._currentWashingVehicle != null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Where a valet stops a dirty car before queueing it.</summary>
    public Transform? WashingStartTransform => _washingStartTransform;

    /// <summary>Where the car stands while it is washed: the wash lane runs from the start point to here.</summary>
    public Vector3 WashingPosition => (_washingTransform ?? Transform).Position;

    public IReadOnlyList<VehicleBase> VehicleQueue => _vehicleQueueList;

    public VehicleBase? CurrentWashingVehicle => _currentWashingVehicle;

    public IReadOnlyList<BrushAnimationDatas> Brushes => _brushAnimationDatas;

    public IReadOnlyList<ParticleEmitter> Particles => _particles;

    /// <summary>Queues a car (once); it waits with its hand brake set until it is served.</summary>
    public void AddVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        if (_vehicleQueueList.Contains(vehicleBase))
        {
            return;
        }

        _vehicleQueueList.Add(vehicleBase);
        vehicleBase.IsWashing = true;
        vehicleBase.ToggleHandBrake(true);
        if (_currentWashingVehicle is null)
        {
            ServeQueue();
        }
    }

    /// <summary>Water and brushes run once (stopping 2.5 s later); the callback is called at once.</summary>
    public void PlayWashingAnimation(Action? callBack)
    {
        for (int i = 0; i < _particles.Count; i++)
        {
            var particle = _particles[i];
            if (particle != null && particle.IsAlive)
            {
                particle.Play();
            }
        }

        for (int i = 0; i < _brushAnimationDatas.Count; i++)
        {
            var brush = _brushAnimationDatas[i];
            if (brush.Transform is not { } t || t.SceneObject.IsDestroyed)
            {
                continue;
            }

            Tween.Kill(t);
            Tween.RotateBy(t, SpinAxis(brush.RotationType) * 360f, SpinSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            if (brush.TargetTransform is { } target)
            {
                var steps = BrushStepsAt(i);
                steps.Brush = t;
                steps.Rest = brush.DefaultTransform;
                Tween.Move(t, target.Position, BrushMoveSeconds).SetEase(Ease.Linear).OnComplete(steps.HoldAction);
            }
        }

        callBack?.Invoke();
        CoroutineTracker.DoAfterGivenTime(EffectSeconds, _stopEffects ??= StopEffects, ref _stopEffectsKey);
    }

    protected override void Create()
    {
        _all.Add(this);
        StopParticles();

        // What a wash uses is made with the wash, so the zone's first car washed deep into play makes nothing.
        _stopEffects = StopEffects;
        _stopEffectsKey = CoroutineTracker.NewKey();
        while (_brushSteps.Count < _brushAnimationDatas.Count)
        {
            _brushSteps.Add(new BrushSteps());
        }
    }

    // Effects that start themselves when shown are stopped once everything has been enabled.
    protected override void Begin()
    {
        StopParticles();
        StartRoutine(StopParticlesNextFrame());
    }

    private System.Collections.IEnumerator StopParticlesNextFrame()
    {
        yield return Curbside.Engine.Routines.Wait.EndOfFrame;
        if (_currentWashingVehicle is null)
        {
            StopParticles();
        }
    }

    protected override void OnDestroyed() => _all.Remove(this);

    private static Vector3 SpinAxis(RotationType type) => type switch
    {
        RotationType.X => Vector3.UnitX,
        RotationType.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private void ServeQueue()
    {
        if (_vehicleQueueList.Count == 0)
        {
            _currentWashingVehicle = null;
            return;
        }

        VehicleBase car = _vehicleQueueList[0];
        _currentWashingVehicle = car;
        car.MaxPower = WashingPower;
        car.ToggleHandBrake(false);
        Vector3 washing = _washingTransform?.Position ?? Transform.Position;
        var steps = car.WashSteps;
        steps.Area = this;
        steps.Washing = washing;
        if (_washingStartTransform is { } start)
        {
            // Down the lane's line through the arches, so a car that stopped a little crooked at the start straightens.
            car.SetTargetAlongLine(start.Position, washing, washing, steps.AtWashingAction, VehicleBase.ArriveDistance);
        }
        else
        {
            car.SetTargetPosition(washing, steps.AtWashingAction, VehicleBase.ArriveDistance);
        }
    }

    private BrushSteps BrushStepsAt(int index)
    {
        while (_brushSteps.Count <= index)
        {
            _brushSteps.Add(new BrushSteps());
        }

        return _brushSteps[index];
    }

    /// <summary>At the wash the brushes run and the car is cleaned, then it drives on and leaves the wash.</summary>
    /// <summary>A car's way through the wash, made with the car: cars come back to be washed again and again.</summary>
    internal sealed class WashSteps
    {
        public WashSteps(VehicleBase car)
        {
            Action washed = () =>
            {
                car.CleanTheCar();
                Vector3 after = Area?._afterWashingTransform?.Position ?? Washing;
                car.SetTargetPosition(after, LeaveAction, VehicleBase.ArriveDistance);
            };
            AtWashingAction = () => Area?.PlayWashingAnimation(washed);
            LeaveAction = () => Area?.LeaveWash(car);
        }

        /// <summary>The wash the car is going through.</summary>
        public CarWashingAreaController? Area { get; set; }

        public Vector3 Washing { get; set; }

        public Action AtWashingAction { get; }

        private Action LeaveAction { get; }
    }

    /// <summary>A brush that reached the car holds there, then moves back to its rest.</summary>
    private sealed class BrushSteps
    {
        public BrushSteps()
        {
            Action back = () =>
            {
                if (Rest != null && Brush is { } t && !t.SceneObject.IsDestroyed)
                {
                    Tween.Move(t, Rest.Position, BrushMoveSeconds).SetEase(Ease.Linear);
                }
            };
            HoldAction = () => CoroutineTracker.DoAfterGivenTime(BrushHoldSeconds, back, ref _holdKey);
        }

        private string? _holdKey = CoroutineTracker.NewKey();

        public Transform? Brush { get; set; }

        public Transform? Rest { get; set; }

        public Action HoldAction { get; }
    }

    /// <summary>
    /// Lets go of a car that could not get through (a valet's job that ran out of time): out of the queue, out of the
    /// wash's hands, at full power again, and the next car is served.
    /// </summary>
    public void GiveUp(VehicleBase car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (!_vehicleQueueList.Remove(car) && _currentWashingVehicle != car)
        {
            return;
        }

        car.IsWashing = false;
        car.ResetMotorPower();
        if (_currentWashingVehicle == car)
        {
            _currentWashingVehicle = null;
            if (IsAlive)
            {
                ServeQueue();
            }
        }
    }

    // The wash is free as soon as the car starts waiting for a slot: the next car is washed meanwhile.
    private void LeaveWash(VehicleBase car)
    {
        car.IsWashing = false;
        ServiceParking.ParkInFreeSlot(car);
        _vehicleQueueList.Remove(car);
        if (_currentWashingVehicle == car)
        {
            _currentWashingVehicle = null;
        }

        if (IsAlive)
        {
            ServeQueue();
        }
    }

    private void StopEffects()
    {
        foreach (var brush in _brushAnimationDatas)
        {
            if (brush.Transform is { } t && !t.SceneObject.IsDestroyed)
            {
                Tween.Kill(t);
            }
        }

        StopParticles();
    }

    private void StopParticles()
    {
        foreach (var particle in _particles)
        {
            if (particle != null && particle.IsAlive)
            {
                particle.Stop();
            }
        }
    }
}
