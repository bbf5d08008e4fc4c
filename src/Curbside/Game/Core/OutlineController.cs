using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Core;

/// <summary>
/// Switches the level's outlines on or off by the remote setting <see cref="GameConfig.IsOutlineActive"/> once the
/// backend handshake has succeeded. The outlines listed (or, when none are listed, every outline in the level) are
/// the shared look: switching them changes every object they draw.
/// </summary>
public sealed class OutlineController : Component
{
    [LevelValue("Materials")]
    private List<OutlineHighlight> _materials = [];

    [LevelValue("OutlineColor")]
    private Color _outlineColor = new(0.12f, 0.12f, 0.16f, 1f);

    [LevelValue("OutlineOffColor")]
    private Color _outlineOffColor = new(0f, 0f, 0f, 0f);

    [LevelValue("OutlineWidth")]
    private float _outlineWidth = 5f;

    private Action<Dictionary<string, object?>, ZelGmGameSettings>? _onHandshake;
    private bool _subscribed;

    public bool IsOutlineOn { get; private set; }

    public void ToggleOutline(bool active)
    {
        IsOutlineOn = active;
        if (_materials.Count == 0)
        {
            SceneObject.World.FindAll(_materials, includeInactive: true);
        }

        foreach (var outline in _materials)
        {
            if (outline is null || outline.IsDestroyed)
            {
                continue;
            }

            outline.Color = active ? _outlineColor : _outlineOffColor;
            outline.Width = active ? _outlineWidth : 0f;
            outline.Enabled = active;
        }
    }

    protected override void Create()
    {
        _onHandshake ??= OnHandshake;
        ZelGm.Initialized += _onHandshake;
        _subscribed = true;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void OnHandshake(Dictionary<string, object?> reply, ZelGmGameSettings settings) => ToggleOutline(GameConfig.IsOutlineActive);

    private void Unsubscribe()
    {
        if (_subscribed && _onHandshake != null)
        {
            _subscribed = false;
            ZelGm.Initialized -= _onHandshake;
        }
    }
}
