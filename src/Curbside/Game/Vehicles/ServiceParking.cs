using Curbside.Foundation;
using Curbside.Game.Staff;

namespace Curbside.Game.Vehicles;

/// <summary>
/// How a valet's job ends at the car wash and the lifts: once a parking slot is free the valet drives the serviced
/// car there, the slot takes it and the valet's job ends as every valet job does.
/// </summary>
internal static class ServiceParking
{
    private static readonly Dictionary<VehicleBase, ParkAreaInteractable> Driving = [];

    static ServiceParking() => Curbside.Engine.Hosting.EngineStatics.RegisterReset(static () =>
    {
        Driving.Clear();
    });

    /// <summary>Makes room for <paramref name="cars"/> serviced cars driving to their slots at once.</summary>
    public static void ReserveForCars(int cars) => Driving.EnsureCapacity(cars);

    /// <summary>The slot a serviced car was reserved and is driving to (taken off the record), or none.</summary>
    public static ParkAreaInteractable? TakeReservedSlot(VehicleBase car) => Driving.Remove(car, out var slot) ? slot : null;

    /// <summary>Waits (a tracked delayed action) for a free slot, reserves it and drives the car there.</summary>
    public static void ParkInFreeSlot(VehicleBase car)
    {
        // The steps are made with the car; a car already waiting for a slot waits a second time with steps of its own.
        var steps = car.ParkingSteps;
        if (steps.Key is { } key && CoroutineController.IsCoroutineRunning(key))
        {
            steps = new ParkingSteps(car);
        }

        steps.Slot = null;
        CoroutineTracker.DoAfterCondition(steps.ReadyTest, steps.ParkAction, ref steps.Key);
    }

    private static void Arrive(VehicleBase car, ParkAreaInteractable slot)
    {
        Driving.Remove(car);
        slot.SetVehicle(car);
        car.ToggleHandBrake(true);

        // The job ends as every valet job does (busy flag, tiredness, sleep roll, out of the car, support valet leaves).
        ValetsController.EndServiceJob(car.GettingWorker as ValetWorkerController ?? car.CurrentValetWorker, car);
    }

    /// <summary>One car's wait for a slot, the drive there and the arrival, each a delegate made once.</summary>
    internal sealed class ParkingSteps
    {
        public ParkingSteps(VehicleBase car)
        {
            ReadyTest = () => car.IsDestroyed || (Slot = ParkAreaController.Instance?.GetValidParkArea()) != null;
            ParkAction = () =>
            {
                // A car whose valet's job ran out meanwhile has been parked already.
                if (car.IsDestroyed || Slot is null || car.ParkAreaInteractable != null)
                {
                    return;
                }

                ParkAreaInteractable target = Slot;
                target.IsReserved = true;
                Driving[car] = target;
                Target = target;
                car.ResetMotorPower();
                car.SetTargetIntoBay(target, ArriveAction);
            };
            ArriveAction = () =>
            {
                if (Target is { } target)
                {
                    Arrive(car, target);
                }
            };
        }

        /// <summary>The tracker key of the wait, made with the steps and kept for the car's next wait.</summary>
        public string? Key = CoroutineTracker.NewKey();

        public ParkAreaInteractable? Slot { get; set; }

        public Func<bool> ReadyTest { get; }

        public Action ParkAction { get; }

        private ParkAreaInteractable? Target { get; set; }

        private Action ArriveAction { get; }
    }
}
