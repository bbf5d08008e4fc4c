using System.Collections;
using System.Numerics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Staff;

/// <summary>
/// The drop-off queue in front of the business: arriving cars stop one behind the other, the head car waits for the
/// player or a valet, and the cars behind move up once a taken car has driven clear. A checker every 2 s gives up a
/// head car that strayed far away and re-sends one that stopped short of its slot.
/// </summary>
public sealed class ValetAreaController : Component
{
    /// <summary>Beyond this distance from the area a head car is taken for lost.</summary>
    public const float LostCarDistance = 200f;

    /// <summary>A taken car must be this far from the area before the queue moves up.</summary>
    public const float ClearDistance = 3f;

    /// <summary>Scaled seconds between two checks of the queue.</summary>
    public const float CheckInterval = 2f;

    private const float SetUpDelay = 2f;
    private const float LostCarPoolDelay = 2f;

    private static readonly Wait CheckWait = Wait.Seconds(CheckInterval);

    [LevelValue("CarTransform")]
    private Transform? _carTransform;

    [LevelValue("MaxQueueCount")]
    private int _maxQueueCount = 3;

    [LevelValue("QueueOffset")]
    private Vector3 _queueOffset = new(-6f, 0f, 0f);

    /// <summary>The area exists from the start rather than being revealed by an unlock.</summary>
    [LevelValue("IsFirstValetArea")]
    public bool IsFirstValetArea = true;

    [LevelValue("ParentObject")]
    private Transform? _parentObject;

    private Vector3 _pos;
    private readonly List<VehicleBase> _vehicleBases = [];
    private readonly Dictionary<VehicleBase, QueuedCar> _records = [];
    private readonly List<VehicleBase> _allCars = [];
    private readonly Action _onRemovedVehicleLeft;
    private readonly List<Vector3> _carPositions = [];
    private bool _isSetUp;
    private bool _setUpStarted;
    private bool _setUpStopped;

    // Removals whose car has not yet driven clear; two quick removals must not let the first one's end release the second.
    private int _pendingRemovals;

    /// <summary>Read by the spawner: a new car may be sent.</summary>
    public bool CanAddVehicle = true;

    /// <summary>The head slot: where the first car stops.</summary>
    public Transform? CarTransform => _carTransform;

    /// <summary>The head car while it waits for a driver; none otherwise. The only car valets may take.</summary>
    public VehicleBase? CurrentVehicleBase =>
        _vehicleBases.Count > 0 && _vehicleBases[0].Status == VehicleStatus.WaitingForValet ? _vehicleBases[0] : null;

    /// <summary>The queued cars, head first.</summary>
    public IReadOnlyList<VehicleBase> Vehicles => _vehicleBases;

    /// <summary>World positions of the slots, head first; empty until the area is set up.</summary>
    public IReadOnlyList<Vector3> CarPositions => _carPositions;

    public int MaxQueueCount => _maxQueueCount;

    /// <summary>A taken car has not yet left the area.</summary>
    public bool IsWaitingForRemoval => _pendingRemovals > 0;

    public bool IsSetUp => _isSetUp;

    // The end of a removal is made with the area: the first car a valet takes from it allocates nothing.
    public ValetAreaController()
    {
        _onRemovedVehicleLeft = OnRemovedVehicleLeft;
    }

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(Transform? carTransform, int maxQueueCount, Vector3 queueOffset, bool isFirstValetArea = true, Transform? parentObject = null)
    {
        _carTransform = carTransform;
        _maxQueueCount = Math.Max(1, maxQueueCount);
        _queueOffset = queueOffset;
        IsFirstValetArea = isFirstValetArea;
        _parentObject = parentObject;
        if (!_isSetUp && !isFirstValetArea)
        {
            CanAddVehicle = false;
        }
    }

    /// <summary>The world position of slot <paramref name="index"/>; slots past the last continue the row.</summary>
    public Vector3 SlotPosition(int index)
    {
        if (index >= 0 && index < _carPositions.Count)
        {
            return _carPositions[index];
        }

        Vector3 head = _carTransform?.Position ?? Transform.Position;
        return head + _queueOffset * index;
    }

