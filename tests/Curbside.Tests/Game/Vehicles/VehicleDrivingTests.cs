/*
 * Tests how a vehicle follows a path, brakes, waits, backs off and takes damage, by driving
 * simulated cars and checking where and how they end up. A typical test gets a car from the shared
 * world, gives it a target and a callback that counts arrivals, then runs the simulation until the
 * count rises or a time limit passes. Others call FollowPath or the controller's Step directly, so
 * that one decision can be checked without the rest of the simulation. The ground plane is x and
 * z, and an unrotated car faces +z. Private helpers build a car parked facing −z and measure the
 * nose dip of a sudden stop.
 */
using System.Numerics;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VehicleDrivingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each InlineData row gets
    /// its own world and cars from one row cannot stand in the way of another.
    /// </summary>
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Rows differ in one respect at a time. With a distance of 10 on a leg of 20, index 1 of 3
    /// corners gives 0.75 but index 2, the last, gives 0.5. With only two corners the last index
    /// still eases by distance, as the first three rows show. A leg length of zero must give full
    /// power rather than a division result.
    /// </summary>
    [Theory]
    [InlineData(5f, 20f, 2, 1, 0.5f)]
    [InlineData(10f, 20f, 2, 1, 0.75f)]
    [InlineData(30f, 20f, 2, 1, 1f)]
    [InlineData(10f, 20f, 3, 2, 0.5f)]
    [InlineData(10f, 20f, 3, 1, 0.75f)]
    [InlineData(10f, 0f, 2, 1, 1f)]
    [InlineData(5.5f, 11f, 4, 3, 0.5f)]
    public void The_power_eases_toward_half_near_each_corner_and_stays_half_on_the_last_leg_of_a_long_path(
        float d, float legLength, int corners, int index, float expected)
    {
        Assert.Equal(expected, VehicleBase.PowerFor(d, legLength, corners, index), 4);
    }

    /// <summary>
    /// The test lays no WalkableArea, and the path is then just the car's position and the target.
    /// </summary>
    [Fact]
    public void An_unreachable_target_is_driven_to_in_a_straight_line_and_calls_back_once()
    {
        var car = _world.Car();
        var target = new Vector3(0f, 0f, 25f);
        int arrived = 0;

        car.SetTargetPosition(target, () => arrived++);

        Assert.Equal([car.Position, target], car.CurrentPath!);
        Assert.True(_world.Run.Until(() => arrived > 0, 20f));
        // Height is dropped from the car's position because the target lies at y = 0 and only the
        // distance along the ground matters.
        Assert.True(Vector3.Distance(car.Position with { Y = 0f }, target) < VehicleBase.CornerReachDistance);
        Assert.Null(car.CurrentPath);

        // Three more seconds at the target show that arrival is not reported again while the car
        // stands there, and that it is held by the brake.
        _world.Run.Seconds(3f);
        Assert.Equal(1, arrived);
        Assert.True(car.Controller!.Brake);
        Assert.Equal(0f, car.Controller.ForwardSpeed, 3);
    }

    /// <summary>
    /// The wall spans 16 along x, across the straight line from z = −12 to z = 12, so a path of
    /// just start and target would run through it. More than two points means at least one corner
    /// was added.
    /// </summary>
    [Fact]
    public void A_car_follows_a_path_around_a_wall_corner_by_corner_and_arrives_behind_it()
    {
        var ground = new SceneObject("Lot").AddComponent<WalkableArea>();
        ground.Size = new Vector3(60f, 0.1f, 60f);
        var wall = new SceneObject("Wall");
        wall.AddComponent<NavObstacle>();
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(16f, 2f, 1f);
        var car = _world.Car();
        car.ResetVehicle(new Vector3(0f, 0f, -12f), isTutorialVehicle: false);
        var target = new Vector3(0f, 0f, 12f);
        int arrived = 0;

        car.SetTargetPosition(target, () => arrived++);

        Assert.True(car.CurrentPath!.Length > 2, "the path goes around the wall");
        Assert.True(_world.Run.Until(() => arrived > 0, 40f));
        Assert.True(Vector3.Distance(car.Position with { Y = 0f }, target) < VehicleBase.CornerReachDistance);
        Assert.Equal(1, arrived);
    }

    /// <summary>
    /// The target is 1.9 away on the ground but 5 up, about 5.3 in a straight line. Measuring in
    /// three dimensions would leave such a corner unreached, since a car cannot climb to it.
    /// </summary>
    [Fact]
    public void A_corner_close_on_the_ground_but_high_above_counts_as_reached()
    {
        var car = _world.Car();
        int arrived = 0;
        car.SetTargetPosition(car.Position + new Vector3(1.9f, 5f, 0f), () => arrived++);

        // No simulation step runs between these calls, so arrival follows from position alone. The
        // count must be exactly 1 after both, so a call after arrival must not report it again.
        car.FollowPath();
        car.FollowPath();

        Assert.Equal(1, arrived);
    }

    /// <summary>
    /// A target of exactly Vector3.Zero means no target: the car brakes and the callback does not
    /// run. The car starts at x = 10 so that standing still cannot be mistaken for having arrived.
    /// Tests that want a car to drive need a target other than the exact origin.
    /// </summary>
    [Fact]
    public void A_target_at_the_origin_stops_the_car_instead_of_driving()
    {
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        int arrived = 0;

        car.SetTargetPosition(Vector3.Zero, () => arrived++);
        _world.Run.Seconds(2f);

        Assert.Equal(0, arrived);
        Assert.True(car.Controller!.Brake);
        Assert.Equal(0f, car.Controller.MotorInput);
        Assert.Equal(new Vector3(10f, 0f, 0f), car.Position);
    }

    /// <summary>
    /// The arrival callback may itself call SetTargetPosition. The finished leg's path and callback
    /// therefore have to be let go before the callback runs; clearing them afterwards would wipe
    /// out the leg it just set.
    /// </summary>
    [Fact]
    public void A_new_leg_started_in_the_callback_is_followed_at_once_and_the_callback_runs_once()
    {
        var car = _world.Car();
        var far = new Vector3(30f, 0f, 0f);
        int first = 0;
        int second = 0;
        car.SetTargetPosition(car.Position + new Vector3(1f, 0f, 0f), () =>
        {
            first++;
            car.SetTargetPosition(far, () => second++);
        });

        car.FollowPath();
        car.FollowPath();

        Assert.Equal(1, first);
        Assert.Equal(far, car.TargetPosition);
        Assert.NotNull(car.CurrentPath);
        Assert.True(_world.Run.Until(() => second > 0, 20f));
        Assert.Equal(1, first);
    }

    /// <summary>
    /// The lower bound of half the cap shows that motor and boost are both really used, so the test
    /// cannot pass with inputs left at zero. For a cap of 0.2 each peak must lie between 0.1 and
    /// 0.2, with 0.00001 allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    public void Under_a_power_cap_neither_the_motor_nor_the_boost_exceeds_it(float cap)
    {
        var car = _world.Car();
        car.MaxPower = cap;
        car.SetTargetPosition(new Vector3(40f, 0f, 0f), null);
        float motor = 0f;
        float boost = 0f;

        for (int i = 0; i < 200; i++)
        {
            _world.Run.Host.Step();
            motor = MathF.Max(motor, car.Controller!.MotorInput);
            boost = MathF.Max(boost, car.Controller.BoostInput);
        }

        Assert.InRange(motor, cap * 0.5f, cap + 1e-5f);
        Assert.InRange(boost, cap * 0.5f, cap + 1e-5f);
        Assert.True(car.Position.X > 3f, "it still drives");
    }

    [Fact]
    public void Waiting_for_a_train_stands_still_with_the_brake_off_and_the_pass_gives_full_power_back()
    {
        var car = _world.Car();
        car.SetTargetPosition(new Vector3(60f, 0f, 0f), null);
        _world.Run.Seconds(1.5f);
        // A cap below 1 is set before the wait so that the end of the test can tell full power
        // from the earlier value: ContinueMovement must leave 1, not 0.2.
        car.MaxPower = 0.2f;

        car.WaitForTrainPass();
        // Read before any further step, so the wait has to zero the speed itself rather than let
        // the car coast to a halt.
        Assert.Equal(0f, car.Controller!.ForwardSpeed);
        float x = car.Position.X;
        _world.Run.Seconds(2f);

        Assert.Equal(x, car.Position.X, 3);
        Assert.False(car.Controller.Brake);
        Assert.Equal(0f, car.MaxPower);

        car.ContinueMovement();
        _world.Run.Seconds(1f);
        Assert.Equal(1f, car.MaxPower);
        Assert.True(car.Position.X > x + 1f);
    }

    /// <summary>
    /// With the player as driver, MaxPower stays at 1, whereas a wait without a driver sets it to
    /// 0.
    /// </summary>
    [Fact]
    public void A_car_the_player_drives_does_not_stop_for_a_train()
    {
        var player = _world.Player(new Vector3(20f, 0f, 20f));
        var car = _world.Car();
        car.DriverWorkerBase = player;

        car.WaitForTrainPass();

        Assert.Equal(1f, car.MaxPower);
    }

    [Fact]
    public void The_path_waits_while_the_player_drives_and_is_followed_again_in_the_car_wash()
    {
        var car = _world.Car();
        car.SetTargetPosition(new Vector3(40f, 0f, 0f), null);
        car.DriverWorkerBase = _world.Helper();
        var controller = car.Controller!;
        // A reverse input serves as a marker. If FollowPath steered here it would overwrite −0.3,
        // so finding it unchanged proves the call left the controls alone. Once IsWashing is set,
        // the same call drives forward although the driver is still there, toward the target that
        // was kept meanwhile.
        controller.MotorInput = -0.3f;

        car.FollowPath();
        Assert.Equal(-0.3f, controller.MotorInput);

        car.IsWashing = true;
        car.FollowPath();
        Assert.True(controller.MotorInput > 0f);
        Assert.False(controller.Brake);
    }

    /// <summary>
    /// The dip grows with speed and stops growing at 10. Speeds 5 and 12 compare as 5 to 10, a
    /// ratio of 0.5; 12 and 20 both count as 10, a ratio of 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 12f, 0.5f)]
    [InlineData(12f, 20f, 1f)]
    public void Braking_dips_the_nose_in_proportion_to_the_speed_up_to_ten(float slow, float fast, float ratio)
    {
        float tiltSlow = DipFrom(slow);
        float tiltFast = DipFrom(fast);

        Assert.True(tiltFast > 0f, "a forward stop dips the nose");
        Assert.Equal(ratio, tiltSlow / tiltFast, 3);
    }

    [Theory]
    [InlineData(0, VehicleStatus.WaitingForValet, false)]
    [InlineData(0, VehicleStatus.MovingToValetArea, true)]
    [InlineData(1, VehicleStatus.WaitingForValet, true)]
    public void A_car_waiting_at_the_drop_off_during_the_first_tutorial_phase_does_not_dip(int phase, VehicleStatus status, bool dips)
    {
        // The phase is static state rather than part of the car, and it has to be set before
        // DipFrom stops the car. Only phase 0 together with WaitingForValet suppresses the dip;
        // changing either one brings it back.
        PlayerData.BeginnerTutorialPhase = phase;
        float tilt = DipFrom(8f, status);

        Assert.Equal(dips, tilt > 0.001f);
    }

    /// <summary>
    /// Damage needs both an occupant and movement. The driver is assigned in all three rows,
    /// including the unoccupied one, so a driver alone does not count as somebody inside; GetIn
    /// does.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_moving_car_with_somebody_inside_loses_the_part_nearest_the_contact(bool occupied, bool moving, bool hit)
    {
        var car = _world.Car();
        if (occupied)
        {
            car.GetIn(_world.Rider(), null);
        }

        car.DriverWorkerBase = _world.Helper();
        if (moving)
        {
            car.Controller!.SetBrake(false);
            car.Controller.MotorInput = 1f;
            car.Controller.Step(0.1f);
        }

        // The wall is created after the controller's step, so that step cannot run into it. The
        // contact is raised by hand at the hood's own position, which makes the hood the nearest
        // part.
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        var hood = car.VehiclePartBehaviours.First(part => part.SceneObject.Name == "Hood");
        car.SceneObject.GetComponent<VehicleCollisionBehaviour>()!.RaiseCollision(wall, hood.Transform.Position);

        Assert.Equal(hit ? VehiclePartStatus.Opened : VehiclePartStatus.Good, hood.Status);
        Assert.All(car.VehiclePartBehaviours.Where(part => part != hood), part => Assert.Equal(VehiclePartStatus.Good, part.Status));
    }

    // Bays 3 apart along x, every car nose-in toward −z with its lane open behind it (+z).
    [Theory]
    [InlineData(0f, 18f)]
    [InlineData(12f, 12f)]
    [InlineData(-1f, 4.5f)]
    public void A_car_parked_nose_in_between_two_neighbours_backs_out_and_reaches_a_target_behind_it_without_touching_them(float x, float z)
    {
        var left = ParkedNoseIn(-3f);
        var right = ParkedNoseIn(3f);
        var car = ParkedNoseIn(0f);
        // The rider makes the later check on the parts meaningful, because a moving car with
        // nobody inside takes no damage from a contact.
        car.GetIn(_world.Rider(), null);
        int contacts = 0;
        car.Controller!.Collided += _ => contacts++;
        var target = new Vector3(x, 0f, z);
        int arrived = 0;

        car.SetTargetPosition(target, () => arrived++);

        Assert.True(_world.Run.Until(() => arrived > 0, 30f), "the car never got there; it is at " + car.Position);
        Assert.Equal(0, contacts);
        Assert.True(Vector3.Distance(car.Position with { Y = 0f }, target) < VehicleBase.CornerReachDistance);
        Assert.All(car.VehiclePartBehaviours, part => Assert.Equal(VehiclePartStatus.Good, part.Status));
        Assert.Equal(new Vector3(-3f, 0f, 0f), left.Position with { Y = 0f });
        Assert.Equal(new Vector3(3f, 0f, 0f), right.Position with { Y = 0f });
    }

    // The bay between the two neighbours has its middle at the origin; the point a worker drives to lies 2 deeper
    // (the car counts it reached 2 short). The car comes down from the lane off to one side, as from the drop-off.
    [Theory]
    [InlineData("CustomerSedan")]
    [InlineData("CustomerHatchback")]
    [InlineData("CustomerVan")]
    [InlineData("CustomerMotorcycle")]
    [InlineData("VipLimousine")]
    [InlineData("VipSportsCar")]
    public void Every_car_model_driven_into_a_bay_between_two_neighbours_comes_to_rest_nose_in_at_its_middle(string model)
    {
        var left = ParkedNoseIn(-3f);
        var right = ParkedNoseIn(3f);
        var car = _world.Run.Place("Prefabs/Vehicles/" + model, new Vector3(-10f, 0f, 20f)).GetComponent<VehicleBase>()!;
        // A quarter turn about y points the car along +x, so it must turn right into the bay to
        // end up facing −z.
        car.Controller!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        int contacts = 0;
        car.Controller.Collided += _ => contacts++;
        int arrived = 0;

        car.SetTargetPosition(new Vector3(0f, 0f, -2f), () => arrived++);

        Assert.True(_world.Run.Until(() => arrived > 0, 30f), model + " never got into the bay; it is at " + car.Position);
        // Arrival is reported while the car may still be rolling, so the test waits for it to
        // stand before judging where it rests.
        Assert.True(_world.Run.Until(() => MathF.Abs(car.Controller.ForwardSpeed) < 0.01f, 5f));
        Assert.Equal(0, contacts);
        Assert.True(new Vector2(car.Position.X, car.Position.Z).Length() < 1f, model + " came to rest at " + car.Position + ", off the bay's middle");
        // A forward z below −0.9 allows roughly 26 degrees off straight.
        Assert.True(car.Controller.Transform.Forward.Z < -0.9f, model + " is not nose-in: " + car.Controller.Transform.Forward);
        Assert.Equal(new Vector3(-3f, 0f, 0f), left.Position with { Y = 0f });
        Assert.Equal(new Vector3(3f, 0f, 0f), right.Position with { Y = 0f });
    }

    // A point a few metres off the side of a long car lies inside the circle it drives at full lock: driving forward
    // only goes round it. The car backs off until its nose points there and stands on it.
    [Theory]
    [InlineData("CustomerVan", -3.5f, 0.5f)]
    [InlineData("CustomerSedan", 2.5f, 0.5f)]
    public void A_car_sent_to_a_point_inside_its_turning_circle_backs_off_and_stops_on_it_instead_of_circling_it(string model, float x, float z)
    {
        var car = _world.Run.Place("Prefabs/Vehicles/" + model, Vector3.Zero).GetComponent<VehicleBase>()!;
        car.Controller!.Rotation = Quaternion.Identity;
        _world.Run.Seconds(0.1f);
        var target = new Vector3(x, 0f, z);
        int arrived = 0;

        car.SetTargetPosition(target, () => arrived++, VehicleBase.ArriveDistance);

        // The limit is ten seconds below NoProgressSeconds, so an arrival that came only after
        // that span would fail.
        Assert.True(_world.Run.Until(() => arrived > 0, VehicleBase.NoProgressSeconds - 10f), model + " never got there; it is at " + car.Position);
        Assert.True(Vector2.Distance(new Vector2(car.Position.X, car.Position.Z), new Vector2(x, z)) < VehicleBase.ArriveDistance + 1.5f, model + " stopped at " + car.Position);
    }

    // Sent back the way it came while it drives, the car turns round close by: it gathers no speed while its way lies
    // beside or behind it, so it does not swing out in a loop as wide as its speed (into a booth or off the road).
    [Theory]
    [InlineData("CustomerSedan")]
    [InlineData("VipSportsCar")]
    public void A_car_whose_way_lies_behind_it_turns_round_without_speeding_up(string model)
    {
        new SceneObject("Ground").AddComponent<WalkableArea>().Size = new Vector3(80f, 0f, 80f);
        var car = _world.Run.Place("Prefabs/Vehicles/" + model, new Vector3(0f, 0f, -20f)).GetComponent<VehicleBase>()!;
        var controller = car.Controller!;
        controller.Rotation = Quaternion.Identity;
        _world.Run.Seconds(0.1f);
        var back = new Vector3(0f, 0f, -25f);
        int arrived = 0;
        // A negative value means the car has not been sent back yet. The first check that finds
        // the path ending at the return target replaces it with the speed at that moment.
        float turnSpeed = -1f;
        float fastest = 0f;
        float farthest = 0f;
        // The first target only gets the car moving; its callback sends the car back while it is
        // still driving, which is the situation under test.
        car.SetTargetPosition(new Vector3(0f, 0f, 5f), () => car.SetTargetPosition(back, () => arrived++));

        Assert.True(_world.Run.Until(() =>
        {
            Vector3 to = back - car.Position;
            // A negative dot product means the target lies behind the nose. Speed and reach are
            // recorded only during that time, so speeding up on the straight run home does not
            // count.
            bool behind = turnSpeed >= 0f && Vector3.Dot(to with { Y = 0f }, controller.Transform.Forward with { Y = 0f }) < 0f;
            if (turnSpeed < 0f && car.CurrentPath is { } path && path[^1] == back)
            {
                turnSpeed = controller.ForwardSpeed;
            }

            if (behind)
            {
                fastest = MathF.Max(fastest, controller.ForwardSpeed);
                farthest = MathF.Max(farthest, car.Position.Z);
            }

            return arrived > 0;
        }, 40f), model + " never came back; it is at " + car.Position);
        Assert.True(fastest <= turnSpeed + 0.1f, model + " sped up from " + turnSpeed + " to " + fastest + " m/s while it turned round");
        // The car is turned back near z = 5, so this leaves it about 7 to swing in.
        Assert.True(farthest < 12f, model + " swung out to z = " + farthest + " before it came round");
    }

    [Fact]
    public void A_car_blocked_by_another_standing_across_its_way_backs_off_goes_round_it_and_arrives()
    {
        new SceneObject("Ground").AddComponent<WalkableArea>().Size = new Vector3(60f, 0f, 60f);
        var blocker = _world.Car(at: Vector3.Zero);
        // A quarter turn sets the blocker broadside across the line x = 0 that the other car
        // drives along.
        blocker.Controller!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var car = _world.Car(at: new Vector3(0f, 0f, -14f));
        car.Controller!.Rotation = Quaternion.Identity;
        int arrived = 0;

        car.SetTargetPosition(new Vector3(0f, 0f, 14f), () => arrived++);

        Assert.True(_world.Run.Until(() => arrived > 0, 40f), "the car never got past; it is at " + car.Position);
        // At least one back-off shows the car really was blocked; more than two would mean it kept
        // trying the same way.
        Assert.InRange(car.BackOffCount, 1, 2);
        Assert.Equal(Vector3.Zero, blocker.Position with { Y = 0f });
    }

    [Fact]
    public void A_car_backing_out_into_something_behind_it_stops_backing_and_drives_round_to_its_target()
    {
        var car = ParkedNoseIn(0f);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // The wall stands from z = 4.25 to 4.75, directly between the car's tail and its target at
        // z = 12, so reversing straight back cannot reach it.
        wall.Transform.Position = new Vector3(0f, 1f, 4.5f);
        wall.Size = new Vector3(3f, 2f, 0.5f);
        int arrived = 0;

        car.SetTargetPosition(new Vector3(0f, 0f, 12f), () => arrived++);

        Assert.True(_world.Run.Until(() => arrived > 0, 30f), "the car never got round; it is at " + car.Position);
    }

    private CarBehaviour ParkedNoseIn(float x)
    {
        var car = _world.Car(at: new Vector3(x, 0f, 0f));
        // Half a turn about y changes the forward direction from +z to −z.
        car.Controller!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return car;
    }

    // Drives a fresh car by hand up to the speed, stops it the way the path follower does, and reads the nose-down tilt one step later.
    private float DipFrom(float speed, VehicleStatus status = VehicleStatus.MovingToParkArea)
    {
        // The start depends on the speed, which keeps the two cars of a comparison apart in the
        // same world: speed 5 starts at z = −40 and speed 12 at z = −12.
        var car = _world.Car(at: new Vector3(0f, 0f, -60f + speed * 4f));
        // Has to be set before StopVehicle, since the status helps decide whether the stop dips
        // the nose.
        car.Status = status;
        car.DriverWorkerBase = _world.Helper();
        var controller = car.Controller!;
        controller.TopSpeed = speed;
        controller.BoostSpeed = 0f;
        controller.SetBrake(false);
        controller.MotorInput = 1f;
        // At most 400 steps of 0.02, or 8 seconds, so the loop ends even if the speed never quite
        // reaches its goal.
        for (int i = 0; i < 400 && controller.ForwardSpeed < speed; i++)
        {
            controller.Step(0.02f);
        }

        controller.Recenter();
        car.StopVehicle();
        controller.Step(0.02f);
        return controller.Tilt.X;
    }
}
