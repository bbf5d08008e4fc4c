using System.Numerics;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Physics;

/// <summary>A sphere; its radius scales by the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [LevelValue]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    private protected override WorldShape ComputeShape()
    {
        var transform = Transform;
        Vector3 center = Vector3.Transform(Center, transform.LocalToWorld);
        return WorldShape.Sphere(center, _radius * MaxAbs(transform.LossyScale));
    }
}
