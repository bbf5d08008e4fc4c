using System.Collections;
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A parking slot: a trigger volume that holds at most one customer's car. Every change of its car writes the slot's
/// whole content to the preference store under keys named after its unlockable and level, and when the level is
/// loaded again the slot rebuilds its car with the owners, mark, dirt, damage and part states and hands it back to
/// the customer manager, so a restart neither loses nor doubles a parked car.
/// </summary>
public sealed class ParkAreaInteractable : WorkerInteractable
{
    public const int MaxRestoredOwners = 4;
    public const int NoParkedId = -1;
    public const int EmptySpawnerId = 1;

    // The top of the running parking number (the stat's bound).
    private const int MaxParkingNumber = 999999;

    private const string VehicleIdKey = "VehicleID";
    private const string SpawnerIdKey = "SpawnerID";
    private const string MarkIdKey = "MarkID";
    private const string ParkedIdKey = "ParkedID";
    private const string CustomerCountKey = "CustomerCount";
    private const string IsVipKey = "IsVIP";
    private const string PosXKey = "VehiclePosX";
    private const string PosYKey = "VehiclePosY";
    private const string PosZKey = "VehiclePosZ";
    private const string RotXKey = "VehicleRotX";
    private const string RotYKey = "VehicleRotY";
    private const string RotZKey = "VehicleRotZ";
    private const string IsDirtyKey = "IsDirty";
    private const string IsBrokenKey = "IsBroken";
    private const string PartStateKey = "VehiclePartState";

    private VehicleBase? _currentVehicleBase;

    /// <summary>A worker is bringing a car here.</summary>
    public bool IsReserved;

    [LevelValue("EmptyParticle")]
    private ParticleEmitter? _emptyParticle;

    [LevelValue("UnlockBehaviour")]
    private UnlockBehaviour? _unlockBehaviour;

    /// <summary>
    /// Tells apart the slots of one unlockable (a lot of several bays bought at once). Slot 0 keeps the plain key
    /// suffix; any other appends "_S" and its number, so that slots sharing an unlockable never overwrite each other.
    /// </summary>
    [LevelValue("SlotIndex")]
    private int _slotIndex;

    private bool _isLoaded;

    [LevelValue("CustomerSpawner")]
    private CustomerSpawnerBase? _customerSpawner;

    // How far a car may reach over a line, and past the bay's back or mouth, and still count as inside.
    private const float LineTolerance = 0.6f;
    private const float DepthTolerance = 0.5f;
    private const float BackTolerance = 0.8f;
    private const float MiddleTolerance = 0.4f;

    // Degrees a car may stand askew of the bay and still count as parked in it.
    private const float MaxSkew = 20f;

    /// <summary>Half the bay's width (line to line) and half its length, around the bay mark.</summary>
    [LevelValue("BayHalfSize")]
    private Vector2 _bayHalfSize = new(1.5f, 2.5f);

    private Transform? _bay;
    // Room for every field's key and the parts' keys, made when the slot is shown (see WarmKeys).
    private const int KeyRoom = 32;
    private const int MostPartId = 4;

    private static readonly string[] SlotFields =
    [
        VehicleIdKey, SpawnerIdKey, MarkIdKey, ParkedIdKey, CustomerCountKey, IsVipKey, PosXKey, PosYKey, PosZKey,
        RotXKey, RotYKey, RotZKey, IsDirtyKey, IsBrokenKey,
    ];

    private readonly Dictionary<(string Field, int? Part), string> _keys = new(KeyRoom);
    private (int Unlock, int Level, int Slot) _keysFor = (int.MinValue, int.MinValue, int.MinValue);
    private Routine? _parkWatch;
    private RepairAreaController? _repairArea;
    private Routine? _pendingLoad;
    private Func<bool>? _readyCheck;

    static ParkAreaInteractable() => EngineStatics.RegisterReset(static () => OnTutorialCarSpawned = null);

