using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// The valets' dispatcher. Once a second every idle valet is offered the first job it can take: the head car of its
/// drop-off queue goes to the repair bay, the oil lift, the tyre lift or the car wash when it needs that and the
/// service is free, else to a free parking slot; with no car waiting, a parked car whose owner wants it back is
/// driven to the delivery area. After each job the valet gets more tired and may fall asleep.
/// </summary>
public sealed partial class ValetsController : SingletonBehaviour<ValetsController>
{
    public const float DispatchInterval = 1f;

    /// <summary>Below this tiredness a valet never falls asleep.</summary>
    public const float SleepTirednessThreshold = 15f;

    /// <summary>Real seconds between the valet sitting down and the car setting off.</summary>
    public const float DriveOffDelay = 0.5f;

    /// <summary>
    /// Game seconds after which a job whose car has not arrived ends anyway: the car is put where it can be served
    /// (its bay, or the pick-up lane on its way back) and the valet goes back to work.
    /// </summary>
    public const float JobTimeOut = 120f;

    private static bool _canValetsWork = true;

    private readonly List<ValetWorkerController> _valetsControllers = [];
    private readonly List<ValetWorkerController> _specialValetControllers = [];
    private readonly List<ValetWorkerController> _sleepingValets = [];
    private readonly List<CustomerSpawnerBase> _customerSpawners = [];
    private readonly List<ValetWorkerController> _found = [];
    private PlayerController? _playerController;
    private ParkAreaController? _parkAreaController;
    private float _nextUpdateTime;
    private readonly Dictionary<ValetWorkerController, Job> _jobs = [];
    private readonly Stack<Job> _jobPool = new();
    private readonly List<ValetWorkerController> _overdue = [];

    private enum JobKind
    {
        Repair,
        Service,
        Park,
        Return,
    }

    static ValetsController() => EngineStatics.RegisterReset(static () =>
    {
        ValetSleep = null;
        _canValetsWork = true;
    });

    /// <summary>A valet has fallen asleep.</summary>
    public static event Action<ValetWorkerController>? ValetSleep;

    /// <summary>Dispatch runs only while set (the no-internet popup clears it while it is open).</summary>
    public static bool CanValetsWork
    {
        get => _canValetsWork;
        set => _canValetsWork = value;
    }

    /// <summary>Sleeping valets, in the order they fell asleep.</summary>
    public IReadOnlyList<ValetWorkerController> SleepingValets => _sleepingValets;

    public IReadOnlyList<ValetWorkerController> Valets => _valetsControllers;

    public IReadOnlyList<ValetWorkerController> SpecialValets => _specialValetControllers;

    /// <summary>Whether a valet falls asleep for a roll of 0 … 99 at a manager authority level (from 1).</summary>
    public static bool FallsAsleep(float tiredness, int roll, int managerAuthorityLevel) =>
        tiredness >= SleepTirednessThreshold && tiredness > roll + (int)((managerAuthorityLevel - 1) * 1.5f);

    /// <summary>The scene's dispatcher without an error line when there is none (tests, tools).</summary>
    internal static ValetsController? Find() =>
        EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<ValetsController>(includeInactive: true) : null;

    internal static void RaiseValetSleep(ValetWorkerController valet) => ValetSleep?.Invoke(valet);

    /// <summary>Collects the spawners, the valets (normal and special) and the player again.</summary>
    public void Collect()
    {
        var world = SceneObject.World;
        _customerSpawners.Clear();
        world.FindAll(_customerSpawners, includeInactive: true);
        _valetsControllers.Clear();
        _specialValetControllers.Clear();
        _found.Clear();
        world.FindAll(_found, includeInactive: true);
        foreach (var valet in _found)
        {
            (valet.IsSpecialValet ? _specialValetControllers : _valetsControllers).Add(valet);
        }

        _found.Clear();
        _playerController = world.FindFirst<PlayerController>(includeInactive: true);
        ReserveJobs(_valetsControllers.Count + _specialValetControllers.Count);
        _sleepingValets.EnsureCapacity(_valetsControllers.Count + _specialValetControllers.Count);
    }

