using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Where returned cars are handed back to their owners. The player drives a waiting car in and is let out; a valet
/// hands the car over directly. Each hand-over queues one payment at the cashier: when it runs the first owner pays
/// (money, or gold for a VIP), the owners walk to the car and get in, and the car drives off and goes back to the pool.
/// </summary>
public sealed class DeliverAreaInteractable : WorkerInteractable
{
    public const float DepartureDelay = 0.5f;
    public const float ReturnToPoolDelay = 2f;
    public const float TipFlightDelay = 0.0001f;

    [LevelValue("FirstTargetTransform")]
    private Transform? _firstTargetTransform;

    [LevelValue("TargetTransform")]
    private Transform? _targetTransform;

    [LevelValue("CashierInteractable")]
    private CashierInteractable? _cashierInteractable;

    [LevelValue("CustomerManager")]
    private CustomerManager? _customerManager;

    [LevelValue("MoneyStackController")]
    private MoneyStackController? _moneyStackController;

    [LevelValue("GoldStackController")]
    private GoldStackController? _goldStackController;

    private Action<VehicleBase, WorkerBase>? _onWorkerGetOff;

    static DeliverAreaInteractable() => EngineStatics.RegisterReset(static () => OnVehicleDelivered = null);

    /// <summary>Raised at every hand-over with the car and the worker who brought it.</summary>
    public static event Action<VehicleBase, WorkerBase>? OnVehicleDelivered;

    public CustomerManager? CustomerManager => _customerManager;

    public CashierInteractable? CashierInteractable => _cashierInteractable;

    private Action<VehicleBase, WorkerBase> OnWorkerGetOffHandler => _onWorkerGetOff ??= CurrentVehicleBase_OnWorkerGetOff;

    /// <summary>
    /// The hand-over: announced, one payment queued at the cashier, and, for the player, the get-off ring stopped and
    /// this handler taken off the car so that it runs once per delivery.
    /// </summary>
    public void CurrentVehicleBase_OnWorkerGetOff(VehicleBase vehicleBase, WorkerBase workerBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        OnVehicleDelivered?.Invoke(vehicleBase, workerBase);
        if (_cashierInteractable != null && !_cashierInteractable.IsDestroyed)
        {
            _cashierInteractable.AddAction(Delivery.Rent(this, vehicleBase, workerBase).PayAction);
        }
        else
        {
            // Without a counter the payment would wait forever and the owners with it.
            EngineLog.Error("DeliverAreaInteractable '" + Name + "' has no cashier; the payment runs at once.");
            Delivery.Rent(this, vehicleBase, workerBase).PayAction();
        }

        if (workerBase is PlayerController player)
        {
            player.CancelGetOffVehicleProgress();
            vehicleBase.OnWorkerGetOff -= OnWorkerGetOffHandler;
        }
    }

    protected override void TriggerEnter(WorkerBase t)
    {
        if (t is not PlayerController player || !player.IsInVehicle || player.CurrentVehicleBase is not { } car)
        {
            return;
        }

        if (car.CustomerSpawner?.CustomerManager != _customerManager || car.Status != VehicleStatus.MovingToReturn)
        {
            return;
        }

        // Never twice: a second subscription would queue (and pay) the delivery twice.
        car.OnWorkerGetOff -= OnWorkerGetOffHandler;
        car.OnWorkerGetOff += OnWorkerGetOffHandler;
        player.GetOffCurrentVehicle();
    }

    protected override void TriggerExit(WorkerBase t)
    {
        if (t is not PlayerController player || !player.IsInVehicle || player.CurrentVehicleBase is not { } car)
        {
            return;
        }

        player.CancelGetOffVehicleProgress();
        car.OnWorkerGetOff -= OnWorkerGetOffHandler;
    }

