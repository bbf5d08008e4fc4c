namespace Curbside.Engine.Pathfinding;

public enum NavPathStatus
{
    /// <summary>The path reaches the target.</summary>
    Complete,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>The start is not on or near walkable ground; there are no corners.</summary>
    Invalid,
}
