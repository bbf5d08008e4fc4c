using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Pathfinding;

namespace Curbside.Foundation;

public static class NavmeshHelper
{
    /// <summary>
    /// The corner points of a path from start to end over the walkable ground, as a new array: the whole path, the
    /// partial one to the reachable point nearest the end, or no points at all.
    /// </summary>
    public static Vector3[] GetPath(Vector3 startPosition, Vector3 endPosition)
    {
        NavPath path = EngineHost.Current.GetService<NavigationMesh>().CalculatePath(startPosition, endPosition);
        Vector3[] corners = path.Corners ?? [];
        return corners.Length == 0 ? [] : (Vector3[])corners.Clone();
    }

    /// <summary>As <see cref="GetPath"/> for a car: the route keeps a car's width from every solid that stands still.</summary>
    public static Vector3[] GetDrivePath(Vector3 startPosition, Vector3 endPosition)
    {
        NavPath path = EngineHost.Current.GetService<NavigationMesh>().CalculateDrivePath(startPosition, endPosition);
        Vector3[] corners = path.Corners ?? [];
        return corners.Length == 0 ? [] : (Vector3[])corners.Clone();
    }

    /// <summary>As <see cref="GetDrivePath(Vector3, Vector3)"/>, keeping clear of the box <paramref name="avoidMin"/> … <paramref name="avoidMax"/> as well.</summary>
    public static Vector3[] GetDrivePath(Vector3 startPosition, Vector3 endPosition, Vector3 avoidMin, Vector3 avoidMax)
    {
        NavPath path = EngineHost.Current.GetService<NavigationMesh>().CalculateDrivePath(startPosition, endPosition, avoidMin, avoidMax);
        Vector3[] corners = path.Corners ?? [];
        return corners.Length == 0 ? [] : (Vector3[])corners.Clone();
    }

    /// <summary>As <see cref="GetDrivePath(Vector3, Vector3)"/>, into <paramref name="corners"/> (cleared first) rather than a new array.</summary>
    public static void GetDrivePath(Vector3 startPosition, Vector3 endPosition, List<Vector3> corners) =>
        EngineHost.Current.GetService<NavigationMesh>().CalculateDrivePath(startPosition, endPosition, corners);

    /// <summary>As <see cref="GetDrivePath(Vector3, Vector3, Vector3, Vector3)"/>, into <paramref name="corners"/> (cleared first) rather than a new array.</summary>
    public static void GetDrivePath(Vector3 startPosition, Vector3 endPosition, Vector3 avoidMin, Vector3 avoidMax, List<Vector3> corners) =>
        EngineHost.Current.GetService<NavigationMesh>().CalculateDrivePath(startPosition, endPosition, avoidMin, avoidMax, corners);

    /// <summary>True when a car fits along the straight line between the two points.</summary>
    public static bool CanDriveStraight(Vector3 from, Vector3 to) => EngineHost.Current.GetService<NavigationMesh>().CanDriveStraight(from, to);
}
