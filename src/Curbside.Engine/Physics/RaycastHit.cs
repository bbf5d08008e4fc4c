using System.Numerics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Physics;

/// <summary>Where a ray first entered a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}
