using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// A small world for customers and spawners: the shared <see cref="WorldRun"/> with a pool of the real customer
/// prefab and of small test cars (a plain car, a VIP car; seats as asked), and a captured error log.
/// </summary>
internal sealed class CustomerWorld : IDisposable
{
    public const string Customer = "Prefabs/Customers/CustomerA";
    public const string TestCar = "Test/V3Car";
    public const string TestVipCar = "Test/V3VipCar";
    public const string Road = "Test/V3Road";
    public const string ServiceRoad = "Test/V3ServiceRoad";
    public const string VipRoad = "Test/V3VipRoad";
    public const string TwoStyleFlag = "Test/V3Flag";

    private readonly Action<LogLevel, string> _onLog;

    /// <param name="carTemplates">The spawner's car templates (JSON list entries); both test cars by default.</param>
    public CustomerWorld(int seats = 2, int vipCarId = 10, string? carTemplates = null)
    {
        carTemplates ??= "{ \"template\": \"" + TestCar + "\" }, { \"template\": \"" + TestVipCar + "\" }";
        Run = new WorldRun(templates: new Dictionary<string, string>
        {
            [TestCar] = CarJson("CarBehaviour", seats, 1),
            [TestVipCar] = CarJson("VipCarBehaviour", seats, vipCarId),
            [Road] = RoadJson(carTemplates),
            [ServiceRoad] = RoadJson(carTemplates, services: true),
            [VipRoad] = VipRoadJson,
            [TwoStyleFlag] = """
                { "name": "Flag", "components": [ { "type": "UiRect" }, { "type": "UiImage" }, { "type": "UiText" },
                  { "type": "WaitingFlag", "values": { "Flag": { "object": "." }, "NumText": { "object": "." }, "FlagSprites": ["a", "b"] } } ] }
                """,
        });

        // One pool service per scene: the world's own one makes way for one that also holds people and cars.
        ObjectPooling.Instance!.SceneObject.Destroy();
        Host.World.BeginBatch();
        var pools = new SceneObject("CustomerPools").AddComponent<ObjectPooling>();
        pools.Configure(
        [
            new ObjectData { ObjectPrefab = Run.Library.Get(Customer), Count = 4 },
            new ObjectData { ObjectPrefab = Run.Library.Get(TestCar), Count = 2 },
            new ObjectData { ObjectPrefab = Run.Library.Get(TestVipCar), Count = 1 },
        ], InitAction.Awake, ZoneSwitchAction.Destroy);
        Host.World.EndBatch();
        Pools = pools;
        _onLog = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(text);
            }
        };
        EngineLog.Logged += _onLog;
        Host.Step();
    }

    public WorldRun Run { get; }

    public HeadlessHost Host => Run.Host;

    public ObjectPooling Pools { get; }

    public List<string> Errors { get; } = [];

    public CustomerController NewCustomer() =>
        Run.Place(Customer, Vector3.Zero).GetComponent<CustomerController>()!;

    /// <summary>
    /// A road with a drop-off queue (head at z = 0, three places) and an ordinary spawner (id 4, flag style 1) whose
    /// cars appear at (0, 0, 60). The spawner starts when placed.
    /// </summary>
    public CustomerSpawner PlaceRoad(bool services = false)
    {
        // A hair off the origin: a car sent to exactly (0, 0, 0) takes it for no target and stands still.
        var road = Run.Place(services ? ServiceRoad : Road, new System.Numerics.Vector3(0f, 0f, 0.02f));
        return road.GetComponentInChildren<CustomerSpawner>()!;
    }

    /// <summary>A bare car with one body part of the given health.</summary>
    public static CarBehaviour BareCar(float health = 1f)
    {
        var carObject = new SceneObject("Car");
        var part = new SceneObject("Part");
        part.SetParent(carObject, keepWorldPlacement: false);
        part.AddComponent<VehiclePartBehaviour>().Health = health;
        return carObject.AddComponent<CarBehaviour>();
    }

    public void Dispose()
    {
        EngineLog.Logged -= _onLog;
        Run.Dispose();
    }

    // With services, a car wash, a wheel lift and an oil lift stand beside the road and the spawner knows them.
    private static string RoadJson(string carTemplates, bool services = false) => """
        { "name": "Road", "children": [
          { "name": "DropOff", "components": [ { "type": "ValetAreaController", "values": {
              "CarTransform": { "object": "DropOff/Head" }, "MaxQueueCount": 3, "QueueOffset": [0, 0, 6] } } ],
            "children": [ { "name": "Head" } ] },
          { "name": "Spawner", "components": [ { "type": "CustomerSpawner", "values": {
              "SpawnerID": 4, "FlagIndex": 1,
              "ValetAreaController": { "object": "DropOff" },
              "CustomerTemplates": [ { "template": "Prefabs/Customers/CustomerA" } ],
              "VehicleTemplates": [ CARS ],
              "SpawnTransform": { "object": "Spawner/Spawn" },
              "TargetTransform": { "object": "Spawner/Target" },
              "BuildingTransform": { "object": "Spawner/Building" } SERVICEREFS } } ],
            "children": [
              { "name": "Spawn", "position": [0, 0, 60] },
              { "name": "Target", "position": [10, 0, 0] },
              { "name": "Building", "position": [20, 0, 0] } ] } SERVICES ] }
        """.Replace("CARS", carTemplates, StringComparison.Ordinal)
        .Replace("SERVICEREFS", services ? ServiceRefs : "", StringComparison.Ordinal)
        .Replace("SERVICES", services ? ServiceObjects : "", StringComparison.Ordinal);

    private const string ServiceRefs = """
        , "CarWashingAreaController": { "object": "CarWash" }, "WheelChangingArea": { "object": "TyreLift" },
          "EngineOilChangeArea": { "object": "OilLift" }
        """;

    private const string ServiceObjects = """
        , { "name": "CarWash", "position": [30, 0, -20], "components": [ { "type": "CarWashingAreaController" } ] },
          { "name": "TyreLift", "position": [10, 0, -20], "components": [ { "type": "WheelChangingArea" } ] },
          { "name": "OilLift", "position": [-10, 0, -20], "components": [ { "type": "EngineOilChangeArea" } ] }
        """;

    // The VIP car appears at (0, 0, 80), stops at the origin and leaves towards (0, 0, 200).
    private const string VipRoadJson = """
        { "name": "VipRoad", "components": [ { "type": "VipCustomerSpawner", "values": {
            "SpawnerID": 9,
            "CustomerTemplates": [ { "template": "Prefabs/Customers/CustomerA" } ],
            "VehicleTemplates": [ { "template": "Test/V3VipCar" } ],
            "SpawnTransform": { "object": "Spawn" }, "EndTransform": { "object": "End" },
            "EndTransformForLongCar": { "object": "End" }, "ExitTransform": { "object": "Exit" },
            "TargetTransform": { "object": "End" }, "BuildingTransform": { "object": "End" },
            "VipProgressObject": { "object": "Progress" } } } ],
          "children": [
            { "name": "Spawn", "position": [0, 0, 80] }, { "name": "End" }, { "name": "Exit", "position": [0, 0, 200] },
            { "name": "Progress", "active": false } ] }
        """;

    private static string CarJson(string type, int seats, int vehicleId)
    {
        var seatNames = new List<string>();
        var seatNodes = new List<string>();
        for (int i = 0; i < seats; i++)
        {
            seatNames.Add("{ \"object\": \"Seats/Seat" + i + "\" }");
            seatNodes.Add("{ \"name\": \"Seat" + i + "\", \"position\": [" + (i % 2 == 0 ? "-0.5" : "0.5") + ", 0.5, " + (i / 2) + "] }");
        }

        // The car drives off its spawn point like a real one, so the next car may appear there.
        return "{ \"name\": \"" + type + "\", \"components\": [ { \"type\": \"CarPhysicsController\" }, { \"type\": \"" + type
            + "\", \"values\": { \"VehicleID\": " + vehicleId + ", \"Controller\": { \"object\": \".\" }"
            + ", \"SeatTransforms\": [" + string.Join(", ", seatNames) + "] } } ], \"children\": [ { \"name\": \"Seats\", \"children\": ["
            + string.Join(", ", seatNodes) + "] }, "
            + "{ \"name\": \"WheelFL\", \"components\": [ { \"type\": \"WheelData\", \"values\": { \"IsLeftWheel\": true } } ] } ] }";
    }
}