    /// <summary>Raised with a restored car while the beginner tutorial waits for a parked car.</summary>
    public static event Action<VehicleBase>? OnTutorialCarSpawned;

    /// <summary>
    /// Raised with the rebuilt car when a saved car has been restored into this slot, which may happen a few frames
    /// after <see cref="LoadCurrentData"/> was asked (the object pools are built when the level starts).
    /// </summary>
    public event Action<ParkAreaInteractable, VehicleBase>? VehicleRestored;

    /// <summary>The car in the slot, or none.</summary>
    public VehicleBase? CurrentVehicle => Component.IsAbsent(_currentVehicleBase) ? null : _currentVehicleBase;

    /// <summary>Shown in the level, holding no car and not reserved.</summary>
    public bool IsUsable => SceneObject.ActiveInHierarchy && CurrentVehicle is null && !IsReserved;

    /// <summary>The slot of a service area (the repair bay's), which holds only the car served there, never a car to park.</summary>
    public bool HeldByService { get; internal set; }

    /// <summary>True once a saved car has been restored (or the slot has held a car since the level started).</summary>
    public bool IsLoaded => _isLoaded;

    public UnlockBehaviour? UnlockBehaviour => _unlockBehaviour;

    public CustomerSpawnerBase? CustomerSpawner => _customerSpawner;

    public int SlotIndex => _slotIndex;

    /// <summary>The middle of the bay between its lines (the slot's own point lies deeper, where self-driving cars aim).</summary>
    public Transform BayTransform => _bay ??= SceneObject.FindChild("Bay")?.Transform ?? Transform;

    /// <summary>"U" + unlock id + "_L" + level id (and "_S" + slot index for the further slots of one unlockable).</summary>
    public string StorageKey => StorageKeyFor(_unlockBehaviour?.UnlockID ?? 0, _unlockBehaviour?.LevelID ?? 0, _slotIndex);

    public static string StorageKeyFor(int unlockId, int levelId, int slotIndex)
    {
        string key = "U" + unlockId.ToString(CultureInfo.InvariantCulture) + "_L" + levelId.ToString(CultureInfo.InvariantCulture);
        return slotIndex > 0 ? key + "_S" + slotIndex.ToString(CultureInfo.InvariantCulture) : key;
    }

    /// <summary>A field name followed by the slot's key suffix.</summary>
    public string GetKey(string fieldName) => CachedKey(fieldName, null);

    // Every save of the slot writes the same keys again: each is made once and kept while the slot's key stays.
    private string CachedKey(string fieldName, int? partId)
    {
        var owner = (_unlockBehaviour?.UnlockID ?? 0, _unlockBehaviour?.LevelID ?? 0, _slotIndex);
        if (owner != _keysFor)
        {
            _keys.Clear();
            _keysFor = owner;
        }

        if (!_keys.TryGetValue((fieldName, partId), out string? key))
        {
            key = partId is { } part ? fieldName + part.ToString(CultureInfo.InvariantCulture) + StorageKey : fieldName + StorageKey;
            _keys[(fieldName, partId)] = key;
        }

        return key;
    }

    /// <summary>
    /// Puts <paramref name="vehicleBase"/> into the slot, or empties it with none, and saves. Callers empty a slot
    /// before they fill it again.
    /// </summary>
    public void SetVehicle(VehicleBase? vehicleBase)
    {
        if (vehicleBase != null)
        {
            if (_emptyParticle != null)
            {
                _emptyParticle.Stop();
                _emptyParticle.Clear();
            }

            vehicleBase.ParkAreaInteractable = this;

            // A slot that holds a car has nothing left to restore: restoring now would build a second copy of it.
            _isLoaded = true;
            StopPendingLoad();
        }
        else
        {
            _emptyParticle?.Play();
            IsReserved = false;
            if (CurrentVehicle is { } held)
            {
                held.BayLeft = this;
                if (held.ParkAreaInteractable == this)
                {
                    held.ParkAreaInteractable = null;
                }
            }
        }

        _currentVehicleBase = vehicleBase;
        SaveCurrentData();
    }

