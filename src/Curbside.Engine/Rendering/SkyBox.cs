using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Rendering;

/// <summary>A sky placed in a scene: while live it replaces the host's <see cref="SkySettings"/> sky colours.</summary>
public sealed class SkyBox : Component
{
    private SkySettings? _settings;

    [LevelValue]
    public Color Color { get; set; } = new(0.53f, 0.76f, 0.95f);

    /// <summary>Bottom colour of the gradient; null draws a flat sky.</summary>
    [LevelValue]
    public Color? HorizonColor { get; set; }

    /// <summary>Ambient light while this sky is in charge; null keeps the settings' ambient colour.</summary>
    [LevelValue]
    public Color? AmbientColor { get; set; }

    protected internal override void OnEnabled()
    {
        _settings = SceneObject.World.Host.GetService<SkySettings>();
        _settings.Add(this);
    }

    protected internal override void OnDisabled() => _settings?.Remove(this);
}