    // Every car of the lot may be handed over before the first has left: the records are there for all of them, so
    // the first rush of hand-overs makes nothing.
    protected override void Create()
    {
        var slots = new List<ParkAreaInteractable>();
        SceneObject.World.FindAll(slots, includeInactive: true);
        Delivery.Reserve(slots.Count + 1);
    }

    // Only a level teardown may stop every tracked delayed action; switching the area off during play must leave the
    // departures, returns to the pool and other pending actions of the game alone.
    protected override void OnDisabled()
    {
        if (InGameController.IsLevelTearingDown)
        {
            CoroutineTracker.StopNameGivenRoutines();
        }
    }

    private void Payment(Delivery delivery)
    {
        var car = delivery.Car;
        var worker = delivery.Worker;
        var owners = car.OwnerCustomers;
        for (int i = 0; i < owners.Count; i++)
        {
            var owner = owners[i];
            if (owner is null)
            {
                continue;
            }

            owner.HideMark();
            owner.EmojiBehaviour?.StopAllEmojies();
        }

        car.HideMark();
        if (owners.Count == 0)
        {
            // Nobody to pay or to drive: the car still leaves the line and the map.
            _customerManager?.RemoveCurrentVehicles(car);
            Depart(delivery);
            return;
        }

        for (int i = 0; i < owners.Count; i++)
        {
            var owner = owners[i];
            if (owner is null)
            {
                continue;
            }

            if (i == 0)
            {
                car.UpdateStatusByCharacter(owner, true);
                Pay(owner, worker);
            }

            _customerManager?.RemoveCurrentVehicles(car);
            owner.MoveToTarget(car.GetPosition(owner.Transform.Position), delivery.ArrivalOf(owner));
        }
    }

    // An owner reached the car: it gets in, and the first to do so sends the car off a moment later.
    private static void OwnerArrived(Delivery delivery, CustomerController owner)
    {
        var car = delivery.Car;
        owner.ToggleColliders(false);
        car.GetIn(owner, null);
        if (!delivery.DepartureScheduled)
        {
            delivery.DepartureScheduled = true;
            CoroutineTracker.DoAfterGivenTime(DepartureDelay, delivery.DepartAction, ref delivery.DepartureKey, ignoreTimeScale: true);
        }
    }

    private void Pay(CustomerController owner, WorkerBase worker)
    {
        float factor = owner.GetHappinessAmount();
        var tips = TipController.Instance;
        Vector3 from = owner.Transform.Position;
        if (owner.IsVIP)
        {
            int gold = tips?.GetVipTipAmount(worker, factor) ?? 0;
            _goldStackController?.AddGold(from, gold);
        }
        else
        {
            int money = tips?.GetTipAmount(worker, factor) ?? 0;
            _moneyStackController?.AnimateTip(from + Vector3.UnitY, money, TipFlightDelay);
        }
    }

    private void Depart(Delivery delivery)
    {
        var car = delivery.Car;
        if (car.IsDestroyed)
        {
            return;
        }

        if (car.ParkAreaInteractable is { } slot && slot.CurrentVehicle == car)
        {
            slot.SetVehicle(null);
        }

        car.ToggleHandBrake(false);
        var target = _targetTransform;
        if (target is null)
        {
            Exit(delivery);
            return;
        }

        if (_firstTargetTransform is { } first)
        {
            car.SetTargetPosition(first.Position, delivery.ToTargetAction, VehicleBase.CornerReachDistance);
        }
        else
        {
            car.SetTargetPosition(target.Position, delivery.ExitAction, VehicleBase.ExitReachDistance);
        }
    }

    private void ToTarget(Delivery delivery)
    {
        if (_targetTransform is { } target)
        {
            delivery.Car.SetTargetPosition(target.Position, delivery.ExitAction, VehicleBase.ExitReachDistance);
        }
        else
        {
            Exit(delivery);
        }
    }

