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

    static ServiceParking() => Curbside.Engine.Hosting.EngineStatics.RegisterReset(static () => Driving.Clear());

    /// <summary>The slot a serviced car was reserved and is driving to (taken off the record), or none.</summary>
    public static ParkAreaInteractable? TakeReservedSlot(VehicleBase car) => Driving.Remove(car, out var slot) ? slot : null;

    /// <summary>Waits (a tracked delayed action) for a free slot, reserves it and drives the car there.</summary>
    public static void ParkInFreeSlot(VehicleBase car)
    {
        ParkAreaInteractable? slot = null;
        CoroutineTracker.DoAfterCondition(
            () => car.IsDestroyed || (slot = ParkAreaController.Instance?.GetValidParkArea()) != null,
            () =>
            {
                // A car whose valet's job ran out meanwhile has been parked already.
                if (car.IsDestroyed || slot is null || car.ParkAreaInteractable != null)
                {
                    return;
                }

                ParkAreaInteractable target = slot;
                target.IsReserved = true;
                Driving[car] = target;
                car.ResetMotorPower();
                car.SetTargetIntoBay(target, () => Arrive(car, target));
            });
    }

    private static void Arrive(VehicleBase car, ParkAreaInteractable slot)
    {
        Driving.Remove(car);
        slot.SetVehicle(car);
        car.ToggleHandBrake(true);

        // The job ends as every valet job does (busy flag, tiredness, sleep roll, out of the car, support valet leaves).
        ValetsController.EndServiceJob(car.GettingWorker as ValetWorkerController ?? car.CurrentValetWorker, car);
    }
}
