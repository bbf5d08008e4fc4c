using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>The player at the wheel of a customer's car on the real first level, driven with the keys.</summary>
public sealed class PlayerDrivingTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void In_reverse_the_car_moves_the_way_the_stick_points_whichever_way_it_faces(float yaw)
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        GetIn(host, car!);
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        Tap(host, keys, Key.R);
        Assert.True(Player.ReverseGear);

        // Up the screen is −z, right is +x.
        (Key key, Vector2 way)[] sticks = [(Key.S, new(0f, 1f)), (Key.W, new(0f, -1f)), (Key.A, new(-1f, 0f)), (Key.D, new(1f, 0f))];
        foreach ((Key key, Vector2 way) in sticks)
        {
            car!.Warp(new Vector3(2f, 0f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            host.StepSeconds(0.5f);
            Vector2 from = Flat(car.Position);
            // From the first moment on, the car heads the way the stick points: it never drifts the other way.
            keys.SetKey(key, true);
            float least = 0f;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                least = MathF.Min(least, Vector2.Dot(Flat(car.Position) - from, way));
            }

            keys.SetKey(key, false);
            host.StepSeconds(0.3f);
            float gone = Vector2.Dot(Flat(car.Position) - from, way);
            Assert.True(gone > 1.5f && least > -0.3f, $"facing {yaw}, the stick toward {key} moved the car {gone:0.00} that way (at worst {least:0.00}, to {car.Position})");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_player_drives_the_guide_arrow_points_where_this_car_goes_not_at_the_next_waiting_car(bool dirty)
    {
        // Past the first customer's road, with the first lot and the car wash bought.
        HeadlessHost host = StartAsReturningPlayer(_game, 1, 7);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 30f), "no customer car reached the drop-off");
        GetIn(host, car!);
        if (dirty)
        {
            car!.DirtyTheCar();
        }

        // Out of the lay-by onto the plaza; the player sits at the wheel there while the next customer waits and the
        // idle hints have had time to come up.
        DriveTo(host, [new Vector3(6f, 0f, 8f)], () => Vector2.Distance(Flat(Player.Transform.Position), new Vector2(6f, 8f)) < 2f, 20f);
        VehicleBase? next = null;
        Assert.True(host.StepUntil(() => (next = CarIn(VehicleStatus.WaitingForValet)) != null && next != car, 40f), "no second customer came");
        host.StepSeconds(12f);

        PointerPlayerBehaviour arrow = Find("Tutorial/PointerPlayer").GetComponent<PointerPlayerBehaviour>()!;
        Assert.True(arrow.ArrowTransform!.SceneObject.ActiveInHierarchy, "no arrow shows while the player drives");
        Vector2 pointing = Vector2.Normalize(Flat(arrow.Transform.Forward));
        bool PointsAt(Vector3 p) => Vector2.Dot(pointing, Vector2.Normalize(Flat(p - arrow.Transform.Position))) > 0.998f;
        Vector3[] goals = dirty
            ? [Find("Unlockables/CarWash").GetComponentInChildren<VehicleSlowAreaInteractable>()!.Transform.Position]
            : [.. Enumerable.Range(1, 5).Select(n => Slot("ParkAreaA", n)).Where(slot => slot.IsUsable).Select(slot => slot.BayTransform.Position)];
        Assert.True(goals.Any(PointsAt) && !PointsAt(next!.Position),
            "the arrow points along " + pointing + ", not at " + string.Join(" or ", goals) + "; the next waiting car is at " + next!.Position);
        AssertNoErrors(_game);
    }

    [Fact]
    public void The_guide_never_sends_a_car_to_be_parked_in_the_repair_bay_even_when_it_is_the_nearest_free_slot()
    {
        // The first lot and the repair bay bought; the bay's slot holds only a car repaired there.
        HeadlessHost host = StartAsReturningPlayer(_game, 1, 10);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 30f), "no customer car reached the drop-off");
        GetIn(host, car!);
        car!.CleanTheCar();
        car.Repair();
        car.RepairEngineOil();
        car.FixTheCar();
        host.Step();
        Assert.False(car.NeedsService, "the car still needs a service");
        ParkAreaInteractable repairSlot = Find("Unlockables/RepairBay/Area/Slot").GetComponent<ParkAreaInteractable>()!;
        Assert.True(repairSlot.IsUsable, "the repair bay's slot is taken");

        // Beside the repair bay, far from every lot, and the bay the guide showed is taken meanwhile: it picks again.
        car.Warp(repairSlot.BayTransform.Position + new Vector3(0f, 0f, 8f), Quaternion.Identity);
        host.Step();
        ParkAreaInteractable shown = Player.DrivingDestination!.SceneObject.GetComponentInParent<ParkAreaInteractable>()!;
        shown.IsReserved = true;
        host.StepSeconds(1f);

        Transform? goal = Player.DrivingDestination;
        Assert.NotNull(goal);
        Assert.NotSame(repairSlot, goal!.SceneObject.GetComponentInParent<ParkAreaInteractable>());
        Assert.NotNull(goal.SceneObject.GetComponentInParent<ParkAreaInteractable>());
        AssertNoErrors(_game);
    }

    private static void Tap(HeadlessHost host, ScriptedInput keys, Key key)
    {
        keys.SetKey(key, true);
        host.Step();
        keys.SetKey(key, false);
        host.Step();
    }
}
