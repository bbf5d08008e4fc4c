/*
 * Checks how CustomerManager brings owners back for their parked cars and keeps the waiting line.
 * ParkedCar hands a car to AddVehicle, which records when its owners are due; a timed pass, or a
 * test calling ExecuteVehicle itself, sends them out, and the first to arrive moves the car into
 * CurrentWaitingVehicles and the line. RemoveCurrentVehicles takes it out again. The tests share
 * one ParkingWorld built on a temporary directory, which Rebuild replaces when a test needs other
 * groups or lots. Several tests count allocated bytes and keep walking time and assertions out of
 * the count where these do not belong to it.
 */
using System.Numerics;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CustomerManagerTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so that tests running at the same time do not share saved
    /// data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-cm-" + Guid.NewGuid().ToString("N"));
    private ParkingWorld _world;

    public CustomerManagerTests()
    {
        Directory.CreateDirectory(_dataDir);
        _world = new ParkingWorld(_dataDir);
    }

    public void Dispose()
    {
        // The world goes first, so that it no longer uses the directory when that is deleted.
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    private void Rebuild(int groups, bool lotB = false)
    {
        // The old world is disposed before the next one is built on the same directory, so two
        // worlds never stand side by side.
        _world.Dispose();
        _world = new ParkingWorld(_dataDir, groups, lotB);
    }

    private VehicleBase ParkedCar(int owners = 1)
    {
        var car = _world.NewCar(owners);
        // The status is set before AddVehicle, so the manager receives a car that is already
        // parked.
        car.Status = VehicleStatus.Parked;
        _world.Manager.AddVehicle(car);
        return car;
    }

    /// <summary>
    /// The limit is the slots less one, raised to at least 2, then cut to the number of groups.
    /// Four slots and three groups give 3; one slot gives 0, raised to 2; four slots and one group
    /// give 3, cut to 1. The cut comes last, since a clamp with a lower bound of 2 and an upper
    /// bound of 1 would throw.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0, 2)]  // four slots, two groups: the groups cap it
    [InlineData(3, true, 0, 3)]  // four slots: one less than the slots
    [InlineData(3, false, 0, 2)] // two slots: never below 2
    [InlineData(3, false, 1, 2)]
    [InlineData(3, false, 2, 2)] // no slot shown: still 2
    [InlineData(1, true, 0, 1)]  // a single group caps the line (no clamp with crossed bounds)
    public void The_waiting_line_holds_one_less_than_the_active_slots_at_least_two_and_at_most_the_groups(
        int groups, bool lotB, int hiddenSlots, int expected)
    {
        Rebuild(groups, lotB);
        if (hiddenSlots > 0)
        {
            _world.Slot2.SceneObject.SetActive(false);
        }

        if (hiddenSlots > 1)
        {
            _world.Slot1.SceneObject.SetActive(false);
        }

        Assert.Equal(expected, _world.Manager.WaitingLimit);
    }

    [Fact]
    public void A_lot_unlocked_during_play_widens_the_waiting_line_at_once()
    {
        Assert.Equal(2, _world.Manager.WaitingLimit);

        // Showing the lot is the only step: the limit goes from 2 to 3 without time passing or a
        // call to the manager, so it must not be kept from an earlier count.
        _world.Level.FindChild("LotB")!.SetActive(true);

        Assert.Equal(3, _world.Manager.WaitingLimit);
    }

    [Theory]
    [InlineData(BeginnerTutorialPhase.WaitForCustomers, 1f, 1f)]
    [InlineData(BeginnerTutorialPhase.Completed, 5f, 15f)]
    public void The_owners_are_due_after_one_second_in_the_tutorial_and_five_to_fifteen_afterwards(BeginnerTutorialPhase phase, float min, float max)
    {
        // Set before the cars are parked, because the due time is fixed when a car is added.
        PlayerData.BeginnerTutorialPhase = (int)phase;
        float now = Curbside.Engine.Timing.GameTime.Time;

        // Ten cars give ten samples of the range. In the tutorial both bounds are 1, so there the
        // delay has to be exact.
        for (int i = 0; i < 10; i++)
        {
            ParkedCar();
        }

        Assert.All(_world.Manager.CustomerExitDatas, record => Assert.InRange(record.ExitTime - now, min, max));
    }

    [Fact]
    public void A_car_reported_twice_is_scheduled_once()
    {
        var car = ParkedCar();
        _world.Manager.AddVehicle(car);
        Assert.Single(_world.Manager.CustomerExitDatas);
        Assert.Single(_world.Manager.ParkedVehicles);
    }

    [Fact]
    public void Due_cars_come_out_one_per_two_second_pass_and_never_while_the_line_is_full()
    {
        // Four cars come due together, twice as many as the line holds, so both the pace and the
        // limit have to hold them back.
        for (int i = 0; i < 4; i++)
        {
            ParkedCar();
        }

        _world.Seconds(1.5f); // due after 1 s; the pass at 0 s found nothing due
        // A car leaves ParkedVehicles when its owners are called, so the missing cars are the ones
        // sent out. The two readings lie 2 seconds apart and enclose one pass, which may send one
        // car at most.
        int afterFirstPass = 4 - _world.Manager.ParkedVehicles.Count;
        _world.Seconds(2f);
        int afterSecondPass = 4 - _world.Manager.ParkedVehicles.Count;
        _world.Seconds(30f);

        Assert.True(afterFirstPass <= 1);
        Assert.True(afterSecondPass - afterFirstPass <= 1);
        // After 30 more seconds there were passes enough for all four. Two cars stay parked
        // although long overdue, because nobody makes room in the line.
        Assert.Equal(2, _world.Manager.CurrentWaitingVehicles.Count);
        Assert.Equal(2, _world.Manager.ParkedVehicles.Count);
    }

    [Fact]
    public void Three_owners_appear_at_inline_points_a_little_apart_and_only_the_first_arrival_puts_the_car_in_line()
    {
        var car = ParkedCar(owners: 3);
        var owners = car.OwnerCustomers.ToArray();
        Vector3 In(int i) => _world.Level.FindChild("Building/In" + i)!.Transform.Position;
        // The distance is generous, since an owner may already be walking away from its point when
        // it is looked at.
        bool Near(int owner, int point) => Vector3.Distance(owners[owner].Transform.Position, In(point)) < 1.5f;
        int reached = 0;
        CustomerManager.OnCustomerReachedToDeliverArea += () => reached++;

        _world.Manager.ExecuteVehicle(car);
        // Each reading checks that one owner is out and the next is not yet: the second appears
        // between 0.1 and 0.2 seconds, the third between 0.2 and 0.35.
        bool firstAtOnce = Near(0, 0) && !Near(1, 1);
        _world.Seconds(0.1f);
        bool secondNotYet = !Near(1, 1);
        _world.Seconds(0.1f);
        bool secondNow = Near(1, 1) && !Near(2, 2);
        _world.Seconds(0.15f);
        bool thirdNow = Near(2, 2);
        _world.Seconds(10f);

        Assert.True(firstAtOnce && secondNotYet && secondNow && thirdNow);
        // Ten seconds are enough for all three to arrive, so a count of 1 shows that the later
        // arrivals do not report the car again.
        Assert.Equal(1, reached);
        Assert.Equal(VehicleStatus.WaitingForReturn, car.Status);
        Assert.Equal([car], _world.Manager.CurrentWaitingVehicles);
        Assert.Equal([car], _world.Line.VehicleList);
        Assert.Empty(_world.Manager.ParkedVehicles);
    }

    [Fact]
    public void Owners_called_back_out_again_and_again_come_out_and_set_off_without_allocating()
    {
        var car = ParkedCar(owners: 2);
        var manager = _world.Manager;
        long measured = 0;
        for (int round = 0; round < 6; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            manager.ExecuteVehicle(car);
            _world.Seconds(0.4f);
            // The first three rounds are warm-up. Only the call and the next 0.4 seconds are
            // counted, in which both owners come out and set off; the long walk and the assertion
            // lie outside.
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            _world.Seconds(10f);
            Assert.Contains(car, manager.CurrentWaitingVehicles);
            // Brings the car back to where the next round can start. It is not added again, so
            // ExecuteVehicle is the only thing that calls its owners.
            manager.RemoveCurrentVehicles(car);
            car.Status = VehicleStatus.Parked;
            _world.Seconds(1f);
        }

        Assert.Equal(0, measured);
    }

    [Fact]
    public void Cars_new_to_the_lot_scheduled_at_once_and_called_back_for_the_first_time_allocate_nothing()
    {
        var manager = _world.Manager;
        long Round(List<VehicleBase> cars)
        {
            // Adds up only the AddVehicle and ExecuteVehicle calls; the time that passes between
            // them is left out, which is why before is read anew for each car.
            long bytes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var car in cars)
            {
                manager.AddVehicle(car);
            }

            bytes += GC.GetAllocatedBytesForCurrentThread() - before;

            // Each call back starts the walk at once: its steps, its routine and the first owner setting off.
            foreach (var car in cars)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                manager.ExecuteVehicle(car);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                _world.Seconds(0.4f);
            }

            _world.Seconds(10f);
            // Clears both the schedule and the waiting line, so the next cars find the manager as
            // empty as the first ones did.
            foreach (var car in cars)
            {
                manager.RemoveVehicle(car);
                manager.RemoveCurrentVehicles(car);
            }

            return bytes;
        }

        List<VehicleBase> Parked()
        {
            var cars = new List<VehicleBase>();
            for (int i = 0; i < 4; i++)
            {
                var car = _world.NewCar(2);
                car.Status = VehicleStatus.Parked;
                cars.Add(car);
            }

            return cars;
        }

        // A round of other cars first, so the world's own stores have their room; then cars never used before, as
        // many as the lot has slots, scheduled at once and called back one by one.
        Round(Parked());
        var fresh = Parked();
        long bytes = Round(fresh);

        Assert.Equal(0, bytes);
        // Shows that every owner was really placed in the world; a call back that did nothing
        // would also have cost no bytes.
        Assert.All(fresh, car => Assert.All(car.OwnerCustomers, owner => Assert.True(owner.Transform.Position != Vector3.Zero)));
        Assert.Empty(manager.CustomerExitDatas);
    }

    [Fact]
    public void Cars_parked_and_taken_off_the_list_again_and_again_are_each_scheduled_once_without_allocating()
    {
        var cars = new[] { _world.NewCar(1), _world.NewCar(1) };
        var manager = _world.Manager;
        foreach (var car in cars)
        {
            car.Status = VehicleStatus.Parked;
        }

        int scheduled = 0;
        void Round()
        {
            foreach (var car in cars)
            {
                manager.AddVehicle(car);
            }

            // Counted instead of asserted, because an assertion inside the round could allocate
            // and spoil the measurement. The order matters too: the second record has to belong to
            // the second car.
            if (manager.CustomerExitDatas.Count == 2 && manager.CustomerExitDatas[1].VehicleBase == cars[1])
            {
                scheduled++;
            }

            foreach (var car in cars)
            {
                manager.RemoveVehicle(car);
            }
        }

        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up round and five measured ones, each with exactly two records.
        Assert.Equal(6, scheduled);
        Assert.Empty(manager.CustomerExitDatas);
    }

    [Fact]
    public void Removing_the_first_of_three_waiting_cars_moves_the_others_up_one_group()
    {
        var cars = new[] { _world.NewCar(1), _world.NewCar(1), _world.NewCar(1) };
        foreach (var car in cars)
        {
            // Put straight into the line without the manager's schedule, so the cars take the
            // groups in the order of this loop.
            _world.Line.AddVehicle(car);
        }

        _world.Seconds(10f);
        _world.Manager.RemoveCurrentVehicles(cars[0]);
        // The owners need time to walk up: cars[1] goes from the second group to the first, and
        // cars[2] from the third to the second.
        _world.Seconds(10f);

        var groups = _world.Line.CustomerWaitGroups;
        Assert.Equal([cars[1], cars[2]], _world.Line.VehicleList);
        Assert.True(Vector3.Distance(groups[0].CustomerWaitTransforms[0].Transform.Position, cars[1].OwnerCustomers[0].Transform.Position) < 0.6f);
        Assert.True(Vector3.Distance(groups[1].CustomerWaitTransforms[0].Transform.Position, cars[2].OwnerCustomers[0].Transform.Position) < 0.6f);
    }

    [Fact]
    public void Owners_new_to_a_waiting_group_walk_there_and_face_the_cashier_without_allocating()
    {
        var groups = _world.Line.CustomerWaitGroups;
        var regulars = _world.NewCar(2).OwnerCustomers;
        var newcomers = _world.NewCar(2).OwnerCustomers;
        // The regulars walk to groups 0 and 1 twice each, so anything these groups set up on first
        // use is there before the count starts. What remains to be measured is the cost of owners
        // new to them.
        for (int i = 0; i < 4; i++)
        {
            groups[i % 2].MoveCustomers(regulars);
            _world.Seconds(4f);
        }

        // The newcomers have walked and turned before, just never to these groups.
        groups[2].MoveCustomers(newcomers);
        _world.Seconds(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2; i++)
        {
            groups[i].MoveCustomers(newcomers);
            _world.Seconds(4f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var facing = groups[1].CashierFacing();
        // A rotation and its negated quaternion are the same facing, hence the absolute value. A
        // dot product above 0.999 allows about 5 degrees.
        Assert.All(newcomers, owner => Assert.True(MathF.Abs(Quaternion.Dot(facing, owner.Transform.Rotation)) > 0.999f, owner.Name));
        Assert.True(Vector3.Distance(groups[1].CustomerWaitTransforms[1].Transform.Position, newcomers[1].Transform.Position) < 0.6f);
    }

    [Fact]
    public void A_first_owner_who_appears_at_the_waiting_spot_still_puts_the_car_in_line()
    {
        var car = ParkedCar(owners: 1);
        var target = _world.Spawner.TargetTransform(car)!;
        // Moves the waiting spot onto the point where the first owner appears, which leaves a walk
        // of no length. The arrival has to be reported all the same, or the car would never join
        // the line.
        target.Position = _world.Level.FindChild("Building/In0")!.Transform.Position;

        _world.Manager.ExecuteVehicle(car);
        _world.Seconds(0.5f);

        Assert.Equal([car], _world.Manager.CurrentWaitingVehicles);
        Assert.Equal(VehicleStatus.WaitingForReturn, car.Status);
    }

    [Fact]
    public void A_valet_is_sent_for_the_first_waiting_car_in_a_slot_that_nobody_holds()
    {
        var inSlot = _world.NewCar(1);
        var reserved = _world.NewCar(1);
        var loose = _world.NewCar(1);
        _world.Slot1.SetVehicle(inSlot);
        _world.Slot2.SetVehicle(reserved);
        reserved.ReservedForValet = true;
        // The order puts the car without a slot and the reserved one ahead of the right one, so
        // GetVehicle has to pass over both instead of taking the first in line.
        foreach (var car in new[] { loose, reserved, inSlot })
        {
            car.Status = VehicleStatus.Parked;
            _world.Manager.AddVehicle(car);
            _world.Manager.ExecuteVehicle(car);
        }

        _world.Seconds(10f);

        Assert.Same(inSlot, _world.Manager.GetVehicle());
        // With the last free car reserved too, nothing is left to fetch and the answer is null,
        // although all three cars still wait.
        inSlot.ReservedForValet = true;
        Assert.Null(_world.Manager.GetVehicle());
    }
}
