namespace Curbside.Engine.Rendering;

/// <summary>The primitive a <see cref="ShapeRenderer"/> draws. Every shape is centred on its offset.</summary>
public enum PrimitiveShape
{
    /// <summary>A box with the full extents of the size.</summary>
    Box,

    /// <summary>A sphere (an ellipsoid for an uneven size) whose diameters are the size.</summary>
    Sphere,

    /// <summary>An upright cylinder: diameter x / z, height y, capped.</summary>
    Cylinder,

    /// <summary>An upright capsule: diameter x / z, total height y including the round ends.</summary>
    Capsule,

    /// <summary>A flat quad in the local XZ plane facing +Y, size x by z.</summary>
    Plane,

    /// <summary>An upright cone: base diameter x / z at the bottom, apex at the top, height y.</summary>
    Cone,
}
