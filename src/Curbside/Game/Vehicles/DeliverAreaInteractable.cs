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
            _cashierInteractable.AddAction(() => Payment(vehicleBase, workerBase));
        }
        else
        {
            // Without a counter the payment would wait forever and the owners with it.
            EngineLog.Error("DeliverAreaInteractable '" + Name + "' has no cashier; the payment runs at once.");
            Payment(vehicleBase, workerBase);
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

    // Only a level teardown may stop every tracked delayed action; switching the area off during play must leave the
    // departures, returns to the pool and other pending actions of the game alone.
    protected override void OnDisabled()
    {
        if (InGameController.IsLevelTearingDown)
        {
            CoroutineTracker.StopNameGivenRoutines();
        }
    }

    private void Payment(VehicleBase car, WorkerBase worker)
    {
        var owners = car.OwnerCustomers;
        foreach (var owner in owners)
        {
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
            Depart(car);
            return;
        }

        bool departureScheduled = false;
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
            owner.MoveToTarget(car.GetPosition(owner.Transform.Position), () =>
            {
                owner.ToggleColliders(false);
                car.GetIn(owner, null);
                if (!departureScheduled)
                {
                    departureScheduled = true;
                    CoroutineTracker.DoAfterGivenTime(DepartureDelay, () => Depart(car), ignoreTimeScale: true);
                }
            });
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

    private void Depart(VehicleBase car)
    {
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
            Exit(car);
            return;
        }

        if (_firstTargetTransform is { } first)
        {
            car.SetTargetPosition(first.Position, () => car.SetTargetPosition(target.Position, () => Exit(car), VehicleBase.ExitReachDistance), VehicleBase.CornerReachDistance);
        }
        else
        {
            car.SetTargetPosition(target.Position, () => Exit(car), VehicleBase.ExitReachDistance);
        }
    }

    private static void Exit(VehicleBase car)
    {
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
    }
}
