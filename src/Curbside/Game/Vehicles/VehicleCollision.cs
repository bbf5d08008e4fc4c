using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Vehicles;

/// <summary>A car's body running into a solid: what it hit and where the two first touched.</summary>
public readonly record struct VehicleCollision(Collider Other, Vector3 Point)
{
    public SceneObject OtherObject => Other.SceneObject;
}
