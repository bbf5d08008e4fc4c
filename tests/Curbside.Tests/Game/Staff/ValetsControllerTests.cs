/*
 * Runs the valet dispatcher in a small simulated world and checks which jobs start, how they end
 * and who falls asleep. Build sets up one parking slot, one valet area and one valet; WaitingCar
 * then brings a car to the area, and the tests step time through _run until a state is reached or
 * a limit passes. CanValetsWork is static and outlives a test, so Dispose has to set it again. The
 * last two tests count allocated bytes instead of outcomes, which is why they do a few unmeasured
 * passes first.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetsControllerTests : IDisposable
{
    /// <summary>
    /// Cars queue here, and Build puts its valet five units away, so the walk to a waiting car fits
    /// easily into the time limits of the tests.
    /// </summary>
    private static readonly Vector3 Head = new(10f, 0f, 0f);
    /// <summary>
    /// Tests compare a car's TargetPosition with this value exactly, so the slot and the expected
    /// target must come from the same constant.
    /// </summary>
    private static readonly Vector3 SlotAt = new(-20f, 0f, 20f);

    private readonly WorldRun _run = new(templates: StaffWorld.Templates);

    public void Dispose()
    {
        // Static state would carry over into the next test: two tests here clear the flag, and
        // with it off no valet would start a job.
        ValetsController.CanValetsWork = true;
        _run.Dispose();
    }

    private sealed record World(ValetsController Dispatcher, ValetAreaController Area, ParkAreaInteractable Slot, ValetWorkerController Valet);

    /// <summary>
    /// Returns the four objects the tests act on. With special set, the valet is the support kind,
    /// which walks off the map after a job and is refused sleep.
    /// </summary>
    private World Build(bool special = false)
    {
        var slot = new SceneObject("Slot1").AddComponent<ParkAreaInteractable>();
        slot.Transform.Position = SlotAt;
        new SceneObject("Parking").AddComponent<ParkAreaController>();
        var area = StaffWorld.Area(Head, new Vector3(-6f, 0f, 0f));
        var valet = _run.Place(StaffWorld.ValetPath, Head + new Vector3(0f, 0f, 5f)).GetComponent<ValetWorkerController>()!;
        valet.Configure(0, special, movementSpeed: 6f);
        valet.ValetAreaController = area;
        var dispatcher = new SceneObject("Valets").AddComponent<ValetsController>();
        // The new components get one frame in the world before Collect gathers them for the
        // dispatcher. A test that adds a car and a player later repeats both calls in this order.
        _run.Host.Step();
        dispatcher.Collect();
        return new World(dispatcher, area, slot, valet);
    }

    /// <summary>
    /// Queues a car and drives it to the end of its path, so on return it is the area's current
    /// vehicle and can be offered to a valet. Time passes in here, so a job may already have begun
    /// unless the test has switched valets off.
    /// </summary>
    private VehicleBase WaitingCar(ValetAreaController area)
    {
        var car = StaffWorld.Car(_run, Head);
        car.Status = VehicleStatus.MovingToValetArea;
        area.AddVehicle(car);
        StaffWorld.DriveToEnd(_run, car);
        Assert.Same(car, area.CurrentVehicleBase);
        return car;
    }

    /// <summary>
    /// Build creates no repair bay, so a broken car has only the slot to go to and both cases must
    /// run the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_valet_parks_the_waiting_car_and_a_broken_one_too_while_no_repair_bay_is_free(bool broken)
    {
        var w = Build();
        var car = WaitingCar(w.Area);
        car.IsBroken = broken;

        // Until steps the world until the condition holds and returns false if the seconds run out
        // first, so a job that hangs fails here.
        Assert.True(_run.Until(() => car.GettingWorker == w.Valet, 5f));
        Assert.True(_run.Until(() => car.CurrentPath != null && car.TargetPosition == SlotAt, 5f));
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        Assert.True(w.Valet.SitsInVehicle);
        // The car leaves the queue when it drives off, not when it arrives in the slot.
        Assert.Empty(w.Area.Vehicles);
        StaffWorld.DriveToEnd(_run, car);

        Assert.Same(car, w.Slot.CurrentVehicle);
        Assert.Equal(VehicleStatus.Parked, car.Status);
        Assert.False(w.Valet.SitsInVehicle);
        Assert.False(w.Valet.IsMovingToVehicle);
        // The valet starts untired, so one finished job must leave exactly one job's worth of
        // tiredness.
        Assert.Equal(ValetWorkerController.TirednessPerJob, w.Valet.TirednessAmount);
        Assert.False(car.ReservedForValet);
    }

    [Fact]
    public void While_valets_may_not_work_no_job_starts()
    {
        var w = Build();
        // Cleared before the car is queued, because WaitingCar steps time and a valet could
        // otherwise set off before the flag changes.
        ValetsController.CanValetsWork = false;
        var car = WaitingCar(w.Area);

        _run.Seconds(3f);

        Assert.False(w.Valet.IsMovingToVehicle);
        Assert.False(car.ReservedForValet);
        Assert.Same(car, w.Area.CurrentVehicleBase);
    }

    [Fact]
    public void A_car_taken_by_someone_else_on_the_way_cancels_the_job_and_frees_the_valet()
    {
        var w = Build();
        var car = WaitingCar(w.Area);
        Assert.True(_run.Until(() => w.Valet.IsMovingToVehicle, 3f));
        var other = new SceneObject("Other").AddComponent<ValetWorkerController>();
        // Set while the valet is still walking: the job was valid when it started and has to be
        // dropped on the way.
        car.GettingWorker = other;

        Assert.True(_run.Until(() => !w.Valet.IsMovingToVehicle, 5f));

        Assert.False(w.Valet.SitsInVehicle);
        // The slot reserved for the cancelled job must be released, or it would stay blocked for
        // later cars. The car itself keeps its place at the head of the area.
        Assert.False(w.Slot.IsReserved);
        Assert.Same(car, w.Area.CurrentVehicleBase);
    }

    [Fact]
    public void A_support_valet_whose_job_falls_through_still_leaves_the_map()
    {
        var w = Build(special: true);
        int walkOffs = 0;
        w.Valet.OutOfMapAction = () => walkOffs++;
        var car = WaitingCar(w.Area);
        // The job is started by a direct call, so the other worker can be put in place at once,
        // before the valet has walked anywhere.
        Assert.True(w.Dispatcher.ExecuteValet(w.Valet));
        car.GettingWorker = new SceneObject("Other").AddComponent<ValetWorkerController>();

        Assert.True(_run.Until(() => !w.Valet.IsMovingToVehicle, 5f));

        // A count and not a flag, so that walking off twice for one job fails as well.
        Assert.Equal(1, walkOffs);
    }

    /// <summary>
    /// At authority 1, tiredness 15 beats a roll of 14 but not one of 15, and 14.9 fails even
    /// against a roll of 0, so there is a lower limit besides the roll. At authority 11 the same
    /// roll of 0 holds back 15 but lets 16 through, which shows the raise that authority adds.
    /// </summary>
    [Theory]
    [InlineData(15f, 14, 1, true)]
    [InlineData(15f, 15, 1, false)]
    [InlineData(14.9f, 0, 1, false)]
    [InlineData(15f, 0, 11, false)]
    [InlineData(16f, 0, 11, true)]
    [InlineData(200f, 99, 11, true)]
    public void The_sleep_roll_compares_tiredness_with_the_roll_raised_by_the_manager_authority(float tiredness, int roll, int authority, bool asleep)
    {
        Assert.Equal(asleep, ValetsController.FallsAsleep(tiredness, roll, authority));
    }

    [Fact]
    public void A_support_valet_never_falls_asleep_and_a_normal_one_does_when_exhausted()
    {
        var w = Build(special: true);
        var normal = _run.Place(StaffWorld.ValetPath, Vector3.Zero).GetComponent<ValetWorkerController>()!;
        // Both valets are equally exhausted, far beyond the 200 that beats a roll of 99 in the
        // cases above, so only their kind can make the results differ.
        w.Valet.TirednessAmount = 1000f;
        normal.TirednessAmount = 1000f;
        var slept = new List<ValetWorkerController>();
        ValetsController.ValetSleep += slept.Add;

        Assert.False(w.Dispatcher.TryValetSleep(w.Valet));
        Assert.True(w.Dispatcher.TryValetSleep(normal));

        // The refused valet must leave no trace: neither the event nor the list may mention it.
        Assert.Equal([normal], slept);
        Assert.Equal([normal], w.Dispatcher.SleepingValets);
        Assert.True(normal.IsSleeping);
    }

    [Fact]
    public void The_closest_sleeping_valet_skips_tutorial_sleepers_and_of_equal_distances_keeps_the_first_asleep()
    {
        var w = Build();
        Curbside.Persistence.PlayerData.ShowSleepingValet = false;
        var valets = new ValetWorkerController[3];
        // All three places lie five units from the origin that the searches below start from, so
        // distance cannot decide and the order of falling asleep must.
        Vector3[] places = [new(0f, 0f, 5f), new(5f, 0f, 0f), new(0f, 0f, -5f)];
        for (int i = 0; i < 3; i++)
        {
            valets[i] = _run.Place(StaffWorld.ValetPath, places[i]).GetComponent<ValetWorkerController>()!;
            valets[i].TirednessAmount = 1000f;
            Assert.True(w.Dispatcher.TryValetSleep(valets[i]));
        }

        // Takes the first sleeper out of the choice while it stays asleep. Of the two left at
        // equal distance, the one at index 1 fell asleep earlier and wins; once it is removed,
        // index 2 follows, and with that one marked too the answer is null.
        valets[0].TutorialSleep = true;

        Assert.Same(valets[1], w.Dispatcher.GetClosestSleepingValet(Vector3.Zero));
        w.Dispatcher.RemoveSleepingValet(valets[1]);
        Assert.Same(valets[2], w.Dispatcher.GetClosestSleepingValet(Vector3.Zero));
        valets[2].TutorialSleep = true;
        Assert.Null(w.Dispatcher.GetClosestSleepingValet(Vector3.Zero));
    }

    [Fact]
    public void A_valet_brings_a_car_whose_owner_waits_from_its_slot_to_the_delivery_area_and_hands_it_over()
    {
        var w = Build();
        var business = _run.Place(StaffWorld.BusinessPath, Vector3.Zero);
        var manager = business.FindChild("Manager")!.GetComponent<CustomerManager>()!;
        var delivery = business.FindChild("Delivery")!.GetComponent<DeliverAreaInteractable>()!;
        var car = StaffWorld.Car(_run, SlotAt);
        car.CustomerSpawner = business.FindChild("Spawner")!.GetComponent<CustomerSpawnerBase>();
        w.Slot.SetVehicle(car);
        car.Status = VehicleStatus.WaitingForReturn;
        manager.ExecuteVehicle(car);
        // No car waits in the valet area in this test, so the return held by this manager is the
        // one job on offer.
        w.Valet.CustomerManager = manager;
        var handed = new List<(VehicleBase, Curbside.Game.Core.WorkerBase)>();
        DeliverAreaInteractable.OnVehicleDelivered += (c, worker) => handed.Add((c, worker));

        Assert.True(_run.Until(() => car.GettingWorker == w.Valet, 10f));
        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        // The slot is free as soon as the drive starts, before the car reaches the delivery area.
        Assert.Null(w.Slot.CurrentVehicle);
        Assert.Equal(delivery.Transform.Position, car.TargetPosition);
        StaffWorld.DriveToEnd(_run, car);

        // Comparing the whole list proves one hand-over, with this car and this valet.
        Assert.Equal([(car, (Curbside.Game.Core.WorkerBase)w.Valet)], handed);
        Assert.False(w.Valet.SitsInVehicle);
        Assert.False(w.Valet.IsMovingToVehicle);
        Assert.Equal(ValetWorkerController.TirednessPerJob, w.Valet.TirednessAmount);
        // A valet without a mover passes; one that has a mover must have it switched on again
        // after the ride, or it could not walk to its next job.
        Assert.True(w.Valet.CharacterMover is null || w.Valet.CharacterMover.Enabled);
    }

    [Fact]
    public void With_one_slot_left_and_the_player_at_a_wheel_no_valet_takes_a_waiting_car_but_one_still_returns_a_parked_car()
    {
        var w = Build();
        var player = _run.Player(new Vector3(40f, 0f, 0f));
        var playerCar = StaffWorld.Car(_run, new Vector3(40f, 0f, 0f));
        playerCar.Status = VehicleStatus.WaitingForReturn;
        _run.Host.Step();
        // The player and the second car came after Build, so the dispatcher has to gather its
        // world again.
        w.Dispatcher.Collect();
        var boarding = playerCar.SceneObject.FindChild("Boarding")!.GetComponent<Curbside.Engine.Physics.Collider>()!;
        // The trigger is raised by hand, so the player boards without having to walk. Boarding
        // takes some time, hence the wait.
        _run.Host.World.SendTriggerEntered(player.SceneObject, boarding);
        Assert.True(_run.Until(() => player.IsInVehicle, 5f));

        var waiting = WaitingCar(w.Area);
        // Three seconds is also the limit within which the valet must set off in the cancelled-job
        // test, so standing still this long means the offer was refused.
        _run.Seconds(3f);
        Assert.False(w.Valet.IsMovingToVehicle);
        Assert.Null(waiting.GettingWorker);
        Assert.False(waiting.ReservedForValet);

        var business = _run.Place(StaffWorld.BusinessPath, Vector3.Zero);
        var manager = business.FindChild("Manager")!.GetComponent<CustomerManager>()!;
        var second = new SceneObject("Slot2").AddComponent<ParkAreaInteractable>();
        second.Transform.Position = new Vector3(-30f, 0f, 20f);
        // The parked car fills the new slot, so Slot1 stays the one free slot and the reason to
        // leave the waiting car alone still holds.
        var parked = StaffWorld.Car(_run, second.Transform.Position);
        parked.CustomerSpawner = business.FindChild("Spawner")!.GetComponent<CustomerSpawnerBase>();
        _run.Host.Step();
        second.SetVehicle(parked);
        parked.Status = VehicleStatus.WaitingForReturn;
        manager.ExecuteVehicle(parked);
        w.Valet.CustomerManager = manager;

        Assert.True(_run.Until(() => parked.GettingWorker == w.Valet, 10f));
        Assert.Null(waiting.GettingWorker);
    }

    [Fact]
    public void A_dispatch_pass_whose_offers_all_come_to_nothing_allocates_nothing()
    {
        var w = Build();
        ValetsController.CanValetsWork = false;
        var car = WaitingCar(w.Area);
        // With valets barred and the slot inactive, each pass goes through its offers and starts
        // nothing.
        w.Slot.SceneObject.SetActive(false);
        // One pass ahead of the measurement, so that one-time allocations on first use are not
        // counted.
        w.Dispatcher.Dispatch();

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            w.Dispatcher.Dispatch();
        }

        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Null(car.GettingWorker);
        Assert.False(w.Valet.IsMovingToVehicle);
    }

    [Fact]
    public void Jobs_taken_and_ended_again_and_again_allocate_nothing()
    {
        var w = Build();
        var car = WaitingCar(w.Area);
        // Created once out here, because a lambda built inside Round would allocate in the
        // measured loop.
        Func<bool> backToIdle = () => !w.Valet.IsMovingToVehicle;

        // Each time the valet comes running, somebody else is getting in already: the job ends on arrival.
        void Round()
        {
            w.Dispatcher.Dispatch();
            Assert.True(w.Valet.IsMovingToVehicle);
            // The worker entered is the valet itself. The mark is there before it arrives, and
            // that is enough to end the job.
            car.GettingWorker = w.Valet;
            Assert.True(_run.Until(backToIdle, 5f));
            // Both marks must go, or the next Dispatch would find the car taken and the round
            // would fail at its first assertion.
            car.GettingWorker = null;
            car.ReservedForValet = false;
        }

        // Three rounds let pools and lists reach their working size before counting starts.
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(car.GettingWorker);
    }
}
