using System.Numerics;

namespace Curbside.Engine.Pathfinding;

/// <summary>
/// The answer to a path query: its status and the corner points from the start to the end. Every query returns a
/// fresh corner array that the caller owns.
/// </summary>
public readonly record struct NavPath(NavPathStatus Status, Vector3[] Corners)
{
    public static NavPath Invalid => new(NavPathStatus.Invalid, []);

    /// <summary>Sum of the lengths of the legs between corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            var corners = Corners;
            for (int i = 1; i < corners.Length; i++)
            {
                length += Vector3.Distance(corners[i - 1], corners[i]);
            }

            return length;
        }
    }
}
