using System.Numerics;
using Curbside.Engine.Timing;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Physics;

/// <summary>
/// An upright capsule that moves by <see cref="Move"/> and slides along solid colliders on the XZ plane. It is a
/// collider itself, so trigger volumes see it. Colliders whose top is within <see cref="StepOffset"/> of the capsule's
/// bottom are ground, not walls; ground (or <see cref="FloorHeight"/> where there is none) stops downward moves.
/// Other movers, triggers and colliders of the mover's own body do not block.
/// </summary>
public sealed class CharacterMover : CapsuleCollider
{
    private const int MaxSubsteps = 64;
    private const int ResolveIterations = 4;

    // Room for the colliders around a crowded spot, made with the mover: one that first moves deep into play (a stray
    // pet coming out) finds its lists made.
    private const int NearbyRoom = 32;
    private readonly List<Collider> _candidates = new(NearbyRoom);
    private readonly List<Footprint> _walls = new(NearbyRoom);
    private readonly List<Footprint> _grounds = new(NearbyRoom);

    public CharacterMover()
    {
        Center = new Vector3(0f, 1f, 0f);
    }

    /// <summary>Highest ledge (metres) the mover steps onto instead of being blocked by it.</summary>
    [LevelValue]
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Lowest height the capsule's bottom sinks to where no collider is underneath (flat levels need none).</summary>
    [LevelValue]
    public float FloorHeight { get; set; }

    /// <summary>Displacement of the last <see cref="Move"/> divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True when the last move was shortened by a wall.</summary>
    public bool HitWall { get; private set; }

    /// <summary>Moves the capsule by <paramref name="delta"/>, stopping at walls and sliding along them.</summary>
    public void Move(Vector3 delta)
    {
        HitWall = false;
        if (!IsActiveAndEnabled || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z))
        {
            Velocity = Vector3.Zero;
            return;
        }

        ref readonly var shape = ref Shape;
        Vector3 start = Transform.Position;
        Vector3 offset = shape.Center - start;
        float radius = MathF.Max(shape.Radius, 0.01f);
        float halfHeight = MathF.Max((shape.P1 - shape.P0).Length() * 0.5f + shape.Radius, radius);
        Vector3 center = shape.Center;
        float bottom = center.Y - halfHeight;

        GatherObstacles(center, delta, radius, halfHeight, bottom);

        Vector2 position = Footprint.Flat(center);
        Vector2 planar = new(delta.X, delta.Z);
        float planarLength = planar.Length();
        Vector2 fallback = planarLength > 1e-6f ? -planar / planarLength : Vector2.UnitX;
        int substeps = Math.Clamp((int)MathF.Ceiling(planarLength / (radius * 0.5f)), 1, MaxSubsteps);
        Vector2 step = planar / substeps;
        Vector2 intended = position + planar;
        for (int s = 0; s < substeps; s++)
        {
            position += step;
            Resolve(ref position, radius, fallback);
        }

        if (Vector2.DistanceSquared(position, intended) > 1e-8f)
        {
            HitWall = true;
        }

        float support = MathF.Min(bottom, FloorHeight);
        for (int i = 0; i < _grounds.Count; i++)
        {
            if (_grounds[i].Touches(position, radius * 0.5f))
            {
                support = MathF.Max(support, _grounds[i].MaxY);
            }
        }

        float newBottom = MathF.Max(bottom + delta.Y, support);
        Vector3 newCenter = new(position.X, newBottom + halfHeight, position.Y);
        Vector3 end = newCenter - offset;
        Transform.Position = end;
        float dt = GameTime.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        _walls.Clear();
        _grounds.Clear();
        _candidates.Clear();
    }

    private void GatherObstacles(Vector3 center, Vector3 delta, float radius, float halfHeight, float bottom)
    {
        _candidates.Clear();
        _walls.Clear();
        _grounds.Clear();
        var world = RegisteredWith;
        if (world == null)
        {
            return;
        }

        Vector3 reach = new(radius + 0.01f, halfHeight + 0.01f, radius + 0.01f);
        Vector3 end = center + delta;
        Vector3 min = Vector3.Min(center, end) - reach;
        Vector3 max = Vector3.Max(center, end) + reach;
        min.Y -= MathF.Max(0f, -delta.Y) + StepOffset;
        world.CollectSolids(min, max, _candidates);

        // Walls and grounds come from the candidates: with room for all of them, only the candidates' list grows.
        _walls.EnsureCapacity(_candidates.Count);
        _grounds.EnsureCapacity(_candidates.Count);
        float top = center.Y + halfHeight;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var other = _candidates[i];
            if (other == this || other is CharacterMover || SharesBodyWith(other))
            {
                continue;
            }

            var footprint = Footprint.Of(other.Shape);
            if (footprint.MaxY <= bottom + StepOffset)
            {
                _grounds.Add(footprint);
            }
            else if (footprint.MinY < top)
            {
                _walls.Add(footprint);
            }
        }
    }

    private void Resolve(ref Vector2 position, float radius, Vector2 fallback)
    {
        for (int iteration = 0; iteration < ResolveIterations; iteration++)
        {
            bool pushed = false;
            for (int i = 0; i < _walls.Count; i++)
            {
                Vector2 push = _walls[i].Penetration(position, radius, fallback);
                if (push.LengthSquared() > 1e-12f)
                {
                    position += push;
                    pushed = true;
                }
            }

            if (!pushed)
            {
                return;
            }
        }
    }
}
