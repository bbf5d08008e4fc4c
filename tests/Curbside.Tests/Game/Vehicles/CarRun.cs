using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// A small world for one customer's car on open ground (no walkable area, so every path is a straight line), with
/// stand-ins for the people who sit in it: riders (not workers), a worker who is neither the player nor a valet, a
/// valet and the player.
/// </summary>
internal sealed class CarRun : IDisposable
{
    public const string Sedan = "Prefabs/Vehicles/CustomerSedan";
    public const string Hatchback = "Prefabs/Vehicles/CustomerHatchback";

    public CarRun(IReadOnlyDictionary<string, string>? templates = null)
    {
        Run = new WorldRun(templates: templates);
        WorldRun.Ground();
    }

    public WorldRun Run { get; }

    public CarBehaviour Car(string template = Sedan, Vector3 at = default) =>
        Run.Place(template, at).GetComponent<CarBehaviour>()!;

    public Rider Rider(string name = "Rider") => new SceneObject(name).AddComponent<Rider>();

    public Helper Helper() => new SceneObject("Helper").AddComponent<Helper>();

    public ValetWorkerController Valet() => new SceneObject("Valet").AddComponent<ValetWorkerController>();

    public PlayerController Player(Vector3 at) => Run.Player(at);

    public void Dispose() => Run.Dispose();
}

/// <summary>Somebody who rides in a car without working there: takes the customers' side of the status machine.</summary>
internal sealed class Rider : CharacterControllerBase
{
}

/// <summary>A worker who is neither the player nor a valet.</summary>
internal sealed class Helper : WorkerBase
{
}

/// <summary>A spawner that spawns nothing: it only gives a car's owners their points to walk to.</summary>
internal sealed class WalkOnlySpawner : CustomerSpawnerBase
{
}
