using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// Clips this element's children to its rectangle (its screen bounds when rotated), for drawing and for touches.
/// </summary>
public sealed class UiMask : Component
{
    /// <summary>Whether this element's own graphics are drawn (they still catch touches either way).</summary>
    [LevelValue]
    public bool ShowMaskGraphic { get; set; } = true;
}
