/*
 * Prepares saved data in which the zone's unlocks cost nothing more, and counts what a running
 * world contains. SaveEverythingPaid needs a host whose zone is loaded, because it takes the price
 * keys from the unlock objects in the world.
 */
using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.WindowBench;

/// <summary>Zone 1 as a player who has bought everything in it and finished the tutorial finds it.</summary>
internal static class StaffedZone
{
    public static void BeforeQuit() => PlayerData.BeginnerTutorialPhase = 6;

    public static void SaveEverythingPaid(EngineHost host)
    {
        var store = Prefs.Store;
        // Inactive unlocks are included, since otherwise those not yet shown would keep their
        // price.
        foreach (var unlock in host.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            store.SetFloat(unlock.PriceKey, 0f);
        }

        store.Save();
    }

    public static void AfterLoad(EngineHost host)
    {
    }

    public static string Census(EngineHost host)
    {
        var world = host.World;
        return $"{world.FindAll<WorkerBase>().Count} workers, {world.FindAll<VehicleBase>().Count} cars, "
            + $"{world.FindAll<CustomerController>().Count} customers, money {PlayerData.CurrencyAmount:F0}";
    }
}
