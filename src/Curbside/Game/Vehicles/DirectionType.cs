namespace Curbside.Game.Vehicles;

/// <summary>The world direction a hit part is pushed in; any other value pushes with no force.</summary>
public enum DirectionType
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
