namespace Curbside.Engine.Physics;

/// <summary>The local axis a capsule's length runs along.</summary>
public enum ColliderAxis
{
    X,
    Y,
    Z,
}
