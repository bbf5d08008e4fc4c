/*
 * Drives a CarPhysicsController on a headless host and checks how its inputs turn into speed, yaw,
 * wheel motion, body tilt and contact with solids. The constructor builds one car standing at the
 * origin and facing +Z, on a ground slab, and runs a first step. A test then sets inputs on _car,
 * advances time through Drive or _host.Step, and reads the state back. xUnit creates a new
 * instance for each test case, so the car and host are never carried from one case to the next.
 * Left is +X and right is −X here, which decides the sign of the positions and yaw angles below.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Vehicles;

namespace Curbside.Engine.Tests.Vehicles;

public sealed class CarPhysicsControllerTests : IDisposable
{
    // One frame of this length runs exactly one physics step.
    private const float StepDelta = 0.02f;

    /// <summary>
    /// Owns the scene and the clock; objects made with new SceneObject are stepped by it, so it has
    /// to exist before the constructor builds the car.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly CarPhysicsController _car;
    private readonly CarWheel _frontLeft;
    private readonly CarWheel _rearLeft;
    /// <summary>
    /// The part that tilts: the controller leans this child while the root carries position and
    /// yaw, so tilt is read here and not on the car.
    /// </summary>
    private readonly SceneObject _body;

    public CarPhysicsControllerTests()
    {
        var root = new SceneObject("Car");
        _body = new SceneObject("Body");
        _body.SetParent(root, keepWorldPlacement: false);
        // The left wheel sits at +X because the car faces +Z in a right-handed frame.
        _frontLeft = Wheel(root, "FrontLeft", new Vector3(0.8f, 0.45f, 1.3f), steers: true);
        Wheel(root, "FrontRight", new Vector3(-0.8f, 0.45f, 1.3f), steers: true);
        _rearLeft = Wheel(root, "RearLeft", new Vector3(0.8f, 0.45f, -1.3f), steers: false);
        var collider = root.AddComponent<BoxCollider>();
        // With this centre and size the box spans x ±0.9, y 0.3 to 1.5 and z ±2. Its underside
        // clears the ground by 0.3 m, and the distances to walls, posts and blocks in the tests
        // are worked out from these numbers.
        collider.Center = new Vector3(0f, 0.9f, 0f);
        collider.Size = new Vector3(1.8f, 1.2f, 4f);
        _car = root.AddComponent<CarPhysicsController>();
        _car.Body = _body.Transform;
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        // A slab 1 m thick centred at −0.5 puts its top at y 0, the height the car stands on.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Size = new Vector3(200f, 1f, 200f);
        _host.Step(StepDelta);
    }

    public void Dispose() => _host.Dispose();

    private static CarWheel Wheel(SceneObject car, string name, Vector3 position, bool steers)
    {
        // The local position is set after parenting, so it counts from the car's origin and not
        // from the world's.
        var wheel = new SceneObject(name).AddComponent<CarWheel>();
        wheel.SceneObject.SetParent(car, keepWorldPlacement: false);
        wheel.Transform.LocalPosition = position;
        wheel.Steers = steers;
        return wheel;
    }

    /// <summary>
    /// Runs physics steps of 0.02 s, so one second is 50 of them.
    /// </summary>
    private void Drive(float seconds) => _host.StepSeconds(seconds, StepDelta);

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because no comparison with it holds.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// The expected value is current minus target, wrapped to ±180°, divided by 90 and clamped to
    /// ±1, with the sign flipped in reverse. For 10 and −400 the difference is 410, which wraps to
    /// 50; 50 / 90 is 0.556, negated for reverse.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f, false, 0.111f)] // target 10° clockwise (to the right): a right turn
    [InlineData(100f, 110f, false, -0.111f)] // 10° counter-clockwise: left
    [InlineData(100f, 10f, false, 1f)] // 90° right: full lock
    [InlineData(100f, 250f, false, -1f)] // 150° left: full lock left
    [InlineData(5f, 355f, false, 0.111f)] // across the 0/360 seam
    [InlineData(100f, 100f, false, 0f)]
    [InlineData(100f, 90f, true, -0.111f)] // backing up swaps the sides
    [InlineData(100f, 110f, true, 0.111f)]
    [InlineData(10f, 400f, false, -0.333f)] // a difference below −360 still wraps: 30° left
    [InlineData(10f, -400f, true, -0.556f)]
    public void Steering_toward_a_heading_is_full_at_ninety_degrees_and_swaps_in_reverse(float current, float target, bool reverse, float expected)
    {
        Near(expected, CarPhysicsController.SteeringFor(current, target, reverse), 0.002f);
    }

    /// <summary>
    /// Three seconds are enough to settle at top speed within 0.02. Halving the input afterwards
    /// starts from that speed, so the second part also proves that the car slows down to a lower
    /// target.
    /// </summary>
    [Fact]
    public void Full_motor_reaches_top_speed_along_forward_and_half_motor_half_of_it()
    {
        _car.MotorInput = 1f;
        Drive(3f);
        Near(_car.TopSpeed, _car.ForwardSpeed);
        Assert.True(_car.Transform.Position.Z > 15f, "the car drives along +Z, its forward");
        Near(0f, _car.Transform.Position.X, 1e-3f);

        _car.MotorInput = 0.5f;
        Drive(4f);
        Near(_car.TopSpeed * 0.5f, _car.ForwardSpeed);
    }

    [Fact]
    public void Boost_adds_its_speed_and_reverse_is_slower()
    {
        _car.MotorInput = 1f;
        _car.BoostInput = 1f;
        Drive(3f);
        Near(_car.TopSpeed + _car.BoostSpeed, _car.ForwardSpeed);

        // Boost goes back to zero together with the change of direction, so the reverse speed is
        // measured without it.
        _car.MotorInput = -1f;
        _car.BoostInput = 0f;
        Drive(4f);
        Near(-_car.TopSpeed * _car.ReverseShare, _car.ForwardSpeed);
    }

    /// <summary>
    /// The event reports calls, not changes: the repeated true appears twice in the list. The last
    /// call leaves the brake on.
    /// </summary>
    [Fact]
    public void Every_brake_call_raises_the_toggle_event_and_the_brake_stops_the_car()
    {
        var seen = new List<bool>();
        _car.BrakeToggled += seen.Add;
        _car.MotorInput = 1f;
        Drive(1f);
        _car.SetBrake(true);
        _car.SetBrake(true);
        _car.SetBrake(false);
        _car.SetBrake(true);
        Assert.Equal([true, true, false, true], seen);

        // MotorInput is still 1, so the brake has to win against a full motor. Speed and position
        // are compared exactly because a held car must not creep.
        Drive(1f);
        Assert.Equal(0f, _car.ForwardSpeed);
        float z = _car.Transform.Position.Z;
        Drive(0.5f);
        Assert.Equal(z, _car.Transform.Position.Z);
    }

    [Fact]
    public void Immobilise_zeroes_speed_and_wheel_spin_once_and_locks_nothing()
    {
        _car.MotorInput = 1f;
        Drive(1f);
        Assert.True(_rearLeft.SpinSpeed > 0f);

        // The zeros are read before another step runs, so the call itself must clear both speeds.
        // The motor input stays at 1, which is what moves the car again below.
        _car.Immobilize();
        Assert.Equal(0f, _car.ForwardSpeed);
        Assert.Equal(0f, _rearLeft.SpinSpeed);

        Drive(0.5f);
        Assert.True(_car.ForwardSpeed > 1f, "the motor drives the car again at once");
    }

    /// <summary>
    /// Yaw starts at 0 and a right turn lowers it, so it wraps to just under 360, while YawRate is
    /// positive for the same turn.
    /// </summary>
    [Fact]
    public void Steering_right_turns_clockwise_forwards_and_the_other_way_backwards()
    {
        _car.MotorInput = 1f;
        _car.SteeringInput = 1f;
        Drive(0.6f);
        Assert.True(_car.YawRate > 0f);
        Assert.True(_car.Yaw is > 180f and < 359f, $"yaw {_car.Yaw}: a right turn lowers the yaw");
        Assert.True(_car.Transform.Position.X < 0f, "facing +Z, the car's right is −X");

        // Heading and speed are reset so that the reverse half starts at yaw 0 and at rest. The
        // steering input is still full right, and the position is left as it is because only yaw
        // is checked.
        _car.Transform.Rotation = Quaternion.Identity;
        _car.Immobilize();
        _car.MotorInput = -1f;
        Drive(0.8f);
        Assert.True(_car.Yaw is > 1f and < 180f, $"yaw {_car.Yaw}: backing with right lock swings the nose left");
    }

    /// <summary>
    /// Half input on a 60° maximum gives 30°. Both wheels roll at the same ground speed, so spin
    /// goes with the inverse of the radius: 0.45 / 0.2 makes the small wheel turn 2.25 times as
    /// fast.
    /// </summary>
    [Fact]
    public void Wheels_take_the_steering_angle_and_a_smaller_radius_spins_faster()
    {
        _frontLeft.MaxSteeringAngle = 60f;
        _car.SteeringInput = 0.5f;
        _car.MotorInput = 1f;
        _frontLeft.Radius = 0.2f;
        Drive(2f);
        Near(30f, _frontLeft.SteerAngle, 1e-3f);
        Assert.Equal(0f, _rearLeft.SteerAngle);
        Near(_rearLeft.SpinSpeed * 0.45f / 0.2f, _frontLeft.SpinSpeed, 0.5f);
    }

    /// <summary>
    /// The person stands at z 6, the trigger covers z 9 to 11 and the wall starts at z 20, so the
    /// car must pass the first two to reach the third. The motor keeps pushing after the impact,
    /// which is why a single entry in hits also proves that lasting contact raises no further
    /// events.
    /// </summary>
    [Fact]
    public void A_wall_stops_the_car_once_with_one_collision_and_people_and_triggers_do_not()
    {
        var person = new SceneObject("Person").AddComponent<CharacterMover>();
        person.Transform.Position = new Vector3(0f, 0f, 6f);
        var trigger = new SceneObject("Zone").AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Transform.Position = new Vector3(0f, 1f, 10f);
        trigger.Size = new Vector3(4f, 2f, 2f);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 1f, 20.5f);
        wall.Size = new Vector3(10f, 2f, 1f);
        var hits = new List<Collider>();
        _car.Collided += hits.Add;

        _car.MotorInput = 1f;
        Drive(5f);

        Assert.Equal([wall], hits);
        Assert.InRange(_car.Transform.Position.Z, 16.5f, 18f); // nose (z + 2) short of the wall face at 20
        Assert.True(_car.IsTouchingSolid);
    }

    /// <summary>
    /// Steering and heading vary the angle of impact, so the corners reach the wall as well as the
    /// flat nose.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.6f, 25f, false)]
    [InlineData(-0.3f, -30f, false)]
    [InlineData(0.2f, 60f, false)]
    [InlineData(0.6f, 25f, true)]
    [InlineData(-0.3f, -30f, true)]
    public void A_car_steering_into_a_wall_never_ends_a_step_inside_it_and_comes_to_rest_against_it(float steering, float heading, bool underAParent)
    {
        if (underAParent)
        {
            var holder = new SceneObject("Holder");
            // The holder is shifted and turned by 0.4 rad, so the car's local and world
            // coordinates differ and mixing them up would show.
            holder.Transform.Position = new Vector3(0.3f, 0f, -0.2f);
            holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            _car.SceneObject.SetParent(holder);
        }

        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 1f, 9f);
        wall.Size = new Vector3(60f, 2f, 1f);
        _car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * VectorMath.Deg2Rad);
        var hits = new List<Collider>();
        _car.Collided += hits.Add;

        _car.MotorInput = 1f;
        _car.SteeringInput = steering;
        for (int i = 0; i < 250; i++)
        {
            // The overlap is tested after each of the 250 steps, because a check at the end would
            // miss a body that went in and was pushed out again.
            _host.Step(StepDelta);
            Assert.False(_car.BodyCollider!.Overlaps(wall), $"step {i}: the body is inside the wall at {_car.Transform.Position}");
        }

        Assert.Equal(wall, Assert.Single(hits));
        Assert.True(_car.IsTouchingSolid);
        Assert.InRange(_car.BodyCollider!.BoundsMax.Z, 8f, 8.5f); // the wall's face is at z 8.5
    }

    /// <summary>
    /// Both sides are paired with both steering directions, so the cases include turns that swing
    /// the tail towards the post and turns that swing it away.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, 1f)]
    [InlineData(-1f, -1f)]
    public void A_car_whose_turn_would_swing_its_tail_into_a_post_beside_it_drives_on_clear_of_it(float side, float steering)
    {
        // A post alongside the rear half of the body, a hair's breadth from its side.
        var post = new SceneObject("Post").AddComponent<BoxCollider>();
        // The post's near side is at 1.12 − 0.2 = 0.92 and the body's side at 0.9, which leaves
        // 0.02 m. Along z it covers −2 to 0, the rear half of the car.
        post.Transform.Position = new Vector3(side * 1.12f, 1f, -1f);
        post.Size = new Vector3(0.4f, 2f, 2f);
        _host.Step(StepDelta);

        _car.MotorInput = 1f;
        _car.SteeringInput = steering;
        float farthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            _host.Step(StepDelta);
            Assert.False(_car.BodyCollider!.Overlaps(post), $"step {i}: the body is inside the post at {_car.Transform.Position}");
            // The greatest distance is kept because a car on full lock drives in a circle and may
            // end close to where it began.
            farthest = MathF.Max(farthest, _car.Transform.Position.Length());
        }

        Assert.True(farthest > 3f, "the car got no farther than " + farthest + " m from where it stood by the post");
    }

    [Theory]
    [InlineData(1f, 0f, 30f)] // the nose inside a block ahead, askew: backing out
    [InlineData(-1f, 0f, -20f)] // the tail inside a block behind: driving on forward
    [InlineData(-1f, 0.5f, 40f)] // steering while it backs off
    public void A_car_caught_inside_a_solid_drives_out_of_it_but_never_deeper_in(float blockSide, float steering, float heading)
    {
        _car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * VectorMath.Deg2Rad);
        var block = new SceneObject("Block").AddComponent<BoxCollider>();
        // The block stays square to the world while the car is turned, and that makes them
        // overlap. At 30° the block reaches cos 30° + sin 30° = 1.37 m along the car's forward
        // axis, so its corner lies at 3.2 − 1.37 = 1.83, inside the nose at 2.
        block.Transform.Position = _car.Transform.TransformPoint(new Vector3(0.6f, 1f, blockSide * 3.2f));
        block.Size = new Vector3(2f, 2f, 2f);
        _host.Step(StepDelta);
        // Guards the premise: without an overlap at the start, the rest would pass without testing
        // an escape.
        Assert.True(_car.BodyCollider!.Overlaps(block), "the car does not start inside the block");

        // Pushing on into it goes nowhere.
        Vector3 start = _car.Transform.Position;
        // The sign of blockSide is also the motor direction that leads into the block, so the
        // negated value below leads out.
        _car.MotorInput = blockSide;
        Drive(1f);
        Assert.True(Vector3.Distance(start, _car.Transform.Position) < 0.05f, "the car drove on into the block, to " + _car.Transform.Position);

        // The other way it comes clear.
        _car.MotorInput = -blockSide;
        _car.SteeringInput = steering;
        Drive(2f);
        Assert.False(_car.BodyCollider!.Overlaps(block), "the car is still inside the block at " + _car.Transform.Position);
        Assert.True(Vector3.Distance(start, _car.Transform.Position) > 2f, "the car got no farther than " + _car.Transform.Position);
    }

    /// <summary>
    /// At a time scale of 0 the frames still run but no physics step does, so the position is
    /// exactly 0. The scale is static state and has to return to 1 before the car can move.
    /// </summary>
    [Fact]
    public void The_car_moves_only_on_physics_steps_of_scaled_time()
    {
        _car.MotorInput = 1f;
        GameTime.TimeScale = 0f;
        Drive(1f);
        Assert.Equal(0f, _car.Transform.Position.Z);
        GameTime.TimeScale = 1f;
        Drive(1f);
        Assert.True(_car.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// A positive torque about the right axis pushes the nose down, which shows as a positive
    /// Tilt.X and a forward vector pointing below the horizon.
    /// </summary>
    [Fact]
    public void A_torque_about_the_right_axis_dips_the_body_which_springs_back_and_recentre_levels_it()
    {
        _car.AddTorque(_car.Transform.Right * 250f);
        _host.Step(StepDelta);
        Assert.True(_car.Tilt.X > 0.5f, $"nose down, got {_car.Tilt.X}");
        Assert.True(_body.Transform.Forward.Y < 0f);

        Drive(2f);
        Near(0f, _car.Tilt.X, 0.05f);

        _car.AddTorque(_car.Transform.Right * 250f);
        _host.Step(StepDelta);
        // The tilt is read with no step in between, so Recenter itself must level the body instead
        // of leaving it to the spring.
        _car.Recenter();
        Assert.Equal(Vector2.Zero, _car.Tilt);
        Assert.Equal(Quaternion.Identity, _body.Transform.LocalRotation);
    }

    /// <summary>
    /// Transform.Version serves as a write detector: an unchanged number means that the controller
    /// did not touch the transform while the car stood still.
    /// </summary>
    [Fact]
    public void A_standing_car_leaves_its_body_and_wheels_unmoved_and_a_rolling_one_turns_its_wheels()
    {
        Drive(1f);
        int body = _body.Transform.Version;
        int wheel = _frontLeft.Transform.Version;
        Drive(1f);
        Assert.Equal(body, _body.Transform.Version);
        Assert.Equal(wheel, _frontLeft.Transform.Version);

        // Something else turning a wheel between steps is put right by the next rolling step.
        _frontLeft.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        _car.MotorInput = 1f;
        _host.Step(StepDelta);
        Quaternion rolled = _frontLeft.Transform.LocalRotation;
        _host.Step(StepDelta);
        Assert.NotEqual(rolled, _frontLeft.Transform.LocalRotation);
        Near(0f, _frontLeft.SteerAngle);
        // Rolling about the X axis keeps the wheel's forward free of X, whereas the 1 rad twist
        // put in above would leave sin 1 = 0.84 there.
        Assert.True(MathF.Abs(_frontLeft.Transform.Forward.X) < 1e-3f, $"wheel still steered: {_frontLeft.Transform.Forward}");
    }

    /// <summary>
    /// The target lies 45° to the car's right. Steering is computed anew before each step because
    /// the bearing changes as the car moves, and the loop ends within 2 m so that the car does not
    /// drive past. The cap of 500 steps is 10 s.
    /// </summary>
    [Fact]
    public void Steering_by_target_points_the_car_at_a_world_point()
    {
        _car.MotorInput = 0.6f;
        var target = new Vector3(-20f, 0f, 20f);
        for (int i = 0; i < 500; i++)
        {
            _car.SetSteeringByTarget(target);
            _host.Step(StepDelta);
            if (Vector3.Distance(_car.Transform.Position, target) < 2f)
            {
                break;
            }
        }

        Assert.True(Vector3.Distance(_car.Transform.Position with { Y = 0f }, target) < 2.5f, $"ended at {_car.Transform.Position}");
    }
}
