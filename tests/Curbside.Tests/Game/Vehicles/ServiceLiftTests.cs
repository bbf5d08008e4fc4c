/*
 * Checks the wheel-changing and oil-changing lifts, which share one pattern: PlayAnimation takes a
 * car with a problem, holds it on a platform, clears the problem and calls back when the work is
 * over. Each test has its own CarRun built from the prefabs below, places a lift and a car at the
 * same spot, gives the car its fault and steps simulated time until the callback. The wheel lift
 * also depends on the zone's WheelRepairSpeedLevel, which decides how many repairmen show. Some
 * tests measure allocation on the current thread, so they play warm-up rounds first.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>The wheel-change and engine-oil lifts, served by the player from the driver's seat.</summary>
public sealed class ServiceLiftTests : IDisposable
{
    private const string WheelPath = "Prefabs/LiftTest/Wheel";
    private const string OilPath = "Prefabs/LiftTest/Oil";
    private const string EmptyWheelPath = "Prefabs/LiftTest/EmptyWheel";

    /// <summary>
    /// The lift has three repairmen, so no level can show more than three. They stand four units to
    /// the side, which gives them a real walk to the car and back.
    /// </summary>
    private const string WheelJson = """
        { "name": "WheelLift", "components": [ { "type": "WheelChangingArea", "values": {
            "AirTransform": { "object": "Platform" }, "TargetYPosition": 1.2,
            "Workers": [ { "object": "Man0" }, { "object": "Man1" }, { "object": "Man2" } ] } } ],
          "children": [
            { "name": "Platform" },
            { "name": "Man0", "position": [-4, 0, 0], "components": [ { "type": "RepairmanWorkerController" } ] },
            { "name": "Man1", "position": [-4, 0, 2], "components": [ { "type": "RepairmanWorkerController" } ] },
            { "name": "Man2", "position": [-4, 0, 4], "components": [ { "type": "RepairmanWorkerController" } ] },
            { "name": "Trigger", "components": [
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 5] } },
                { "type": "WheelChangingInteractable", "values": { "WheelChangingArea": { "object": "." } } } ] } ] }
        """;

    /// <summary>
    /// The Workers list is left out, for the case of a lift with nobody to do the work.
    /// </summary>
    private const string EmptyWheelJson = """
        { "name": "EmptyLift", "components": [ { "type": "WheelChangingArea", "values": { "AirTransform": { "object": "Platform" } } } ],
          "children": [ { "name": "Platform" } ] }
        """;

    /// <summary>
    /// The barrier starts turned 90 degrees, which is its open position, and the blocker that shuts
    /// the player out starts inactive.
    /// </summary>
    private const string OilJson = """
        { "name": "OilLift", "components": [ { "type": "EngineOilChangeArea", "values": {
            "AirTransform": { "object": "Platform" }, "TargetYPosition": 1.2,
            "CarBarricadeSign": { "object": "Barrier" }, "PlayerCollider": { "object": "Blocker" } } } ],
          "children": [
            { "name": "Platform" }, { "name": "Barrier", "rotation": [0, 0, 90] }, { "name": "Blocker", "active": false },
            { "name": "Trigger", "components": [
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 5] } },
                { "type": "EngineOilChangeInteractable", "values": { "EngineOilChangeArea": { "object": "." } } } ] } ] }
        """;

    private readonly CarRun _world = new(new Dictionary<string, string>
    {
        [WheelPath] = WheelJson,
        [OilPath] = OilJson,
        [EmptyWheelPath] = EmptyWheelJson,
    });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The level is set before the lift is placed, so the lift starts with it, and the step gives
    /// the lift a frame to show its repairmen before a test counts them.
    /// </summary>
    private WheelChangingArea WheelLift(int level)
    {
        PlayerData.CurrentZoneData.WheelRepairSpeedLevel = level;
        var lift = _world.Run.Place(WheelPath, new Vector3(10f, 0f, 0f)).GetComponent<WheelChangingArea>()!;
        _world.Run.Host.Step();
        return lift;
    }

    /// <summary>
    /// Repairmen beyond the level stay in Workers with their objects switched off, so the length of
    /// the list would not tell how many are shown.
    /// </summary>
    private int ShownRepairmen(WheelChangingArea lift)
    {
        int shown = 0;
        foreach (var man in lift.Workers)
        {
            shown += man.SceneObject.ActiveSelf ? 1 : 0;
        }

        return shown;
    }

    /// <summary>
    /// Level 0 still shows one repairman and is written back as 1, while level 9 is held to the
    /// three that exist.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void The_wheel_repair_level_decides_how_many_repairmen_are_shown(int level, int shown)
    {
        var lift = WheelLift(level);

        Assert.Equal(shown, ShownRepairmen(lift));
        Assert.True(PlayerData.CurrentZoneData.WheelRepairSpeedLevel >= 1, "level 0 is stored as 1");
    }

    [Fact]
    public void Repairmen_take_their_home_spots_once_the_unlock_has_grown_the_lift_to_full_size_and_walk_back_there()
    {
        // The unlock grows the lift's parent from nothing, as on the real level.
        var plot = new Curbside.Engine.Scenes.SceneObject("Plot");
        plot.Transform.Position = new Vector3(10f, 0f, 0f);
        // While the parent's scale is below one, the repairmen's world positions are drawn in
        // towards the plot. Homes taken at scale 0.5 would put the first man at x = 10 - 2 = 8,
        // and at scale 0 on the plot itself.
        plot.Transform.LocalScale = Vector3.Zero;
        PlayerData.CurrentZoneData.WheelRepairSpeedLevel = 1;
        var lift = _world.Run.Library.Instantiate(WheelPath, plot.Transform, Vector3.Zero).GetComponent<WheelChangingArea>()!;
        _world.Run.Host.StepFrames(3);
        plot.Transform.LocalScale = new Vector3(0.5f);
        _world.Run.Host.StepFrames(3);
        plot.Transform.LocalScale = Vector3.One;
        _world.Run.Host.StepFrames(3);

        var man = lift.Workers[0];
        var home = Assert.Single(lift.RepairmanDefaultDatas, d => d.WorkerBase == man);
        // At full size the first man's local x of -4 lands at 10 - 4 = 6. A home recorded at any
        // earlier stage of the growth fails here.
        Assert.Equal(new Vector3(6f, 0f, 0f), home.DefaultPos);

        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        car.WheelExplode();
        bool done = false;
        lift.PlayAnimation(car, () => done = true);
        Assert.True(_world.Run.Until(() => done, 15f));
        // The callback comes before the man has walked home, so the walk gets its own time limit.
        Assert.True(_world.Run.Until(() => Vector3.Distance(man.Transform.Position, home.DefaultPos) < 0.2f, 10f), "the repairman went to " + man.Transform.Position);
    }

    [Fact]
    public void Raising_the_level_while_the_lift_is_shown_adds_repairmen_at_once()
    {
        var lift = WheelLift(1);

        // The lift is already running at level 1, so it has to notice the new level by itself
        // within one frame.
        PlayerData.CurrentZoneData.WheelRepairSpeedLevel = 3;
        _world.Run.Host.Step();

        Assert.Equal(3, ShownRepairmen(lift));
    }

    [Fact]
    public void One_repairman_changes_the_flat_wheel_and_the_car_comes_down_under_its_old_parent()
    {
        var lift = WheelLift(1);
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        car.WheelExplode();
        // Exactly one wheel goes flat. The reference is kept because nothing on the car tells
        // which wheel it was once it has been changed.
        var flat = Assert.Single(car.WheelDatas, w => w.IsExploded);
        bool done = false;

        lift.PlayAnimation(car, () => done = true);
        // By 0.6 s the car must hang under the platform with its controller off, so that it
        // follows the lift and does not move by its own physics.
        _world.Run.Seconds(0.6f);
        Assert.Same(lift.SceneObject.FindChild("Platform"), car.SceneObject.Parent);
        Assert.False(car.Controller!.Enabled, "the car is held still on the lift");

        Assert.True(_world.Run.Until(() => done, 20f), "the lift never finished");
        Assert.False(car.WheelExploded);
        Assert.False(flat.IsExploded);
        // The car had no parent before, so it must have none again. Left under the platform, it
        // would go on moving with the lift.
        Assert.Null(car.SceneObject.Parent);
        Assert.True(car.Controller.Enabled);
        var man = lift.Workers[0];
        // Heights are set to zero so that only the distance over the ground counts.
        Assert.True(Vector3.Distance(man.Transform.Position with { Y = 0f }, flat.RepairManPosition with { Y = 0f }) < 1.5f);
    }

    [Fact]
    public void With_every_repairman_sent_the_flat_wheel_is_changed_first()
    {
        var lift = WheelLift(3);
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        car.WheelExplode();
        var flat = Assert.Single(car.WheelDatas, w => w.IsExploded);
        bool done = false;

        lift.PlayAnimation(car, () => done = true);
        _world.Run.Seconds(0.6f);
        // The check is made as soon as the flat is fixed, not at the callback, because the
        // repairmen may since have moved on from their first wheels.
        Assert.True(_world.Run.Until(() => !car.WheelExploded, 20f));

        var first = lift.Workers[0];
        Assert.True(Vector3.Distance(first.Transform.Position with { Y = 0f }, flat.RepairManPosition with { Y = 0f }) < 1.5f);
        Assert.True(_world.Run.Until(() => done, 10f));
    }

    [Fact]
    public void The_wheel_lift_serving_car_after_car_with_every_repairman_changes_each_flat_and_its_steps_allocate_nothing()
    {
        var lift = WheelLift(3);
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        int served = 0;
        bool done = false;
        // The delegates are created once, outside Round, so that the measured rounds do not count
        // the test's own lambdas.
        Action finished = () => done = true;
        Func<bool> isDone = () => done;
        void Round()
        {
            car.WheelExplode();
            done = false;
            lift.PlayAnimation(car, finished);
            if (_world.Run.Until(isDone, 20f) && !car.WheelExploded)
            {
                served++;
            }

            // The extra three seconds let the repairmen walk home, so each round starts from the
            // same state and the walks are measured too.
            _world.Run.Seconds(3f);
        }

        // The world's own stores reach their size over its first quarter minute.
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        // The flat wheel's sparks, the sequence, the repairmen's runs and walks home and the lift's record of the car's
        // bodies allocate nothing.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All six rounds, warm-up included, must have ended with the wheel changed. Without this,
        // a lift that did nothing would pass as one that allocates nothing.
        Assert.Equal(6, served);
    }

    [Fact]
    public void A_wheel_lift_s_first_car_deep_into_play_finds_its_repairmen_s_steps_made()
    {
        // One lift serves cars until the world's own stores have their size; a second one, placed with it, then serves
        // its first car.
        var warm = WheelLift(3);
        // This lift is placed before the warm-up, so its own setup runs during those rounds and
        // only its first service is measured. It takes its level from the same zone data that
        // WheelLift set to 3.
        var lift = _world.Run.Place(WheelPath, new Vector3(-20f, 0f, 0f)).GetComponent<WheelChangingArea>()!;
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        var other = _world.Car(at: new Vector3(-20f, 0f, 0f));
        bool done = false;
        Action finished = () => done = true;
        Func<bool> isDone = () => done;
        bool Serve(WheelChangingArea area, VehicleBase served)
        {
            served.WheelExplode();
            done = false;
            area.PlayAnimation(served, finished);
            bool changed = _world.Run.Until(isDone, 20f) && !served.WheelExploded;
            _world.Run.Seconds(3f);
            return changed;
        }

        for (int i = 0; i < 3; i++)
        {
            Assert.True(Serve(warm, car));
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The wait for the walk home lies inside Serve, so the second lift's repairmen are
        // measured on their first way out and back.
        Assert.True(Serve(lift, other));

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_repairmen_the_flat_wheel_flag_is_cleared_at_once_and_no_wheel_is_changed()
    {
        var lift = _world.Run.Place(EmptyWheelPath, new Vector3(10f, 0f, 0f)).GetComponent<WheelChangingArea>()!;
        _world.Run.Host.Step();
        var car = _world.Car(at: new Vector3(10f, 0f, 0f));
        car.WheelExplode();

        // A null callback is accepted. The car's overall flag and each wheel's own state are
        // separate: the flag clears, so the car no longer counts as having a flat, while the wheel
        // itself stays exploded.
        lift.PlayAnimation(car, null);
        _world.Run.Seconds(0.7f);

        Assert.False(car.WheelExploded);
        Assert.Single(car.WheelDatas, w => w.IsExploded);
    }

    [Fact]
    public void The_oil_lift_closes_the_barrier_changes_the_oil_and_opens_again()
    {
        var lift = _world.Run.Place(OilPath, new Vector3(-10f, 0f, 0f)).GetComponent<EngineOilChangeArea>()!;
        _world.Run.Host.Step();
        var car = _world.Car(at: new Vector3(-10f, 0f, 0f));
        car.EngineFailure();
        bool done = false;
        var barrier = lift.SceneObject.FindChild("Barrier")!.Transform;

        lift.PlayAnimation(car, () => done = true);
        // At 1.1 s the work is partly done: the oil problem is already cleared, but the barrier is
        // closed and the player is still kept out.
        _world.Run.Seconds(1.1f);
        Assert.True(lift.IsPlayerColliderShown);
        Assert.False(car.IsEngineFailure);
        // Euler angles wrap at 360, so a barrier a hair below zero reads as about 359.9. Both
        // sides of zero therefore count as closed.
        Assert.True(barrier.LocalEulerAngles.Z < 1f || barrier.LocalEulerAngles.Z > 359f, "the barrier is closed");

        Assert.True(_world.Run.Until(() => done, 10f));
        Assert.False(lift.IsPlayerColliderShown);
        Assert.Equal(90f, barrier.LocalEulerAngles.Z, 1);
        Assert.Null(car.SceneObject.Parent);
    }

    [Fact]
    public void The_player_on_a_lift_keeps_no_input_until_the_work_is_done_and_a_car_without_the_problem_is_ignored()
    {
        // The lift is 60 units from the player's car, so only the messages sent by hand reach its
        // trigger.
        var lift = _world.Run.Place(OilPath, new Vector3(-30f, 0f, 0f)).GetComponent<EngineOilChangeArea>()!;
        var player = _world.Player(new Vector3(30f, 0f, 30f));
        var car = _world.Run.Place("Prefabs/TestCar", new Vector3(30f, 0f, 20f)).GetComponent<TestCarBehaviour>()!;
        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 2.2f);
        Assert.True(_world.Run.Until(() => player.IsInVehicle, 5f), "the player never got in");
        var trigger = lift.SceneObject.FindChild("Trigger")!;
        var collider = player.SceneObject.GetComponent<BoxCollider>()!;

        trigger.World.SendTriggerEntered(trigger, collider);
        Assert.True(player.InputEnabled, "a car without an oil failure is ignored");

        car.EngineFailure();
        trigger.World.SendTriggerEntered(trigger, collider);
        Assert.False(player.InputEnabled);
        // A second entry while the work is running must neither give the input back nor upset the
        // sequence. Input is still off 3.5 s later and must return within 3 s after that.
        trigger.World.SendTriggerEntered(trigger, collider);
        _world.Run.Seconds(3.5f);
        Assert.False(player.InputEnabled);

        Assert.True(_world.Run.Until(() => player.InputEnabled, 3f));
        Assert.False(car.IsEngineFailure);
        // Unlike the repair bay, which puts the player out, the lift leaves the player in the
        // driver's seat.
        Assert.Same(car, player.CurrentVehicleBase);
    }
}
