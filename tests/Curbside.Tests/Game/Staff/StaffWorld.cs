/*
 * Supplies the valet tests with a car, a valet, a business and a drop-off area. A test hands
 * Templates to its world run, which lets the path constants be instantiated; Car does so for the
 * car, while Area builds its objects directly in code. DriveToEnd takes the place of real driving:
 * it moves the car along the path it was given and steps the world so the game code sees each
 * arrival.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Staff;

/// <summary>Small pieces for the valet tests: a one-seat car without physics (it moves only when a test puts it), a valet, a drop-off area.</summary>
internal static class StaffWorld
{
    public const string CarPath = "Prefabs/StaffTest/OneSeatCar";
    public const string ValetPath = "Prefabs/StaffTest/Valet";
    public const string BusinessPath = "Prefabs/StaffTest/Business";

    /// <summary>
    /// Object references are paths from the template's root, not from the object that holds them:
    /// Delivery names its sibling simply as Manager. Renaming or moving a child means changing each
    /// path that leads to it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Templates = new Dictionary<string, string>
    {
        [CarPath] = """
            { "name": "OneSeatCar", "components": [
                { "type": "MotorcycleBehaviour", "values": {
                    "SeatTransforms": [ { "object": "Seats/Seat0" } ],
                    "GetOffTransforms": [ { "object": "GetOff/Seat0" } ],
                    "WorkerGetOffTransform": { "object": "GetOff/Worker" } } } ],
              "children": [
                { "name": "Boarding", "tag": "Vehicle", "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [ 4, 2, 5 ] } } ] },
                { "name": "Seats", "children": [ { "name": "Seat0" } ] },
                { "name": "GetOff", "children": [
                    { "name": "Seat0", "position": [ -2, 0, 0 ] },
                    { "name": "Worker", "position": [ 2, 0, 0 ] } ] } ] }
            """,
        [ValetPath] = """
            { "name": "Valet", "components": [
                { "type": "ValetWorkerController", "values": { "ValetID": 0, "MovementSpeed": 20 } } ],
              "children": [
                { "name": "NormalFace" },
                { "name": "SleepFace", "active": false },
                { "name": "SleepFX", "active": false } ] }
            """,
        [BusinessPath] = """
            { "name": "Business", "children": [
                { "name": "Spawner", "active": false, "components": [
                    { "type": "CustomerSpawner", "values": { "CustomerManager": { "object": "Manager" } } } ] },
                { "name": "Manager", "components": [
                    { "type": "CustomerManager", "values": { "DeliverAreaInteractable": { "object": "Delivery" } } } ] },
                { "name": "Delivery", "position": [ -30, 0, -10 ], "components": [
                    { "type": "DeliverAreaInteractable", "values": { "CustomerManager": { "object": "Manager" } } } ] } ] }
            """,
    };

    public static ValetAreaController Area(Vector3 head, Vector3 offset, bool first = true, Transform? parent = null, int slots = 3)
    {
        // The area stands at its head slot, as in the levels.
        var root = new SceneObject("ValetDropOff");
        root.Transform.Position = head;
        var slot = new SceneObject("Queue1");
        // Without keeping the world placement the slot takes local position zero under the root
        // and so lands on the head point. Keeping it would leave the slot at the world origin.
        slot.SetParent(root, keepWorldPlacement: false);
        var area = root.AddComponent<ValetAreaController>();
        area.Configure(slot.Transform, slots, offset, first, parent);
        return area;
    }

    /// <summary>Puts the car on each corner of its path in turn until its follower has called back.</summary>
    public static void DriveToEnd(WorldRun run, VehicleBase car)
    {
        // Path and index are read afresh each round, since a step can advance, replace or clear
        // them. The limit of 20 rounds stops a path that never finishes from hanging the test; a
        // path with more corners than that would be left incomplete.
        for (int i = 0; i < 20 && car.CurrentPath is { } path && car.CurrentPathIndex < path.Length; i++)
        {
            // The car has to be on the corner before the step, so that its follower finds it there
            // and moves on to the next index.
            car.Transform.Position = path[car.CurrentPathIndex];
            run.Host.Step();
        }
    }

    public static VehicleBase Car(WorldRun run, Vector3 at)
    {
        // The template holds a MotorcycleBehaviour; asking for the base type finds it and keeps
        // the tests independent of the kind of vehicle.
        var car = run.Place(CarPath, at).GetComponent<VehicleBase>()!;
        car.Transform.Position = at;
        return car;
    }
}
