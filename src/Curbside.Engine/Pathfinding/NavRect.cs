/*
 * Tests points and axis-aligned squares against a turned rectangle by projecting offsets onto
 * axes; U and W must be perpendicular unit vectors, as the projections are compared with Half as
 * lengths.
 */
using System.Numerics;

namespace Curbside.Engine.Pathfinding;

/// <summary>An oriented rectangle on the XZ plane (X → x, Z → y) with a height.</summary>
internal readonly record struct NavRect(Vector2 Center, Vector2 U, Vector2 W, Vector2 Half, float Height)
{
    public bool Contains(Vector2 p)
    {
        // A point exactly on an edge counts as inside.
        Vector2 d = p - Center;
        return MathF.Abs(Vector2.Dot(d, U)) <= Half.X && MathF.Abs(Vector2.Dot(d, W)) <= Half.Y;
    }

    /// <summary>Separating-axis test against the axis-aligned square of half size <paramref name="halfSize"/>.</summary>
    public bool OverlapsSquare(Vector2 squareCenter, float halfSize)
    {
        Vector2 d = squareCenter - Center;
        float extentX = MathF.Abs(U.X) * Half.X + MathF.Abs(W.X) * Half.Y;
        float extentY = MathF.Abs(U.Y) * Half.X + MathF.Abs(W.Y) * Half.Y;
        if (MathF.Abs(d.X) > halfSize + extentX || MathF.Abs(d.Y) > halfSize + extentY)
        {
            return false;
        }

        // The world axes alone can miss a gap: at 45 degrees with Half (2, 1), a square of half
        // size 0.5 offset by (1.5, -1.5) passes above, yet lies 2.12 along W, beyond 1.71.
        float squareOnU = halfSize * (MathF.Abs(U.X) + MathF.Abs(U.Y));
        float squareOnW = halfSize * (MathF.Abs(W.X) + MathF.Abs(W.Y));
        return MathF.Abs(Vector2.Dot(d, U)) <= Half.X + squareOnU && MathF.Abs(Vector2.Dot(d, W)) <= Half.Y + squareOnW;
    }

    public Vector2 BoundsMin => Center - Extent;

    public Vector2 BoundsMax => Center + Extent;

    /// <summary>
    /// Absolute values keep the extent positive whichever way the axes point.
    /// </summary>
    private Vector2 Extent => new(
        MathF.Abs(U.X) * Half.X + MathF.Abs(W.X) * Half.Y,
        MathF.Abs(U.Y) * Half.X + MathF.Abs(W.Y) * Half.Y);
}
