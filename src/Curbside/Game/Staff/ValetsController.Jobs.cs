using Curbside.Engine.Timing;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Staff;

/// <summary>The valets' jobs, step by step: to the car, into it, and on to the bay, the service, the slot or the delivery area.</summary>
public sealed partial class ValetsController
{
    // What a valet is doing, so a job that can never finish can be ended: since when, with which car and places;
    // and the job's steps, made once per job object.
    private sealed class Job
    {
        public float Since;
        public ValetWorkerController Valet = null!;
        public VehicleBase Car = null!;
        public JobKind Kind;
        public ServiceKind Service;
        public ParkAreaInteractable? Slot;
        public RepairAreaController? Bay;
        public DeliverAreaInteractable? Delivery;
        public CarWashingAreaController? Wash;
        public bool IsSeated;
        public bool Pooled;

        public readonly Action Arrived;
        public readonly Action Seated;
        public readonly Action DriveOff;
        public readonly Action Done;
        public readonly Action Delivered;
        public readonly Action AtWash;

        public Job(ValetsController owner)
        {
            Arrived = () => owner.OnArrived(this);
            Seated = () => owner.OnSeated(this);
            DriveOff = () => OnDriveOff(this);
            Done = () => owner.OnDone(this);
            Delivered = () => owner.OnDelivered(this);
            AtWash = () => Wash?.AddVehicle(Car);
        }

        public void Begin(ValetWorkerController valet, VehicleBase car, JobKind kind, ServiceKind service)
        {
            Pooled = false;
            Since = GameTime.Time;
            Valet = valet;
            Car = car;
            Kind = kind;
            Service = service;
        }

        public void Clear()
        {
            Pooled = true;
            Slot = null;
            Bay = null;
            Delivery = null;
            Wash = null;
        }
    }

    // ---- Jobs --------------------------------------------------------------------------------------------------

    // A job is made here, for a job taken only: the offers a dispatch pass makes that come to nothing allocate
    // nothing. Jobs come from a pool and carry their steps as delegates made once, so a job taken, driven and ended
    // allocates nothing either.
    private void Take(ValetWorkerController valet, VehicleBase car, JobKind kind, ServiceKind service = default)
    {
        var job = _jobPool.Count > 0 ? _jobPool.Pop() : new Job(this);
        job.Begin(valet, car, kind, service);
        valet.IsMovingToVehicle = true;
        car.ReservedForValet = true;
        _jobs[valet] = job;
        valet.RunTo(car.GetPosition(valet.Transform.Position), job.Arrived);
    }

    // A job for each valet made ahead, so the first time they all work at once allocates nothing.
    private void ReserveJobs(int valets)
    {
        _jobs.EnsureCapacity(valets);
        for (int i = _jobPool.Count + _jobs.Count; i < valets; i++)
        {
            var job = new Job(this);
            job.Clear();
            _jobPool.Push(job);
        }
    }

    // A job whose steps have all run (or that ended before its next step was handed on) goes back to the pool; one
    // ended from outside while a step may still be pending (an overdue job) is only dropped.
    private void EndJob(ValetWorkerController valet, Job job)
    {
        if (_jobs.TryGetValue(valet, out var current) && current == job)
        {
            _jobs.Remove(valet);
        }

        if (!job.Pooled)
        {
            job.Clear();
            _jobPool.Push(job);
        }
    }

    private void Cancel(Job job, bool keepReservation = false)
    {
        Cancel(job.Valet, job.Car, keepReservation);
        EndJob(job.Valet, job);
    }

    private void Cancel(ValetWorkerController valet, VehicleBase car, bool keepReservation = false)
    {
        _jobs.Remove(valet);
        valet.IsMovingToVehicle = false;
        if (!keepReservation)
        {
            car.ReservedForValet = false;
        }

        // A support valet whose job fell through leaves too: standing idle where the car was, it would keep its
        // wave out, and valet support could never be called again.
        if (valet.IsSpecialValet)
        {
            valet.MoveOutOfMap();
        }
    }

    /// <summary>Seats the valet; a car that turns out full releases both instead of leaving the valet busy for good.</summary>
    private bool Seat(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        job.IsSeated = false;
        car.GetIn(valet, job.Seated);
        if (!job.IsSeated)
        {
            _jobs.Remove(valet);
            car.GettingWorker = null;
            valet.IsMovingToVehicle = false;
            if (valet.IsSpecialValet)
            {
                valet.MoveOutOfMap();
            }
        }

        return job.IsSeated;
    }

    private void OnArrived(Job job)
    {
        switch (job.Kind)
        {
            case JobKind.Repair:
                ArriveForRepair(job);
                break;
            case JobKind.Service:
                ArriveForService(job);
                break;
            case JobKind.Park:
                ArriveForPark(job);
                break;
            default:
                ArriveForReturn(job);
                break;
        }
    }

    // The valet sits in the car: the repair bay, a service and a parking slot wait the drive-off pause first.
    private void OnSeated(Job job)
    {
        job.IsSeated = true;
        job.Valet.StopSmokeParticle();
        if (job.Kind != JobKind.Return)
        {
            AfterDelay(job.DriveOff);
            return;
        }

        var car = job.Car;
        job.Slot!.SetVehicle(null);
        car.ToggleHandBrake(false);
        car.SetTargetPosition(job.Delivery!.Transform.Position, job.Delivered, VehicleBase.ArriveDistance);
    }

