namespace Curbside.Game.Vehicles;

/// <summary>The body slot an accessory is worn on.</summary>
public enum AccessoryType
{
    Head = 0,
    Neck = 1,
    Hand = 2,
    Leg = 3,
}
