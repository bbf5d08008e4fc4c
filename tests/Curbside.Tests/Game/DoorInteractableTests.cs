/*
 * Checks that a sliding door opens for customers standing in its trigger box, stays open until the
 * last one leaves, and ignores the player. The constructor places the door at the origin and steps
 * the host once, so each test starts with the door already running. The tests then move characters
 * in or out of the box by setting positions, run simulated time, and read the door's state.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class DoorInteractableTests : IDisposable
{
    private const string Doors = "Prefabs/WorldTest/Doors";

    /// <summary>
    /// The box is 4 wide and deep around the origin, so it covers z from -2 to 2. The right leaf
    /// rests at x = 0.5 and opens to 1.5, the two values compared below.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Doors] = """
            { "name": "Doors", "children": [
              { "name": "Sliding", "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [4, 2, 4], "Center": [0, 1, 0] } },
                  { "type": "DoorInteractable", "values": { "DoorBehaviour": "Move",
                      "LeftDoor": { "object": "Sliding/Left" }, "RightDoor": { "object": "Sliding/Right" },
                      "LeftDoorOpenTransform": { "object": "Sliding/LeftOpen" }, "RightDoorOpenTransform": { "object": "Sliding/RightOpen" } } } ],
                "children": [ { "name": "Left", "position": [-0.5, 1, 0] }, { "name": "Right", "position": [0.5, 1, 0] },
                              { "name": "LeftOpen", "position": [-1.5, 1, 0] }, { "name": "RightOpen", "position": [1.5, 1, 0] } ] }
            ] }
            """,
    });

    private readonly DoorInteractable _door;

    public DoorInteractableTests()
    {
        _run.Place(Doors, Vector3.Zero);
        _door = _run.Host.World.FindFirst<DoorInteractable>()!;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// An empty subclass is enough to open the door, so no customer behaviour is involved.
    /// </summary>
    private sealed class Customer : CharacterControllerBase
    {
    }

    private Customer Walker(Vector3 at)
    {
        var walker = new SceneObject("Customer");
        walker.AddComponent<CharacterMover>();
        walker.Transform.Position = at;
        return walker.AddComponent<Customer>();
    }

    [Fact]
    public void The_door_stays_open_while_any_customer_is_inside_and_closes_after_the_last()
    {
        var first = Walker(new Vector3(0f, 0f, 0.5f));
        var second = Walker(new Vector3(0f, 0f, -0.5f));
        _run.Seconds(0.3f);
        Assert.True(_door.IsOpen);
        Assert.Equal(1.5f, _run.Host.World.FindObject("Right")!.Transform.Position.X, 2);

        // At z = 10 the first customer is outside the box, while the second, at z = -0.5, still
        // holds the door open.
        first.Transform.Position = new Vector3(0f, 0f, 10f);
        _run.Seconds(0.3f);
        Assert.True(_door.IsOpen);

        second.Transform.Position = new Vector3(0f, 0f, -10f);
        _run.Seconds(0.3f);
        Assert.False(_door.IsOpen);
        Assert.Equal(0.5f, _run.Host.World.FindObject("Right")!.Transform.Position.X, 2);
    }

    [Fact]
    public void The_player_does_not_open_a_customer_door()
    {
        // The player gets the same 0.3 seconds inside the box that opened the door for customers.
        _run.Player(Vector3.Zero);
        _run.Seconds(0.3f);

        Assert.False(_door.IsOpen);
        Assert.Equal(0, _door.InsideCount);
    }
}