    /// <summary>Writes the slot's content (its car, or the empty values) to the preference store.</summary>
    public void SaveCurrentData() => SaveCarData(CurrentVehicle);

    /// <summary>Writes <paramref name="car"/> as the slot's content (the empty values with none), whatever the slot holds now.</summary>
    internal void SaveCarData(VehicleBase? car)
    {
        var store = Prefs.Store;
        if (car is null)
        {
            store.SetInt(GetKey(VehicleIdKey), 0);
            store.SetInt(GetKey(SpawnerIdKey), EmptySpawnerId);
            store.SetInt(GetKey(MarkIdKey), 0);
            store.SetInt(GetKey(ParkedIdKey), NoParkedId);
            store.SetInt(GetKey(CustomerCountKey), 0);
            store.SetInt(GetKey(IsVipKey), 0);
            store.SetFloat(GetKey(PosXKey), 0f);
            store.SetFloat(GetKey(PosYKey), 0f);
            store.SetFloat(GetKey(PosZKey), 0f);
            store.SetFloat(GetKey(RotXKey), 0f);
            store.SetFloat(GetKey(RotYKey), 0f);
            store.SetFloat(GetKey(RotZKey), 0f);
            store.SetInt(GetKey(IsDirtyKey), 0);
            store.SetInt(GetKey(IsBrokenKey), 0);
            return;
        }

        if (car.ParkedID == NoParkedId)
        {
            GiveParkingNumber(car, NextParkingNumber());
        }

        var owners = car.OwnerCustomers;
        bool vip = false;
        foreach (var owner in owners)
        {
            vip |= owner != null && owner.IsVIP;
        }

        Vector3 position = car.Position;
        Vector3 rotation = car.Body.EulerAngles;
        store.SetInt(GetKey(VehicleIdKey), car.VehicleID);
        store.SetInt(GetKey(SpawnerIdKey), car.CustomerSpawner?.SpawnerID ?? EmptySpawnerId);
        store.SetInt(GetKey(MarkIdKey), car.MarkData?.MarkID ?? 0);
        store.SetInt(GetKey(ParkedIdKey), car.ParkedID);
        store.SetInt(GetKey(CustomerCountKey), owners.Count);
        store.SetInt(GetKey(IsVipKey), vip ? 1 : 0);
        store.SetFloat(GetKey(PosXKey), position.X);
        store.SetFloat(GetKey(PosYKey), position.Y);
        store.SetFloat(GetKey(PosZKey), position.Z);
        store.SetFloat(GetKey(RotXKey), rotation.X);
        store.SetFloat(GetKey(RotYKey), rotation.Y);
        store.SetFloat(GetKey(RotZKey), rotation.Z);
        store.SetInt(GetKey(IsDirtyKey), car.IsDirty ? 1 : 0);
        store.SetInt(GetKey(IsBrokenKey), car.IsBroken ? 1 : 0);
        // By index: walking the read-only list with foreach would box its enumerator on every save.
        var parts = car.VehiclePartBehaviours;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            store.SetInt(PartKey(part.PartID), (int)part.Status);
        }
    }

    /// <summary>
    /// Restores the saved car, with <paramref name="repairAreaController"/> as its repair bay (none unless a bay
    /// restores its own slot). The slot's own enabling and the bay may both ask, in either order: the car is built
    /// once, and a bay that asks after the slot restored still gets the car. The restore waits until the object pools
    /// are built (they are built when the level starts, after its objects are created).
    /// </summary>
    public void LoadCurrentData(RepairAreaController? repairAreaController)
    {
        if (repairAreaController != null)
        {
            _repairArea = repairAreaController;
        }

        if (_isLoaded || CurrentVehicle != null)
        {
            AttachLateRepairArea();
            return;
        }

        if (!IsReadyToRestore())
        {
            EnsurePendingLoad();
            return;
        }

        StopPendingLoad();
        Restore();
    }

    protected override void OnEnabled()
    {
        WarmKeys();

        // The sparkle shows exactly while the slot is free.
        if (CurrentVehicle is null)
        {
            _emptyParticle?.Play();
        }
        else
        {
            _emptyParticle?.Stop();
        }

        if (!_isLoaded && CurrentVehicle is null)
        {
            // One frame later at the earliest: a repair bay created with the level names itself before the restore.
            EnsurePendingLoad();
        }
    }

    protected override void OnDisabled() => StopPendingLoad();

    /// <summary>
    /// Whether the car stands in the bay: lined up with it (nose or tail first, a little askew at most), no corner of
    /// its body more than a hand's breadth over a line, its middle not short of the bay's middle, and its length inside
    /// the bay, where a car longer than the bay may reach out of the mouth by the difference.
    /// </summary>
    public bool IsInsideBay(VehicleBase car)
    {
        if (car.Controller?.BodyCollider is not { } body)
        {
            return true;
        }

        Transform bay = BayTransform;
        Vector3 axis = bay.InverseTransformDirection(body.Transform.Forward);
        if (MathF.Abs(axis.Z) < MathF.Cos(MaxSkew * MathF.PI / 180f))
        {
            return false;
        }

        // Its middle at least near the bay's middle, so that a car driven in is taken well inside the mouth.
        if (bay.InverseTransformPoint(body.Transform.TransformPoint(body.Center)).Z > MiddleTolerance)
        {
            return false;
        }

        Vector3 half = body.Size * 0.5f;
        float overhang = MathF.Max(0f, body.Size.Z - 2f * _bayHalfSize.Y);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, 0f, (i & 2) == 0 ? -half.Z : half.Z);
            Vector3 local = bay.InverseTransformPoint(body.Transform.TransformPoint(body.Center + corner));
            if (MathF.Abs(local.X) > _bayHalfSize.X + LineTolerance
                || local.Z < -_bayHalfSize.Y - BackTolerance
                || local.Z > _bayHalfSize.Y + overhang + DepthTolerance)
            {
                return false;
            }
        }

        return true;
    }

    protected override void TriggerEnter(WorkerBase t)
    {
        if (t is not PlayerController player || !player.IsInVehicle || player.CurrentVehicleBase is not { } car)
        {
            return;
        }

        if (_parkWatch is { IsRunning: true })
        {
            StopRoutine(_parkWatch);
        }

        _parkWatch = StartRoutine(ParkOnceInside(player, car));
    }

    // The player's car is taken once it stands inside the bay, if it is on its way to be parked and has no service
    // still to get (a dirty, flat, oil-starved or broken car drives on past free bays to its service area).
    private IEnumerator ParkOnceInside(PlayerController player, VehicleBase car)
    {
        while (player.IsInVehicle && player.CurrentVehicleBase == car)
        {
            if (car.Status == VehicleStatus.MovingToParkArea && IsUsable && !car.NeedsService && IsInsideBay(car))
            {
                _parkWatch = null;

                // Taken where it stands, so a car driven in briskly does not roll on out of the bay's back.
                car.Controller?.Immobilize();
                SetVehicle(car);
                player.GetOffCurrentVehicle();
                if (InternetConnectionController.HasConnection && PlayerStats.IsInitialized)
                {
                    PlayerData.ParkedCars += 1;
                }

                yield break;
            }

            yield return Wait.PhysicsStep;
        }

        _parkWatch = null;
    }

    protected override void TriggerExit(WorkerBase t)
    {
        if (t is not PlayerController player)
        {
            return;
        }

        if (_parkWatch != null)
        {
            StopRoutine(_parkWatch);
            _parkWatch = null;
        }

        if (!player.IsInVehicle || player.CurrentVehicleBase is not { } car)
        {
            return;
        }

        if (CurrentVehicle == car)
        {
            SetVehicle(null);
        }
    }

    private string PartKey(int partId) => CachedKey(PartStateKey, partId);

    // The keys of a save (every field's, and the parts' keys for the part ids the cars have, 1 to 4) are made, and
    // the store told of them, when the slot is shown: the first car parked here deep into play then builds no key and
    // grows no table of the store.
    private void WarmKeys()
    {
        PreferenceStore? store = Prefs.IsOpen ? Prefs.Store : null;
        foreach (string field in SlotFields)
        {
            string key = GetKey(field);
            store?.ReserveKey(key);
        }

        for (int part = 0; part <= MostPartId; part++)
        {
            string key = PartKey(part);
            store?.ReserveKey(key);
        }
    }

    private static int NextParkingNumber()
    {
        if (!PlayerStats.IsInitialized)
        {
            return 1;
        }

        int n = PlayerData.CurrentCarParkedCount;
        // The counter stops at its top: start again from 1 rather than give every later car the same number.
        PlayerData.CurrentCarParkedCount = n >= MaxParkingNumber ? 1 : n + 1;
        return n;
    }

    private static void GiveParkingNumber(VehicleBase car, int number)
    {
        car.SetMarkNumber(number);
        foreach (var owner in car.OwnerCustomers)
        {
            owner?.SetMarkNumber(number);
        }
    }

    private bool IsReadyToRestore() => ParkAreaController.Instance is { PoolsReady: true };

    private void EnsurePendingLoad()
    {
        // Asked for before the slot is enabled (from the bay's creation hook), the wait starts in OnEnabled instead.
        if (_pendingLoad is { IsRunning: true } || !IsActiveAndEnabled)
        {
            return;
        }

        _pendingLoad = StartRoutine(PendingLoad());
    }

    private void StopPendingLoad()
    {
        if (_pendingLoad != null)
        {
            StopRoutine(_pendingLoad);
            _pendingLoad = null;
        }
    }

    private IEnumerator PendingLoad()
    {
        yield return null;
        yield return Wait.Until(_readyCheck ??= IsReadyToRestore);
        _pendingLoad = null;
        if (!_isLoaded && CurrentVehicle is null)
        {
            Restore();
        }
    }

    // A bay that names itself after the slot already restored its car: the car is the bay's, and its owners wait for
    // the repair instead of coming back on the schedule the restore gave them.
    private void AttachLateRepairArea()
    {
        if (_repairArea is null || CurrentVehicle is not { } car || car.RepairAreaController != null)
        {
            return;
        }

        car.RepairAreaController = _repairArea;
        if (car.IsBroken)
        {
            car.CustomerSpawner?.CustomerManager?.RemoveVehicle(car);
        }
    }

    private void Restore()
    {
        var store = Prefs.Store;
        int vehicleId = store.GetInt(GetKey(VehicleIdKey), 0);
        int spawnerId = store.GetInt(GetKey(SpawnerIdKey), EmptySpawnerId);
        int markId = store.GetInt(GetKey(MarkIdKey), 0);
        int parkedId = store.GetInt(GetKey(ParkedIdKey), NoParkedId);
        int customerCount = store.GetInt(GetKey(CustomerCountKey), 0);
        bool isVip = store.GetInt(GetKey(IsVipKey), 0) != 0;
        var position = new Vector3(store.GetFloat(GetKey(PosXKey)), store.GetFloat(GetKey(PosYKey)), store.GetFloat(GetKey(PosZKey)));
        var rotation = new Vector3(store.GetFloat(GetKey(RotXKey)), store.GetFloat(GetKey(RotYKey)), store.GetFloat(GetKey(RotZKey)));
        bool isDirty = store.GetInt(GetKey(IsDirtyKey), 0) > 0;
        bool isBroken = store.GetInt(GetKey(IsBrokenKey), 0) > 0;

        var controller = ParkAreaController.Instance;
        var model = controller?.GetVehicleByID(vehicleId);
        if (model is null)
        {
            return;
        }

        var mark = MarkController.Instance?.GetMarkDataByID(markId);
        if (mark is null)
        {
            return;
        }

        // A car whose spawner is not in the level any more is restored for the slot's own spawner, which then
        // calls its owners back; left in storage it would look like an empty slot and be overwritten by the next car.
        var spawner = CustomerSpawnerBase.GetSpawnerByID(spawnerId);
        if (spawner is null && !Component.IsAbsent(_customerSpawner))
        {
            spawner = _customerSpawner;
        }

        if (spawner is null || spawner.CustomerTemplates.Count == 0 || ObjectPooling.Instance is not { } pooling)
        {
            return;
        }

        var carObject = pooling.Spawn(model);
        var car = carObject.GetComponent<VehicleBase>() ?? carObject.GetComponentInChildren<VehicleBase>(includeInactive: true);
        if (car is null)
        {
            carObject.DestroyByPooling();
            return;
        }

        // A stored pose that is not a number (a damaged store) puts the car at the slot instead.
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            position = Transform.Position;
            rotation = Transform.EulerAngles;
        }

        car.SetVehicleData(position, rotation);

        // A stored car always had an owner; a damaged count restores one rather than a car nobody comes back for.
        int owners = Math.Clamp(customerCount, 1, MaxRestoredOwners);
        car.OwnerCustomers.Clear();
        for (int i = 0; i < owners; i++)
        {
            var template = spawner.CustomerTemplates[GameRandom.Range(0, spawner.CustomerTemplates.Count)];
            var customerObject = pooling.Spawn(template);
            var customer = customerObject.GetComponent<CustomerController>();
            if (customer is null)
            {
                customerObject.DestroyByPooling();
                continue;
            }

            customer.Reset();
            if (i == 0)
            {
                customer.AmIDriver = true;
                customer.CarWashRequested = isDirty;
            }

            if (isVip)
            {
                customer.SetVIP();
            }

            customer.CurrentVehicleBase = car;
            car.OwnerCustomers.Add(customer);
            customer.ToggleModelVisibility(false);
            customer.ToggleColliders(true);
        }

        if (isDirty)
        {
            car.DirtyTheCar();
        }

        if (isBroken)
        {
            car.IsBroken = true;
        }

        car.RepairAreaController = _repairArea;
        car.Status = VehicleStatus.Parked;
        car.CustomerSpawner = spawner;
        spawner.CustomerManager?.AddVehicle(car);

        var markables = new List<IMarkable>(car.OwnerCustomers.Count);
        foreach (var owner in car.OwnerCustomers)
        {
            markables.Add(owner);
        }

        MarkController.Instance?.SetMark(car, markables, mark, parkedId);
        foreach (var part in car.VehiclePartBehaviours)
        {
            part.Initialize();
            int stored = store.GetInt(PartKey(part.PartID), (int)part.Status);
            part.SetPartStatus(Enum.IsDefined(typeof(VehiclePartStatus), stored) ? (VehiclePartStatus)stored : part.Status);
        }

        if (PlayerStats.IsInitialized)
        {
            int phase = PlayerData.BeginnerTutorialPhase;
            if (phase == (int)BeginnerTutorialPhase.WaitForCustomers || phase == (int)BeginnerTutorialPhase.GoToParkedVehicle)
            {
                OnTutorialCarSpawned?.Invoke(car);
            }
        }

        _isLoaded = true;

        // Numbers are 1 and above; anything else stored is treated as no number and replaced by a fresh one.
        GiveParkingNumber(car, parkedId >= 1 ? parkedId : NextParkingNumber());
        SetVehicle(car);
        VehicleRestored?.Invoke(this, car);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
