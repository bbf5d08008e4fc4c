namespace Curbside.Engine.Physics;

/// <summary>A set of layers as a 32-bit mask; converts to and from the plain integer the queries take.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
