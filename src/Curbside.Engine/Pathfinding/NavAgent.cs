using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Pathfinding;

/// <summary>
/// Walks its object along a path of the host's <see cref="NavigationMesh"/> in scaled time, turning to face the
/// way it goes. The path is planned once per <see cref="SetDestination"/>; an unreachable target is approached as
/// far as the ground allows.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector3[] _corners = [];
    private int _next;

    /// <summary>Metres per second.</summary>
    [LevelValue]
    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    [LevelValue]
    public float AngularSpeed { get; set; } = 720f;

    /// <summary>The agent stops once the rest of its path is this short.</summary>
    [LevelValue]
    public float StoppingDistance { get; set; }

    /// <summary>Whether the agent turns to face its motion.</summary>
    [LevelValue]
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While set, the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _next < _corners.Length;

    public Vector3 Destination { get; private set; }

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>Velocity of the last frame's step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Length of the rest of the path from the agent's position; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            float distance = Vector3.Distance(Transform.Position, _corners[_next]);
            for (int i = _next + 1; i < _corners.Length; i++)
            {
                distance += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return distance;
        }
    }

    /// <summary>The corners still ahead, the next one first.</summary>
    public ReadOnlySpan<Vector3> RemainingCorners => _corners.AsSpan(_next);

    private NavigationMesh Mesh => SceneObject.World.Host.GetService<NavigationMesh>();

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when the agent is off the ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var path = Mesh.CalculatePath(Transform.Position, target);
        PathStatus = path.Status;
        if (path.Status == NavPathStatus.Invalid || path.Corners.Length == 0)
        {
            ResetPath();
            return false;
        }

        _corners = path.Corners;
        _next = 0;
        return true;
    }

    public void ResetPath()
    {
        _corners = [];
        _next = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var mesh = Mesh;
        if (mesh.SamplePosition(position, mesh.SnapDistance, out Vector3 nearest))
        {
            Transform.Position = nearest;
            return true;
        }

        Transform.Position = position;
        return false;
    }

    protected internal override void FrameUpdate()
    {
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }

        float dt = GameTime.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Vector3 start = Transform.Position;
        Vector3 position = start;
        float budget = MathF.Max(0f, Speed) * dt;
        while (budget > 0f && _next < _corners.Length)
        {
            Vector3 toCorner = _corners[_next] - position;
            float distance = toCorner.Length();
            if (distance <= budget)
            {
                position = _corners[_next];
                budget -= distance;
                _next++;
            }
            else
            {
                position += toCorner / distance * budget;
                budget = 0f;
            }
        }

        Transform.Position = position;
        Vector3 moved = position - start;
        Velocity = moved / dt;
        if (UpdateRotation)
        {
            Vector3 flat = VectorMath.Flat(moved);
            if (VectorMath.Normalized(flat) != Vector3.Zero)
            {
                Transform.Rotation = VectorMath.RotateTowards(Transform.Rotation, VectorMath.LookRotation(flat), AngularSpeed * dt);
            }
        }

        if (_next >= _corners.Length || RemainingDistance <= StoppingDistance)
        {
            ResetPath();
        }
    }
}
