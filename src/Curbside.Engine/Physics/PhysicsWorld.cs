using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Physics;

/// <summary>
/// The live colliders of one host. At each physics step it finds which trigger colliders overlap which other
/// colliders, whatever moved them, and raises enter and exit on both objects. A collider that is disabled,
/// deactivated or destroyed is forgotten silently: no exit; enabled again inside a volume, it enters at the next
/// step. Colliders in one subtree (same object, or one under the other) form one body and never pair.
/// Broad phase: a grid of ground cells (<see cref="BroadPhaseGrid"/>) for the trigger pairs and the queries, and only
/// the colliders that moved or changed since the last step are tested again; nothing is allocated per step once the
/// pair table and the grid have grown to the scene's needs.
/// </summary>
public sealed class PhysicsWorld : IHostService
{
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<long, PairState> _pairs = [];
    private readonly List<Pair> _entered = [];
    private readonly List<Pair> _exited = [];
    private readonly BroadPhaseGrid _grid;
    private readonly List<Collider> _movedSinceStep = [];
    private EngineHost? _host;
    private int _nextId = 1;
    private int _stamp;
    private int _room;
    private int _counted;
    private bool _stepping;

    private struct PairState
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly record struct Pair(Collider A, Collider B);

    public PhysicsWorld() => _grid = new BroadPhaseGrid(this);

    /// <summary>Registered (live) colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger pairs currently overlapping.</summary>
    public int PairCount => _pairs.Count;

