/*
 * Decides whether two world shapes overlap, how deep they do so along the ground, and where a ray
 * first enters one; it keeps no state between calls. Overlap and Raycast choose a routine from the
 * shape's kind. Spheres and capsules are treated as a core segment with a radius, so their tests
 * come down to a squared distance compared with a squared radius, while box tests work in the
 * box's own frame. PhysicsWorld runs RayHitsBounds before Raycast and passes both the best
 * distance so far as the limit. Ray directions must have unit length, because the ray parameter is
 * returned as a distance.
 */
using System.Numerics;

namespace Curbside.Engine.Physics;

/// <summary>Exact overlap and ray tests between world shapes. Touching counts as overlapping.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// Serves as a length limit, a squared-length limit and a parallelism limit, and as the padding
    /// in BoxBox, so changing it shifts all of those decisions together.
    /// </summary>
    private const float ParallelEpsilon = 1e-6f;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Box:
                // RoundedBox takes the round shape first, so the arguments are swapped here;
                // overlap is symmetric and the answer stays the same.
                return b.Kind == ShapeKind.Box ? BoxBox(a, b) : RoundedBox(b, a);
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Box)
                {
                    return RoundedBox(a, b);
                }

                // Spheres are capsules with a zero-length core.
                float reach = a.Radius + b.Radius;
                // Comparing squares avoids a square root, and the <= lets touching shapes count:
                // radii 0.5 and 1 overlap up to a squared core distance of 2.25.
                return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= reach * reach;
            default:
                return false;
        }
    }

    /// <summary>
    /// How deep an upright box and another shape overlap, seen from above: the least distance the box would have to
    /// slide along the ground to come clear (negative when they stand apart along some direction). Boxes are compared
    /// on their horizontal axes; a sphere or capsule as a circle round its core's point nearest the box's centre.
    /// </summary>
    public static float GroundPenetration(in WorldShape box, in WorldShape other)
    {
        if (other.Kind == ShapeKind.Box)
        {
            float least = float.PositiveInfinity;
            // The least overlap over both boxes' horizontal axes wins, and one negative value is
            // enough to show a gap. Axes that are not horizontal return infinity and so drop out
            // of the minimum.
            least = MathF.Min(least, OverlapAlong(box, other, box.AxisX));
            least = MathF.Min(least, OverlapAlong(box, other, box.AxisZ));
            least = MathF.Min(least, OverlapAlong(box, other, other.AxisX));
            least = MathF.Min(least, OverlapAlong(box, other, other.AxisZ));
            // Still infinite only if no axis had a horizontal part; zero then keeps infinity away
            // from the caller.
            return float.IsFinite(least) ? least : 0f;
        }

        Vector3 core = ClosestOnSegment(other.P0, other.P1, box.Center) - box.Center;
        core.Y = 0f;
        float distance = core.Length();
        // With the core point straight above, below or at the box's centre there is no direction
        // to divide by, so the shortest way out is taken: half extents 1 and 2 with radius 0.5
        // give 1.5.
        if (distance < ParallelEpsilon)
        {
            return MathF.Min(box.HalfExtents.X, box.HalfExtents.Z) + other.Radius;
        }

        // Box reach plus radius minus centre distance: a reach of 1 and a radius of 0.5 give 0.3
        // at distance 1.2, and -0.5 at distance 2.
        return BoxReach(box, core / distance) + other.Radius - distance;
    }

    // The overlap of the two boxes' shadows on a horizontal axis (infinite for an axis that is not horizontal).
    private static float OverlapAlong(in WorldShape a, in WorldShape b, Vector3 axis)
    {
        axis.Y = 0f;
        float length = axis.Length();
        // Tested before the division below, which would otherwise blow up for a vertical axis.
        if (length < ParallelEpsilon)
        {
            return float.PositiveInfinity;
        }

        axis /= length;
        Vector3 d = b.Center - a.Center;
        d.Y = 0f;
        // Positive is overlap, negative is a gap: reaches of 1 and 1 with centres 1.5 apart along
        // the axis give 0.5.
        return BoxReach(a, axis) + BoxReach(b, axis) - MathF.Abs(Vector3.Dot(d, axis));
    }

    // Half the box's extent along a direction.
    private static float BoxReach(in WorldShape box, Vector3 direction) =>
        MathF.Abs(Vector3.Dot(box.AxisX, direction)) * box.HalfExtents.X
        + MathF.Abs(Vector3.Dot(box.AxisY, direction)) * box.HalfExtents.Y
        + MathF.Abs(Vector3.Dot(box.AxisZ, direction)) * box.HalfExtents.Z;

    /// <summary>
    /// Projects the point on the segment's line and clamps the parameter to 0..1, so points past an
    /// end yield that end; a segment too short to divide by yields p0.
    /// </summary>
    private static Vector3 ClosestOnSegment(Vector3 p0, Vector3 p1, Vector3 point)
    {
        Vector3 along = p1 - p0;
        float lengthSquared = along.LengthSquared();
        if (lengthSquared < ParallelEpsilon)
        {
            return p0;
        }

        float t = Math.Clamp(Vector3.Dot(point - p0, along) / lengthSquared, 0f, 1f);
        return p0 + along * t;
    }

    /// <summary>Sphere or capsule against an oriented box.</summary>
    private static bool RoundedBox(in WorldShape round, in WorldShape box)
    {
        // In the box's frame the box is centred and axis-aligned, which is what the segment test
        // expects. Comparing with the unscaled radius relies on that change of frame preserving
        // lengths.
        Vector3 l0 = box.ToBoxLocal(round.P0);
        Vector3 l1 = box.ToBoxLocal(round.P1);
        return SegmentAabbDistanceSquared(l0, l1, box.HalfExtents) <= round.Radius * round.Radius;
    }

    /// <summary>
    /// Adds the squares of how far the point lies beyond the box on each axis, so the result is
    /// zero inside or on the surface. For half extents of 1, the point (2, 3, 0) gives 1 + 4 + 0 =
    /// 5.
    /// </summary>
    public static float PointAabbDistanceSquared(Vector3 p, Vector3 half)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - half.X, 0f);
        float dy = MathF.Max(MathF.Abs(p.Y) - half.Y, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z) - half.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Squared distance from a segment to a centred box. The distance along the segment is convex, so a
    /// golden-section search finds its minimum; an intersecting segment is caught first by the slab test.
    /// </summary>
    public static float SegmentAabbDistanceSquared(Vector3 p0, Vector3 p1, Vector3 half)
    {
        Vector3 d = p1 - p0;
        if (d.LengthSquared() < 1e-12f)
        {
            return PointAabbDistanceSquared(p0, half);
        }

        if (SegmentHitsAabb(p0, d, half))
        {
            return 0f;
        }

        // Both inner samples sit at the golden ratio, so after each cut one of them is reused and
        // a single new distance is needed. From 0..1 the samples are 0.382 and 0.618; if the first
        // is nearer, the range becomes 0..0.618 with samples 0.236 and 0.382.
        const float inverseGolden = 0.618034f;
        float lo = 0f;
        float hi = 1f;
        float t1 = hi - inverseGolden * (hi - lo);
        float t2 = lo + inverseGolden * (hi - lo);
        float f1 = PointAabbDistanceSquared(p0 + d * t1, half);
        float f2 = PointAabbDistanceSquared(p0 + d * t2, half);
        // Forty cuts shrink the range to about 4e-9 of the segment, finer than float steps near 1.
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2)
            {
                hi = t2;
                t2 = t1;
                f2 = f1;
                t1 = hi - inverseGolden * (hi - lo);
                f1 = PointAabbDistanceSquared(p0 + d * t1, half);
            }
            else
            {
                lo = t1;
                t1 = t2;
                f1 = f2;
                t2 = lo + inverseGolden * (hi - lo);
                f2 = PointAabbDistanceSquared(p0 + d * t2, half);
            }
        }

        // The search only closes in on the ends without sampling them, so both are measured here
        // to be exact when the nearest point is an end.
        float best = MathF.Min(f1, f2);
        best = MathF.Min(best, PointAabbDistanceSquared(p0, half));
        return MathF.Min(best, PointAabbDistanceSquared(p1, half));
    }

    /// <summary>
    /// The direction is the whole segment, not a unit vector, so the window 0..1 covers exactly the
    /// segment. All three slabs narrow the same window, and the first one that empties it ends the
    /// test.
    /// </summary>
    private static bool SegmentHitsAabb(Vector3 p0, Vector3 d, Vector3 half)
    {
        float tMin = 0f;
        float tMax = 1f;
        return Slab(p0.X, d.X, half.X, ref tMin, ref tMax)
            && Slab(p0.Y, d.Y, half.Y, ref tMin, ref tMax)
            && Slab(p0.Z, d.Z, half.Z, ref tMin, ref tMax);
    }

    /// <summary>
    /// Cuts the window down to the part where one coordinate lies within -half..half, and returns
    /// false once nothing is left. Origin -3, direction 1 and half 1 give the span 2..4. The box
    /// must be centred on zero on this axis.
    /// </summary>
    private static bool Slab(float origin, float direction, float half, ref float tMin, ref float tMax)
    {
        // Moving parallel to the faces, the coordinate stays put: it is within the slab for the
        // whole window or for none of it, and dividing would be meaningless.
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= -half && origin <= half;
        }

        float inv = 1f / direction;
        float t0 = (-half - origin) * inv;
        float t1 = (half - origin) * inv;
        // A negative direction meets the far face first, so the two are put in order before
        // narrowing.
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        tMin = MathF.Max(tMin, t0);
        tMax = MathF.Min(tMax, t1);
        return tMin <= tMax;
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1 (clamped closest points).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        Vector3 d1 = p1 - p0;
        Vector3 d2 = q1 - q0;
        Vector3 r = p0 - q0;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        // Both segments are points; handled first because each later branch divides by a or e.
        if (a <= ParallelEpsilon && e <= ParallelEpsilon)
        {
            return r.LengthSquared();
        }

        if (a <= ParallelEpsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= ParallelEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments the denominator vanishes and any start will do, so s
                // begins at 0 and the clamping below corrects it. With p from (0,0,0) to (1,0,0)
                // and q from (3,1,0) to (5,1,0), t comes out as -1.5, is clamped to 0, and s
                // becomes 1, giving a squared distance of 5.
                s = denom > ParallelEpsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the old s no longer belongs
                // to it, so s is solved again for that end point.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return (p0 + d1 * s - (q0 + d2 * t)).LengthSquared();
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes and the nine edge cross products).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Holds b's axes expressed in a's frame, row i for a's axis and column j for b's; the
        // stack is used so that a test allocates nothing.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        Span<float> ea = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> eb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = Axis(a, i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, Axis(b, j));
                r[i * 3 + j] = v;
                // When two edges are nearly parallel their cross product is almost zero and both
                // sides of that test shrink to rounding noise. The padding keeps noise from being
                // taken for a separating axis, at the price of boxes a hair apart counting as
                // touching.
                absR[i * 3 + j] = MathF.Abs(v) + ParallelEpsilon;
            }
        }

        Vector3 tw = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ)];

        // a's face axes: its own half extent against b's reach along the same axis. Boxes with
        // half extents of 1, aligned and 2 apart, are not separated, so touching counts.
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        // b's face axes: the matrix is read by column, and the centre offset is turned from a's
        // frame onto b's axis.
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j])
            {
                return false;
            }
        }

        // Axes made from a's edge i crossed with b's edge j. They are not normalised, since both
        // sides of the comparison scale alike. For i = 0 and j = 0 the offset is t[2] * r[3] -
        // t[1] * r[6].
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb)
                {
                    return false;
                }
            }
        }

        // Two convex boxes that none of these fifteen axes separates must overlap.
        return true;
    }

    private static Vector3 Axis(in WorldShape box, int index) => index switch
    {
        0 => box.AxisX,
        1 => box.AxisY,
        _ => box.AxisZ,
    };

    // ---- Rays ---------------------------------------------------------------------------------------------

    /// <summary>Ray against the shape's bounds, for a cheap reject.</summary>
    public static bool RayHitsBounds(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance)
    {
        // The window starts at 0, so bounds behind the origin are rejected, while a ray starting
        // inside them passes and is left to the exact test.
        float tMin = 0f;
        float tMax = maxDistance;
        // Bounds are recast as centre and half size because Slab expects a box centred on zero.
        Vector3 c = (shape.Min + shape.Max) * 0.5f;
        Vector3 h = (shape.Max - shape.Min) * 0.5f;
        Vector3 o = origin - c;
        return Slab(o.X, direction.X, h.X, ref tMin, ref tMax)
            && Slab(o.Y, direction.Y, h.Y, ref tMin, ref tMax)
            && Slab(o.Z, direction.Z, h.Z, ref tMin, ref tMax);
    }

    /// <summary>
    /// First entry of a ray (unit <paramref name="direction"/>) into the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside a shape does not hit it.
    /// </summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                return RayBox(shape, origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Sphere:
                return RaySphere(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal);
            default:
                return RayCapsule(shape, origin, direction, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// Slab test in the box's frame that also remembers which face was crossed last on the way in,
    /// since that face gives the normal.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 o = box.ToBoxLocal(origin);
        // A direction is only rotated, never shifted by the box's centre, so it is projected on
        // the axes instead of going through ToBoxLocal.
        Vector3 d = new(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        Vector3 h = box.HalfExtents;
        // Zero distance means the origin is inside or on the surface, which is no hit.
        if (PointAabbDistanceSquared(o, h) <= 0f)
        {
            return false;
        }

        // Starting at minus infinity rather than 0 lets a box behind the origin show up as a
        // negative entry, rejected after the loop.
        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / da;
            float t0 = (-ha - oa) * inv;
            float t1 = (ha - oa) * inv;
            // Moving in the positive direction enters through the negative face, so the normal
            // points back along the axis; the swap flips it. From 5 with direction -1 and half 1,
            // the crossings 6 and 4 are swapped, and the ray enters at 4 with a positive normal.
            float sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }

            // The ray is inside only after entering every slab, so the latest entry counts; on a
            // tie the earlier axis keeps the normal.
            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = axis;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance)
        {
            return false;
        }

        distance = tEnter;
        normal = Axis(box, enterAxis) * enterSign;
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, whose leading factor is 1 only for a unit direction. From 3 units
    /// away straight at a sphere of radius 1, b is -3 and c is 8, so t = 3 - 1 = 2.
    /// </summary>
    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(m, direction);
        // The origin is outside by now, so a ray heading away from the centre can never reach the
        // sphere.
        if (b > 0f)
        {
            return false;
        }

        float discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The smaller root is the entry point; the larger one would be the exit.
        float t = -b - MathF.Sqrt(discriminant);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = VectorMath.Normalized(origin + direction * t - center);
        return true;
    }

    /// <summary>
    /// Takes the nearest of three candidates: the cylinder side and the sphere at each end of the
    /// core. Each hit lowers the limit for the tests after it.
    /// </summary>
    private static bool RayCapsule(in WorldShape capsule, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float r = capsule.Radius;
        Vector3 axis = capsule.P1 - capsule.P0;
        float length = axis.Length();
        if (length < 1e-6f)
        {
            return RaySphere(capsule.Center, r, origin, direction, maxDistance, out distance, out normal);
        }

        // The origin is passed as a zero-length segment to get its distance to the core. Without
        // this check, a ray starting mid-capsule, outside both end spheres, would report hitting
        // one of them from within.
        if (SegmentSegmentDistanceSquared(origin, origin, capsule.P0, capsule.P1) <= r * r)
        {
            return false;
        }

        Vector3 u = axis / length;
        bool found = false;
        float best = maxDistance;

        // Side of the cylinder between the caps.
        Vector3 m = origin - capsule.P0;
        // Removing the parts along the core reduces the side to a circle in the plane across it.
        // The direction left over is no longer unit length, hence the factor a in the quadratic.
        Vector3 dPerp = direction - u * Vector3.Dot(direction, u);
        Vector3 mPerp = m - u * Vector3.Dot(m, u);
        float a = dPerp.LengthSquared();
        // A ray parallel to the core can't enter through the side, so only the end spheres are
        // tried.
        if (a > 1e-12f)
        {
            float b = Vector3.Dot(mPerp, dPerp);
            float c = mPerp.LengthSquared() - r * r;
            float discriminant = b * b - a * c;
            if (discriminant >= 0f)
            {
                float t = (-b - MathF.Sqrt(discriminant)) / a;
                if (t >= 0f && t <= best)
                {
                    float along = Vector3.Dot(m + direction * t, u);
                    // The quadratic describes an endless cylinder; entries beyond either end of
                    // the core are left to the spheres.
                    if (along >= 0f && along <= length)
                    {
                        best = t;
                        found = true;
                        Vector3 hit = origin + direction * t;
                        normal = VectorMath.Normalized(hit - (capsule.P0 + u * along));
                    }
                }
            }
        }

        if (RaySphere(capsule.P0, r, origin, direction, best, out float t0, out Vector3 n0) && t0 <= best)
        {
            best = t0;
            normal = n0;
            found = true;
        }

        if (RaySphere(capsule.P1, r, origin, direction, best, out float t1, out Vector3 n1) && t1 <= best)
        {
            best = t1;
            normal = n1;
            found = true;
        }

        // After a miss this holds maxDistance, so the distance means something only when the
        // result is true.
        distance = best;
        return found;
    }
}