    /// <summary>A valet is idle: on the map, on foot, not busy, awake and (for a special valet) not leaving.</summary>
    public static bool IsIdle(ValetWorkerController valet) =>
        !IsAbsent(valet) && valet.SceneObject.ActiveInHierarchy && !valet.SitsInVehicle && !valet.IsInVehicle
        && !valet.IsMovingToVehicle && !valet.IsSleeping && !(valet.IsSpecialValet && valet.IsGoingToOutOfMap);

    /// <summary>Offers one idle valet the first job it can take, in priority order; true when one was taken.</summary>
    public bool ExecuteValet(ValetWorkerController valet)
    {
        if (!IsIdle(valet))
        {
            return false;
        }

        return TryRepair(valet) || TryService(valet, ServiceKind.EngineOil) || TryService(valet, ServiceKind.WheelChange)
            || TryService(valet, ServiceKind.CarWash) || TryPark(valet) || TryReturn(valet);
    }

    /// <summary>The sleep roll after a finished job; true when the valet fell asleep.</summary>
    public bool TryValetSleep(ValetWorkerController valet)
    {
        if (IsAbsent(valet) || valet.IsSpecialValet || valet.TirednessAmount < SleepTirednessThreshold)
        {
            return false;
        }

        int authority = PlayerStats.IsInitialized ? PlayerData.CurrentZoneData.ManagerAuthorityLevel : 1;
        int roll = GameRandom.Range(0, 100);
        if (!FallsAsleep(valet.TirednessAmount, roll, authority))
        {
            return false;
        }

        valet.IsSleeping = true;
        if (!_sleepingValets.Contains(valet))
        {
            _sleepingValets.Add(valet);
        }

        ValetSleep?.Invoke(valet);
        return true;
    }

    public void RemoveSleepingValet(ValetWorkerController valet) => _sleepingValets.Remove(valet);

    /// <summary>The sleeping valet nearest <paramref name="position"/> that is not asleep for the tutorial, or none.</summary>
    public ValetWorkerController? GetClosestSleepingValet(Vector3 position)
    {
        ValetWorkerController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var valet in _sleepingValets)
        {
            if (IsAbsent(valet) || valet.TutorialSleep)
            {
                continue;
            }

            // Strictly nearer only: of equal distances the one that fell asleep first stays.
            float d = Vector3.Distance(valet.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = valet;
            }
        }

