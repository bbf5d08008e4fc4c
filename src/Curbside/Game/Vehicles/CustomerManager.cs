using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// One building's customers: it remembers every parked car whose owners are inside, gives each an exit time, and
/// every 2 seconds, while the waiting line has room, calls one due car's owners back out. They walk to the waiting
/// spot and stand in a wait group facing the cashier until the car is brought to the delivery area.
/// </summary>
public sealed class CustomerManager : Component
{
    public const float PassInterval = 2f;
    public const float OwnerSpacingSeconds = 0.15f;
    public const int MinimumWaitingLimit = 2;

    private static readonly Wait OwnerSpacing = Wait.Seconds(OwnerSpacingSeconds);

    private readonly List<VehicleBase> _parkedVehicles = [];

    [LevelValue("TutorialDuration")]
    private float _tutorialDuration = 1f;

    [LevelValue("MinDuration")]
    private float _minDuration = 5f;

    [LevelValue("MaxDuration")]
    private float _maxDuration = 15f;

    private readonly List<VehicleBase> _currentVehicles = [];
    private readonly List<CustomerExitData> _customerExitDatas = [];

    [LevelValue("DeliverAreaInteractable")]
    private DeliverAreaInteractable? _deliverAreaInteractable;

    [LevelValue("CustomerWaitGroupController")]
    private CustomerWaitGroupController? _customerWaitGroupController;

    [LevelValue("InlineTransforms")]
    private List<Transform> _inlineTransforms = [];

    [LevelValue("BuildingName")]
    private string _buildingName = "";

    [LevelValue("BuildingIcon")]
    private string _buildingIcon = "";

    private readonly List<ParkAreaInteractable> _allParkAreas = [];
    private float _nextUpdateTime;

    // Reused by the pass so that it allocates nothing.
    private readonly List<CustomerExitData> _dueRecords = [];

    // Records let go of the list, kept for the next parked cars: parking car after car makes none.
    private readonly Stack<CustomerExitData> _freeRecords = new();

    static CustomerManager()
    {
        EngineStatics.RegisterReset(static () =>
        {
            OnCustomerMovingToDeliverArea = null;
            OnCustomerReachedToDeliverArea = null;
            CustomerQueueChanged = null;
        });
    }

    /// <summary>Raised with the first returning owner's transform when that owner starts walking to the waiting spot.</summary>
    public static event Action<Transform>? OnCustomerMovingToDeliverArea;

    /// <summary>Raised when a returning car's first owner has reached the waiting spot.</summary>
    public static event Action? OnCustomerReachedToDeliverArea;

    /// <summary>Raised whenever the waiting line changes.</summary>
    public static event Action? CustomerQueueChanged;

    /// <summary>Cars whose owners are out waiting for them, in order of arrival.</summary>
    public IReadOnlyList<VehicleBase> CurrentWaitingVehicles => _currentVehicles;

    /// <summary>Cars whose owners are inside and not yet called back.</summary>
    public IReadOnlyList<VehicleBase> ParkedVehicles => _parkedVehicles;

    public IReadOnlyList<CustomerExitData> CustomerExitDatas => _customerExitDatas;

    public DeliverAreaInteractable? DeliverAreaInteractable => _deliverAreaInteractable;

    public CustomerWaitGroupController? CustomerWaitGroupController => _customerWaitGroupController;

    public string BuildingName => _buildingName;

    public string BuildingIcon => _buildingIcon;

    /// <summary>
    /// How many cars' owners may wait at once: one less than the active parking slots, at least 2, at most the number
    /// of wait groups.
    /// </summary>
    public int WaitingLimit
    {
        get
        {
            int active = 0;
            foreach (var slot in _allParkAreas)
            {
                if (slot != null && !slot.IsDestroyed && slot.SceneObject.ActiveInHierarchy)
                {
                    active++;
                }
            }

            int limit = active - 1;
            int groups = _customerWaitGroupController?.CustomerGroupCount ?? 0;
            if (limit < MinimumWaitingLimit)
            {
                return MinimumWaitingLimit;
            }

            return limit > groups ? groups : limit;
        }
    }

