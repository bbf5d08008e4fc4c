namespace Curbside.Game.Vehicles;

/// <summary>The local axis a car-wash brush spins about: X its right, Y its up, Z its forward axis.</summary>
public enum RotationType
{
    X = 0,
    Y = 1,
    Z = 2,
}