        return best;
    }

    /// <summary>
    /// The end of a job the car wash or a lift finished for a valet: not busy, hand brake on, more tired, the sleep
    /// roll, out of the car into the level, and a special valet leaves the map.
    /// </summary>
    public static void EndServiceJob(ValetWorkerController? valet, VehicleBase car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (IsAbsent(valet))
        {
            return;
        }

        var dispatcher = Find();
        if (dispatcher is not null && dispatcher._jobs.Remove(valet!, out var job) && job.Car == car)
        {
            // The service's own job: every step of it has run. A job the valet took meanwhile only leaves the list,
            // as its next step may still be on its way.
            dispatcher.EndJob(valet!, job);
        }

        FinishJob(dispatcher, valet!, car, smoke: false);
    }

    // Every job ends so (the repair bay and parking with the smoke puff, the wash and the lifts without): not busy,
    // hand brake on, more tired, the sleep roll, out of the car into the level, and a special valet leaves the map.
    private static void FinishJob(ValetsController? dispatcher, ValetWorkerController valet, VehicleBase car, bool smoke)
    {
        valet.IsMovingToVehicle = false;
        car.ToggleHandBrake(true);
        valet.TirednessAmount += ValetWorkerController.TirednessPerJob;
        dispatcher?.TryValetSleep(valet);
        car.GetOff(valet, LevelTransform(), null);
        valet.ToggleColliders(true);
        if (smoke)
        {
            valet.PlaySmokeParticle();
        }

        if (valet.IsSpecialValet)
        {
            valet.MoveOutOfMap();
        }
    }

    protected override void OnAwake() => Collect();

    protected override void Begin()
    {
        Collect();
        _nextUpdateTime = 0f;
    }

    protected override void FrameUpdate()
    {
        float now = GameTime.Time;
        if (now < _nextUpdateTime || !_canValetsWork)
        {
            return;
        }

        _nextUpdateTime = now + DispatchInterval;
        Dispatch();
    }

    /// <summary>One dispatch pass (the frame hook runs it once a second).</summary>
    internal void Dispatch()
    {
        EndOverdueJobs();
        foreach (var spawner in _customerSpawners)
        {
            if (IsAbsent(spawner) || !spawner.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var valet in _specialValetControllers)
            {
                if (!IsIdle(valet))
                {
                    continue;
                }

                valet.CustomerManager = spawner.CustomerManager;
                valet.ValetAreaController = spawner.ValetAreaController;
                ExecuteValet(valet);
            }
        }

        foreach (var valet in _valetsControllers)
        {
            ExecuteValet(valet);
        }
    }

    // ---- Conditions --------------------------------------------------------------------------------------------

    private enum ServiceKind
    {
        EngineOil,
        WheelChange,
        CarWash,
    }

    private ParkAreaController? ParkAreas
    {
        get
        {
            if (IsAbsent(_parkAreaController))
            {
                _parkAreaController = SceneObject.World.FindFirst<ParkAreaController>(includeInactive: true);
            }

            return _parkAreaController;
        }
    }

    /// <summary>One usable slot left and the player at a wheel: the slot is the player's.</summary>
    private bool LastSlotRuleHolds()
    {
        var parkAreas = ParkAreas;
        var player = _playerController;
        return parkAreas != null && parkAreas.ValidParkAreaCount == 1 && player != null && !player.IsDestroyed && player.IsInVehicle;
    }

    private bool AnyUsableSlot() => ParkAreas?.ValidParkAreaCount > 0;

    private static bool HasDriver(VehicleBase car) => car.DriverWorkerBase != null || car.CurrentValetWorker != null;

    private static VehicleBase? HeadCar(ValetWorkerController valet) =>
        IsAbsent(valet.ValetAreaController) ? null : valet.ValetAreaController!.CurrentVehicleBase;

    private bool TryRepair(ValetWorkerController valet)
    {
        var car = HeadCar(valet);
        if (car is null || !car.IsBroken || car.ReservedForValet || LastSlotRuleHolds() || RepairAreaController.GetValidRepairArea() is null)
        {
            return false;
        }

        Take(valet, car, JobKind.Repair);
        return true;
    }

    private bool TryService(ValetWorkerController valet, ServiceKind kind)
    {
        var car = HeadCar(valet);
        if (car is null || car.GettingWorker != null || !AnyUsableSlot() || car.ReservedForValet || !NeedsService(car, kind)
            || !IsFree(ServiceOf(car, kind)) || LastSlotRuleHolds())
        {
            return false;
        }

        Take(valet, car, JobKind.Service, kind);
        return true;
    }

    private bool TryPark(ValetWorkerController valet)
    {
        var car = HeadCar(valet);
        if (car is null || !AnyUsableSlot() || car.GettingWorker != null || car.ReservedForValet || LastSlotRuleHolds())
        {
            return false;
        }

        Take(valet, car, JobKind.Park);
        return true;
    }

    private bool TryReturn(ValetWorkerController valet)
    {
        var manager = valet.CustomerManager;
        var car = IsAbsent(manager) ? null : manager!.GetVehicle();

        // A car with nowhere to be delivered would be taken from its slot and stranded.
        if (car is null || DeliveryAreaOf(car) is null)
        {
            return false;
        }

        Take(valet, car, JobKind.Return);
        return true;
    }

    private static bool NeedsService(VehicleBase car, ServiceKind kind) => kind switch
    {
        ServiceKind.EngineOil => car.IsEngineFailure,
        ServiceKind.WheelChange => car.WheelExploded,
        _ => car.IsDirty,
    };

    private static Component? ServiceOf(VehicleBase car, ServiceKind kind)
    {
        var spawner = car.CustomerSpawner;
        if (IsAbsent(spawner))
        {
            return null;
        }

        return kind switch
        {
            ServiceKind.EngineOil => spawner!.EngineOilChangeArea,
            ServiceKind.WheelChange => spawner!.WheelChangingArea,
            _ => spawner!.CarWashingAreaController,
        };
    }

    private static bool IsUsable(Component? area) => !IsAbsent(area) && area!.SceneObject.ActiveInHierarchy;

    // A lift takes one car at a time: one already serving a car is not offered (the wash queues its cars).
    private static bool IsFree(Component? area) => IsUsable(area) && area switch
    {
        WheelChangingArea lift => !lift.IsBusy,
        EngineOilChangeArea lift => !lift.IsBusy,
        _ => true,
    };

    private static DeliverAreaInteractable? DeliveryAreaOf(VehicleBase car)
    {
        var area = car.CustomerSpawner?.CustomerManager?.DeliverAreaInteractable;
        return IsAbsent(area) ? null : area;
    }

    // ---- Jobs that cannot finish --------------------------------------------------------------------------------

    private void EndOverdueJobs()
    {
        if (_jobs.Count == 0)
        {
            return;
        }

        float now = GameTime.Time;
        _overdue.Clear();
        foreach (var entry in _jobs)
        {
            if (now - entry.Value.Since > JobTimeOut)
            {
                _overdue.Add(entry.Key);
            }
        }

        foreach (var valet in _overdue)
        {
            if (_jobs.TryGetValue(valet, out var job))
            {
                EndOverdueJob(valet, job);
            }
        }

        _overdue.Clear();
    }

    // The car is put where it can be served as if it had arrived, and the job ends the way every job ends.
    private void EndOverdueJob(ValetWorkerController valet, Job job)
    {
        var car = job.Car;
        if (IsAbsent(valet) || IsAbsent(car) || !valet.IsMovingToVehicle)
        {
            _jobs.Remove(valet);
            return;
        }

        bool seated = car.CurrentValetWorker == valet || valet.SitsInVehicle;
        if (!seated)
        {
            // Still on foot on the way to the car: the job simply falls through.
            Warn(valet, car);
            Cancel(valet, car);
            return;
        }

        if (job.Kind == JobKind.Return)
        {
            if (DeliveryAreaOf(car) is not { } delivery)
            {
                return;
            }

            Warn(valet, car);
            car.SetVehicleData(delivery.Transform.Position, delivery.Transform.EulerAngles);
            Deliver(valet, car, delivery);
            return;
        }

        // A car on its way in: handed back by its service, then into its own bay or any free one.
        var spawner = car.CustomerSpawner;
        spawner?.CarWashingAreaController?.GiveUp(car);
        spawner?.WheelChangingArea?.GiveUp(car);
        spawner?.EngineOilChangeArea?.GiveUp(car);
        var slot = job.Slot ?? ServiceParking.TakeReservedSlot(car) ?? ParkAreas?.GetValidParkArea();
        if (slot is null)
        {
            // Nowhere to put it yet: the next pass tries again.
            return;
        }

        Warn(valet, car);
        if (job.Bay is { } bay)
        {
            bay.IsReserved = false;
        }

        car.IsWashing = false;
        Vector3 facing = slot.Transform.EulerAngles + new Vector3(0f, 180f, 0f);
        car.SetVehicleData(slot.Transform.Position, facing);
        slot.SetVehicle(car);
        _jobs.Remove(valet);
        FinishJob(this, valet, car, smoke: true);
    }

    private static void Warn(ValetWorkerController valet, VehicleBase car) =>
        EngineLog.Warning("Valet " + valet.ValetID + " gave up on " + car.SceneObject.Name + " (" + car.Status + ") at " + car.Position
            + " after " + JobTimeOut + " s: the car could not get there.");

    // The pause before driving off is the dispatcher's own wait (see OwnWait): a stopped wait would leave a valet
    // seated in a car that never moves.
    private void AfterDelay(Action action)
    {
        if (!OwnWait.TryAfterRealSeconds(this, DriveOffDelay, action))
        {
            action();
        }
    }

    private static Transform? LevelTransform() =>
        EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<InGameController>(includeInactive: true)?.CurrentLevel?.Transform : null;
}
