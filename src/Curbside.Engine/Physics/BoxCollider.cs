using System.Numerics;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Physics;

/// <summary>An oriented box: <see cref="Collider.Center"/> and full <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [LevelValue]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    private protected override WorldShape ComputeShape()
    {
        var transform = Transform;
        Vector3 center = Vector3.Transform(Center, transform.LocalToWorld);
        return WorldShape.Box(center, transform.Rotation, _size * transform.LossyScale * 0.5f);
    }
}
