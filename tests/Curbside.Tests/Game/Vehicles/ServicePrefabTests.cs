/*
 * Places the service prefabs in a running world, steps it once and reads from their controllers
 * that the parts are wired and in their resting state.
 */
using System.Numerics;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>The service areas' prefabs build whole, with their working parts wired.</summary>
public sealed class ServicePrefabTests : IDisposable
{
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_repair_bay_shows_an_idle_timer_and_is_usable()
    {
        var bay = _world.Run.Place("Prefabs/Service/RepairBay", new Vector3(20f, 0f, 0f)).GetComponent<RepairAreaController>()!;
        _world.Run.Host.Step();

        Assert.Equal(RepairAreaController.IdleText, bay.TimerText);
        Assert.NotNull(bay.ParkArea);
        // The static lookup has to find this very bay, the one the test placed.
        Assert.Same(bay, RepairAreaController.GetValidRepairArea());
    }

    [Fact]
    public void The_car_wash_has_two_brushes_and_its_water_off()
    {
        var wash = _world.Run.Place("Prefabs/Service/CarWash", new Vector3(-20f, 0f, 0f)).GetComponent<CarWashingAreaController>()!;
        _world.Run.Host.Step();

        // Assert.All passes on an empty list, so the count has to be checked before the brushes'
        // transforms mean anything.
        Assert.Equal(2, wash.Brushes.Count);
        Assert.All(wash.Brushes, b => Assert.NotNull(b.Transform));
        Assert.All(wash.Particles, p => Assert.False(p.IsPlaying));
        Assert.NotNull(wash.WashingStartTransform);
    }

    [Fact]
    public void The_lifts_build_with_their_repairmen_and_barrier()
    {
        var tyre = _world.Run.Place("Prefabs/Service/TyreLift", new Vector3(0f, 0f, 20f)).GetComponent<WheelChangingArea>()!;
        var oil = _world.Run.Place("Prefabs/Service/OilLift", new Vector3(0f, 0f, -20f)).GetComponent<EngineOilChangeArea>()!;
        _world.Run.Host.Step();

        Assert.Equal(3, tyre.Workers.Count);
        // After one frame the lift shows its first repairman and hides the third, although all
        // three are already in the list.
        Assert.True(tyre.Workers[0].SceneObject.ActiveSelf);
        Assert.False(tyre.Workers[2].SceneObject.ActiveSelf);
        Assert.False(oil.IsPlayerColliderShown);
    }
}
