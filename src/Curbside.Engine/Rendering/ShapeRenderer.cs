using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Draws one primitive shape on its object: a shape, a colour, a size and a local placement, and a few material
/// values. Shapes marked <see cref="IsStatic"/> are merged by the renderer into a few combined meshes, so level
/// geometry that never moves costs almost nothing per frame; changing a static shape makes the renderer rebuild.
/// </summary>
public sealed class ShapeRenderer : Component
{
    private PrimitiveShape _shape = PrimitiveShape.Box;
    private Color _color = Color.White;
    private Vector3 _size = Vector3.One;
    private Vector3 _offset;
    private Quaternion _rotation = Quaternion.Identity;
    private float _emission;
    private float _metallic;
    private float _gloss = 0.2f;
    private bool _isStatic;
    private RenderSystem? _system;

    // Slot in the render system's live list (swap-remove), -1 when not listed.
    internal int ListIndex = -1;

    [LevelValue]
    public PrimitiveShape Shape
    {
        get => _shape;
        set => Set(ref _shape, value);
    }

    [LevelValue]
    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>Full extents of the shape in the object's local units (see <see cref="PrimitiveShape"/>).</summary>
    [LevelValue]
    public Vector3 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [LevelValue]
    public Vector3 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    /// <summary>Rotation of the shape relative to its object (templates give Euler degrees).</summary>
    [LevelValue]
    public Quaternion Rotation
    {
        get => _rotation;
        set => Set(ref _rotation, Quaternion.Normalize(value));
    }

    /// <summary>0 lit normally, 1 shows the colour at full strength regardless of light.</summary>
    [LevelValue]
    public float Emission
    {
        get => _emission;
        set => Set(ref _emission, VectorMath.Clamp01(value));
    }

    [LevelValue]
    public float Metallic
    {
        get => _metallic;
        set => Set(ref _metallic, VectorMath.Clamp01(value));
    }

    /// <summary>Shininess of the highlight, 0 matte to 1 glossy.</summary>
    [LevelValue]
    public float Gloss
    {
        get => _gloss;
        set => Set(ref _gloss, VectorMath.Clamp01(value));
    }

    /// <summary>The shape never moves: the renderer may merge it with other static shapes.</summary>
    [LevelValue]
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic != value)
            {
                _isStatic = value;
                _system?.MarkStaticDirty();
            }
        }
    }

    /// <summary>A slot for the renderer's own per-shape bookkeeping (merge state); the engine never reads it.</summary>
    public object? RendererCache { get; set; }

    /// <summary>Bumped whenever a drawn value changes (not the transform: see <see cref="Transform.Version"/>).</summary>
    public int Version { get; private set; }

    /// <summary>Shape space (unit extents, centred) to world space.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(_size) * PlacementToWorld;

    /// <summary>The shape's own rotation and offset followed by its object's world matrix (no size).</summary>
    public Matrix4x4 PlacementToWorld =>
        Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_offset) * Transform.LocalToWorld;

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_offset);

    protected internal override void OnEnabled()
    {
        _system = SceneObject.World.Host.GetService<RenderSystem>();
        _system.AddShape(this);
    }

    protected internal override void OnDisabled() => _system?.RemoveShape(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Version++;
        if (_isStatic)
        {
            _system?.MarkStaticDirty();
        }
    }
}
