/*
 * Tells ShapeTests which overlap or ray routine fits a shape.
 */
namespace Curbside.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
