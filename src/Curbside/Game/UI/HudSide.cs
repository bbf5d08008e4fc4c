using Curbside.Engine.Scenes;

namespace Curbside.Game.UI;

/// <summary>
/// Marks which side of a zone its parking lots lie on, seen from the camera: east of the zone's middle (x above 0)
/// or west. The HUD's side panels stand on that side of the screen (<see cref="HudMirror"/>), away from the cashier,
/// its pick-up and money stacks. A zone drawn as another's mirror image carries the mark mirrored with it.
/// </summary>
public sealed class HudSide : Component
{
    /// <summary>True when the lots lie west, so the side panels go to the left of the screen.</summary>
    public bool IsWest => Transform.Position.X < 0f;
}
