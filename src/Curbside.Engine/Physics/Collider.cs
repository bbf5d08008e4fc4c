using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders; a trigger reports overlaps instead of blocking. The world shape
/// follows the transform (position, rotation, lossy scale) and is recomputed only when the transform or the
/// collider's own values change. Live colliders join their host's <see cref="PhysicsWorld"/>.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private WorldShape _shape;
    private int _cachedTransformVersion = -1;
    private bool _shapeDirty = true;
    private bool _isTrigger;

    // Bookkeeping owned by the physics world.
    internal PhysicsWorld? RegisteredWith;
    internal PhysicsWorld? CountedBy;
    internal int PhysicsId;
    internal int PairCount;
    internal bool StepQueued;

    // Bookkeeping owned by the physics world's query grid.
    internal bool GridQueued;
    internal bool GridPlaced;
    internal bool GridLarge;
    internal int CellX0;
    internal int CellZ0;
    internal int CellX1;
    internal int CellZ1;
    internal int QueryStamp;

    [LevelValue]
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                RegisteredWith?.ColliderMoved(this);
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [LevelValue]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Bumped whenever a value that shapes the collider changes (transform moves are tracked apart).</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>World-space bounds of the shape (minimum corner).</summary>
    public Vector3 BoundsMin => Shape.Min;

    /// <summary>World-space bounds of the shape (maximum corner).</summary>
    public Vector3 BoundsMax => Shape.Max;

    /// <summary>The world shape, recomputed when the transform or the collider's values changed.</summary>
    internal ref readonly WorldShape Shape
    {
        get
        {
            int version = Transform.Version;
            if (_shapeDirty || version != _cachedTransformVersion)
            {
                _shape = ComputeShape();
                _cachedTransformVersion = version;
                _shapeDirty = false;
            }

            return ref _shape;
        }
    }

    /// <summary>True when this collider is the same as, above or below <paramref name="other"/> in one subtree.</summary>
    internal bool SharesBodyWith(Collider other)
    {
        var mine = SceneObject;
        var theirs = other.SceneObject;
        for (var node = theirs; node != null; node = node.Parent)
        {
            if (node == mine)
            {
                return true;
            }
        }

        for (var node = mine.Parent; node != null; node = node.Parent)
        {
            if (node == theirs)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the shapes of the two colliders touch or overlap.</summary>
    public bool Overlaps(Collider other)
    {
        ref readonly var a = ref Shape;
        ref readonly var b = ref other.Shape;
        return a.BoundsOverlap(b) && ShapeTests.Overlap(a, b);
    }

    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        ShapeVersion++;
        RegisteredWith?.ColliderMoved(this);
    }

    private protected abstract WorldShape ComputeShape();

    /// <summary>Largest absolute component of the world scale; radii scale by it.</summary>
    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // Sealed so that subclasses cannot skip joining the physics world.
    protected internal sealed override void OnEnabled() => SceneObject.World.Host.GetService<PhysicsWorld>().Register(this);

    protected internal sealed override void OnDisabled() => RegisteredWith?.Unregister(this);

    // The world counts every collider of the scene from the moment it is built, live or not (a pooled copy waiting
    // inactive), so its tables have room for them all before the copy goes live deep into play.
    internal override void TemplateBuilt() => SceneObject.World.Host.GetService<PhysicsWorld>().Count(this);

    protected internal sealed override void Create() => SceneObject.World.Host.GetService<PhysicsWorld>().Count(this);

    internal override void LeftWorld() => CountedBy?.Uncount(this);
}
