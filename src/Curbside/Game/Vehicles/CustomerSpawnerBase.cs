using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Where a business's customers come from, and the home record of every car it made: its id is stored with parked
/// cars, its customer manager calls the owners back, its points are where the owners walk, and its flag index is the
/// flag style of its customers.
/// </summary>
public abstract class CustomerSpawnerBase : Component
{
    private const int MaxCustomersPerCar = 4;

    private static readonly List<CustomerSpawnerBase> Found = [];

    /// <summary>A car standing within this ground distance of a spawn point keeps the next car from appearing there.</summary>
    public const float SpawnClearance = 5.5f;

    [LevelValue("SpawnerID")]
    private int _spawnerID = -1;

    [LevelValue("ValetAreaController")]
    private ValetAreaController? _valetAreaController;

    [LevelValue("CustomerTemplates")]
    private List<Template> _customerTemplates = [];

    [LevelValue("TargetTransform")]
    private Transform? _targetTransform;

    [LevelValue("BuildingTransform")]
    private Transform? _buildingTransform;

    /// <summary>The flag style of this spawner's customers.</summary>
    [LevelValue("FlagIndex")]
    public int FlagIndex;

    /// <summary>The building that calls the owners of this spawner's cars back.</summary>
    [LevelValue("CustomerManager")]
    public CustomerManager? CustomerManager;

    [LevelValue("CarWashingAreaController")]
    private CarWashingAreaController? _carWashingAreaController;

    [LevelValue("WheelChangingArea")]
    private WheelChangingArea? _wheelChangingArea;

    [LevelValue("EngineOilChangeArea")]
    private EngineOilChangeArea? _engineOilChangeArea;

    public int SpawnerID => _spawnerID;

    public ValetAreaController? ValetAreaController => _valetAreaController;

    public IReadOnlyList<Template> CustomerTemplates => _customerTemplates;

    public Transform? BuildingTransform => _buildingTransform;

    public CarWashingAreaController? CarWashingAreaController => _carWashingAreaController;

    public WheelChangingArea? WheelChangingArea => _wheelChangingArea;

    public EngineOilChangeArea? EngineOilChangeArea => _engineOilChangeArea;

    /// <summary>Where the owners walk after leaving <paramref name="car"/>; the same point for every car.</summary>
    public virtual Transform? TargetTransform(VehicleBase car) => _targetTransform;

    /// <summary>The first spawner on an active object with this id, or none.</summary>
    public static CustomerSpawnerBase? GetSpawnerByID(int id)
    {
        if (!EngineHost.HasCurrent)
        {
            return null;
        }

        Found.Clear();
        EngineHost.Current.World.FindAll(Found, includeInactive: false);
        CustomerSpawnerBase? match = null;
        foreach (var spawner in Found)
        {
            if (spawner._spawnerID == id)
            {
                match = spawner;
                break;
            }
        }

        Found.Clear();
        return match;
    }

    /// <summary>True when the area is placed and its object is active in the scene (unlocked).</summary>
    /// <summary>
    /// No live car stands within <see cref="SpawnClearance"/> of <paramref name="point"/> on the ground: a car put
    /// there would sit inside it, and neither could ever drive off.
    /// </summary>
    public static bool IsSpawnPointClear(System.Numerics.Vector3 point) => VehicleBase.IsSpotClear(point, SpawnClearance);

    protected static bool IsUsable(Component? area) => !IsAbsent(area) && area!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Seats 1 to min(seats, 4) pooled customers in <paramref name="car"/>, the first as its driver (who asks for a
    /// wash when the car is dirty), and makes them its owners; VIPs when <paramref name="vip"/> is set.
    /// </summary>
    protected void SeatCustomers(VehicleBase car, bool vip)
    {
        ArgumentNullException.ThrowIfNull(car);
        int most = Math.Max(1, Math.Min(car.SeatCount, MaxCustomersPerCar));
        int count = GameRandom.Range(1, most + 1);
        for (int i = 0; i < count; i++)
        {
            var customer = TakeCustomer();
            if (customer is null)
            {
                return;
            }

            customer.Reset();
            if (i == 0)
            {
                customer.AmIDriver = true;
                customer.CarWashRequested = car.IsDirty;
            }

            car.GetIn(customer, null);
            if (!ContainsCharacter(car, customer))
            {
                // A car without a seat still carries its one owner: out of sight, riding along.
                customer.SceneObject.SetParent(car.SceneObject, keepWorldPlacement: false);
                customer.ToggleModelVisibility(false);
            }

            customer.CurrentVehicleBase = car;
            car.OwnerCustomers.Add(customer);
            if (vip)
            {
                customer.SetVIP();
            }
        }
    }

    /// <summary>Hands the car and its owners the next colour mark in turn.</summary>
    protected static void GiveMark(VehicleBase car)
    {
        MarkController.Instance?.SetMark(car, car.OwnerCustomers, null, -1);
    }

    private CustomerController? TakeCustomer()
    {
        var pooling = ObjectPooling.Instance;
        if (_customerTemplates.Count == 0 || pooling is null)
        {
            EngineLog.Error("Customer spawner '" + Name + "' has no customer templates or no object pools.");
            return null;
        }

        var template = _customerTemplates[GameRandom.Range(0, _customerTemplates.Count)];
        if (template is null || pooling.GetPool(template) is null)
        {
            EngineLog.Error("Customer spawner '" + Name + "': no pool for customer template '" + template + "'.");
            return null;
        }

        var copy = pooling.Spawn(template);
        var customer = copy.GetComponent<CustomerController>();
        if (customer is null)
        {
            EngineLog.Error("Customer template '" + template + "' has no CustomerController.");
            copy.DestroyByPooling();
        }

        return customer;
    }

    private static bool ContainsCharacter(VehicleBase car, CharacterControllerBase character)
    {
        var inside = car.InsideCharacters;
        for (int i = 0; i < inside.Count; i++)
        {
            if (inside[i] == character)
            {
                return true;
            }
        }

        return false;
    }
}
