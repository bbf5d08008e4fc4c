using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Text placed in the world. A billboard always faces the screen; otherwise the text lies in the object's local XY
/// plane facing along the object's forward (+Z), so it reads right for a camera looking along −Z.
/// </summary>
public sealed class WorldText : Component
{
    private RenderSystem? _system;

    internal int ListIndex = -1;

    [LevelValue]
    public string Text { get; set; } = "";

    [LevelValue]
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units.</summary>
    [LevelValue]
    public float Size { get; set; } = 1f;

    [LevelValue]
    public bool Billboard { get; set; } = true;

    /// <summary>Centre of the text in the object's local space.</summary>
    [LevelValue]
    public Vector3 Offset { get; set; }

    public Vector3 WorldCenter => Transform.TransformPoint(Offset);

    protected internal override void OnEnabled()
    {
        _system = SceneObject.World.Host.GetService<RenderSystem>();
        _system.AddText(this);
    }

    protected internal override void OnDisabled() => _system?.RemoveText(this);
}