    /// <summary>Queues a car the spawner has just sent (status already <see cref="VehicleStatus.MovingToValetArea"/>).</summary>
    public void AddVehicle(VehicleBase vehicle)
    {
        if (IsAbsent(vehicle) || _vehicleBases.Contains(vehicle))
        {
            return;
        }

        _vehicleBases.Add(vehicle);
        RefreshCanAdd();
        ExecuteQueue();
    }

    /// <summary>
    /// Takes a car out of the queue at once (the player or a valet took it); the cars behind move up when it has
    /// driven more than <see cref="ClearDistance"/> from the area.
    /// </summary>
    public void RemoveVehicle(VehicleBase vehicle)
    {
        if (IsAbsent(vehicle))
        {
            return;
        }

        _vehicleBases.Remove(vehicle);
        _pendingRemovals++;

        // The area's own wait (see OwnWait): a stopped wait would freeze the queue.
        if (!OwnWait.TryAfterCondition(this, LeftTest(vehicle), _onRemovedVehicleLeft))
        {
            OnRemovedVehicleLeft();
        }
    }

    /// <summary>Sends every queued car that is not yet waiting at the head to its slot.</summary>
    public void ExecuteQueue()
    {
        if (!_isSetUp)
        {
            // The slots exist only after set-up; it runs the queue itself.
            return;
        }

        for (int i = 0; i < _vehicleBases.Count; i++)
        {
            var car = _vehicleBases[i];
            if (car.Status == VehicleStatus.WaitingForValet)
            {
                continue;
            }

            car.SetTargetPosition(SlotPosition(i), ArrivalAt(car, i), VehicleBase.ArriveDistance);
        }
    }

    // The arrival of a car at a slot, made once per car and slot: the queue is run again and again as it moves up.
    private Action ArrivalAt(VehicleBase car, int index) => RecordOf(car).ArrivalAt(index);

    // The test whether a removed car has left, made once per car: cars leave the queue again and again.
    private Func<bool> LeftTest(VehicleBase car) => RecordOf(car).LeftTest;

    // A car met for the first time: every car of the level that has none yet gets its record now, so the first
    // turn of a pooled car made at the start allocates nothing (a car made later gets its own as it comes).
    private QueuedCar RecordOf(VehicleBase car)
    {
        if (_records.TryGetValue(car, out var record))
        {
            return record;
        }

        _allCars.Clear();
        SceneObject.World.FindAll(_allCars, includeInactive: true);
        _records.EnsureCapacity(_allCars.Count + 1);
        foreach (var other in _allCars)
        {
            if (!_records.ContainsKey(other))
            {
                _records.Add(other, new QueuedCar(this, other));
            }
        }

        _allCars.Clear();
        if (!_records.TryGetValue(car, out record))
        {
            record = new QueuedCar(this, car);
            _records.Add(car, record);
        }

        return record;
    }

    protected override void Create()
    {
        if (!IsFirstValetArea)
        {
            // An area revealed later takes no car before its slots exist.
            CanAddVehicle = false;
        }
    }

    protected override void Begin()
    {
        if (IsFirstValetArea)
        {
            SetCarPositions();
            return;
        }

        _setUpStarted = true;
        StartRoutine(SetUpWhenRevealed());
    }

    protected override void OnDisabled()
    {
        // Deactivation stops the area's routines: pending removals end here instead of blocking the queue, and a
        // set-up cut short starts again when the area comes back.
        _pendingRemovals = 0;
        _setUpStopped = _setUpStarted && !_isSetUp;
    }

    protected override void OnEnabled()
    {
        if (_setUpStopped)
        {
            _setUpStopped = false;
            StartRoutine(SetUpWhenRevealed());
        }
        else if (_isSetUp)
        {
            // The checker stopped with the rest of the area's routines; without it a lost head car blocks the queue.
            StartRoutine(QueueChecker());
        }
    }

    private IEnumerator SetUpWhenRevealed()
    {
        yield return Wait.RealSeconds(SetUpDelay);
        while (_parentObject != null && !SceneObject.IsAbsent(_parentObject.SceneObject) && _parentObject.LocalScale != Vector3.One)
        {
            yield return null;
        }

        SetCarPositions();
    }

    private void SetCarPositions()
    {
        if (_isSetUp)
        {
            return;
        }

        _pos = Transform.Position;
        _carPositions.Clear();
        Vector3 head = _carTransform?.Position ?? _pos;
        for (int i = 0; i < _maxQueueCount; i++)
        {
            _carPositions.Add(head + _queueOffset * i);
        }

        _isSetUp = true;
        StartRoutine(QueueChecker());
        RefreshCanAdd();
        ExecuteQueue();
    }

