/*
 * Places single parking prefabs in a bare WorldRun and checks that their components come up wired:
 * the train crossing, the parking slot's sparkle and the customer wait line. Each test steps the
 * host once before it reads state, so start-up code has run.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Scenes;
using Curbside.Game.Vehicles;
using Curbside.Tests.Game;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class ParkingPrefabTests : IDisposable
{
    private readonly WorldRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_crossing_starts_its_first_train_at_once_with_both_posts_red()
    {
        var crossing = _run.Place("Prefabs/Parking/TrainCrossing", Vector3.Zero);
        _run.Host.Step();

        Assert.True(crossing.GetComponent<TrainMovementController>()!.IsATrainOnTheMove);
        foreach (string post in new[] { "PostA", "PostB" })
        {
            Assert.True(crossing.FindChild(post + "/RedOn")!.ActiveSelf);
            Assert.False(crossing.FindChild(post + "/GreenOn")!.ActiveSelf);
        }

        // The tag is part of the prefab's data, so renaming it there fails here.
        Assert.Equal("TrainPass", crossing.FindChild("PassNorth")!.Tag);
    }

    [Fact]
    public void A_slot_sparkles_while_it_is_free_and_stops_when_a_car_is_put_in()
    {
        var slot = _run.Place("Prefabs/Parking/ParkSlot", Vector3.Zero).GetComponent<ParkAreaInteractable>()!;
        var sparkle = slot.SceneObject.FindChild("EmptyFx")!.GetComponent<ParticleEmitter>()!;
        _run.Host.Step();
        // Read now, because parking the car stops the emitter.
        bool freeSparkles = sparkle.IsPlaying;

        // A bare car without seats, parts or owners is enough to occupy the slot.
        slot.SetVehicle(new SceneObject("Car").AddComponent<CarBehaviour>());

        Assert.True(freeSparkles);
        Assert.False(sparkle.IsPlaying);
        Assert.False(slot.IsUsable);
    }

    [Fact]
    public void The_wait_line_has_three_groups_of_four_spots_facing_the_cashier_point()
    {
        var line = _run.Place("Prefabs/Parking/WaitLine", Vector3.Zero).GetComponent<CustomerWaitGroupController>()!;
        _run.Host.Step();

        Assert.Equal(3, line.CustomerGroupCount);
        Assert.All(line.CustomerWaitGroups, group =>
        {
            Assert.Equal(4, group.CustomerWaitTransforms.Count);
            Vector3 facing = Vector3.Transform(Vector3.UnitZ, group.CashierFacing());
            // The dot product of two unit vectors is the cosine of the angle between them; above
            // 0.99 means within about eight degrees.
            Assert.True(Vector3.Dot(facing, Vector3.Normalize(line.Cashier!.Position - group.Transform.Position)) > 0.99f);
        });
    }
}
