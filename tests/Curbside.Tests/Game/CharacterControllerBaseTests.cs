/*
 * Exercises the shared character base through a minimal subclass placed in a bare world: running
 * to targets, replacing a move, animation states, waving, and the link to a vehicle. The
 * constructor assembles one person from its components and steps a frame, after which each test
 * gives an order, lets simulated time pass and checks position, callback and animation. The world
 * starts without walkable ground, so a test that needs pathfinding adds its own.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game;

public sealed class CharacterControllerBaseTests : IDisposable
{
    private readonly WorldRun _run = new();
    private readonly Person _person;
    private readonly Animator _animator;

    public CharacterControllerBaseTests()
    {
        var body = new SceneObject("Person");
        body.AddComponent<CharacterMover>();
        _animator = body.AddComponent<Animator>();
        body.AddComponent<CharacterAnimationController>();
        _person = body.AddComponent<Person>();
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Records each status the base class passes to its hook, so a test can tell both what arrived
    /// and how often.
    /// </summary>
    private sealed class Person : CharacterControllerBase
    {
        public List<VehicleStatus> Seen { get; } = [];

        protected override void OnVehicleStatusChanged(VehicleStatus status) => Seen.Add(status);
    }

    /// <summary>
    /// Adds nothing to the vehicle base, so the notifications a test sees come from the base's own
    /// status handling.
    /// </summary>
    private sealed class Car : VehicleBase
    {
    }

    [Fact]
    public void A_target_off_the_walkable_ground_is_run_to_in_a_straight_line_and_calls_back_once_on_arrival()
    {
        int arrived = 0;
        _person.MoveToTarget(new Vector3(0f, 0f, 7.5f), () => arrived++);
        // Being between 3 and 4.5 units along after half a second means an average speed of 6 to 9
        // units per second. The 7.5 units must then be done by 1.2 s, which takes at least 6.25.
        _run.Seconds(0.5f);
        Assert.Equal(AnimationState.RUN, _person.CharacterAnimationController!.CurrentAnimationState);
        Assert.InRange(_person.Transform.Position.Z, 3f, 4.5f);
        Assert.Equal(0f, _person.Transform.Position.X, 3);

        _run.Seconds(0.7f);
        Assert.Equal(1, arrived);
        Assert.Equal(7.5f, _person.Transform.Position.Z, 2);
        Assert.Equal(AnimationState.IDLE, _person.CharacterAnimationController.CurrentAnimationState);
    }

    [Fact]
    public void A_path_on_the_walkable_ground_goes_around_an_obstacle()
    {
        var ground = new SceneObject("Ground").AddComponent<WalkableArea>();
        ground.Size = new Vector3(20f, 0.1f, 20f);
        var wall = new SceneObject("Wall");
        wall.AddComponent<NavObstacle>();
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        // Centred at z 3 and 6 wide by 1 deep, the wall spans x -3 to 3 and z 2.5 to 3.5, right
        // across the direct line from the origin to z 6.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 1f);
        bool arrived = false;

        _person.MoveToTarget(new Vector3(0f, 0f, 6f), () => arrived = true);
        float widest = 0f;
        for (int i = 0; i < 120 && !arrived; i++)
        {
            _run.Host.Step();
            // A straight run would keep x at 0, so the largest sideways distance shows that a
            // detour was taken.
            widest = MathF.Max(widest, MathF.Abs(_person.Transform.Position.X));
        }

        Assert.True(arrived);
        Assert.True(widest > 2.5f, $"went around the obstacle (widest {widest})");
    }

    [Fact]
    public void A_straight_move_shorter_than_half_a_unit_does_nothing_not_even_call_back()
    {
        bool called = false;
        // The target is 0.4 units away, under the half-unit limit. A caller that relies on the
        // callback to go on must therefore not expect it for such a short move.
        _person.MoveToTargetWithoutNavMesh(new Vector3(0.4f, 0f, 0f), 0f, () => called = true);
        _run.Seconds(0.5f);

        Assert.False(called);
        Assert.Equal(Vector3.Zero, _person.Transform.Position);
        Assert.Equal(AnimationState.IDLE, _person.CharacterAnimationController!.CurrentAnimationState);
    }

    [Fact]
    public void A_new_move_replaces_the_last_whose_callback_never_runs()
    {
        bool first = false;
        bool second = false;
        _person.MoveToTargetWithoutNavMesh(new Vector3(5f, 0f, 0f), 1f, () => first = true);
        _run.Seconds(0.3f);
        _person.MoveToTargetWithoutNavMesh(new Vector3(-5f, 0f, 0f), 0.5f, () => second = true);
        _run.Seconds(1.5f);

        // By now the second move has finished at x -5, so a callback still pending from the first
        // would have had over a second to show itself.
        Assert.False(first);
        Assert.True(second);
        Assert.Equal(-5f, _person.Transform.Position.X, 2);
    }

    [Fact]
    public void Asking_for_the_current_state_again_leaves_the_animator_alone()
    {
        var animation = _person.CharacterAnimationController!;
        animation.ChangeState(AnimationState.RUN);
        Assert.Equal((int)AnimationState.RUN, _animator.GetInteger("State"));
        // A value written behind the controller's back: if the repeated request reached the
        // animator, it would overwrite 42 with the number of RUN.
        _animator.SetInteger("State", 42);

        animation.ChangeState(AnimationState.RUN);
        Assert.Equal(42, _animator.GetInteger("State"));

        animation.PlayAnimation(AnimationType.Slap);
        Assert.Equal("Slap", _animator.LastTrigger);
    }

    [Fact]
    public void Waving_without_a_head_constraint_does_nothing()
    {
        // The person was built without a head constraint, so the call has to return without
        // marking it as looking, and stopping a wave that never began must be harmless too.
        _person.CallOutTheValetIK();
        Assert.False(_person.IsLookingToPlayer);
        _person.StopCallOut(false);
        Assert.False(_person.IsLookingToPlayer);
    }

    [Fact]
    public void A_driver_follows_its_car_status_and_clearing_the_car_of_a_passenger_plays_the_smoke()
    {
        var car = new SceneObject("Car").AddComponent<Car>();

        _person.AmIDriver = true;
        _person.CurrentVehicleBase = car;
        car.Status = VehicleStatus.MovingToValetArea;
        Assert.Equal([VehicleStatus.MovingToValetArea], _person.Seen);
        // Clearing the car must also end the subscription: the next status change happens on the
        // car but leaves the list at one entry.
        _person.CurrentVehicleBase = null;
        car.Status = VehicleStatus.WaitingForValet;
        Assert.Single(_person.Seen);

        var passenger = _run.Player(new Vector3(5f, 0f, 0f));
        _run.Host.Step();
        passenger.CurrentVehicleBase = car;
        var emitter = passenger.SceneObject.FindChild("Smoke")!.GetComponent<ParticleEmitter>()!;
        // Checked after the car is assigned, so the smoke seen below can only come from clearing
        // it.
        Assert.False(emitter.IsPlaying);
        passenger.CurrentVehicleBase = null;
        Assert.True(emitter.IsPlaying);
    }
}