    private IEnumerator QueueChecker()
    {
        while (true)
        {
            yield return CheckWait;
            CheckQueue();
            if (!SceneObject.ActiveInHierarchy)
            {
                yield break;
            }
        }
    }

    /// <summary>One pass of the checker (its routine calls it every <see cref="CheckInterval"/> seconds).</summary>
    internal void CheckQueue()
    {
        if (_vehicleBases.Count == 0)
        {
            return;
        }

        var head = _vehicleBases[0];
        if (IsAbsent(head) || !head.SceneObject.ActiveInHierarchy)
        {
            // A head car that went back to its pool behind the queue's back would block it for good.
            _vehicleBases.RemoveAt(0);
            ExecuteQueue();
            return;
        }

        if (Vector3.Distance(head.Position, _pos) > LostCarDistance)
        {
            _vehicleBases.RemoveAt(0);
            head.GetOffAllCustomers(GiveUpLater(head));
            ExecuteQueue();
            return;
        }

        if (head.CurrentPath is { Length: > 0 })
        {
            return;
        }

        if (_pendingRemovals == 0 && head.Status != VehicleStatus.WaitingForValet)
        {
            ExecuteQueue();
        }
    }

    // Its own method: a lambda in the checker would box up the head car on every check, not only on a give-up.
    private static Action GiveUpLater(VehicleBase car) => () => GiveUpCar(car);

    private static void GiveUpCar(VehicleBase car)
    {
        foreach (var customer in car.OwnerCustomers)
        {
            if (IsAbsent(customer))
            {
                continue;
            }

            customer.CurrentVehicleBase = null;
            customer.SceneObject.DestroyByPooling();
        }

        car.OwnerCustomers.Clear();
        car.StopVehicle();
        car.SceneObject.DestroyByPooling(LostCarPoolDelay);
    }

    private void OnArrivedAtSlot(VehicleBase car, int index)
    {
        // A car given up or taken on its way is no longer this queue's business.
        if (IsDestroyed || !_vehicleBases.Contains(car))
        {
            return;
        }

        if (index == 0 && _vehicleBases[0] == car)
        {
            car.Status = VehicleStatus.WaitingForValet;
        }

        car.ToggleHandBrake(true);
    }

    private bool HasLeft(VehicleBase car) =>
        IsDestroyed || IsAbsent(car) || !car.SceneObject.ActiveInHierarchy || Vector3.Distance(car.Position, _pos) > ClearDistance;

    private void OnRemovedVehicleLeft()
    {
        if (IsDestroyed)
        {
            return;
        }

        _pendingRemovals = Math.Max(0, _pendingRemovals - 1);
        RefreshCanAdd();
        ExecuteQueue();
    }

    private void RefreshCanAdd() => CanAddVehicle = _isSetUp && _vehicleBases.Count < _maxQueueCount;

    /// <summary>What the queue hands a car again and again: its arrival at each slot and the test that it has left.</summary>
    private sealed class QueuedCar
    {
        private readonly ValetAreaController _area;
        private readonly VehicleBase _car;
        private Action[] _arrivals;

        public QueuedCar(ValetAreaController area, VehicleBase car)
        {
            _area = area;
            _car = car;
            LeftTest = HasLeft;
            _arrivals = new Action[Math.Max(1, area._maxQueueCount)];
            for (int i = 0; i < _arrivals.Length; i++)
            {
                _arrivals[i] = new SlotArrival(this, i).Arrive;
            }
        }

        public Func<bool> LeftTest { get; }

        public Action ArrivalAt(int index)
        {
            if (index >= _arrivals.Length)
            {
                int length = _arrivals.Length;
                Array.Resize(ref _arrivals, index + 1);
                for (int i = length; i < _arrivals.Length; i++)
                {
                    _arrivals[i] = new SlotArrival(this, i).Arrive;
                }
            }

            return _arrivals[index];
        }

        private bool HasLeft() => _area.HasLeft(_car);

        private sealed class SlotArrival(QueuedCar record, int index)
        {
            public void Arrive() => record._area.OnArrivedAtSlot(record._car, index);
        }
    }
}
