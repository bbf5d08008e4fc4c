using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Draws an outline of constant screen width around the shapes of its object (and its children) while enabled.
/// </summary>
public sealed class OutlineHighlight : Component
{
    private readonly List<ShapeRenderer> _shapes = [];
    private RenderSystem? _system;
    private int _shapesListVersion = -1;

    internal int ListIndex = -1;

    [LevelValue]
    public Color Color { get; set; } = Color.White;

    /// <summary>Width in screen pixels.</summary>
    [LevelValue]
    public float Width { get; set; } = 5f;

    [LevelValue]
    public bool IncludeChildren { get; set; } = true;

    /// <summary>
    /// The live shapes this outline covers, refreshed when shapes join or leave the scene (no allocation otherwise).
    /// </summary>
    public IReadOnlyList<ShapeRenderer> GetShapes()
    {
        var system = _system;
        if (system != null && system.ShapeListVersion != _shapesListVersion)
        {
            _shapesListVersion = system.ShapeListVersion;
            _shapes.Clear();
            if (IncludeChildren)
            {
                SceneObject.GetComponentsInChildren(_shapes);
            }
            else
            {
                SceneObject.GetComponents(_shapes);
            }
        }

        return _shapes;
    }

    protected internal override void OnEnabled()
    {
        _system = SceneObject.World.Host.GetService<RenderSystem>();
        _shapesListVersion = -1;
        _system.AddOutline(this);
    }

    protected internal override void OnDisabled() => _system?.RemoveOutline(this);
}
