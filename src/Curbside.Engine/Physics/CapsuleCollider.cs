/*
 * Reduces a local centre, radius, height and axis to a world-space segment with a radius, the form
 * in which a capsule's WorldShape is built. The setters only store the value and call
 * MarkShapeDirty; the base class runs ComputeShape when Shape is next read after such a change or
 * a transform move.
 */
using System.Numerics;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) along a local <see cref="Direction"/> axis. The height
/// scales with that axis of the world scale, the radius with the larger of the other two.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private ColliderAxis _direction = ColliderAxis.Y;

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

    [LevelValue]
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    [LevelValue]
    public ColliderAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            MarkShapeDirty();
        }
    }

    private protected override WorldShape ComputeShape()
    {
        var transform = Transform;
        Vector3 center = Vector3.Transform(Center, transform.LocalToWorld);
        // Absolute values keep the lengths positive on a mirrored object.
        Vector3 scale = Vector3.Abs(transform.LossyScale);
        Vector3 localAxis;
        float axisScale;
        float radiusScale;
        switch (_direction)
        {
            case ColliderAxis.X:
                localAxis = Vector3.UnitX;
                axisScale = scale.X;
                radiusScale = MathF.Max(scale.Y, scale.Z);
                break;
            case ColliderAxis.Z:
                localAxis = Vector3.UnitZ;
                axisScale = scale.Z;
                radiusScale = MathF.Max(scale.X, scale.Y);
                break;
            default:
                localAxis = Vector3.UnitY;
                axisScale = scale.Y;
                radiusScale = MathF.Max(scale.X, scale.Z);
                break;
        }

        float radius = MathF.Abs(_radius) * radiusScale;
        // Height includes both caps, so taking the radius off half of it leaves half the core
        // segment: height 2 and radius 0.5 at scale 1 give 1 - 0.5 = 0.5. A height below the
        // diameter clamps to 0, leaving a sphere of the full radius.
        float halfSegment = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - radius);
        // Rotation alone turns the axis, because halfSegment already carries the scale.
        Vector3 axis = Vector3.Transform(localAxis, transform.Rotation) * halfSegment;
        return WorldShape.Capsule(center - axis, center + axis, radius);
    }
}
