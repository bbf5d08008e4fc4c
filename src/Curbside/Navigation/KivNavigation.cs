using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Navigation;

/// <summary>A scene component that may name the three managers; <see cref="Nav"/> finds them by type instead.</summary>
public class KivNavigation : Component
{
    [LevelValue("PanelManager")]
    public PanelManager? PanelManager;

    [LevelValue("PopupManager")]
    public PopupManager? PopupManager;

    [LevelValue("OverlayManager")]
    public OverlayManager? OverlayManager;
}
