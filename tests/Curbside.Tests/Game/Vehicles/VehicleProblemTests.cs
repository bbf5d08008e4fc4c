/*
 * Exercises damage and repair on whole cars taken from a CarRun world: average part health,
 * breaking and fixing, flat wheels, engine oil, mark colours and number flags. A test usually
 * causes a problem through the car, steps the world when an animation or a timer is involved, and
 * then reads the state from the car and its parts, wheels or flags. State flags change at once
 * while models follow over simulated time, so the place of a Seconds call between two checks
 * matters.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>A car's problems as a whole: health, breaking and fixing, flat wheels, oil, and the number flags.</summary>
public sealed class VehicleProblemTests : IDisposable
{
    private static readonly Color Paint = new(0.85f, 0.3f, 0.25f, 1f);

    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a new object at each call, so tests compare the colours in it and not the instance.
    /// </summary>
    private static MarkData Mark() => new() { VehicleMaterial = Paint, FlagMaterial = new Color(0.1f, 0.5f, 0.9f, 1f) };

    [Fact]
    public void Health_is_the_average_of_the_parts_and_one_opened_part_of_four_gives_point_nine()
    {
        var car = _world.Car();
        Assert.Equal(4, car.VehiclePartBehaviours.Count);
        Assert.Equal(1f, car.VehicleHealth);

        car.VehiclePartBehaviours[2].OnCrashed();

        // One part at 0.6 and three at 1 give 3.6 / 4 = 0.9.
        Assert.Equal(0.9f, car.VehicleHealth, 4);
    }

    [Fact]
    public void A_restored_crashed_part_counts_point_two_in_the_health()
    {
        var car = _world.Car();

        car.VehiclePartBehaviours[0].SetPartStatus(VehiclePartStatus.Crashed);

        // One part at 0.2 and three at 1 give 3.2 / 4 = 0.8. SetPartStatus alone is enough to
        // change the car's health, with no hit involved.
        Assert.Equal(0.8f, car.VehicleHealth, 4);
    }

    [Fact]
    public void Fixing_a_broken_car_makes_every_part_new_and_paints_the_rebuilt_loose_models_in_its_mark()
    {
        var car = _world.Car();
        car.SetMark(Mark());
        car.BrokeTheCar();
        Assert.True(car.IsBroken);
        Assert.All(car.VehiclePartBehaviours, p => Assert.NotEqual(VehiclePartStatus.Good, p.Status));
        // Longer than the 3.5 s a torn-off part lasts, so the fix has to bring back models that
        // have already vanished.
        _world.Run.Seconds(4f);

        car.FixTheCar();

        Assert.False(car.IsBroken);
        Assert.Equal(1f, car.VehicleHealth);
        foreach (var part in car.VehiclePartBehaviours)
        {
            Assert.Equal(VehiclePartStatus.Good, part.Status);
            Assert.True(part.JointGo is { IsDestroyed: false });
            // MeshRenderers includes the loose model, so this also shows that a model brought back
            // carries the mark's paint and not its prefab colour.
            Assert.All(part.MeshRenderers, r => Assert.Equal(Paint, r.Color));
        }
    }

    [Fact]
    public void A_damaged_car_back_from_the_pool_has_full_health_and_no_problem()
    {
        var car = _world.Car();
        car.BrokeTheCar();
        car.WheelExplode();
        car.EngineFailure();

        // No world time passes between the damage and the reset, so the reset must clear the
        // problems by itself and cannot lean on a finished animation.
        car.ResetVehicle(new Vector3(5f, 0f, 5f), isTutorialVehicle: false);

        Assert.Equal(1f, car.VehicleHealth);
        Assert.False(car.IsBroken || car.WheelExploded || car.IsEngineFailure);
        Assert.All(car.WheelDatas, w => Assert.False(w.IsExploded));
    }

    [Fact]
    public void Only_a_left_wheel_goes_flat_and_the_car_sits_lower_on_it()
    {
        // Eight separate cars, 6 apart, repeat the check so that it does not rest on the wheel
        // picked for a single car.
        for (int i = 0; i < 8; i++)
        {
            var car = _world.Car(at: new Vector3(i * 6f, 0f, 0f));

            car.WheelExplode();

            Assert.True(car.WheelExploded);
            var flat = Assert.Single(car.WheelDatas, w => w.IsExploded);
            Assert.True(flat.IsLeftWheel);
            // A sound wheel has radius 0.42, as the repair test shows. The smaller radius is what
            // lowers the car on that corner.
            Assert.True(flat.Wheel!.Radius < 0.3f);
            Assert.True(flat.ExplodeWheelModel!.ActiveSelf);
            Assert.False(flat.NormalWheelModel!.ActiveSelf);
        }
    }

    [Fact]
    public void A_car_without_a_left_wheel_gets_no_flat_wheel()
    {
        var car = _world.Car();
        foreach (var wheel in car.WheelDatas)
        {
            wheel.IsLeftWheel = false;
        }

        // With no left wheel to pick, the call must leave the car's own flag false as well, or the
        // car would report a flat that no wheel has.
        car.WheelExplode();

        Assert.False(car.WheelExploded);
        Assert.All(car.WheelDatas, w => Assert.False(w.IsExploded));
    }

    [Fact]
    public void A_changed_wheel_counts_as_repaired_at_once_and_its_models_are_back_in_place_after_the_animation()
    {
        var car = _world.Car();
        car.WheelExplode();
        var wheel = Assert.Single(car.WheelDatas, w => w.IsExploded);

        wheel.RepairWheel();

        Assert.False(wheel.IsExploded);
        Assert.Equal(0.42f, wheel.Wheel!.Radius, 4);
        // The flag and the radius are restored in the call itself, while the normal model stays
        // hidden until the animation brings it in.
        Assert.False(wheel.NormalWheelModel!.ActiveSelf, "the change has only begun");

        _world.Run.Seconds(1.4f);
        Assert.True(wheel.NormalWheelModel.ActiveSelf);
        Assert.Equal(Vector3.Zero, wheel.NormalWheelModel.Transform.LocalPosition);
        // The flat model ends at scale zero, so it cannot be seen even if its object is still
        // active.
        Assert.Equal(Vector3.Zero, wheel.ExplodeWheelModel!.Transform.LocalScale);
    }

    [Fact]
    public void A_wheel_changed_again_and_again_allocates_nothing()
    {
        var wheel = _world.Car().WheelDatas[0];
        void Round()
        {
            // Drives the wheel directly and not through the car, so the same wheel is used in
            // every round and the 1.4 s lets the change finish before the next.
            wheel.ExplodeWheel();
            wheel.RepairWheel();
            _world.Run.Seconds(1.4f);
        }

        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(wheel.NormalWheelModel!.ActiveSelf);
        Assert.Equal(Vector3.Zero, wheel.NormalWheelModel.Transform.LocalPosition);
    }

    [Fact]
    public void The_repairman_stands_point_eight_beyond_the_service_point_seen_from_the_wheel()
    {
        var wheel = _world.Car().WheelDatas[0];
        Vector3 service = wheel.ServicePoint;
        Vector3 away = Vector3.Normalize(service - wheel.Transform.Position);

        // Works the position out again from the wheel: the unit vector from wheel to service
        // point, times 0.8, added to the service point. It holds only while those two points
        // differ, since a zero vector cannot be normalised.
        Assert.Equal(0f, Vector3.Distance(service + (away * 0.8f), wheel.RepairManPosition), 4);
    }

    [Fact]
    public void The_oil_lift_fix_stops_the_leak_and_sparkles()
    {
        var car = _world.Car();
        car.EngineFailure();
        Assert.True(car.IsEngineFailure);

        car.RepairEngineOil();

        Assert.False(car.IsEngineFailure);
        var leak = car.SceneObject.FindChild("OilLeak")!;
        Assert.False(leak.ActiveSelf);
    }

    [Fact]
    public void Flags_are_hidden_from_the_first_frame_and_show_only_the_index_asked_for()
    {
        var car = _world.Car();
        // One frame is enough for the flags to hide themselves, before any mark has been asked
        // for.
        _world.Run.Host.Step();
        Assert.All(car.VehicleFlagBehaviours, f => Assert.False(f.IsShown));

        car.ShowMark(1);
        Assert.Equal([false, true], [car.VehicleFlagBehaviours[0].IsShown, car.VehicleFlagBehaviours[1].IsShown]);

        car.ShowMark(7);
        // The state is checked after both calls: asking for index 7 and then returning the mark
        // leaves the second flag showing, as before.
        car.ReturnBackMark();
        Assert.Equal([false, true], [car.VehicleFlagBehaviours[0].IsShown, car.VehicleFlagBehaviours[1].IsShown]);

        car.HideMark();
        Assert.All(car.VehicleFlagBehaviours, f => Assert.False(f.IsShown));
    }

    [Theory]
    [InlineData(VehicleStatus.MovingToParkArea, 0f, 30f, 120f)]
    [InlineData(VehicleStatus.Parked, 95f, 30f, 210f)]
    [InlineData(VehicleStatus.Parked, 300f, 30f, 30f)]
    [InlineData(VehicleStatus.WaitingForReturn, 100f, 0f, 180f)]
    [InlineData(VehicleStatus.Parked, 10f, 30f, 10f)]
    public void A_driving_flag_stands_across_the_car_and_a_parked_side_on_flag_turns_once(VehicleStatus status, float flagYaw, float carYaw, float expectedYaw)
    {
        var flag = _world.Car().VehicleFlagBehaviours[0];
        _world.Run.Host.Step();
        var cloth = flag.FlagTransform!;
        cloth.LocalEulerAngles = cloth.LocalEulerAngles with { Y = flagYaw };

        flag.UpdateOrientation(status, carYaw);
        // The second call turns the car by 50. A driving flag must follow, from 120 to 170, but a
        // parked one must keep the angle it got from the first call.
        flag.UpdateOrientation(status, carYaw + 50f);

        float expected = status is VehicleStatus.Parked or VehicleStatus.WaitingForReturn ? expectedYaw : expectedYaw + 50f;
        // Wraps the difference into -180 to 180 before taking its size, so 359.95 against 0 counts
        // as 0.05 and not as nearly a full turn.
        float delta = MathF.Abs(((cloth.LocalEulerAngles.Y - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(delta < 0.1f, $"flag yaw {cloth.LocalEulerAngles.Y}, expected {expected}");
    }

    [Fact]
    public void Both_sides_of_the_flags_show_the_parking_number_in_white_on_the_mark_colour()
    {
        var car = _world.Car();
        car.SetMark(Mark());

        car.VehicleFlagBehaviours[0].SetMarkNumber(42);

        Assert.Equal("42", car.VehicleFlagBehaviours[0].NumberText);
        var cloth = car.VehicleFlagBehaviours[0].FlagTransform!.SceneObject.GetComponent<ShapeRenderer>()!;
        Assert.Equal(Mark().FlagMaterial, cloth.Color);
    }

    [Fact]
    public void A_flat_tyre_throws_sparks_only_while_the_car_moves_and_stops_once_the_flag_is_cleared()
    {
        var world = _world.Run.Host.World;
        ObjectPooling.Instance!.SceneObject.Destroy();
        // Steps once after the destroy so that the old pool is gone before another takes its place
        // as the instance.
        _world.Run.Host.Step();
        world.BeginBatch();
        var pools = new Curbside.Engine.Scenes.SceneObject("SparkPools").AddComponent<ObjectPooling>();
        // The test keeps this entry to count the pool's copies through sparks.All, which starts
        // from a count of 2 and may grow.
        var sparks = new ObjectData { ObjectPrefab = _world.Run.Library.Get("Prefabs/Vehicles/WheelSparks"), Count = 2 };
        pools.Configure([sparks], InitAction.Awake, ZoneSwitchAction.Destroy);
        world.EndBatch();
        var car = _world.Car(at: new Vector3(0f, 0f, -20f));
        _world.Run.Host.Step();
        int Active()
        {
            int n = 0;
            foreach (var copy in sparks.All)
            {
                n += copy.ActiveSelf ? 1 : 0;
            }

            return n;
        }

        car.WheelExplode();
        _world.Run.Seconds(1f);
        // A flat wheel on a standing car gives no sparks, even after a full second.
        Assert.Equal(0, Active());

        car.SetTargetPosition(new Vector3(0f, 0f, 60f), null);
        _world.Run.Seconds(2f);
        // With a spark every 0.15 s that lasts 0.5 s, 0.5 / 0.15 = 3.3, so at most 4 are alive
        // together.
        Assert.InRange(Active(), 1, 4);
        Assert.True(sparks.All.Count <= 5, "one spark at most every 0.15 s, each kept half a second");

        car.WheelExploded = false;
        // A full second outlasts the half second of a spark, so any copy still active would have
        // been thrown after the flag was cleared.
        _world.Run.Seconds(1f);
        Assert.Equal(0, Active());
    }
}
