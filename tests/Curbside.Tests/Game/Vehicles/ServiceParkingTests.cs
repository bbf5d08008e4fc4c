/*
 * Sends valet-driven cars through the car wash and the oil lift of a small test lot and checks
 * that they end in one of two slots with the valet out. The constructor writes both service
 * prefabs as JSON into a temporary folder, then opens a ParkingWorld on it; the tests instantiate
 * the prefabs by path. ValetCar builds the car and its valet, and Arrived serves as the waiting
 * condition. Arrived also moves the car, so a wait that doesn't call it leaves the car standing.
 * Some tests also count the bytes allocated on the current thread, so they build delegates and
 * look up slots beforehand.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>How a valet's job ends after the car wash or a lift: the car is parked in a free slot and the valet gets out.</summary>
public sealed class ServiceParkingTests : IDisposable
{
    /// <summary>
    /// These paths serve twice: the constructor turns them into file names under assets, and the
    /// tests pass them to Instantiate.
    /// </summary>
    private const string WashPath = "Prefabs/ParkTest/Wash";
    private const string OilPath = "Prefabs/ParkTest/Oil";

    /// <summary>
    /// Child positions are relative to the root. With the root at (12, 0, 10), Start lies at (12,
    /// 0, 18), Washing at (12, 0, 10) and After at (12, 0, 2), so the tests that put a car at z =
    /// 18 begin right on Start.
    /// </summary>
    private const string WashJson = """
        { "name": "Wash", "position": [12, 0, 10], "components": [ { "type": "CarWashingAreaController", "values": {
            "WashingStartTransform": { "object": "Start" }, "WashingTransform": { "object": "Washing" },
            "AfterWashingTransform": { "object": "After" } } } ],
          "children": [ { "name": "Start", "position": [0, 0, 8] }, { "name": "Washing", "position": [0, 0, 0] }, { "name": "After", "position": [0, 0, -8] } ] }
        """;

    /// <summary>
    /// With the root at z = 10, Start lies at z = 14, End at z = 8 and Exit at z = 0. A car put at
    /// z = 20 therefore has to approach first.
    /// </summary>
    private const string OilJson = """
        { "name": "Oil", "position": [24, 0, 10], "components": [ { "type": "EngineOilChangeArea", "values": {
            "StartTransform": { "object": "Start" }, "EndTransform": { "object": "End" }, "ExitTransform": { "object": "Exit" },
            "AirTransform": { "object": "Platform" } } } ],
          "children": [ { "name": "Platform" }, { "name": "Start", "position": [0, 0, 4] }, { "name": "End", "position": [0, 0, -2] },
                        { "name": "Exit", "position": [0, 0, -10] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, and the fresh GUID gives that instance its
    /// own folder, so Dispose can delete it whole without touching another test's files.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-service-" + Guid.NewGuid().ToString("N"));
    private readonly ParkingWorld _world;
    /// <summary>
    /// Both slot fields stay null until SlotHolding first runs. Code that reads them directly, such
    /// as the reserved condition below, needs such a call before it.
    /// </summary>
    private ParkAreaInteractable? _slot1;
    private ParkAreaInteractable? _slot2;

    public ServiceParkingTests()
    {
        foreach (var (path, json) in new[] { (WashPath, WashJson), (OilPath, OilJson) })
        {
            // The prefab path contains slashes, so the file sits in nested folders, which have to
            // be created before the write.
            string file = Path.Combine(_dataDir, "assets", path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }

        _world = new ParkingWorld(_dataDir);
    }

    public void Dispose()
    {
        // The world goes first, so it is done with the folder before the folder is deleted.
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Seats a new valet and sets by hand the state of a job under way. GettingWorker and
    /// IsMovingToVehicle must be set here, because the tests later read IsMovingToVehicle as false
    /// to prove that the job ended. The half turn points the car along the row of service points,
    /// toward falling z.
    /// </summary>
    private (VehicleBase Car, ValetWorkerController Valet) ValetCar(Vector3 at)
    {
        var car = _world.NewCar(at: at);
        car.Transform.Rotation = VectorMath.FromEuler(new Vector3(0f, 180f, 0f));
        var valet = new SceneObject("Valet").AddComponent<ValetWorkerController>();
        car.GetIn(valet, null);
        car.GettingWorker = valet;
        valet.IsMovingToVehicle = true;
        return (car, valet);
    }

    // The lot's test cars have no physics: each frame carries the car to the end of the path it follows.
    private bool Arrived(VehicleBase car)
    {
        if (car.CurrentPath is { Length: > 0 } path)
        {
            // Takes two looks to cover a path: a car away from the first point is put there, and
            // the next look takes it to the last point. With no path, or an empty one, the car
            // stays where it is.
            bool atStart = Vector3.Distance(car.Transform.Position, path[0]) < 0.01f;
            car.Transform.Position = atStart ? path[^1] : path[0];
        }

        // Standing at the end of a path is not enough: the result is true only once a slot names
        // the car as its CurrentVehicle.
        return SlotHolding(car) != null;
    }

    /// <summary>
    /// Returns null while neither slot holds the car, which Arrived reads as not parked yet.
    /// </summary>
    private ParkAreaInteractable? SlotHolding(VehicleBase car)
    {
        // Looked up once: finding a slot by its path makes text each time.
        _slot1 ??= _world.Slot1;
        _slot2 ??= _world.Slot2;
        return _slot1.CurrentVehicle == car ? _slot1 : _slot2.CurrentVehicle == car ? _slot2 : null;
    }

    [Fact]
    public void A_washed_valet_car_is_parked_in_a_free_slot_and_the_valet_ends_the_job()
    {
        var wash = _world.Library.Instantiate(WashPath).GetComponent<CarWashingAreaController>()!;
        _world.Seconds(0.1f);
        var (car, valet) = ValetCar(new Vector3(12f, 0f, 18f));
        car.DirtyTheCar();

        wash.AddVehicle(car);

        Assert.True(_world.Host.StepUntil(() => Arrived(car), 20f), "the washed car was never parked");
        Assert.False(car.IsDirty);
        // Full power and an empty CurrentWashingVehicle show that the wash has let go of the car,
        // not just cleaned it.
        Assert.Equal(1f, car.MaxPower);
        Assert.False(valet.IsMovingToVehicle);
        Assert.Equal(5f, valet.TirednessAmount);
        Assert.DoesNotContain(valet, car.InsideCharacters);
        Assert.Null(wash.CurrentWashingVehicle);
    }

    /// <summary>
    /// Plays six rounds with the same car and valet and adds up only rounds 3, 4 and 5, so that
    /// buffers and caches filled in the first three don't count.
    /// </summary>
    [Fact]
    public void A_valet_car_washed_and_parked_again_and_again_allocates_nothing_in_the_wash_the_wait_or_the_arrival()
    {
        var wash = _world.Library.Instantiate(WashPath).GetComponent<CarWashingAreaController>()!;
        _world.Seconds(0.1f);
        var (car, valet) = ValetCar(new Vector3(12f, 0f, 18f));
        // Fills the slot fields now, since the reserved condition dereferences them and the lookup
        // itself would allocate inside a measured stretch.
        SlotHolding(car);
        // The conditions are built once, outside the measured stretches, because a lambda that
        // captures the car allocates when it is created.
        Func<bool> parked = () => Arrived(car);
        // The lot's cars have no physics: the checks carry the car along its path as they look.
        Func<bool> washed = () => !Arrived(car) && !car.IsWashing;
        // Arrived stands first so that it runs on each look: behind the slot test, && would skip
        // it and the car would stop moving.
        Func<bool> reserved = () => !Arrived(car) && (_slot1!.IsReserved || _slot2!.IsReserved);
        long measured = 0;
        for (int round = 0; round < 6; round++)
        {
            if (round > 0)
            {
                // Undoes the last arrival by hand: the slot is emptied, and the car, its valet and
                // the job flag are put back as ValetCar left them.
                SlotHolding(car)!.SetVehicle(null);
                car.Transform.Position = new Vector3(12f, 0f, 18f);
                car.Transform.Rotation = VectorMath.FromEuler(new Vector3(0f, 180f, 0f));
                car.GetIn(valet, null);
                car.GettingWorker = valet;
                valet.IsMovingToVehicle = true;
                _world.Seconds(3f);
            }

            car.DirtyTheCar();
            long before = GC.GetAllocatedBytesForCurrentThread();
            wash.AddVehicle(car);
            Assert.True(_world.Host.StepUntil(washed, 20f), "the car never left the wash");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // Not counted: the frame the car is sent into its bay (the car's own approach to a bay).
            Assert.True(_world.Host.StepUntil(reserved, 5f), "no slot was reserved");
            // Starts a second count, so the bytes spent between leaving the wash and the
            // reservation stay out of the sum.
            before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(_world.Host.StepUntil(parked, 20f), "the washed car was never parked");
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (round >= 3)
            {
                measured += bytes;
            }

            Assert.False(car.IsDirty);
            Assert.False(valet.IsMovingToVehicle);
        }

        Assert.Equal(0, measured);
    }

    [Fact]
    public void A_valet_car_leaves_the_oil_lift_fixed_and_is_parked()
    {
        var lift = _world.Library.Instantiate(OilPath).GetComponent<EngineOilChangeArea>()!;
        _world.Seconds(0.1f);
        var (car, valet) = ValetCar(new Vector3(24f, 0f, 20f));
        car.EngineFailure();

        lift.AddVehicle(car);

        Assert.True(_world.Host.StepUntil(() => Arrived(car), 20f), "the serviced car was never parked");
        Assert.False(car.IsEngineFailure);
        Assert.Null(lift.VehicleBase);
        Assert.DoesNotContain(valet, car.InsideCharacters);
    }

    /// <summary>
    /// Calls PlayAnimation directly on a car already standing at the lift, so only the lift's own
    /// sequence is measured, without approach or parking. The callback count must equal round + 1,
    /// which shows that each run ended exactly once within its six seconds.
    /// </summary>
    [Fact]
    public void The_oil_lift_sequence_run_again_and_again_allocates_nothing()
    {
        var lift = _world.Library.Instantiate(OilPath).GetComponent<EngineOilChangeArea>()!;
        _world.Seconds(0.1f);
        var (car, _) = ValetCar(new Vector3(24f, 0f, 10f));
        int done = 0;
        Action counted = () => done++;
        long measured = 0;
        for (int round = 0; round < 6; round++)
        {
            car.EngineFailure();
            long before = GC.GetAllocatedBytesForCurrentThread();
            lift.PlayAnimation(car, counted);
            _world.Seconds(6f);
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(round + 1, done);
            Assert.False(car.IsEngineFailure);
        }

        Assert.Equal(0, measured);
    }

    /// <summary>
    /// Unlike the repeated rounds above, the measured car has not been served before. Whatever it
    /// sets up on its first visit would show in the count.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_new_to_the_wash_or_the_oil_lift_goes_through_and_is_parked_without_allocating(bool wash)
    {
        VehicleBase.ReserveForCars(8);
        // Exactly one of the two areas exists per case, and Serve picks its branch by testing
        // washArea for null.
        var washArea = wash ? _world.Library.Instantiate(WashPath).GetComponent<CarWashingAreaController>()! : null;
        var lift = wash ? null : _world.Library.Instantiate(OilPath).GetComponent<EngineOilChangeArea>()!;
        _world.Seconds(0.1f);
        Vector3 start = wash ? new Vector3(12f, 0f, 18f) : new Vector3(24f, 0f, 20f);
        var (fresh, freshValet) = ValetCar(new Vector3(40f, 0f, 40f));
        var (first, _) = ValetCar(start);
        Func<bool> firstParked = () => Arrived(first);
        Func<bool> freshParked = () => Arrived(fresh);
        // Serve is called directly and not turned into a delegate, so the measured call to it
        // creates no object of its own.
        void Serve(VehicleBase car)
        {
            if (washArea != null)
            {
                car.DirtyTheCar();
                washArea.AddVehicle(car);
            }
            else
            {
                car.EngineFailure();
                lift!.AddVehicle(car);
            }
        }

        // Another car first, the same way, so the world's own stores have their room; it is then taken out of its
        // slot, and a car never served before comes from where it came.
        Serve(first);
        Assert.True(_world.Host.StepUntil(firstParked, 30f), "the first car was never parked");
        SlotHolding(first)!.SetVehicle(null);
        first.Warp(new Vector3(-40f, 0f, 40f), Quaternion.Identity);
        fresh.Warp(start, VectorMath.FromEuler(new Vector3(0f, 180f, 0f)));

        // Its effects and delayed steps (the wash's, the sparkle's) run out first.
        _world.Seconds(8f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Serve(fresh);
        bool parked = _world.Host.StepUntil(freshParked, 30f);
        // Read before the asserts, so that nothing they allocate gets into the count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(parked, "the new car was never parked");
        Assert.Equal(0, bytes);
        Assert.False(fresh.NeedsService);
        Assert.DoesNotContain(freshValet, fresh.InsideCharacters);
    }

    [Fact]
    public void A_car_sent_to_the_lift_while_the_last_one_drives_out_does_not_take_its_parking_job()
    {
        var lift = _world.Library.Instantiate(OilPath).GetComponent<EngineOilChangeArea>()!;
        _world.Seconds(0.1f);
        Vector3 exit = lift.SceneObject.FindChild("Exit")!.Transform.Position;
        var (first, _) = ValetCar(new Vector3(24f, 0f, 20f));
        first.EngineFailure();
        lift.AddVehicle(first);
        // The part after || can't make the condition true, but it calls Arrived, which carries the
        // first car along while the test waits for its target to become the exit.
        Assert.True(_world.Host.StepUntil(() => first.TargetPosition == exit || (Arrived(first) && false), 20f), "the first car never left the lift");

        var (second, _) = ValetCar(new Vector3(30f, 0f, 20f));
        second.EngineFailure();
        lift.AddVehicle(second);

        // The single & matters: both cars must be moved on each look, whereas && would leave the
        // second standing until the first was parked.
        Assert.True(_world.Host.StepUntil(() => Arrived(first) & Arrived(second), 30f), "a serviced car was never parked");
        Assert.False(second.IsEngineFailure, "the second car was parked without its service");
        Assert.NotSame(SlotHolding(first), SlotHolding(second));
        Assert.Null(lift.VehicleBase);
    }
}
