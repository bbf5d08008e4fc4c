using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Storage;
using Curbside.Game.Tutorials;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Keeps the cars someone is driving (the player or a valet) in every save pass, so closing the game mid-drive loses
/// neither a car nor its customer. A car on its way back to its owner is written into the slot it came out of (the
/// slot's own restore brings it back parked there, owners and problems included); any other car in hand is written
/// as a returning arrival of its spawner, which brings the same model with its problems into the drop-off queue on
/// the next start, VIP owners and all. A VIP car taken at its own stand comes back to that stand, asks for no second
/// video and waits there until the player takes it (it stays on the list until then). A slot written this way is
/// emptied again by the next pass once its car has moved on.
/// </summary>
public static class CarsInHand
{
    private const string Prefix = "CarInHand_Z";

    private static readonly List<VehicleBase> _cars = [];
    private static readonly List<VipCustomerSpawner> _vipSpawners = [];
    private static readonly List<ParkAreaInteractable> _heldBays = [];
    private static readonly List<Arrival> _pending = [];
    private static readonly Action _onSave = Save;
    private static readonly string[] Fields = ["Vehicle", "Spawner", "Problems", "Vip"];
    private static readonly Dictionary<(int Zone, int Index, string Field), string> _keys = [];
    private static bool _attached;

    // The zone whose stored list has been read this run; until then a pass leaves the stored list alone.
    private static int _listZone = -1;

    static CarsInHand() => EngineStatics.RegisterReset(static () =>
    {
        _cars.Clear();
        _vipSpawners.Clear();
        _heldBays.Clear();
        _pending.Clear();
        _attached = false;
        _listZone = -1;
    });

    /// <summary>Joins every save pass (once, however many controllers ask).</summary>
    public static void Attach()
    {
        if (!_attached)
        {
            _attached = true;
            PlayerStats.OnSaveDirtyStats += _onSave;
        }
    }

    public static void Detach()
    {
        if (_attached)
        {
            _attached = false;
            PlayerStats.OnSaveDirtyStats -= _onSave;
        }

        _heldBays.Clear();
        _pending.Clear();
        _listZone = -1;
    }

    /// <summary>
    /// Makes the keys of <paramref name="cars"/> cars in hand of the current zone ahead, so a save pass with more cars
    /// in hand than any before allocates nothing.
    /// </summary>
    public static void ReserveForCars(int cars)
    {
        if (!PlayerStats.IsInitialized)
        {
            return;
        }

        int zone = PlayerData.CurrentZoneId;
        _cars.EnsureCapacity(cars);
        _heldBays.EnsureCapacity(cars);
        if (EngineHost.HasCurrent)
        {
            // Sized to the zone's VIP stands by a search now, not by the first save pass that looks for them.
            EngineHost.Current.World.FindAll(_vipSpawners, includeInactive: false);
            _vipSpawners.Clear();
        }

        _keys.EnsureCapacity(_keys.Count + (Fields.Length * cars) + 1);
        CountKey(zone);
        for (int i = 0; i < cars; i++)
        {
            foreach (string field in Fields)
            {
                Key(zone, i, field);
            }
        }
    }

    /// <summary>Writes the cars in hand of the current zone; runs inside the save pass, before its commit.</summary>
    public static void Save()
    {
        if (!PlayerStats.IsInitialized || !EngineHost.HasCurrent)
        {
            return;
        }

        // Slots written by the last pass whose car has gone on (or never came back) are empty again.
        foreach (var bay in _heldBays)
        {
            if (!bay.IsDestroyed && bay.CurrentVehicle is null)
            {
                bay.SaveCurrentData();
            }
        }

        _heldBays.Clear();
        PreferenceStore store = Prefs.Store;
        int zone = PlayerData.CurrentZoneId;
        bool tutorialDone = PlayerData.BeginnerTutorialPhase == (int)BeginnerTutorialPhase.Completed;
        if (_listZone != zone)
        {
            return;
        }

        int count = 0;

        // Arrivals kept by an earlier run that have not come back yet stay on the list.
        foreach (var arrival in _pending)
        {
            Write(store, zone, count++, arrival);
        }

        _cars.Clear();
        EngineHost.Current.World.FindAll(_cars);
        foreach (var car in _cars)
        {
            if (car.IsDestroyed || car.Status is not (VehicleStatus.MovingToParkArea or VehicleStatus.MovingToReturn))
            {
                continue;
            }

            if (car.Status == VehicleStatus.MovingToReturn && car.BayLeft is { IsDestroyed: false, CurrentVehicle: null, IsReserved: false } bay)
            {
                bay.SaveCarData(car);
                _heldBays.Add(bay);
                continue;
            }

            // The beginner's tutorial brings its own car again.
            if (!tutorialDone || car.CustomerSpawner is not { } spawner || spawner is not (CustomerSpawner or VipCustomerSpawner))
            {
                continue;
            }

            Write(store, zone, count++, new Arrival(car.VehicleID, spawner.SpawnerID, ProblemsOf(car), IsVip(car)));
        }

        // A VIP car brought back waits at its stand until the player takes it: until then it stays on the list.
        _vipSpawners.Clear();
        EngineHost.Current.World.FindAll(_vipSpawners, includeInactive: false);
        foreach (var vipSpawner in _vipSpawners)
        {
            if (vipSpawner.BroughtBackVehicle is { IsDestroyed: false, Status: VehicleStatus.MovingToValetArea or VehicleStatus.WaitingForValet } waiting)
            {
                Write(store, zone, count++, new Arrival(waiting.VehicleID, vipSpawner.SpawnerID, ProblemsOf(waiting), true));
            }
        }

        _vipSpawners.Clear();

        _cars.Clear();
        store.SetInt(CountKey(zone), count);
    }

