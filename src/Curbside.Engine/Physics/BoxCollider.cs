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
        return ShapeFor(transform.LocalToWorld, transform.Rotation, transform.LossyScale);
    }

    /// <summary>The world shape this box has on an object with the given world matrix, rotation and scale.</summary>
    internal WorldShape ShapeFor(in Matrix4x4 localToWorld, Quaternion rotation, Vector3 lossyScale) =>
        WorldShape.Box(Vector3.Transform(Center, localToWorld), rotation, _size * lossyScale * 0.5f);
}
