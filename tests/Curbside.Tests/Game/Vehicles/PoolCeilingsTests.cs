using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>The pools of a zone's cars and customers are filled to what the zone can have out, in its first seconds and out of sight.</summary>
public sealed class PoolCeilingsTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_busy_zone_makes_its_cars_and_customers_in_its_first_seconds_and_none_in_the_minutes_after(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        var pooling = ObjectPooling.Instance!;

        // Nothing past what each pool builds at once is made while the zone loads and opens.
        Assert.All(pooling.ObjectDatas, pool => Assert.Equal(pool.Count, pool.All.Count));
        Assert.True(host.StepUntil(() => !pooling.IsWarming, 2.5f), "the pools were still being filled 2.5 s after the zone played");

        var road = host.World.FindFirst<CustomerSpawner>()!;
        List<Template> templates = [.. road.VehicleTemplates.Where(t => pooling.GetPool(t) is { } p && p.All[0].GetComponent<VipCarBehaviour>() is null), .. road.CustomerTemplates];
        Assert.Equal(6, templates.Count);
        var pools = templates.Select(t => pooling.GetPool(t)!).ToList();
        Assert.All(pools, pool => Assert.True(pool.All.Count > pool.Count, pool.ObjectPrefab!.Path + " holds only the copies it builds at once"));

        // Idle copies are out of play: inactive, unseen by the searches the game's censuses use, outside the physics world,
        // in no parking bay (so never saved as parked).
        var idle = pools.SelectMany(pool => pool.Pooled).ToHashSet();
        Assert.All(idle, copy => Assert.False(copy.ActiveInHierarchy, copy.Name));
        Assert.DoesNotContain(host.World.FindAll<VehicleBase>(), car => idle.Contains(car.SceneObject));
        Assert.DoesNotContain(host.World.FindAll<CustomerController>(), customer => idle.Contains(customer.SceneObject));
        Assert.Equal(host.World.FindAll<Collider>().Count(c => c.Enabled), host.GetService<PhysicsWorld>().ColliderCount);
        Assert.DoesNotContain(ParkAreaController.Instance!.ParkAreaInteractables, slot => slot.CurrentVehicle is { } car && idle.Contains(car.SceneObject));

        int[] made = [.. pools.Select(pool => pool.All.Count)];
        var census = new StaffedZoneCensus();
        int frames = (int)(120f / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            census.Observe();
        }

        Assert.True(census.Parked > 0, census.Describe());
        Assert.Equal(made, pools.Select(pool => pool.All.Count));
        AssertNoErrors(_game);
    }
}