    private static void Exit(Delivery delivery)
    {
        var car = delivery.Car;
        car.GetOffAllCustomers(null);
        var owners = car.OwnerCustomers;
        for (int i = 0; i < owners.Count; i++)
        {
            var owner = owners[i];
            if (owner is null || owner.IsDestroyed)
            {
                continue;
            }

            owner.CurrentVehicleBase = null;
            owner.SceneObject.DestroyByPooling();
        }

        owners.Clear();
        car.StopVehicle();
        car.SceneObject.DestroyByPooling(ReturnToPoolDelay);
        delivery.Finish();
    }

    /// <summary>
    /// One hand-over on its way: the payment, the owners' walks to the car, the departure and the drive out, each
    /// step a delegate made once per record. A record goes back for the next hand-over only when its car has left and
    /// every owner's walk has called back, so no step of an earlier delivery can ever run on a later one; a chain cut
    /// short (a level torn down, a car sent elsewhere) simply drops its record.
    /// </summary>
    private sealed class Delivery
    {
        private const int MostOwners = 4;

        private static readonly Stack<Delivery> Pool = new();
        private static int _made;
        private readonly List<OwnerArrival> _arrivals = new(MostOwners);
        private DeliverAreaInteractable _area = null!;
        private int _walking;

        /// <summary>The tracker key the departure waits under, kept for the next delivery of this record.</summary>
        public string? DepartureKey;

        static Delivery() => EngineStatics.RegisterReset(static () =>
        {
            Pool.Clear();
            _made = 0;
        });

        private Delivery()
        {
            PayAction = () => _area.Payment(this);
            DepartAction = () => _area.Depart(this);
            ToTargetAction = () => _area.ToTarget(this);
            ExitAction = () => Exit(this);
            for (int i = 0; i < MostOwners; i++)
            {
                _arrivals.Add(new OwnerArrival(this));
            }

            DepartureKey = CoroutineTracker.NewKey();
            _made++;
        }

        /// <summary>Makes records ahead until <paramref name="count"/> have been made in all.</summary>
        public static void Reserve(int count)
        {
            Pool.EnsureCapacity(count);
            while (_made < count)
            {
                Pool.Push(new Delivery());
            }
        }

        public VehicleBase Car { get; private set; } = null!;

        public WorkerBase Worker { get; private set; } = null!;

        public bool DepartureScheduled { get; set; }

        public Action PayAction { get; }

        public Action DepartAction { get; }

        public Action ToTargetAction { get; }

        public Action ExitAction { get; }

        public static Delivery Rent(DeliverAreaInteractable area, VehicleBase car, WorkerBase worker)
        {
            var delivery = Pool.Count > 0 ? Pool.Pop() : new Delivery();
            delivery._area = area;
            delivery.Car = car;
            delivery.Worker = worker;
            delivery.DepartureScheduled = false;
            delivery._walking = 0;
            return delivery;
        }

        /// <summary>The callback for one owner's walk to the car.</summary>
        public Action ArrivalOf(CustomerController owner)
        {
            if (_walking == _arrivals.Count)
            {
                _arrivals.Add(new OwnerArrival(this));
            }

            var arrival = _arrivals[_walking++];
            arrival.Owner = owner;
            arrival.Pending = true;
            return arrival.Action;
        }

        public void Finish()
        {
            for (int i = 0; i < _walking; i++)
            {
                if (_arrivals[i].Pending)
                {
                    return;
                }
            }

            for (int i = 0; i < _walking; i++)
            {
                _arrivals[i].Owner = null;
            }

            _area = null!;
            Car = null!;
            Worker = null!;
            Pool.Push(this);
        }

        private sealed class OwnerArrival
        {
            public OwnerArrival(Delivery delivery) => Action = () =>
            {
                if (!Pending || Owner is not { } owner)
                {
                    return;
                }

                Pending = false;
                OwnerArrived(delivery, owner);
            };

            public Action Action { get; }

            public CustomerController? Owner { get; set; }

            public bool Pending { get; set; }
        }
    }
}