    private static void OnDriveOff(Job job)
    {
        var car = job.Car;
        switch (job.Kind)
        {
            case JobKind.Repair:
                job.Bay!.MoveToHere(car, job.Done);
                break;
            case JobKind.Service:
                HandToService(job);
                break;
            default:
                car.SetTargetIntoBay(job.Slot!, job.Done);
                break;
        }
    }

    private void OnDone(Job job)
    {
        if (job.Kind == JobKind.Repair)
        {
            job.Bay!.IsReserved = false;
        }
        else
        {
            job.Slot!.SetVehicle(job.Car);
        }

        var valet = job.Valet;
        var car = job.Car;
        EndJob(valet, job);
        FinishJob(this, valet, car, smoke: true);
    }

    private void ArriveForRepair(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        var bay = RepairAreaController.GetValidRepairArea();
        if (LastSlotRuleHolds() || bay is null || HasDriver(car) || car.GettingWorker != null)
        {
            Cancel(job);
            return;
        }

        bay.IsReserved = true;
        job.Bay = bay;
        car.ReservedForValet = false;
        car.GettingWorker = valet;
        valet.ValetAreaController?.RemoveVehicle(car);
        if (!Seat(job))
        {
            bay.IsReserved = false;
            EndJob(valet, job);
        }
    }

    private void ArriveForService(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        if (LastSlotRuleHolds() || !AnyUsableSlot() || car.ParkAreaInteractable != null || !IsFree(ServiceOf(car, job.Service)))
        {
            Cancel(job);
            return;
        }

        if (HasDriver(car) || car.GettingWorker != null)
        {
            Cancel(job, keepReservation: true);
            return;
        }

        car.ReservedForValet = false;
        car.GettingWorker = valet;
        valet.ValetAreaController?.RemoveVehicle(car);
        if (!Seat(job))
        {
            EndJob(valet, job);
        }
    }

    // The job stays the valet's until the service hands the car back (EndServiceJob).
    private static void HandToService(Job job)
    {
        var car = job.Car;
        var spawner = car.CustomerSpawner;
        switch (job.Service)
        {
            case ServiceKind.EngineOil:
                spawner?.EngineOilChangeArea?.AddVehicle(car);
                break;
            case ServiceKind.WheelChange:
                spawner?.WheelChangingArea?.AddVehicle(car);
                break;
            default:
                var wash = spawner?.CarWashingAreaController;
                if (wash is null)
                {
                    return;
                }

                if (wash.WashingStartTransform is { } start)
                {
                    // Lined up with the lane, so it rolls through the arches facing the right way.
                    job.Wash = wash;
                    car.SetTargetInLine(start.Position, wash.WashingPosition, job.AtWash, VehicleBase.ArriveDistance);
                }
                else
                {
                    wash.AddVehicle(car);
                }

                break;
        }
    }

    private void ArriveForPark(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        var slot = LastSlotRuleHolds() ? null : ParkAreas?.GetValidParkArea();
        if (slot is null)
        {
            Cancel(job);
            return;
        }

        slot.IsReserved = true;
        if (car.ParkAreaInteractable != null || HasDriver(car) || car.GettingWorker != null)
        {
            slot.IsReserved = false;
            Cancel(job, keepReservation: car.ParkAreaInteractable is null);
            return;
        }

        car.GettingWorker = valet;
        valet.ValetAreaController?.RemoveVehicle(car);
        car.ReservedForValet = false;
        job.Slot = slot;
        if (!Seat(job))
        {
            slot.IsReserved = false;
            EndJob(valet, job);
        }
    }

    private void ArriveForReturn(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        var slot = car.ParkAreaInteractable;
        var delivery = DeliveryAreaOf(car);
        if (slot is null || delivery is null || HasDriver(car) || car.GettingWorker != null)
        {
            Cancel(job);
            return;
        }

        car.ReservedForValet = false;
        car.GettingWorker = valet;
        valet.ToggleColliders(false);
        job.Slot = slot;
        job.Delivery = delivery;
        if (!Seat(job))
        {
            EndJob(valet, job);
        }
    }

    private void OnDelivered(Job job)
    {
        var valet = job.Valet;
        var car = job.Car;
        var delivery = job.Delivery!;
        EndJob(valet, job);
        Deliver(valet, car, delivery);
    }

    private void Deliver(ValetWorkerController valet, VehicleBase car, DeliverAreaInteractable delivery)
    {
        _jobs.Remove(valet);
        valet.TirednessAmount += ValetWorkerController.TirednessPerJob;
        TryValetSleep(valet);
        car.GetOff(valet, LevelTransform(), null);
        valet.ToggleColliders(true);
        if (!IsAbsent(delivery))
        {
            delivery.CurrentVehicleBase_OnWorkerGetOff(car, valet);
        }

        valet.IsMovingToVehicle = false;
        valet.PlaySmokeParticle();
        if (valet.IsSpecialValet)
        {
            valet.MoveOutOfMap();
        }
    }
}
