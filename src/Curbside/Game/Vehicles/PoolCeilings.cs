using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// How many cars and customers of each template a zone can have out at once, worked out from its level, and reserved
/// in the object pools when the zone starts, so a busy zone never has to make a copy in play. A customer road's cars
/// fill at most its drop-off queue, every parking bay, every service area and the pick-up lane; each car is drawn
/// evenly from the road's usable templates and carries one to four owners, drawn evenly from its customer templates.
/// Each template is given its even share of that load plus one and a quarter times the share's spread.
/// </summary>
public static class PoolCeilings
{
    private const int MaxOwnersPerCar = 4;
    private const int PickUpLane = 1;
    private const int VipBaseChance = 20;
    private const float SpreadMargin = 1.25f;
    private const int CarListMargin = 8;

    private static readonly List<CustomerSpawner> Spawners = [];
    private static readonly List<RepairAreaController> RepairAreas = [];

    /// <summary>Reserves the ceilings of every customer road of the loaded level; nothing when the pools are not built.</summary>
    public static void ReserveForZone(ParkAreaController parking)
    {
        ArgumentNullException.ThrowIfNull(parking);
        if (!EngineHost.HasCurrent || ObjectPooling.Instance is not { } pooling)
        {
            return;
        }

        var world = EngineHost.Current.World;
        Spawners.Clear();
        RepairAreas.Clear();
        world.FindAll(Spawners, includeInactive: true);
        world.FindAll(RepairAreas, includeInactive: true);
        int copies = 0;
        foreach (var spawner in Spawners)
        {
            copies += Reserve(pooling, spawner, CarCeiling(spawner, parking.ParkAreaInteractables.Count, RepairAreas.Count));
        }

        // The cars' shared lists take every copy the pools hold for them, and the player's car and a few more.
        VehicleBase.ReserveForCars(copies + CarListMargin);
        CustomerSpawner.ReserveForCars(copies + CarListMargin);

        Spawners.Clear();
        RepairAreas.Clear();
    }

    /// <summary>The most cars <paramref name="spawner"/>'s road can have out at once.</summary>
    public static int CarCeiling(CustomerSpawner spawner, int parkingBays, int repairAreas)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        int queue = spawner.ValetAreaController?.MaxQueueCount ?? 0;
        int services = repairAreas;
        services += spawner.CarWashingAreaController != null ? 1 : 0;
        services += spawner.WheelChangingArea != null ? 1 : 0;
        services += spawner.EngineOilChangeArea != null ? 1 : 0;
        return queue + parkingBays + services + PickUpLane;
    }

    /// <summary>The copies a template should have when <paramref name="expected"/> of them are out on average.</summary>
    public static int WithMargin(float expected) =>
        expected <= 0f ? 0 : (int)MathF.Ceiling(expected + (SpreadMargin * MathF.Sqrt(expected)));

    // The car copies reserved for the road.
    private static int Reserve(ObjectPooling pooling, CustomerSpawner spawner, int cars)
    {
        int ordinary = 0;
        int vip = 0;
        float owners = 0f;
        foreach (var template in spawner.VehicleTemplates)
        {
            switch (Kind(pooling, template, out int seats))
            {
                case CarKind.Ordinary:
                    ordinary++;
                    owners += (1f + Math.Clamp(seats, 1, MaxOwnersPerCar)) / 2f;
                    break;
                case CarKind.UnlockedVip:
                    vip++;
                    break;
            }
        }

        if (ordinary == 0)
        {
            return 0;
        }

        float vipShare = vip > 0 ? Math.Clamp((PlayerData.VipPopularity + VipBaseChance) / 100f, 0f, 1f) : 0f;
        int copies = 0;
        foreach (var template in spawner.VehicleTemplates)
        {
            int count = Kind(pooling, template, out _) switch
            {
                CarKind.Ordinary => WithMargin(cars * (1f - vipShare) / ordinary),
                CarKind.UnlockedVip => WithMargin(cars * vipShare / vip),
                _ => 0,
            };
            if (count > 0)
            {
                pooling.Reserve(template!, count);
                copies += Math.Max(count, pooling.GetPool(template!)?.All.Count ?? 0);
            }
        }

        var customers = spawner.CustomerTemplates;
        if (customers.Count == 0)
        {
            return copies;
        }

        float perTemplate = cars * (owners / ordinary) / customers.Count;
        foreach (var template in customers)
        {
            if (template != null)
            {
                pooling.Reserve(template, WithMargin(perTemplate));
            }
        }

        return copies;
    }

    private enum CarKind
    {
        None,
        Ordinary,
        UnlockedVip,
    }

    // What a car template makes, read from a copy its pool holds (a template's values are known only on a copy).
    private static CarKind Kind(ObjectPooling pooling, Template? template, out int seats)
    {
        seats = MaxOwnersPerCar;
        if (template is null || pooling.GetPool(template) is not { All.Count: > 0 } pool
            || pool.All[0].GetComponent<VehicleBase>() is not { } car)
        {
            return CarKind.None;
        }

        seats = car.SeatCount;
        if (car is VipCarBehaviour)
        {
            return PlayerData.IsUnlockedCar(car.VehicleID) ? CarKind.UnlockedVip : CarKind.None;
        }

        return CarKind.Ordinary;
    }
}
