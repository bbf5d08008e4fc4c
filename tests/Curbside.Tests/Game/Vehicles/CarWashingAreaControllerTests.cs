/*
 * Tests the car wash from its queue to its brushes, water and slow lane, on a wash built from
 * inline JSON. AddVehicle takes self-driving cars through start, washing and exit points one at a
 * time, PlayWashingAnimation runs brushes and water alone, and the lane's trigger serves a car the
 * player drives. The constructor places the wash and steps once before a test touches it.
 * CarWashing is a static flag, while the queue and the current car belong to the wash instance.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Physics;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CarWashingAreaControllerTests : IDisposable
{
    private const string WashPath = "Prefabs/WashTest/Wash";

    // Cars queue at z 10 of the wash, are washed at its centre and roll on to z -10.
    private const string WashJson = """
        { "name": "Wash", "components": [ { "type": "CarWashingAreaController", "values": {
            "WashingStartTransform": { "object": "Start" }, "WashingTransform": { "object": "Washing" },
            "AfterWashingTransform": { "object": "After" }, "Particles": [ { "object": "Water" } ],
            "BrushAnimationDatas": [ { "Transform": { "object": "Brush" }, "DefaultTransform": { "object": "BrushRest" },
                                       "TargetTransform": { "object": "BrushWork" }, "RotationType": "Y" } ] } } ],
          "children": [
            { "name": "Start", "position": [0, 0, 10] }, { "name": "Washing", "position": [0, 0, 0] },
            { "name": "After", "position": [0, 0, -10] },
            { "name": "Water", "components": [ { "type": "ParticleEmitter", "values": { "PlayOnEnable": true } } ] },
            { "name": "Brush", "position": [3, 0, 0] }, { "name": "BrushRest", "position": [3, 0, 0] },
            { "name": "BrushWork", "position": [1.5, 0, 0] },
            { "name": "Lane", "components": [
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 6] } },
                { "type": "VehicleSlowAreaInteractable", "values": { "CarWashingAreaController": { "object": "." } } } ] } ] }
        """;

    // Off the origin: a target at exactly zero means "no target" to a car.
    private static readonly Vector3 At = new(40f, 0f, 0f);

    private readonly CarRun _world = new(new Dictionary<string, string> { [WashPath] = WashJson });
    private readonly CarWashingAreaController _wash;

    public CarWashingAreaControllerTests()
    {
        _wash = _world.Run.Place(WashPath, At).GetComponent<CarWashingAreaController>()!;
        _world.Run.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes z relative to the wash: 12 gives the world position (40, 0, 12), two units short of
    /// the queue point at z 10.
    /// </summary>
    private CarBehaviour DirtyCar(float z)
    {
        var car = _world.Car(at: At + new Vector3(0f, 0f, z));

        // Facing down the lane, as a valet leaves it at the wash's start point.
        car.Transform.Rotation = Curbside.Engine.VectorMath.FromEuler(new Vector3(0f, 180f, 0f));
        car.DirtyTheCar();
        return car;
    }

    private ParticleEmitter Water => _wash.Particles[0];

    private Curbside.Engine.Scenes.Transform Brush => _wash.Brushes[0].Transform!;

    [Fact]
    public void The_water_is_off_when_the_wash_is_created()
    {
        // The template's emitter has PlayOnEnable set, so it would be running here unless the wash
        // had stopped it.
        Assert.False(Water.IsPlaying);
        Assert.False(CarWashingAreaController.CarWashing);
    }

    [Fact]
    public void Queueing_a_car_twice_queues_it_once()
    {
        var car = DirtyCar(12f);

        _wash.AddVehicle(car);
        _wash.AddVehicle(car);

        // No step runs after AddVehicle, so queueing, becoming the current car and the power limit
        // all have to happen inside the call.
        Assert.Single(_wash.VehicleQueue);
        Assert.True(car.IsWashing);
        Assert.Same(car, _wash.CurrentWashingVehicle);
        Assert.True(CarWashingAreaController.CarWashing);
        Assert.Equal(CarWashingAreaController.WashingPower, car.MaxPower, 4);
    }

    [Fact]
    public void The_second_car_waits_until_the_first_rolled_out_and_a_washed_car_with_no_free_slot_waits_behind_the_wash()
    {
        var first = DirtyCar(12f);
        var second = DirtyCar(20f);
        int cleaned = 0;
        first.OnVehicleCleared += () => cleaned++;

        _wash.AddVehicle(first);
        _wash.AddVehicle(second);
        // Vector3 is a struct, so this keeps the old position while the car's own may change.
        Vector3 waiting = second.Position;
        Assert.True(_world.Run.Until(() => !first.IsDirty, 30f), "the first car was never washed");
        // Counts the event as well as the flag, so a car reported clean twice would fail.
        Assert.Equal(1, cleaned);
        Assert.True(Vector3.Distance(waiting, second.Position) < 0.05f, "the second car moved before its turn");

        // The turn passes on only after the first car is clean and out of the queue, which is why
        // this is a separate wait.
        Assert.True(_world.Run.Until(() => _wash.CurrentWashingVehicle == second, 30f), "the second car was never served");
        Assert.False(first.IsWashing);
        Assert.DoesNotContain(first, _wash.VehicleQueue);

        // No parking lot in this world: the first car stays behind the wash while the second is washed.
        Assert.True(_world.Run.Until(() => !second.IsDirty, 30f));
        // The exit point is at z -10 of the wash, world (40, 0, -10). The 3 units of tolerance
        // allow for where the car comes to rest.
        Assert.True(Vector3.Distance(first.Position, At + new Vector3(0f, 0f, -10f)) < 3f);
    }

    [Fact]
    public void The_brushes_go_to_work_spin_and_come_back_and_the_water_stops_after_two_and_a_half_seconds()
    {
        bool called = false;

        _wash.PlayWashingAnimation(() => called = true);

        // Checked before any step: the callback runs inside the call and does not wait for the
        // animation to end.
        Assert.True(called);
        Assert.True(Water.IsPlaying);
        _world.Run.Seconds(0.6f);
        // The brush rests at x 43 and works at x 41.5. It is at work by 0.6 s and back by 2.2 s,
        // while the water still runs at 2.2 s and is off by 2.6 s.
        Assert.True(Vector3.Distance(Brush.Position, At + new Vector3(1.5f, 0f, 0f)) < 0.05f);
        _world.Run.Seconds(1.6f);
        Assert.True(Vector3.Distance(Brush.Position, At + new Vector3(3f, 0f, 0f)) < 0.05f);
        Assert.True(Water.IsPlaying);
        _world.Run.Seconds(0.4f);
        Assert.False(Water.IsPlaying);
    }

    [Fact]
    public void The_wash_s_first_run_makes_nothing_its_brushes_and_water_need()
    {
        // The routine service's first delayed action makes its body, as the zone's start does in play.
        Curbside.Foundation.CoroutineTracker.DoAfterGivenTime(0.1f, static () => { });
        _world.Run.Seconds(0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the call itself is measured, not the 3 s that follow. Passing null keeps a callback
        // made by the test out of the byte count.
        _wash.PlayWashingAnimation(null);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _world.Run.Seconds(3f);

        Assert.Equal(0, bytes);
        Assert.False(Water.IsPlaying);
        Assert.True(Vector3.Distance(Brush.Position, At + new Vector3(3f, 0f, 0f)) < 0.05f);
    }

    [Fact]
    public void A_second_run_within_the_first_still_stops_at_the_first_runs_time()
    {
        _wash.PlayWashingAnimation(null);
        _world.Run.Seconds(1f);
        _wash.PlayWashingAnimation(null);

        // This ends 2.6 s after the first call, just past its 2.5 s. A timer restarted by the
        // second call would keep the water on until 3.5 s.
        _world.Run.Seconds(1.6f);

        Assert.False(Water.IsPlaying);
    }

    [Fact]
    public void Driving_through_the_lane_slows_the_car_to_a_quarter_cleans_it_and_leaving_gives_full_power()
    {
        var player = _world.Player(new Vector3(30f, 0f, 30f));
        var car = _world.Run.Place("Prefabs/TestCar", new Vector3(30f, 0f, 20f)).GetComponent<TestCarBehaviour>()!;
        car.DirtyTheCar();
        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 2.2f);
        // The player must be seated first: the trigger messages below carry the player's collider,
        // while the asserts read the car.
        Assert.True(_world.Run.Until(() => player.IsInVehicle, 5f), "the player never got in");
        // Neither 0.25 nor 1, so the last assert shows that leaving sets full power and does not
        // restore the earlier value.
        car.MaxPower = 0.6f;
        var lane = _wash.SceneObject.FindChild("Lane")!;
        var collider = player.SceneObject.GetComponent<BoxCollider>()!;

        // Sent by hand, as the car stands at x 30, well clear of the lane around x 40. Slowing,
        // cleaning and starting the water must all happen within this message.
        lane.World.SendTriggerEntered(lane, collider);
        Assert.Equal(0.25f, car.MaxPower, 4);
        Assert.False(car.IsDirty);
        Assert.True(Water.IsPlaying);

        lane.World.SendTriggerExited(lane, collider);
        Assert.Equal(1f, car.MaxPower, 4);
    }
}
