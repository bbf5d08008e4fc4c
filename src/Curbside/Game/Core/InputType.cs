namespace Curbside.Game.Core;

/// <summary>How the touch surface measures drag directions.</summary>
public enum InputType
{
    /// <summary>From the press point, once the drag has passed its start threshold.</summary>
    LocalJoystick = 0,

    /// <summary>From the centre of the screen.</summary>
    ScreenSpace = 1,

    /// <summary>Only the finger position, as a share of the screen (reported even while the surface is off).</summary>
    ScaledScreenSpace = 2,
}
