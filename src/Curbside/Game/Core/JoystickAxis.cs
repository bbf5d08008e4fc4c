namespace Curbside.Game.Core;

/// <summary>Which axes of the joystick are read.</summary>
public enum JoystickAxis
{
    Both,
    Horizontal,
    Vertical,
}
