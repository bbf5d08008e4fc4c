namespace Curbside.Game.Core;

/// <summary>How a door opens.</summary>
public enum DoorBehaviour
{
    Move = 0,
    Rotate = 1,
}