    /// <summary>Whether another car's owners may come out.</summary>
    public bool AnyHaveCustomerSlot => _currentVehicles.Count < WaitingLimit;

    /// <summary>
    /// Schedules the owners' return: after 5 to 15 s once the beginner tutorial is completed, after 1 s before. A car
    /// already scheduled, or a broken car that a repair bay holds (the bay reports it when the repair is done), is left
    /// alone.
    /// </summary>
    public void AddVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        if (vehicleBase.IsBroken && vehicleBase.RepairAreaController != null)
        {
            return;
        }

        if (_parkedVehicles.Contains(vehicleBase))
        {
            return;
        }

        _parkedVehicles.Add(vehicleBase);
        float wait = IsTutorialCompleted()
            ? GameRandom.Range(_minDuration, _maxDuration)
            : _tutorialDuration;
        float exitTime = GameTime.Time + wait;
        if (_freeRecords.TryPop(out var record))
        {
            record.Reuse(vehicleBase, exitTime);
        }
        else
        {
            record = new CustomerExitData(vehicleBase, exitTime);
        }

        _customerExitDatas.Add(record);
    }

    /// <summary>Forgets a parked car and its exit time (a repair bay that takes over a car scheduled before).</summary>
    public void RemoveVehicle(VehicleBase vehicleBase)
    {
        _parkedVehicles.Remove(vehicleBase);
        for (int i = _customerExitDatas.Count - 1; i >= 0; i--)
        {
            if (_customerExitDatas[i].VehicleBase == vehicleBase)
            {
                _freeRecords.Push(_customerExitDatas[i]);
                _customerExitDatas.RemoveAt(i);
            }
        }
    }

    /// <summary>Calls the car's owners back out: it leaves the parked list and its owners start the return walk.</summary>
    public void ExecuteVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        _parkedVehicles.Remove(vehicleBase);

        // The walk's steps are made with the car; a car whose owners are still on their way walks a second time as
        // before. The walk's routine handle is the scheduler's to reuse: nothing here keeps it.
        var walk = vehicleBase.ReturnWalk;
        if (walk.IsWalking)
        {
            StartRoutine(ReturnWalk(vehicleBase));
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // Refused with a warning, as any routine on an inactive host is; the car's steps stay free.
            StartRoutine(ReturnWalk(vehicleBase));
            return;
        }

        SceneObject.World.Host.Routines.StartPooled(walk.Restart(this), this);
    }

    /// <summary>The payment has run: the car leaves the waiting line and the wait groups.</summary>
    public void RemoveCurrentVehicles(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        vehicleBase.ReservedForValet = false;
        _currentVehicles.Remove(vehicleBase);
        _customerWaitGroupController?.RemoveVehicle(vehicleBase);
        CustomerQueueChanged?.Invoke();
    }

    /// <summary>
    /// The first waiting car that a valet can fetch: standing in a parking slot, not reserved for a valet and with
    /// nobody at the wheel; none when no car qualifies.
    /// </summary>
    public VehicleBase? GetVehicle()
    {
        foreach (var car in _currentVehicles)
        {
            if (car != null && car.ParkAreaInteractable != null && !car.ReservedForValet && car.DriverWorkerBase is null)
            {
                return car;
            }
        }

        return null;
    }

    public bool IsFreeVehicle(VehicleBase vehicleBase) => _currentVehicles.Contains(vehicleBase);

    protected override void Create()
    {
        // Slots on objects not yet unlocked are kept too: they count toward the waiting line once they are shown.
        _allParkAreas.Clear();
        SceneObject.World.FindAll(_allParkAreas, includeInactive: true);

        // Every car in a slot may be scheduled at once: the lists and the records are there for all of them, so a
        // lot filling up for the first time makes nothing.
        int slots = _allParkAreas.Count;
        _parkedVehicles.EnsureCapacity(slots);
        _currentVehicles.EnsureCapacity(slots);
        _customerExitDatas.EnsureCapacity(slots);
        _dueRecords.EnsureCapacity(slots);
        _freeRecords.EnsureCapacity(slots);
        while (_freeRecords.Count < slots)
        {
            _freeRecords.Push(new CustomerExitData());
        }
    }

    protected override void FrameUpdate()
    {
        float now = GameTime.Time;
        if (now < _nextUpdateTime)
        {
            return;
        }

        _nextUpdateTime = now + PassInterval;
        RunPass();
    }

    // One call-back pass: at most one due car's owners come out.
    private void RunPass()
    {
        _dueRecords.Clear();
        foreach (var record in _customerExitDatas)
        {
            if (record.CanExit)
            {
                _dueRecords.Add(record);
            }
        }

        if (_dueRecords.Count == 0 || !AnyHaveCustomerSlot)
        {
            return;
        }

        var chosen = _dueRecords[GameRandom.Range(0, _dueRecords.Count)];
        _dueRecords.Clear();
        var car = chosen.VehicleBase;
        if (Component.IsAbsent(car))
        {
            // A car destroyed with its record would be drawn again and again and hold the others back.
            LetGo(chosen);
            _parkedVehicles.Remove(car);
            return;
        }

        if (_parkedVehicles.Count == 0)
        {
            return;
        }

        LetGo(chosen);
        ExecuteVehicle(car);
    }

    // Found by reference: a list's own search would make the records' default comparer at the first car let go.
    private void LetGo(CustomerExitData record)
    {
        for (int i = 0; i < _customerExitDatas.Count; i++)
        {
            if (ReferenceEquals(_customerExitDatas[i], record))
            {
                _customerExitDatas.RemoveAt(i);
                _freeRecords.Push(record);
                return;
            }
        }
    }

    private IEnumerator ReturnWalk(VehicleBase car)
    {
        var owners = car.OwnerCustomers;
        if (owners.Count == 0)
        {
            // Nobody can come back for it: the car joins the line at once so that it can still be delivered.
            Arrive(car, null);
            yield break;
        }

        Vector3 target = car.CustomerSpawner?.TargetTransform(car)?.Position ?? Transform.Position;
        for (int i = 0; i < owners.Count; i++)
        {
            if (i > 0)
            {
                yield return OwnerSpacing;
            }

            if (i >= owners.Count)
            {
                break;
            }

            var customer = owners[i];
            if (Component.IsAbsent(customer))
            {
                continue;
            }

            WalkOwner(car, customer, i, target, null);
        }
    }

    // One owner of the returning car comes out and walks to the line; the first one's arrival lets the car join it.
    private void WalkOwner(VehicleBase car, CustomerController customer, int index, Vector3 target, ReturnWalkSteps? steps)
    {
        customer.Transform.Position = InlinePosition(index);
        customer.ToggleModelVisibility(true);
        if (index == 0)
        {
            OnCustomerMovingToDeliverArea?.Invoke(customer.Transform);
            var owners = car.OwnerCustomers;
            foreach (var owner in owners)
            {
                if (owner != null && !owner.IsVIP)
                {
                    owner.CustomerAccessoryBehaviour?.SetRandomAccessories();
                }
            }

            WalkFirstOwner(car, customer, target, steps);
        }
        else
        {
            customer.MoveToTargetWithoutNavMesh(target, 0f, null);
        }
    }

    private void WalkFirstOwner(VehicleBase car, CustomerController customer, Vector3 target, ReturnWalkSteps? steps)
    {
        if (Vector3.Distance(customer.Transform.Position, target) < CharacterControllerBase.MinimumMoveDistance)
        {
            // A straight move this short never calls back; without this the car would never join the line.
            Arrive(car, customer);
            return;
        }

        Action arrived;
        if (steps != null)
        {
            steps.FirstOwner = customer;
            arrived = steps.ArriveAction;
        }
        else
        {
            arrived = MakeArrival(car, customer);
        }

        customer.MoveToTargetWithoutNavMesh(target, 0f, arrived);
    }

    // Its own method: captured parameters box up their closure on entry, even on paths that never use it.
    private Action MakeArrival(VehicleBase car, CustomerController customer) => () => Arrive(car, customer);

    /// <summary>
    /// The return walk of one car's owners as a body kept per car: the owners come out one by one, spaced, and the
    /// first one's arrival lets the car join the line. Starting it again makes nothing.
    /// </summary>
    internal sealed class ReturnWalkSteps : IEnumerator
    {
        private readonly VehicleBase _car;
        private CustomerManager _manager = null!;
        private Vector3 _target;
        private int _index;
        private bool _started;
        private bool _spaced;

        public ReturnWalkSteps(VehicleBase car)
        {
            _car = car;
            ArriveAction = () => _manager.Arrive(_car, FirstOwner);
        }

        /// <summary>
        /// Set from the start of a walk until its last owner has set off. A walk cut short with its building's routines
        /// leaves it set: that car's later walks run as separate routines, as a second walk does.
        /// </summary>
        public bool IsWalking { get; private set; }

        public CustomerController? FirstOwner { get; set; }

        public Action ArriveAction { get; }

        public object? Current { get; private set; }

        public ReturnWalkSteps Restart(CustomerManager manager)
        {
            _manager = manager;
            _started = false;
            _spaced = false;
            _index = 0;
            Current = null;
            IsWalking = true;
            return this;
        }

        public bool MoveNext()
        {
            var owners = _car.OwnerCustomers;
            if (!_started)
            {
                _started = true;
                if (owners.Count == 0)
                {
                    // Nobody can come back for it: the car joins the line at once so that it can still be delivered.
                    IsWalking = false;
                    _manager.Arrive(_car, null);
                    return false;
                }

                _target = _car.CustomerSpawner?.TargetTransform(_car)?.Position ?? _manager.Transform.Position;
            }

            while (_index < owners.Count)
            {
                if (_index > 0 && !_spaced)
                {
                    _spaced = true;
                    Current = OwnerSpacing;
                    return true;
                }

                _spaced = false;
                if (_index >= owners.Count)
                {
                    break;
                }

                int i = _index++;
                var customer = owners[i];
                if (Component.IsAbsent(customer))
                {
                    continue;
                }

                _manager.WalkOwner(_car, customer, i, _target, this);
            }

            Current = null;
            IsWalking = false;
            return false;
        }

        public void Reset() => Restart(_manager);
    }

    private void Arrive(VehicleBase car, CustomerController? firstOwner)
    {
        firstOwner?.EmojiBehaviour?.StopAllEmojies();
        if (!_currentVehicles.Contains(car))
        {
            _currentVehicles.Add(car);
        }

        _customerWaitGroupController?.AddVehicle(car);
        OnCustomerReachedToDeliverArea?.Invoke();
        car.ShowMark();
        firstOwner?.ShowMark();
        CustomerQueueChanged?.Invoke();
    }

    private Vector3 InlinePosition(int index)
    {
        if (_inlineTransforms.Count == 0)
        {
            return Transform.Position;
        }

        // Fewer inline points than owners: the extra owners appear at the last point instead of failing.
        var point = _inlineTransforms[Math.Min(index, _inlineTransforms.Count - 1)];
        return point != null ? point.Position : Transform.Position;
    }

    private static bool IsTutorialCompleted() =>
        PlayerStats.IsInitialized && PlayerData.BeginnerTutorialPhase == (int)BeginnerTutorialPhase.Completed;
}
