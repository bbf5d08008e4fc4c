/*
 * Builds a playable parking lot for tests out of JSON templates written to disk. The constructor
 * copies the real prefabs, writes the test templates, opens the store, fills the pools and loads
 * the level, then steps once. Tests reach the level's components through path lookups, make cars
 * with NewCar and move the player by sending trigger events. Quit saves and ends a run, and a new
 * instance on the same folder continues from what was stored. The store, stats and player data are
 * static, so one world must be closed before the next one opens.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// A small parking lot on the headless host: two slots of one unlockable (lot A, unlock 7 of level 1) and two of
/// another (lot B, unlock 8, hidden unless asked), a spawner (id 4) whose customers a building manages, a wait line of
/// three groups, two colour marks, and pools of a small test car (model 7, four seats, parts 1 and 3) and customer.
/// The data folder is kept between runs so that a restart can be played.
/// </summary>
internal sealed class ParkingWorld : IDisposable
{
    public const string CarPath = "Prefabs/ParkTest/Car";
    public const string CustomerPath = "Prefabs/ParkTest/Customer";
    public const string LevelPath = "Levels/ParkTest";
    /// <summary>
    /// This and SpawnerId are repeated as plain numbers in the JSON below, so a change has to be
    /// made in both places.
    /// </summary>
    public const int ModelId = 7;
    public const int SpawnerId = 4;

    private readonly string _assets;
    /// <summary>
    /// Kept so that NewCar spawns from the same templates the pools were filled with, be they the
    /// test ones or the real ones.
    /// </summary>
    private readonly string _carPath;
    private readonly string _customerPath;

    /// <summary>
    /// The two callbacks mark points in the start-up order. onHost runs with a host but before the
    /// store, pools and level, which suits attaching static events. onLevel runs once Level is set
    /// and its lookups work, but before the first step.
    /// </summary>
    public ParkingWorld(string dataDir, int groups = 3, bool lotBActive = false, Action? onHost = null, Action<ParkingWorld>? onLevel = null, string carPath = CarPath, string customerPath = CustomerPath)
    {
        DataDir = dataDir;
        // The assets lie inside the data folder, so deleting that folder removes them too.
        _assets = Path.Combine(dataDir, "assets");
        // The real prefabs must be in place before the library is used: the pools need MoneyBrick
        // and GoldPiece, and the level refers to the money and gold stacks.
        CopyRealPrefabs(_assets);
        WriteTemplates(_assets, groups, lotBActive, carPath, customerPath);
        _carPath = carPath;
        _customerPath = customerPath;
        Host = new HeadlessHost();
        onHost?.Invoke();
        // Opened before the stats are set up and the level is loaded, because slots rebuild their
        // cars from this store.
        Prefs.Open(dataDir);
        PlayerStats.Initialize(PlayerData.Stats);
        Library = Host.GetService<TemplateLibrary>();
        // Set before the first Get, so every template path resolves inside the test folder.
        Library.AssetsRoot = _assets;

        // The component is added and configured within one batch, so its list of prefabs is
        // complete when the batch ends.
        Host.World.BeginBatch();
        Pools = new SceneObject("Pools").AddComponent<ObjectPooling>();
        // Eight customers are enough for two full cars of four owners. A test that needs more cars
        // or owners at once should raise these counts.
        Pools.Configure(
        [
            new ObjectData { ObjectPrefab = Library.Get(carPath), Count = 3 },
            new ObjectData { ObjectPrefab = Library.Get(customerPath), Count = 8 },
            new ObjectData { ObjectPrefab = Library.Get("Prefabs/Game/MoneyBrick"), Count = 20 },
            new ObjectData { ObjectPrefab = Library.Get("Prefabs/Game/GoldPiece"), Count = 10 },
        ], InitAction.Awake, ZoneSwitchAction.Destroy);
        Host.World.EndBatch();
        Level = Library.Instantiate(LevelPath);
        // A slot has had no step yet at this point, so a test can add objects or listeners ahead
        // of the restore.
        onLevel?.Invoke(this);
        Host.Step();
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public TemplateLibrary Library { get; }

    public ObjectPooling Pools { get; }

    public SceneObject Level { get; }

    /// <summary>
    /// This and the lookups below search the level by path on every read and cache nothing. That
    /// costs time and memory, so a test that measures allocations should keep the result in a
    /// local.
    /// </summary>
    public ParkAreaController Controller => Find<ParkAreaController>("Parking");

    public ParkAreaInteractable Slot1 => Find<ParkAreaInteractable>("LotA/Slot1");

    public ParkAreaInteractable Slot2 => Find<ParkAreaInteractable>("LotA/Slot2");

    public ParkAreaInteractable SlotB => Find<ParkAreaInteractable>("LotB/Slot1");

    public CustomerManager Manager => Find<CustomerManager>("Building");

    public CustomerSpawnerBase Spawner => Find<CustomerSpawnerBase>("Spawner");

    public CustomerWaitGroupController Line => Find<CustomerWaitGroupController>("Building/Line");

    public DeliverAreaInteractable Delivery => Find<DeliverAreaInteractable>("Delivery");

    public CashierInteractable Cashier => Find<CashierInteractable>("Cashier");

    public MoneyStackController MoneyStack => Find<MoneyStackController>("MoneyStack");

    public GoldStackController GoldStack => Find<GoldStackController>("GoldStack");

    /// <summary>
    /// The point that the delivery area's TargetTransform refers to.
    /// </summary>
    public Vector3 ExitPoint => Level.FindChild("Exit")!.Transform.Position;

    /// <summary>The real player, standing far from everything.</summary>
    public PlayerController Player()
    {
        var player = Library.Instantiate("Prefabs/Game/Player", null, new Vector3(60f, 0f, 60f)).GetComponent<PlayerController>()!;
        // One step lets the new player's components start before a test sends it events.
        Host.Step();
        return player;
    }

    /// <summary>The player walks into the car's trigger and waits until seated.</summary>
    public void Board(PlayerController player, VehicleBase car)
    {
        var trigger = car.SceneObject.FindChild("Trigger")!.GetComponent<Curbside.Engine.Physics.Collider>()!;
        // The event is sent straight to the player with the car's trigger as the other side, so
        // the two need not touch. Getting in takes time, hence the stepping that follows.
        Host.World.SendTriggerEntered(player.SceneObject, trigger);
        // Gives up after ten seconds and throws, so a failed boarding is reported here and not as
        // a puzzling assert later.
        if (!Host.StepUntil(() => player.IsInVehicle, 10f))
        {
            throw new InvalidOperationException("The player did not get into the car.");
        }
    }

    /// <summary>The player's collider is reported entering (or leaving) a trigger volume.</summary>
    public void Enter(PlayerController player, Component volume, bool exit = false)
    {
        // Here the volume receives the event and the player's collider is the other side, the
        // reverse of Board. Nobody is moved: the player's position stays as it was.
        var collider = player.SceneObject.GetComponent<Curbside.Engine.Physics.Collider>()!;
        if (exit)
        {
            Host.World.SendTriggerExited(volume.SceneObject, collider);
        }
        else
        {
            Host.World.SendTriggerEntered(volume.SceneObject, collider);
        }
    }

    /// <summary>Someone serves the counter: the player's collider is reported inside the cashier's volume.</summary>
    public void ServeCashier(PlayerController player) =>
        Host.World.SendTriggerEntered(Cashier.SceneObject, player.SceneObject.GetComponent<Curbside.Engine.Physics.Collider>()!);

    /// <summary>
    /// The exception names the path when the object exists but lacks the component. A path that
    /// leads nowhere fails earlier, with a null reference.
    /// </summary>
    public T Find<T>(string path) where T : Component =>
        Level.FindChild(path)!.GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);

    /// <summary>Every active test car of the world (pooled copies that are in use).</summary>
    public List<VehicleBase> ActiveCars()
    {
        var cars = new List<VehicleBase>();
        Host.World.FindAll(cars);
        return cars;
    }

    /// <summary>A car from the pool, the way a spawner brings one: owners seated hidden, mark given, spawner set.</summary>
    public VehicleBase NewCar(int owners = 2, bool vip = false, Vector3? at = null)
    {
        var car = Pools.Spawn(Library.Get(_carPath)).GetComponent<VehicleBase>()!;
        // Reset before the owners are added, since a pooled copy may have been used before. The
        // default place, z = 20, is clear of the lots at z = -10 and z = -30.
        car.ResetVehicle(at ?? new Vector3(0f, 0f, 20f), false);
        for (int i = 0; i < owners; i++)
        {
            var customer = Pools.Spawn(Library.Get(_customerPath)).GetComponent<CustomerController>()!;
            // Reset comes before the driver and VIP flags so that it cannot undo them.
            customer.Reset();
            customer.AmIDriver = i == 0;
            if (vip)
            {
                customer.SetVIP();
            }

            customer.CurrentVehicleBase = car;
            // The link runs both ways: the customer knows its car and the car lists its owners.
            // Both have to be set.
            car.OwnerCustomers.Add(customer);
            customer.ToggleModelVisibility(false);
        }

        car.CustomerSpawner = Spawner;
        // Copied once all owners are in the list, so that the car and each of them are handed to
        // the same mark. The controller instance comes from the level, so a car can be made only
        // after the level is loaded.
        var markables = new List<IMarkable>(car.OwnerCustomers);
        MarkController.Instance!.SetMark(car, markables, null, -1);
        return car;
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Saves the way a quit does and ends the run; the data folder stays for the next one.</summary>
    public void Quit()
    {
        // Changed stats have to reach the store before it is written to disk. Dispose alone makes
        // neither of these calls.
        PlayerStats.SaveDirtyStats();
        Prefs.Save();
        Dispose();
    }

    public void Dispose()
    {
        // The store is closed first, so it is no longer open while the host tears the scene down.
        Prefs.Close();
        Host.Dispose();
    }

    /// <summary>
    /// JSON needs a point as the decimal sign. Under a culture that uses a comma, 1.2 would become
    /// 1,2 and split into two array entries.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the test car, the test customer and the level. The given paths change only what the
    /// level refers to; the two small test prefabs are written in any case.
    /// </summary>
    private static void WriteTemplates(string root, int groups, bool lotBActive, string carPath, string customerPath)
    {
        // The part IDs 1 and 3 leave a gap on purpose, so an ID cannot be confused with a list
        // index. The child named Trigger is the one Board looks up.
        Write(root, CarPath, """
            { "name": "ParkTestCar",
              "components": [ { "type": "CarBehaviour", "values": {
                  "VehicleID": 7,
                  "SeatTransforms": [ { "object": "Seat1" }, { "object": "Seat2" }, { "object": "Seat3" }, { "object": "Seat4" } ],
                  "WorkerGetOffTransform": { "object": "GetOff" } } } ],
              "children": [
                { "name": "Seat1", "position": [-0.4, 0.5, 0.3] }, { "name": "Seat2", "position": [0.4, 0.5, 0.3] },
                { "name": "Seat3", "position": [-0.4, 0.5, -0.6] }, { "name": "Seat4", "position": [0.4, 0.5, -0.6] },
                { "name": "Bonnet", "components": [ { "type": "VehiclePartBehaviour", "values": { "PartID": 1 } } ] },
                { "name": "Boot", "components": [ { "type": "VehiclePartBehaviour", "values": { "PartID": 3 } } ] },
                { "name": "Trigger", "tag": "Vehicle", "components": [ { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 5] } } ] },
                { "name": "GetOff", "position": [2, 0, 0] } ] }
            """);
        Write(root, CustomerPath, """
            { "name": "ParkTestCustomer", "components": [ { "type": "CustomerController" } ] }
            """);

        // Each group is needed twice: as an object among the children of Line, and as a reference
        // in that component's list of groups.
        var groupNodes = new List<string>();
        var groupRefs = new List<string>();
        // Groups stand three units apart along z: G0 at 0, G1 at -3 and G2 at -6. With zero groups
        // both lists come out empty and the JSON stays valid.
        for (int g = 0; g < groups; g++)
        {
            groupRefs.Add("{ \"object\": \"Building/Line/G" + g + "\" }");
            var points = new List<string>();
            var pointRefs = new List<string>();
            for (int p = 0; p < 4; p++)
            {
                // Four points in a row, 1.2 apart, so P2 lies about 2.4 from P0.
                points.Add("{ \"name\": \"P" + p + "\", \"position\": [" + F(p * 1.2f) + ", 0, 0], \"components\": [ { \"type\": \"CustomerWaitTransform\" } ] }");
                // Point names repeat in each group, so the reference spells out the whole path
                // from the level root, such as Building/Line/G1/P2.
                pointRefs.Add("{ \"object\": \"Building/Line/G" + g + "/P" + p + "\" }");
            }

            groupNodes.Add("{ \"name\": \"G" + g + "\", \"position\": [0, 0, " + F(-3f * g) + "], \"components\": [ { \"type\": \"CustomerWaitGroup\", \"values\": { \"CustomerWaitTransforms\": ["
                + string.Join(", ", pointRefs) + "] } } ], \"children\": [" + string.Join(", ", points) + "] }");
        }

        // Spelled out because bool.ToString gives True with a capital, which JSON does not accept.
        string lotB = lotBActive ? "true" : "false";
        // With two dollar signs a single brace is plain JSON and a double brace inserts a value.
        // Positions are relative to the parent: LotA at z = -10 and Slot1 at x = -3 put that slot
        // at (-3, 0, -10), where tests place their cars. Slot2 of each lot sets SlotIndex 1, which
        // keeps its keys apart from Slot1's. Building/Cashier is a bare point for the wait line to
        // face, while the Cashier at the root is the counter.
        Write(root, LevelPath, $$"""
            { "name": "ParkTest", "children": [
              { "name": "Marks", "components": [ { "type": "MarkController", "values": { "MarkDatas": [
                  { "MarkID": 3, "VehicleColor": "#3366CC" }, { "MarkID": 5, "VehicleColor": "#CC6633" } ] } } ] },
              { "name": "Parking", "components": [ { "type": "ParkAreaController", "values": {
                  "VehicleBaseTemplates": [ { "template": "{{carPath}}" } ] } } ] },
              { "name": "Building", "position": [-20, 0, 0],
                "components": [ { "type": "CustomerManager", "values": {
                  "CustomerWaitGroupController": { "object": "Building/Line" },
                  "InlineTransforms": [ { "object": "Building/In0" }, { "object": "Building/In1" }, { "object": "Building/In2" } ],
                  "BuildingName": "Test Diner" } } ],
                "children": [
                  { "name": "In0", "position": [0, 0, 4] }, { "name": "In1", "position": [1, 0, 4] }, { "name": "In2", "position": [2, 0, 4] },
                  { "name": "Cashier", "position": [0, 0, 10] },
                  { "name": "Line", "position": [6, 0, 0],
                    "components": [ { "type": "CustomerWaitGroupController", "values": {
                      "CustomerWaitGroups": [{{string.Join(", ", groupRefs)}}], "Cashier": { "object": "Building/Cashier" } } } ],
                    "children": [{{string.Join(", ", groupNodes)}}] } ] },
              { "name": "Spawner", "position": [30, 0, 0],
                "components": [ { "type": "ParkTestSpawner", "values": {
                  "SpawnerID": 4, "CustomerTemplates": [ { "template": "{{customerPath}}" } ],
                  "TargetTransform": { "object": "Spawner/Target" }, "CustomerManager": { "object": "Building" } } } ],
                "children": [ { "name": "Target", "position": [-40, 0, 8] } ] },
              { "name": "Delivery", "position": [-10, 0, 10], "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [4, 2, 6] } },
                  { "type": "DeliverAreaInteractable", "values": {
                    "TargetTransform": { "object": "Exit" }, "CashierInteractable": { "object": "Cashier" },
                    "CustomerManager": { "object": "Building" }, "MoneyStackController": { "object": "MoneyStack" },
                    "GoldStackController": { "object": "GoldStack" } } } ] },
              { "name": "Exit", "position": [80, 0, 10] },
              { "name": "Cashier", "position": [-20, 0, 14], "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2] } },
                  { "type": "CashierInteractable" } ] },
              { "name": "Tips", "components": [ { "type": "TipController" } ] },
              { "template": "Prefabs/Game/MoneyStack", "name": "MoneyStack", "position": [-26, 0, 14] },
              { "template": "Prefabs/Game/GoldStack", "name": "GoldStack", "position": [-30, 0, 14] },
              { "name": "LotA", "position": [0, 0, -10],
                "components": [ { "type": "UnlockBehaviour", "values": { "UnlockID": 7, "LevelID": 1, "UnlockPrice": 0, "UnlockableType": "ParkArea" } } ],
                "children": [
                  { "name": "Slot1", "position": [-3, 0, 0], "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2.5, 2, 5] } },
                    { "type": "ParkAreaInteractable", "values": { "UnlockBehaviour": { "object": "LotA" }, "CustomerSpawner": { "object": "Spawner" } } } ] },
                  { "name": "Slot2", "position": [3, 0, 0], "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2.5, 2, 5] } },
                    { "type": "ParkAreaInteractable", "values": { "UnlockBehaviour": { "object": "LotA" }, "CustomerSpawner": { "object": "Spawner" }, "SlotIndex": 1 } } ] } ] },
              { "name": "LotB", "position": [0, 0, -30], "active": {{lotB}},
                "components": [ { "type": "UnlockBehaviour", "values": { "UnlockID": 8, "LevelID": 1, "UnlockPrice": 0, "UnlockableType": "ParkArea" } } ],
                "children": [
                  { "name": "Slot1", "position": [-3, 0, 0], "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2.5, 2, 5] } },
                    { "type": "ParkAreaInteractable", "values": { "UnlockBehaviour": { "object": "LotB" }, "CustomerSpawner": { "object": "Spawner" } } } ] },
                  { "name": "Slot2", "position": [3, 0, 0], "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2.5, 2, 5] } },
                    { "type": "ParkAreaInteractable", "values": { "UnlockBehaviour": { "object": "LotB" }, "CustomerSpawner": { "object": "Spawner" }, "SlotIndex": 1 } } ] } ] } ] }
            """);
    }

    /// <summary>
    /// Takes the JSON files directly inside each of the three folders, not those in subfolders, and
    /// keeps the same relative path so that references between prefabs still resolve.
    /// </summary>
    private static void CopyRealPrefabs(string root)
    {
        foreach (string folder in new[] { "Game", "Vehicles", "Customers" })
        {
            string prefabs = Path.Combine(TemplateLibrary.FindAssetsDirectory()!, "Prefabs", folder);
            // A missing folder is passed over, so the lack of a prefab shows up later, when
            // something asks for it.
            if (!Directory.Exists(prefabs))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(prefabs, "*.json"))
            {
                string target = Path.Combine(root, "Prefabs", folder, Path.GetFileName(file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // A restart uses the same folder, where the copies of the earlier run still lie;
                // without overwrite the second world would throw.
                File.Copy(file, target, overwrite: true);
            }
        }
    }

    /// <summary>
    /// The path is a template path without its extension, so Levels/ParkTest becomes
    /// Levels/ParkTest.json below the root. Existing files are replaced, which lets a restart write
    /// its templates again.
    /// </summary>
    private static void Write(string root, string path, string json)
    {
        string file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}

/// <summary>A spawner that spawns nothing: the home record of the test cars (id, customers, manager, target).</summary>
internal sealed class ParkTestSpawner : CustomerSpawnerBase
{
}
