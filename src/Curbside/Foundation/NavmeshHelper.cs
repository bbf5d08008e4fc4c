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
}
