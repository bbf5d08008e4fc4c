/*
 * Flattens a WorldShape onto the ground plane so that CharacterMover can solve its sideways
 * movement in two dimensions. Of builds the outline, Penetration then gives the push out of a
 * wall, and Touches tells whether a ground lies under the mover. Kind decides which fields hold
 * data: a box fills U, W and Half, anything else A, B and Radius. Neither test looks at MinY or
 * MaxY, so the caller has to sort outlines by height first.
 */
using System.Numerics;

namespace Curbside.Engine.Physics;

/// <summary>
/// A collider's outline on the XZ plane (X → x, Z → y) with its height range: a disc, a stadium (a capsule lying
/// or tilted) or a rectangle. Upright boxes keep their exact rectangle; tilted ones fall back to their bounds.
/// </summary>
internal struct Footprint
{
    public ShapeKind Kind;
    public Vector2 Center;
    public Vector2 A;
    public Vector2 B;
    public Vector2 U;
    public Vector2 W;
    /// <summary>
    /// Half extents along U and W, so Y here is the box's depth, not its height.
    /// </summary>
    public Vector2 Half;
    public float Radius;
    public float MinY;
    public float MaxY;

    public static Footprint Of(in WorldShape shape)
    {
        var footprint = new Footprint { Kind = shape.Kind, MinY = shape.Min.Y, MaxY = shape.Max.Y, Center = Flat(shape.Center) };
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                // The absolute value lets an upside-down box count as upright too; 0.999 allows a
                // tilt of about 2.6 degrees.
                if (MathF.Abs(shape.AxisY.Y) > 0.999f)
                {
                    footprint.U = VectorMath.Normalized(Flat(shape.AxisX));
                    footprint.W = new Vector2(-footprint.U.Y, footprint.U.X);
                    if (Vector2.Dot(footprint.W, Flat(shape.AxisZ)) < 0f)
                    {
                        footprint.W = -footprint.W;
                    }

                    footprint.Half = new Vector2(shape.HalfExtents.X, shape.HalfExtents.Z);
                }
                else
                {
                    footprint.U = Vector2.UnitX;
                    footprint.W = Vector2.UnitY;
                    footprint.Center = new Vector2((shape.Min.X + shape.Max.X) * 0.5f, (shape.Min.Z + shape.Max.Z) * 0.5f);
                    footprint.Half = new Vector2((shape.Max.X - shape.Min.X) * 0.5f, (shape.Max.Z - shape.Min.Z) * 0.5f);
                }

                break;
            default:
                // Spheres are stored as capsules too, so the tests need only two branches.
                footprint.Kind = ShapeKind.Capsule;
                footprint.A = Flat(shape.P0);
                footprint.B = Flat(shape.P1);
                footprint.Radius = shape.Radius;
                break;
        }

        return footprint;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The shortest push that moves a disc of <paramref name="radius"/> at <paramref name="p"/> out of this outline;
    /// zero when they do not overlap. <paramref name="fallback"/> is the direction used when the disc's centre sits
    /// exactly on the outline's core.
    /// </summary>
    public readonly Vector2 Penetration(Vector2 p, float radius, Vector2 fallback)
    {
        if (Kind == ShapeKind.Box)
        {
            Vector2 d = p - Center;
            float lx = Vector2.Dot(d, U);
            float lz = Vector2.Dot(d, W);
            // With the centre inside, the disc leaves by the nearer side. For Half (2, 1), radius
            // 0.5 and a centre at (1.5, 0), exitX is 1 and exitZ 1.5, so it moves along U to 2.5,
            // just touching the edge.
            if (MathF.Abs(lx) <= Half.X && MathF.Abs(lz) <= Half.Y)
            {
                float exitX = Half.X - MathF.Abs(lx) + radius;
                float exitZ = Half.Y - MathF.Abs(lz) + radius;
                return exitX <= exitZ
                    ? U * (lx >= 0f ? exitX : -exitX)
                    : W * (lz >= 0f ? exitZ : -exitZ);
            }

            // Clamping gives the rectangle's nearest point to an outside centre; the push is the
            // part of the radius that reaches past it. The tiny-distance check avoids dividing by
            // zero.
            float cx = Math.Clamp(lx, -Half.X, Half.X);
            float cz = Math.Clamp(lz, -Half.Y, Half.Y);
            Vector2 away = U * (lx - cx) + W * (lz - cz);
            float distance = away.Length();
            return distance >= radius || distance < 1e-7f ? Vector2.Zero : away / distance * (radius - distance);
        }

        Vector2 closest = ClosestOnSegment(p, A, B);
        Vector2 offset = p - closest;
        float length = offset.Length();
        float reach = radius + Radius;
        if (length >= reach)
        {
            return Vector2.Zero;
        }

        // The fallback must have unit length, or the push would not equal the overlap.
        Vector2 normal = length > 1e-6f ? offset / length : fallback;
        return normal * (reach - length);
    }

    public readonly bool Touches(Vector2 p, float radius)
    {
        if (Kind == ShapeKind.Box)
        {
            Vector2 d = p - Center;
            // Clamping at 0 makes the distance zero anywhere inside the rectangle, and exact
            // contact counts as touching.
            float lx = MathF.Max(MathF.Abs(Vector2.Dot(d, U)) - Half.X, 0f);
            float lz = MathF.Max(MathF.Abs(Vector2.Dot(d, W)) - Half.Y, 0f);
            return lx * lx + lz * lz <= radius * radius;
        }

        float reach = radius + Radius;
        return Vector2.DistanceSquared(p, ClosestOnSegment(p, A, B)) <= reach * reach;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // An upright capsule flattens to a single point, where the division below would fail.
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        // The clamp keeps the result between the ends: for a (0, 0), b (4, 0) and p (5, 1), 20 /
        // 16 becomes 1, which gives b.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }
}
