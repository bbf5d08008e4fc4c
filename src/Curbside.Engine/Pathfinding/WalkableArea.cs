using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Pathfinding;

/// <summary>
/// A box region of the XZ plane that paths may cross, or with <see cref="Carve"/> one they must avoid. The box is
/// <see cref="Center"/> and <see cref="Size"/> in the object's space (turning about Y and scaling follow the
/// transform); paths run at the height of its centre.
/// </summary>
public sealed class WalkableArea : Component
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _carve;
    private NavigationMesh? _mesh;

    [LevelValue]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    [LevelValue]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    /// <summary>When set, the box is an obstacle cut out of the walkable areas instead of one of them.</summary>
    [LevelValue]
    public bool Carve
    {
        get => _carve;
        set
        {
            _carve = value;
            Changed();
        }
    }

    internal int ShapeVersion { get; private set; }

    /// <summary>The world outline of the box on the XZ plane and its height.</summary>
    internal NavRect GetRect()
    {
        var transform = Transform;
        Vector3 center = transform.TransformPoint(_center);
        Vector3 scale = transform.LossyScale;
        Vector3 right = transform.Right;
        var u = VectorMath.Normalized(new Vector2(right.X, right.Z));
        if (u == Vector2.Zero)
        {
            u = Vector2.UnitX;
        }

        return new NavRect(new Vector2(center.X, center.Z), u, new Vector2(-u.Y, u.X),
            new Vector2(MathF.Abs(_size.X * scale.X) * 0.5f, MathF.Abs(_size.Z * scale.Z) * 0.5f), center.Y);
    }

    private void Changed()
    {
        ShapeVersion++;
        _mesh?.MarkDirty();
    }

    protected internal override void OnEnabled()
    {
        _mesh = SceneObject.World.Host.GetService<NavigationMesh>();
        _mesh.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _mesh?.Remove(this);
        _mesh = null;
    }
}