    public void Attach(EngineHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.PhysicsStep, Step);
    }

    internal void Register(Collider collider)
    {
        if (collider.RegisteredWith == this)
        {
            return;
        }

        if (collider.PhysicsId == 0)
        {
            collider.PhysicsId = _nextId++;
        }

        collider.RegisteredWith = this;
        collider.PairCount = 0;
        collider.Transform.LiveColliders++;
        _colliders.Add(collider);
        MakeRoom();
        ColliderMoved(collider);
    }

    // A collider of this host's scene, built but perhaps not live yet: counted until it leaves the scene.
    internal void Count(Collider collider)
    {
        if (collider.CountedBy == this)
        {
            return;
        }

        collider.CountedBy?.Uncount(collider);
        collider.CountedBy = this;
        _counted++;
        MakeRoom();
    }

    internal void Uncount(Collider collider)
    {
        if (collider.CountedBy != this)
        {
            return;
        }

        collider.CountedBy = null;
        _counted--;
    }

    // Room for twice the colliders of the scene, live or waiting (and twice as many trigger pairs), made as a level's
    // colliders are built: pooled copies going live later and the pairs of the scene getting busier fit without
    // growing the lists in play.
    private void MakeRoom()
    {
        int wanted = Math.Max(_colliders.Count, _counted);
        if (wanted <= _room)
        {
            return;
        }

        _room = 2 * wanted;
        _colliders.EnsureCapacity(_room);
        _movedSinceStep.EnsureCapacity(_room);
        _pairs.EnsureCapacity(2 * _room);
        _entered.EnsureCapacity(_room);
        _exited.EnsureCapacity(_room);
    }

    /// <summary>The collider's world bounds or trigger flag may have changed (its transform or its own values).</summary>
    internal void ColliderMoved(Collider collider)
    {
        _grid.Queue(collider);
        if (!collider.StepQueued)
        {
            collider.StepQueued = true;
            _movedSinceStep.Add(collider);
        }
    }

    internal void Unregister(Collider collider)
    {
        if (collider.RegisteredWith != this)
        {
            return;
        }

        collider.RegisteredWith = null;
        collider.Transform.LiveColliders--;
        _colliders.Remove(collider);
        _grid.Remove(collider);
        if (collider.PairCount > 0)
        {
            ForgetPairsOf(collider);
        }
    }

    private void ForgetPairsOf(Collider collider)
    {
        // Removing while enumerating is allowed for Dictionary since .NET Core 3.0.
        foreach (var entry in _pairs)
        {
            if (entry.Value.A == collider || entry.Value.B == collider)
            {
                _pairs.Remove(entry.Key);
                entry.Value.A.PairCount--;
                entry.Value.B.PairCount--;
            }
        }

        collider.PairCount = 0;
    }

    /// <summary>Finds overlaps and raises the enters and exits of this step.</summary>
    public void Step()
    {
        if (_stepping)
        {
            return;
        }

        _stepping = true;
        try
        {
            DropDestroyed();
            FindPairs();
            Dispatch();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void DropDestroyed()
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var collider = _colliders[i];
            if (collider.IsDestroyed || !collider.IsActiveAndEnabled)
            {
                Unregister(collider);
            }
        }
    }

    // Only pairs with a collider that moved or changed since the last step can have begun or ended: each such
    // collider looks at the colliders in its cells (a pair of two of them is taken from the one with the lower id),
    // and every other pair keeps its state.
    private void FindPairs()
    {
        _stamp++;
        _entered.Clear();
        _exited.Clear();
        var moved = CollectionsMarshal.AsSpan(_movedSinceStep);
        for (int i = 0; i < moved.Length; i++)
        {
            var collider = moved[i];
            if (collider.RegisteredWith != this)
            {
                continue;
            }

            var visitor = new PairVisitor(this, collider);
            ref readonly var shape = ref collider.Shape;
            if (!_grid.Visit(shape.Min, shape.Max, ref visitor))
            {
                for (int j = 0; j < _colliders.Count; j++)
                {
                    visitor.Visit(_colliders[j]);
                }
            }
        }

        foreach (var entry in _pairs)
        {
            if (entry.Value.Stamp != _stamp && (entry.Value.A.StepQueued || entry.Value.B.StepQueued))
            {
                _pairs.Remove(entry.Key);
                entry.Value.A.PairCount--;
                entry.Value.B.PairCount--;
                _exited.Add(new Pair(entry.Value.A, entry.Value.B));
            }
        }

        for (int i = 0; i < moved.Length; i++)
        {
            moved[i].StepQueued = false;
        }

        _movedSinceStep.Clear();
    }

    private readonly struct PairVisitor(PhysicsWorld world, Collider mover) : IColliderVisitor
    {
        public void Visit(Collider other)
        {
            if (other == mover || (!mover.IsTrigger && !other.IsTrigger) || other.RegisteredWith != world
                || (other.StepQueued && other.PhysicsId < mover.PhysicsId))
            {
                return;
            }

            ref readonly var a = ref mover.Shape;
            ref readonly var b = ref other.Shape;
            if (a.BoundsOverlap(b) && !mover.SharesBodyWith(other) && ShapeTests.Overlap(a, b))
            {
                world.Touch(mover, other);
            }
        }
    }

    private void Touch(Collider a, Collider b)
    {
        if (a.PhysicsId > b.PhysicsId)
        {
            (a, b) = (b, a);
        }

        long key = ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        state.Stamp = _stamp;
        if (!exists)
        {
            state.A = a;
            state.B = b;
            a.PairCount++;
            b.PairCount++;
            _entered.Add(new Pair(a, b));
        }
    }

    private void Dispatch()
    {
        var world = _host?.World;
        if (world == null)
        {
            return;
        }

        // Exits first, so a collider that hops from one volume to the next leaves before it arrives.
        for (int i = 0; i < _exited.Count; i++)
        {
            var pair = _exited[i];
            if (IsLive(pair.A) && IsLive(pair.B))
            {
                world.SendTriggerExited(pair.A.SceneObject, pair.B);
            }

            if (IsLive(pair.A) && IsLive(pair.B))
            {
                world.SendTriggerExited(pair.B.SceneObject, pair.A);
            }
        }

        for (int i = 0; i < _entered.Count; i++)
        {
            var pair = _entered[i];
            if (IsLive(pair.A) && IsLive(pair.B))
            {
                world.SendTriggerEntered(pair.A.SceneObject, pair.B);
            }

            if (IsLive(pair.A) && IsLive(pair.B))
            {
                world.SendTriggerEntered(pair.B.SceneObject, pair.A);
            }
        }

        _entered.Clear();
        _exited.Clear();
    }

    private bool IsLive(Collider collider) => collider.RegisteredWith == this && !collider.IsDestroyed;

    // ---- Queries ------------------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders on <paramref name="layerMask"/>
    /// that touch the sphere; returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var visitor = new SphereVisitor(WorldShape.Sphere(center, radius), results, layerMask, includeTriggers);
        if (!_grid.Visit(visitor.Probe.Min, visitor.Probe.Max, ref visitor))
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                visitor.Visit(_colliders[i]);
            }
        }

        return results.Count;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. Triggers are skipped unless asked for; a ray starting inside a collider
    /// does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        Vector3 dir = VectorMath.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        var visitor = new RayVisitor(origin, dir, maxDistance, layerMask, includeTriggers);
        Vector3 end = origin + dir * maxDistance;
        if (!_grid.Visit(Vector3.Min(origin, end), Vector3.Max(origin, end), ref visitor))
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                visitor.Visit(_colliders[i]);
            }
        }

        if (visitor.BestCollider == null)
        {
            return false;
        }

        hit = new RaycastHit(visitor.BestCollider, origin + dir * visitor.Best, visitor.BestNormal, visitor.Best);
        return true;
    }

    private static bool Accepts(Collider collider, int layerMask, bool includeTriggers) =>
        !collider.IsDestroyed && (includeTriggers || !collider.IsTrigger)
        && (layerMask & (1 << (collider.SceneObject.Layer & 31))) != 0;

    /// <summary>Live non-trigger colliders whose bounds touch the box; used by movers and the navigation mesh.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, List<Collider> results)
    {
        var visitor = new SolidsVisitor(min, max, results);
        if (!_grid.Visit(min, max, ref visitor))
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                visitor.Visit(_colliders[i]);
            }
        }
    }

    private readonly struct SolidsVisitor(Vector3 min, Vector3 max, List<Collider> results) : IColliderVisitor
    {
        public void Visit(Collider collider)
        {
            if (!collider.IsTrigger && !collider.IsDestroyed && collider.Shape.BoundsOverlap(min, max))
            {
                results.Add(collider);
            }
        }
    }

    private readonly struct SphereVisitor(WorldShape probe, List<Collider> results, int layerMask, bool includeTriggers) : IColliderVisitor
    {
        public readonly WorldShape Probe = probe;

        public void Visit(Collider collider)
        {
            if (!Accepts(collider, layerMask, includeTriggers))
            {
                return;
            }

            ref readonly var shape = ref collider.Shape;
            if (shape.BoundsOverlap(Probe) && ShapeTests.Overlap(Probe, shape))
            {
                results.Add(collider);
            }
        }
    }

    private struct RayVisitor(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers) : IColliderVisitor
    {
        public float Best = maxDistance;
        public Collider? BestCollider;
        public Vector3 BestNormal;

        public void Visit(Collider collider)
        {
            if (!Accepts(collider, layerMask, includeTriggers))
            {
                return;
            }

            ref readonly var shape = ref collider.Shape;
            if (ShapeTests.RayHitsBounds(shape, origin, direction, Best)
                && ShapeTests.Raycast(shape, origin, direction, Best, out float distance, out Vector3 normal)
                && (BestCollider == null || distance < Best))
            {
                Best = distance;
                BestCollider = collider;
                BestNormal = normal;
            }
        }
    }
}
