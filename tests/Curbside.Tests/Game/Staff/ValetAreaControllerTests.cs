/*
 * Checks the valet area's queue of cars: who gets which slot, when a place becomes free, and how
 * lost or stuck cars are dealt with. Area builds the area, Queue puts a car in it with a target
 * slot, and Arrive drives the car to the end of its path so that the area hears of it. Taking a
 * car off the queue does not free its place at once; the area waits until the car has driven clear
 * and then moves the others up. Several tests also demand that the repeated work allocates
 * nothing.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetAreaControllerTests : IDisposable
{
    /// <summary>
    /// The head slot is at X = 10 and each further slot lies 6 lower, so the three slots are at 10,
    /// 4 and -2.
    /// </summary>
    private static readonly Vector3 Head = new(10f, 0f, 0f);
    private static readonly Vector3 Offset = new(-6f, 0f, 0f);

    private readonly WorldRun _run = new(templates: StaffWorld.Templates);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The step after building lets the area set itself up. With first set to false it stays closed
    /// until its reveal is over, which only the last test uses.
    /// </summary>
    private ValetAreaController Area(bool first = true, Transform? parent = null)
    {
        var area = StaffWorld.Area(Head, Offset, first, parent);
        _run.Host.Step();
        return area;
    }

    private VehicleBase Car(Vector3 at) => StaffWorld.Car(_run, at);

    /// <summary>
    /// The status is set before AddVehicle, so the area receives a car that is already marked as on
    /// its way. Adding it also gives it a target slot.
    /// </summary>
    private VehicleBase Queue(ValetAreaController area, Vector3 at)
    {
        var car = Car(at);
        car.Status = VehicleStatus.MovingToValetArea;
        area.AddVehicle(car);
        return car;
    }

    /// <summary>The car drives to the end of its path; the next frame's follower calls back.</summary>
    private void Arrive(VehicleBase car) => StaffWorld.DriveToEnd(_run, car);

    [Fact]
    public void A_full_queue_frees_a_place_only_once_the_taken_car_has_driven_clear_and_the_rest_move_up()
    {
        var area = Area();
        var first = Queue(area, new Vector3(40f, 0f, 0f));
        Assert.True(area.CanAddVehicle);
        var second = Queue(area, new Vector3(50f, 0f, 0f));
        var third = Queue(area, new Vector3(60f, 0f, 0f));
        Assert.False(area.CanAddVehicle);
        Arrive(first);
        Arrive(second);
        Arrive(third);
        Assert.Equal(VehicleStatus.WaitingForValet, first.Status);
        Assert.Same(first, area.CurrentVehicleBase);

        area.RemoveVehicle(first);
        // At 2.5 from the area the removed car still blocks the place, at 4 it no longer does, so
        // the limit lies between the two. The head is already empty meanwhile.
        first.Transform.Position = area.Transform.Position + new Vector3(0f, 0f, 2.5f);
        _run.Seconds(0.5f);
        Assert.False(area.CanAddVehicle);
        Assert.Null(area.CurrentVehicleBase);

        first.Transform.Position = area.Transform.Position + new Vector3(0f, 0f, 4f);
        _run.Host.Step();
        Assert.True(area.CanAddVehicle);
        // The second and third cars each move up one slot, to X = 10 and X = 4.
        Assert.Equal(Head, second.TargetPosition);
        Assert.Equal(Head + Offset, third.TargetPosition);
    }

    [Fact]
    public void Running_the_queue_again_and_again_while_its_cars_drive_up_allocates_nothing()
    {
        var area = Area();
        var cars = new[] { Queue(area, new Vector3(40f, 0f, 0f)), Queue(area, new Vector3(50f, 0f, 0f)), Queue(area, new Vector3(60f, 0f, 0f)) };
        // Warm-up: the cars get their paths and the lists grow to size here, so the 20 rounds
        // below measure the steady state.
        for (int i = 0; i < 30; i++)
        {
            area.ExecuteQueue();
            _run.Host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            area.ExecuteQueue();
            _run.Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Head, cars[0].TargetPosition);
        Assert.Equal(Head + Offset, cars[1].TargetPosition);
        Arrive(cars[0]);
        Assert.Equal(VehicleStatus.WaitingForValet, cars[0].Status);

        // The checker looking at a waiting head car again and again.
        area.CheckQueue();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            area.CheckQueue();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(cars[0], area.CurrentVehicleBase);
    }

    [Fact]
    public void Cars_made_ahead_and_queued_for_the_first_time_allocate_nothing_in_the_queue()
    {
        var area = Area();
        var other = StaffWorld.Area(new Vector3(10f, 0f, 40f), Offset);
        _run.Host.Step();
        var cars = new[] { Car(new Vector3(40f, 0f, 0f)), Car(new Vector3(50f, 0f, 0f)), Car(new Vector3(60f, 0f, 0f)), Car(new Vector3(70f, 0f, 0f)) };

        // Takes one car through its whole stay: driving up, becoming the head, being removed and
        // leaving. The two steps after it is moved away give the area time to notice, so the queue
        // is empty again for the next car.
        void Serve(ValetAreaController queue, VehicleBase car)
        {
            car.Transform.Position = queue.Transform.Position + new Vector3(30f, 0f, 0f);
            car.Status = VehicleStatus.MovingToValetArea;
            queue.AddVehicle(car);
            Arrive(car);
            Assert.Same(car, queue.CurrentVehicleBase);
            queue.RemoveVehicle(car);
            car.Transform.Position = new Vector3(0f, 0f, 100f);
            _run.Host.Step();
            _run.Host.Step();
            Assert.False(queue.IsWaitingForRemoval);
        }

        // Every car has been through another queue twice (what a car keeps for itself is warm), one through this one.
        for (int round = 0; round < 2; round++)
        {
            foreach (var car in cars)
            {
                Serve(other, car);
            }
        }

        // Warms this area's own queue with one car. The other three are then new to this area but
        // not new to queueing, so any allocation left would come from the queue storing something
        // for each new car.
        Serve(area, cars[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < cars.Length; i++)
        {
            Serve(area, cars[i]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(area.CanAddVehicle);
    }

    [Fact]
    public void Cars_taken_off_the_queue_again_and_again_allocate_nothing_while_the_area_waits_for_them_to_leave()
    {
        var area = Area();
        var car = Car(new Vector3(40f, 0f, 0f));
        long measured = 0;
        for (int round = 0; round < 8; round++)
        {
            car.Transform.Position = new Vector3(40f, 0f, 0f);
            car.Status = VehicleStatus.MovingToValetArea;
            area.AddVehicle(car);
            _run.Host.Step();

            // Counting starts after the car has been added, so only the removal and the wait for
            // the car to leave are measured. The first three rounds are warm-up; the remaining
            // five add up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            area.RemoveVehicle(car);
            car.Transform.Position = new Vector3(0f, 0f, 100f);
            _run.Host.Step();
            _run.Host.Step();
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.False(area.IsWaitingForRemoval);
            Assert.True(area.CanAddVehicle);
        }

        Assert.Equal(0, measured);
    }

    [Fact]
    public void A_car_that_reaches_the_second_slot_waits_behind_and_becomes_the_head_only_after_moving_up()
    {
        var area = Area();
        var first = Queue(area, new Vector3(40f, 0f, 0f));
        var second = Queue(area, new Vector3(50f, 0f, 0f));
        Arrive(second);
        // Reaching slot two is not reaching the head: the car keeps its moving status and the area
        // offers no car to the valets, even though the first car has not arrived yet.
        Assert.Equal(VehicleStatus.MovingToValetArea, second.Status);
        Assert.Null(area.CurrentVehicleBase);

        area.RemoveVehicle(first);
        first.Transform.Position = new Vector3(0f, 0f, 100f);
        _run.Host.Step();
        Arrive(second);

        Assert.Equal(VehicleStatus.WaitingForValet, second.Status);
        Assert.Same(second, area.CurrentVehicleBase);
    }

    /// <summary>
    /// Three cars fill the queue, but a fourth is still accepted and sent to 10 - 3 × 6 = -8.
    /// Callers are expected to ask CanAddVehicle first; this covers one that does not.
    /// </summary>
    [Fact]
    public void A_car_queued_past_the_last_slot_is_sent_further_down_the_row_instead_of_failing()
    {
        var area = Area();
        for (int i = 0; i < 3; i++)
        {
            Queue(area, new Vector3(40f + i * 10f, 0f, 0f));
        }

        var extra = Queue(area, new Vector3(80f, 0f, 0f));

        Assert.Equal(Head + Offset * 3, extra.TargetPosition);
        Assert.False(area.CanAddVehicle);
    }

    [Fact]
    public void Stopping_every_tracked_delayed_action_during_a_removal_does_not_freeze_the_queue()
    {
        var area = Area();
        var first = Queue(area, new Vector3(40f, 0f, 0f));
        Arrive(first);
        var second = Queue(area, new Vector3(50f, 0f, 0f));
        var third = Queue(area, new Vector3(60f, 0f, 0f));
        Assert.False(area.CanAddVehicle);

        area.RemoveVehicle(first);
        // Stops the tracked delayed actions between the removal and the car's leaving. If the wait
        // were one of them, the place would never be freed and the queue would stand still.
        CoroutineTracker.StopNameGivenRoutines();
        first.Transform.Position = new Vector3(0f, 0f, 100f);
        _run.Host.Step();

        Assert.True(area.CanAddVehicle);
        Assert.False(area.IsWaitingForRemoval);
        Assert.Equal(Head, second.TargetPosition);
        Assert.Equal(Head + Offset, third.TargetPosition);
    }

    [Fact]
    public void The_checker_gives_up_a_head_car_that_strayed_far_and_sends_the_next_one_up()
    {
        var area = Area();
        var lost = Queue(area, new Vector3(40f, 0f, 0f));
        var next = Queue(area, new Vector3(50f, 0f, 0f));
        // Far beyond any slot, so the head car counts as lost. Without the checker the next car
        // would wait behind it for good.
        lost.Transform.Position = new Vector3(0f, 0f, 300f);

        // The extra 0.1 s makes sure that the periodic check has run at least once.
        _run.Seconds(ValetAreaController.CheckInterval + 0.1f);

        Assert.DoesNotContain(lost, area.Vehicles);
        Assert.Equal(Head, next.TargetPosition);
        // The lost car leaves the queue at once but is switched off only some time later, hence
        // the further wait.
        _run.Seconds(2.5f);
        Assert.False(lost.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_area_switched_off_and_on_again_still_gives_up_a_head_car_that_strayed_far()
    {
        var area = Area();
        // Switching the area off may end its periodic check, so the check must be running again
        // after it is switched on. The frame between the two makes the area really spend time
        // switched off.
        area.SceneObject.SetActive(false);
        _run.Host.Step();
        area.SceneObject.SetActive(true);
        var lost = Queue(area, new Vector3(40f, 0f, 0f));
        var next = Queue(area, new Vector3(50f, 0f, 0f));
        lost.Transform.Position = new Vector3(0f, 0f, 300f);

        _run.Seconds(ValetAreaController.CheckInterval + 0.1f);

        Assert.DoesNotContain(lost, area.Vehicles);
        Assert.Equal(Head, next.TargetPosition);
    }

    [Fact]
    public void The_checker_sends_again_a_head_car_that_stopped_short_without_a_path()
    {
        var area = Area();
        var car = Queue(area, new Vector3(40f, 0f, 0f));
        car.StopVehicle();
        // Aiming the car at its own position leaves it nowhere to go. After Arrive it stands short
        // of its slot without a path, so nothing but the checker can get it moving again.
        car.SetTargetPosition(car.Position, null);
        Arrive(car);
        Assert.Null(car.CurrentPath);

        _run.Seconds(ValetAreaController.CheckInterval + 0.1f);

        Assert.Equal(Head, car.TargetPosition);
        Arrive(car);
        Assert.Equal(VehicleStatus.WaitingForValet, car.Status);
    }

    /// <summary>
    /// The slot is saved first, because the car is put back there after CheckQueue has given it up.
    /// Its arrival is then a late one for a queue it no longer belongs to, and must not mark it as
    /// waiting.
    /// </summary>
    [Fact]
    public void A_car_given_up_on_its_way_never_turns_into_a_waiting_head_when_it_arrives()
    {
        var area = Area();
        var car = Queue(area, new Vector3(40f, 0f, 0f));
        var target = car.TargetPosition;
        car.Transform.Position = new Vector3(0f, 0f, 300f);
        area.CheckQueue();

        car.Transform.Position = target;
        Arrive(car);

        Assert.NotEqual(VehicleStatus.WaitingForValet, car.Status);
    }

    [Fact]
    public void A_revealed_area_takes_no_car_before_its_reveal_has_finished()
    {
        var parent = new SceneObject("Reveal").Transform;
        // A parent at a fifth of its size stands for a reveal that is still growing. Time alone
        // must not open the area: after 2.5 s at this scale it is still not set up.
        parent.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var area = Area(first: false, parent: parent);
        Assert.False(area.CanAddVehicle);

        _run.Seconds(2.5f);
        Assert.False(area.IsSetUp);
        Assert.False(area.CanAddVehicle);

        parent.LocalScale = Vector3.One;
        _run.Host.Step();
        Assert.True(area.IsSetUp);
        Assert.True(area.CanAddVehicle);
        // The slots must have their full spacing, which puts the third at 10 - 2 × 6 = -2. Worked
        // out under the shrunken parent, they would lie too close together.
        Assert.Equal(Head + Offset * 2, area.CarPositions[2]);
    }
}