    /// <summary>
    /// Hosted by the level's parking controller once the level has started: brings each car kept as a returning
    /// arrival back to its spawner's road, one at a time as the road and the queue have room.
    /// </summary>
    public static IEnumerator BringBackToTheDropOff(ParkAreaController parking)
    {
        ArgumentNullException.ThrowIfNull(parking);
        yield return Wait.Until(() => parking.PoolsReady);
        if (!PlayerStats.IsInitialized)
        {
            yield break;
        }

        PreferenceStore store = Prefs.Store;
        int zone = PlayerData.CurrentZoneId;
        int count = Math.Clamp(store.GetInt(CountKey(zone), 0), 0, 64);
        _pending.Clear();
        for (int i = 0; i < count; i++)
        {
            _pending.Add(new Arrival(store.GetInt(Key(zone, i, "Vehicle"), 0), store.GetInt(Key(zone, i, "Spawner"), -1),
                store.GetInt(Key(zone, i, "Problems"), 0), store.GetInt(Key(zone, i, "Vip"), 0) != 0));
        }

        _listZone = zone;

        while (_pending.Count > 0)
        {
            Arrival arrival = _pending[0];
            var model = parking.GetVehicleByID(arrival.Vehicle);
            var spawner = CustomerSpawnerBase.GetSpawnerByID(arrival.Spawner);
            if (model is null || spawner is not (CustomerSpawner or VipCustomerSpawner))
            {
                _pending.RemoveAt(0);
                continue;
            }

            yield return Wait.Until(() => spawner.IsDestroyed || CanBringBack(spawner));
            if (spawner.IsDestroyed || _pending.Count == 0)
            {
                yield break;
            }

            _pending.RemoveAt(0);
            Action<VehicleBase> giveProblems = car => GiveProblems(car, arrival.Problems);
            if (spawner is VipCustomerSpawner stand)
            {
                stand.SpawnReturning(model, giveProblems);
            }
            else
            {
                ((CustomerSpawner)spawner).SpawnReturning(model, giveProblems, arrival.Vip);
            }

            // Off the stored list as it comes back: a quit before the next pass must not bring it twice (a VIP car
            // waiting at its stand is written again by every pass until it is taken).
            Save();
        }
    }

    // A VIP car comes back to its own stand once nothing is on offer there; any other to its road once the queue has room.
    private static bool CanBringBack(CustomerSpawnerBase spawner) => spawner switch
    {
        VipCustomerSpawner stand => stand.CanBringBack,
        CustomerSpawner road => road.ValetAreaController is { CanAddVehicle: true } && CustomerSpawnerBase.IsSpawnPointClear(road.SpawnPoint),
        _ => false,
    };

    private static void Write(PreferenceStore store, int zone, int index, Arrival arrival)
    {
        store.SetInt(Key(zone, index, "Vehicle"), arrival.Vehicle);
        store.SetInt(Key(zone, index, "Spawner"), arrival.Spawner);
        store.SetInt(Key(zone, index, "Problems"), arrival.Problems);
        store.SetInt(Key(zone, index, "Vip"), arrival.Vip ? 1 : 0);
    }

    private static bool IsVip(VehicleBase car)
    {
        if (car is VipCarBehaviour)
        {
            return true;
        }

        foreach (var owner in car.OwnerCustomers)
        {
            if (owner != null && owner.IsVIP)
            {
                return true;
            }
        }

        return false;
    }

    private static int ProblemsOf(VehicleBase car) =>
        (car.IsDirty ? 1 : 0) | (car.IsBroken ? 2 : 0) | (car.WheelExploded ? 4 : 0) | (car.IsEngineFailure ? 8 : 0);

    private static void GiveProblems(VehicleBase car, int problems)
    {
        if ((problems & 2) != 0)
        {
            car.BrokeTheCar();
        }

        if ((problems & 1) != 0)
        {
            car.DirtyTheCar();
        }

        if ((problems & 4) != 0)
        {
            car.WheelExplode();
        }

        if ((problems & 8) != 0)
        {
            car.EngineFailure();
        }
    }

    // Keys are made once each and kept: every save pass writes them again.
    private static string CountKey(int zone) => CachedKey(zone, -1, "Count");

    private static string Key(int zone, int index, string field) => CachedKey(zone, index, field);

    private static string CachedKey(int zone, int index, string field)
    {
        var id = (zone, index, field);
        if (!_keys.TryGetValue(id, out string? key))
        {
            key = index < 0
                ? Prefix + zone.ToString(CultureInfo.InvariantCulture) + "_" + field
                : Prefix + zone.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture) + "_" + field;
            _keys[id] = key;
        }

        return key;
    }

    private readonly record struct Arrival(int Vehicle, int Spawner, int Problems, bool Vip);
}
