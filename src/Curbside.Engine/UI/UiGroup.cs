using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// Fades and switches a whole UI subtree: <see cref="Alpha"/> multiplies the colours of everything below; a group
/// that is not <see cref="Interactable"/> or does not <see cref="BlocksRaycasts"/> lets touches pass through its
/// subtree to whatever lies behind.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    [LevelValue]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha;
    }

    [LevelValue]
    public bool Interactable { get; set; } = true;

    [LevelValue]
    public bool BlocksRaycasts { get; set; } = true;
}
