/*
 * Runs a player and test cars in a small world that moves on only when a test steps it. Each test
 * places what it needs, jumps the player or car into a trigger or holds keys or a stick, lets
 * simulated time pass, then reads the resulting state. Boarding is the path most tests share:
 * entering a car's trigger claims the car, a ring fills for about a second, and the player is then
 * seated. xUnit builds a new instance for each test, so the world and player are fresh, while
 * PlayerData, the connection flag and the boarding events are reached through static members.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class PlayerControllerTests : IDisposable
{
    private readonly WorldRun _run = new();
    private readonly PlayerController _player;

    public PlayerControllerTests()
    {
        // The ground has to exist before the player is placed on it, and the single step gives the
        // new player one frame before a test acts on it.
        WorldRun.Ground();
        _player = _run.Player(Vector3.Zero);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private TestCarBehaviour PlaceCar(Vector3 position) =>
        _run.Place("Prefabs/TestCar", position).GetComponent<TestCarBehaviour>()!;

    /// <summary>
    /// Jumps the player to 2.2 beyond the car's centre on +z instead of walking there. One step is
    /// enough for the trigger to notice, so callers may check the claim straight afterwards, but
    /// the ring has barely started.
    /// </summary>
    private void WalkInto(TestCarBehaviour car)
    {
        _player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 2.2f);
        _run.Host.Step();
    }

    /// <summary>
    /// The last two numbers are the expected direction on the ground, scaled by 7.5 units walked in
    /// one second. For right, x must end between 7.2 and 7.8 and z between −0.3 and 0.3; the 0.3
    /// leaves room for getting up to speed.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, 1f, 0f)] // right: screen right is +x
    [InlineData(true, false, false, false, 0f, -1f)] // up: screen up is −z
    [InlineData(false, false, true, false, -1f, 0f)]
    public void Walking_heads_where_the_stick_points_on_screen_at_the_walking_speed(bool up, bool right, bool left, bool down, float dx, float dz)
    {
        _run.HoldKeys(up: up, right: right, left: left, down: down);
        _run.Seconds(1f);

        Vector3 position = _player.Transform.Position;
        Assert.InRange(position.X, dx * 7.5f - 0.3f, dx * 7.5f + 0.3f);
        Assert.InRange(position.Z, dz * 7.5f - 0.3f, dz * 7.5f + 0.3f);
        Assert.Equal(AnimationState.RUN, _player.CharacterAnimationController!.CurrentAnimationState);

        _run.ReleaseKeys();
        _run.Host.Step();
        Assert.Equal(AnimationState.IDLE, _player.CharacterAnimationController.CurrentAnimationState);
    }

    [Fact]
    public void Input_off_stops_walking_and_the_joystick_and_on_gives_them_back()
    {
        _run.HoldKeys(right: true);
        _run.Seconds(0.2f);
        // The right key stays held through the whole test, so only the input switch can explain
        // the stop. The position is compared exactly: not even a frame of drift is accepted after
        // the switch.
        _player.ToggleInput(false);
        float x = _player.Transform.Position.X;
        _run.Seconds(0.5f);

        Assert.Equal(x, _player.Transform.Position.X);
        Assert.False(_run.Joystick.IsEnabled);
        Assert.Equal(AnimationState.IDLE, _player.CharacterAnimationController!.CurrentAnimationState);

        _player.ToggleInput(true);
        _run.Seconds(0.3f);
        // No key is pressed again, so the held one must take effect by itself. At 7.5 per second,
        // 0.3 s gives at most about 2.25, so more than 1 proves real walking with some margin.
        Assert.True(_player.Transform.Position.X > x + 1f);
    }

    /// <summary>
    /// The popup and the cinematic write the same on/off state and nothing counts how many of them
    /// want input off. Releasing the camera target therefore turns input on whoever turned it off.
    /// </summary>
    [Fact]
    public void A_cinematic_that_ends_while_a_popup_is_open_turns_input_back_on_last_writer_wins()
    {
        var cinematics = new SceneObject("Cinematics").AddComponent<CinematicController>();
        _player.ToggleInput(false); // a popup opens
        cinematics.SetFollowCameraTarget(_player.Transform);
        Assert.False(_player.InputEnabled);

        cinematics.ReleaseFollowCameraTarget();

        Assert.True(_player.InputEnabled, "the cinematic's end wins over the popup that is still open");
    }

    /// <summary>
    /// The camera's yaw is 180 throughout. Stick up keeps 180 and stick right gives 90; reversing
    /// adds half a turn, wrapped at 360, so up becomes 180 + 180 = 0 and right becomes 90 + 180 =
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 180f)] // up: along the camera
    [InlineData(1f, 0f, false, 90f)] // right: a quarter turn clockwise from above, toward +x
    [InlineData(-1f, 0f, false, 270f)]
    [InlineData(0f, 1f, true, 0f)] // reversing up: the car's back points up the screen
    [InlineData(1f, 0f, true, 270f)]
    public void The_stick_asks_for_a_heading_relative_to_the_camera(float x, float y, bool reverse, float expected)
    {
        float yaw = PlayerController.TargetYaw(new Vector2(x, y), reverse, 180f);
        // A plain difference is compared, so the heading must come back already wrapped: 360 would
        // fail where 0 is expected.
        Assert.True(MathF.Abs(expected - yaw) < 0.01f, $"expected {expected}, got {yaw}");
    }

    [Fact]
    public void Walking_into_a_waiting_car_fills_its_ring_over_the_progress_time_then_seats_the_player()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        int gotIn = 0;
        PlayerController.OnGetInVehicle += () => gotIn++;
        WalkInto(car);

        Assert.Same(car, _player.CurrentInTriggerVehicle);
        Assert.Same(_player, car.GettingWorker);
        _run.Seconds(0.5f);
        var ring = car.RadialProgressbarBehaviour!;
        Assert.True(ring.IsShown);
        // Half a second fills about half the ring, which puts the full time near one second. The
        // wide range absorbs the step already spent in WalkInto.
        Assert.InRange(ring.FillAmount, 0.35f, 0.65f);
        Assert.False(_player.IsInVehicle);

        // Brings the total to about 1.1 s, just past a full ring. Seating must then have changed
        // both sides, the player's current car and the car's driver, and switched off the walking
        // mover.
        _run.Seconds(0.6f);
        Assert.True(_player.IsInVehicle);
        Assert.Same(car, _player.CurrentVehicleBase);
        Assert.Same(_player, car.DriverWorkerBase);
        Assert.False(ring.IsShown);
        Assert.False(_player.CharacterMover!.Enabled);
        Assert.Equal(1, gotIn);
        Assert.Equal(AnimationState.DRIVING, _player.CharacterAnimationController!.CurrentAnimationState);
    }

    [Fact]
    public void Leaving_the_trigger_before_the_ring_is_full_hides_it_and_frees_the_car()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        WalkInto(car);
        _run.Seconds(0.5f);
        // The jump lands 20 away from the car. The following second would have completed the
        // half-full ring had it kept running, so an unseated player shows that it was cancelled.
        _player.Transform.Position = new Vector3(0f, 0f, 30f);
        _run.Seconds(1f);

        Assert.False(_player.IsInVehicle);
        Assert.Null(car.GettingWorker);
        Assert.Null(_player.CurrentInTriggerVehicle);
        Assert.False(car.RadialProgressbarBehaviour!.IsShown);
    }

    [Fact]
    public void Walking_from_one_car_straight_into_another_switches_the_ring_to_the_new_car()
    {
        var first = PlaceCar(new Vector3(0f, 0f, 10f));
        var second = PlaceCar(new Vector3(3f, 0f, 10f));
        // At x = −1 the player is 4 from the second car; at x = 4.2 it is 4.2 from the first and
        // 1.2 from the second. Leaving one trigger and entering the other thus fall in the same
        // move, and the exit must not wipe out the new claim.
        _player.Transform.Position = new Vector3(-1f, 0f, 10f); // only the first car's trigger
        _run.Seconds(0.3f);
        _player.Transform.Position = new Vector3(4.2f, 0f, 10f); // leaves the first, enters the second
        _run.Seconds(1.2f);

        Assert.Same(second, _player.CurrentVehicleBase);
        Assert.Null(first.GettingWorker);
    }

    [Theory]
    [InlineData(false)] // the player steps into the next car's trigger and back out of it
    [InlineData(true)] // the same past a car a valet is already taking
    public void Stepping_out_of_another_cars_trigger_leaves_the_car_the_player_stands_at_as_it_is(bool otherClaimed)
    {
        var first = PlaceCar(new Vector3(0f, 0f, 10f));
        var second = PlaceCar(new Vector3(3f, 0f, 10f));
        var valet = new SceneObject("Valet").AddComponent<ValetWorkerController>();
        if (otherClaimed)
        {
            // The claim is set by hand; the valet does no walking here. It stands for a car the
            // player may not take over.
            second.GettingWorker = valet;
        }

        _player.Transform.Position = new Vector3(-1f, 0f, 12.6f); // only the first car's trigger, clear of its body
        _run.Seconds(0.2f);
        _run.HoldKeys(right: true); // into the strip where both triggers overlap
        // A third of a second at 7.5 per second moves the player about 2.5, from x = −1 to about
        // 1.5, and the same time to the left brings it back.
        _run.Seconds(1f / 3f);
        _run.HoldKeys(left: true); // back out of the second car's trigger, still beside the first
        _run.Seconds(1f / 3f);
        _run.ReleaseKeys();
        // Longer than a full ring, so a player still on foot cannot be explained by a ring that
        // merely needed more time.
        _run.Seconds(1.5f);

        Assert.False(second.RadialProgressbarBehaviour!.IsShown);
        // Walking out of the second trigger may clear only the player's own claim; the valet's
        // must survive it.
        Assert.Same(otherClaimed ? valet : null, second.GettingWorker);
        Assert.Equal(otherClaimed, _player.IsInVehicle);
        if (otherClaimed)
        {
            // The claimed car was never the player's: the first car's ring ran on and seated the player there.
            Assert.Same(first, _player.CurrentVehicleBase);
        }
        else
        {
            // Entering the unclaimed second car moved the claim off the first, and stepping out
            // dropped that one too. The player never left the first trigger, so no new entry
            // claims it again and both cars end up free.
            Assert.Null(first.GettingWorker);
            Assert.Null(_player.CurrentInTriggerVehicle);
        }
    }

    [Fact]
    public void Driving_pushes_the_car_up_the_screen_and_half_a_stick_is_half_the_motor()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        // Turned to face −z, the car already points up the screen, so pushing the stick up means
        // straight ahead and the motor can be compared directly with the stick's length.
        car.Transform.Rotation = Curbside.Engine.VectorMath.FromEuler(new Vector3(0f, 180f, 0f));
        WalkInto(car);
        _run.Until(() => _player.IsInVehicle, 3f);

        _run.HoldStick(new Vector2(0f, 0.5f));
        _run.Host.Step();
        Assert.Equal(0.5f, car.Controller!.MotorInput, 3);
        Assert.False(car.Controller.Brake);

        _run.HoldStick(new Vector2(0f, 1f));
        float z = car.Transform.Position.Z;
        _run.Seconds(1f);
        Assert.True(car.Transform.Position.Z < z - 3f, "up the screen is −z");
        Assert.Equal(1f, car.Controller.MotorInput, 3);

        _run.LiftStick();
        _run.Host.Step();
        Assert.Equal(0f, car.Controller.MotorInput);
        Assert.True(car.Controller.Brake);
    }

    [Fact]
    public void In_a_get_off_bay_the_ring_waits_while_the_stick_is_held_restarts_from_empty_and_lets_the_player_out()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        var bay = _run.Place("Prefabs/Game/GetOffArea", new Vector3(0f, 0f, 30f));
        WalkInto(car);
        _run.Until(() => _player.IsInVehicle, 3f);
        int gotOff = 0;
        PlayerController.OnGetOffVehicle += () => gotOff++;

        _run.HoldStick(new Vector2(0f, 1f));
        // The car is set into the bay with the stick still up. The trigger registers, but the ring
        // must stay hidden for as long as the stick is held.
        car.Transform.Position = bay.Transform.Position; // drives into the bay
        _run.Seconds(0.6f);
        Assert.True(_player.IsInGetOffVehicleTrigger);
        Assert.False(car.RadialProgressbarBehaviour!.IsShown);

        // The held stick has been driving the car for 0.6 s, so it is put back and stopped before
        // the ring is timed.
        car.Transform.Position = bay.Transform.Position;
        car.Controller!.Immobilize();
        _run.LiftStick();
        _run.Seconds(0.5f);
        Assert.True(car.RadialProgressbarBehaviour.IsShown);
        // Even a push of 0.05 counts as holding the stick, and it throws away the half second
        // already filled.
        _run.HoldStick(new Vector2(0f, 0.05f)); // pressed again: the ring stops
        _run.Seconds(0.2f);
        _run.LiftStick();
        _run.Seconds(0.5f);
        // A ring that had kept its progress would have reached about 0.5 + 0.5 = 1 s here. Started
        // from empty, it needs the next 0.7 s as well.
        Assert.True(_player.IsInVehicle, "the ring started again from empty");

        _run.Seconds(0.7f);
        Assert.False(_player.IsInVehicle);
        Assert.Null(_player.CurrentVehicleBase);
        Assert.Null(car.DriverWorkerBase);
        Assert.Equal(1, gotOff);
        Assert.True(_player.CharacterMover!.Enabled);
        // Getting out must also detach the player from any parent object and set it down clear of
        // the car's centre.
        Assert.Null(_player.SceneObject.Parent);
        Assert.True(Vector3.Distance(_player.Transform.Position, car.Transform.Position) > 2f);
    }

    [Fact]
    public void Boarding_a_car_and_leaving_it_in_a_get_off_bay_again_and_again_allocates_nothing_once_warm()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        var bay = _run.Place("Prefabs/Game/GetOffArea", new Vector3(0f, 0f, 30f));
        int boarded = 0;
        int left = 0;
        PlayerController.OnGetInVehicle += () => boarded++;
        PlayerController.OnGetOffVehicle += () => left++;

        // Past the first save pass, which warms the store.
        _run.Seconds(PlayerStats.SaveInterval + 1f);
        long measured = 0;
        for (int round = 0; round < 5; round++)
        {
            // Counts this thread's allocations only. The event handlers were created before the
            // loop, so their closures stay out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            WalkInto(car);
            _run.Seconds(1.5f);
            _run.HoldStick(new Vector2(0f, 1f));
            car.Transform.Position = bay.Transform.Position; // drives into the bay
            car.Controller!.Immobilize();
            _run.Seconds(0.3f);
            _run.LiftStick();
            _run.Seconds(1.5f);
            // Rounds 0 and 1 are warm-up; rounds 2, 3 and 4 are added up. The reading is taken
            // before the assertion and the reset below, so neither is measured.
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(round + 1, left);
            // Parts player and car for a second so that both triggers see an exit; the next round
            // can then enter them afresh.
            _player.Transform.Position = new Vector3(20f, 0f, 0f);
            car.Transform.Position = new Vector3(0f, 0f, 10f);
            _run.Seconds(1f);
        }

        Assert.Equal(5, boarded);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Losing_the_connection_resets_the_driven_distance_and_the_parked_count()
    {
        // Starts from connected so that the later assignment is a real loss of connection. The
        // counters are read with no step between, so the assignment itself must reset them.
        InternetConnectionController.HasConnection = true;
        PlayerData.DrivingDistance = 40;
        PlayerData.ParkedCars = 3;

        InternetConnectionController.HasConnection = false;

        Assert.Equal(0, PlayerData.DrivingDistance);
        Assert.Equal(0, PlayerData.ParkedCars);
    }

    [Fact]
    public void Driving_counts_a_unit_of_distance_per_metre_only_while_connected()
    {
        var car = PlaceCar(new Vector3(0f, 0f, 10f));
        WalkInto(car);
        _run.Until(() => _player.IsInVehicle, 3f);
        InternetConnectionController.HasConnection = false;
        _run.HoldStick(new Vector2(0f, 1f));
        _run.Seconds(1f);
        Assert.Equal(0, PlayerData.DrivingDistance);

        InternetConnectionController.HasConnection = true;
        _run.Seconds(1f);
        // The distance was still 0 before the connection returned, so the range covers only the
        // second second of driving, with the car already rolling.
        Assert.InRange(PlayerData.DrivingDistance, 4, 15);
    }
}
