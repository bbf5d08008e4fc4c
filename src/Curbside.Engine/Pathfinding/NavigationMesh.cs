using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Engine.Pathfinding;

/// <summary>
/// The walkable ground of one host: a fine grid over the live <see cref="WalkableArea"/>s minus carving areas and
/// <see cref="NavObstacle"/> boxes (grown by <see cref="AgentRadius"/>), built on the first query after any of them
/// changed. Paths are A* over 8 neighbours without cutting blocked corners, then pulled taut by line of sight, so
/// the corners are the turning points of a shortest path. Drive paths (<see cref="CalculateDrivePath"/>) keep a
/// car's width from every solid collider that stands still in the scene as well (buildings, stands, posts; cars and
/// people are left out, they move). Obtain it with <c>host.GetService&lt;NavigationMesh&gt;()</c>.
/// </summary>
public sealed class NavigationMesh : IHostService
{
    /// <summary>A solid whose top is no higher than this above the ground is driven over (kerbs, the ground itself).</summary>
    public const float DriveOverHeight = 0.4f;

    /// <summary>Room a drive path keeps from carved (painted) areas such as bay dividers.</summary>
    public const float CarvedAreaMargin = 0.4f;

    /// <summary>A drive this short in a straight line the car fits through needs no roomier way round.</summary>
    public const float StraightDriveLength = 14f;

    /// <summary>Upper bound on grid cells; larger levels get coarser cells.</summary>
    public const int MaxCells = 4_000_000;

    private static readonly (int Dx, int Dz, float Cost)[] Neighbours =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2f)), (1, -1, MathF.Sqrt(2f)), (-1, 1, MathF.Sqrt(2f)), (-1, -1, MathF.Sqrt(2f)),
    ];

    private readonly List<WalkableArea> _areas = [];
    private readonly List<NavObstacle> _obstacles = [];
    private readonly List<NavRect> _rects = [];
    private readonly List<int> _cellPath = [];
    // Room from the start for the corners of any way through a lot, so the first query in play that turns more
    // often than any before, or that falls back from the roomy way to the tight one, allocates nothing.
    private const int CornerCapacity = 64;

    private readonly List<Vector3> _corners = new(CornerCapacity);
    private readonly List<Vector3> _roomy = new(CornerCapacity);
    private readonly List<Vector3> _answer = new(CornerCapacity);
    private float _cellSize = 0.5f;
    private float _agentRadius = 0.3f;
    private float _vehicleClearance = 1.5f;
    private float _vehicleHalfWidth = 1.1f;
    private bool _dirty = true;
    private long _builtFingerprint;
    private PhysicsWorld? _physics;
    private readonly List<Collider> _solids = [];

    // Grid.
    private float _cell;
    private float _originX;
    private float _originZ;
    private int _width;
    private int _depth;
    private bool[] _walkable = [];
    private bool[] _drivable = [];
    private bool[] _tight = [];
    private float[] _height = [];

    // The grid the current query searches: the walkable one, or the drivable one of a drive path.
    private bool[] _grid = [];

    // Cells a drive path must keep off for this query only (a car in the way), as an inclusive range; none when x0 > x1.
    private int _avoidX0 = 1;
    private int _avoidX1;
    private int _avoidZ0;
    private int _avoidZ1;

    // Search scratch, reused between queries.
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    // Room for the open list of a search across a whole level (about 2,000 cells at most there), so a long route
    // found in play does not grow it.
    private int[] _heapItems = new int[4096];
    private float[] _heapKeys = new float[4096];
    private int _heapCount;

    /// <summary>Edge of a grid cell in metres (0.05 to 5).</summary>
    public float CellSize
    {
        get => _cellSize;
        set => Rebuild(ref _cellSize, float.IsFinite(value) ? Math.Clamp(value, 0.05f, 5f) : 0.5f);
    }

    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set => Rebuild(ref _agentRadius, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>Clearance a drive path keeps from obstacles and solid colliders: half a car's width and a margin.</summary>
    public float VehicleClearance
    {
        get => _vehicleClearance;
        set => Rebuild(ref _vehicleClearance, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>
    /// The least room a drive path leaves beside a solid: half a car's width. Used only where the roomier way does
    /// not get through (between the posts of a lift, the arches of the wash) or the way is straight and short.
    /// </summary>
    public float VehicleHalfWidth
    {
        get => _vehicleHalfWidth;
        set => Rebuild(ref _vehicleHalfWidth, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>How far (on the XZ plane) a path's start or target may lie off the walkable ground and still be snapped onto it.</summary>
    public float SnapDistance { get; set; } = 1f;

    /// <summary>How many times the grid has been built.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Grid cells along X and Z after the last build (0 when nothing is walkable).</summary>
    public (int Width, int Depth) GridSize => (_width, _depth);

    public void Attach(EngineHost host) => _physics = host.GetService<PhysicsWorld>();

    internal void Add(WalkableArea area)
    {
        _areas.Add(area);
        _dirty = true;
    }

    internal void Remove(WalkableArea area)
    {
        _areas.Remove(area);
        _dirty = true;
    }

    internal void Add(NavObstacle obstacle)
    {
        _obstacles.Add(obstacle);
        _dirty = true;
    }

    internal void Remove(NavObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Rebuilds the grid now from the live areas and obstacles.</summary>
    public void Rebuild()
    {
        _builtFingerprint = Fingerprint();
        _dirty = false;
        BuildCount++;

        _rects.Clear();
        for (int i = 0; i < _areas.Count; i++)
        {
            if (!_areas[i].Carve && !_areas[i].IsDestroyed)
            {
                _rects.Add(_areas[i].GetRect());
            }
        }

        if (_rects.Count == 0)
        {
            _width = 0;
            _depth = 0;
            return;
        }

        Vector2 min = new(float.PositiveInfinity);
        Vector2 max = new(float.NegativeInfinity);
        foreach (var rect in _rects)
        {
            min = Vector2.Min(min, rect.BoundsMin);
            max = Vector2.Max(max, rect.BoundsMax);
        }

        float cell = _cellSize;
        double cells = Math.Ceiling((max.X - min.X) / cell + 2) * Math.Ceiling((max.Y - min.Y) / cell + 2);
        if (cells > MaxCells)
        {
            cell = (float)Math.Sqrt((max.X - min.X + 2 * cell) * (max.Y - min.Y + 2 * cell) / MaxCells) * 1.01f;
            EngineLog.Warning("Walkable ground is large; navigation cells widened to " + cell + " m.");
        }

        _cell = cell;
        _originX = min.X - cell;
        _originZ = min.Y - cell;
        _width = (int)MathF.Ceiling((max.X - _originX) / cell) + 1;
        _depth = (int)MathF.Ceiling((max.Y - _originZ) / cell) + 1;
        int count = _width * _depth;
        if (_walkable.Length < count)
        {
            _walkable = new bool[count];
            _drivable = new bool[count];
            _tight = new bool[count];
            _height = new float[count];
            _g = new float[count];
            _parent = new int[count];
            _seen = new int[count];
            _closed = new int[count];
            _stamp = 0;
        }
        else
        {
            Array.Clear(_walkable, 0, count);
        }

        // A path visits each cell once at most: the list of a path's cells never grows past the grid.
        _cellPath.EnsureCapacity(count);

        foreach (var rect in _rects)
        {
            Range(rect.BoundsMin, rect.BoundsMax, 0f, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (rect.Contains(CellCenter(x, z)))
                    {
                        int index = z * _width + x;
                        _height[index] = _walkable[index] ? MathF.Max(_height[index], rect.Height) : rect.Height;
                        _walkable[index] = true;
                    }
                }
            }
        }

        _rects.Clear();
        for (int i = 0; i < _areas.Count; i++)
        {
            if (_areas[i].Carve && !_areas[i].IsDestroyed)
            {
                _rects.Add(_areas[i].GetRect());
            }
        }

        // The drivable grid starts from the ground before the walkers' clearance is taken off it. Carved areas keep
        // walkers off painted ground (bay dividers, a kerb): a car keeps a little off them, so it comes down the
        // middle of a bay rather than across its neighbour's, but needs no car's width beside them.
        Array.Copy(_walkable, _drivable, count);
        Block(_drivable, cell * 0.5f + CarvedAreaMargin);
        for (int i = 0; i < _obstacles.Count; i++)
        {
            if (!_obstacles[i].IsDestroyed)
            {
                _obstacles[i].CollectRects(_rects);
            }
        }

        Block(_walkable, cell * 0.5f + _agentRadius);
        _rects.Clear();
        for (int i = 0; i < _obstacles.Count; i++)
        {
            if (!_obstacles[i].IsDestroyed)
            {
                _obstacles[i].CollectRects(_rects);
            }
        }

        CollectStaticSolids();
        _rects.EnsureCapacity(_rects.Count + _solids.Count);
        foreach (var solid in _solids)
        {
            if (solid is BoxCollider box)
            {
                var outline = Footprint.Of(box.Shape);
                _rects.Add(new NavRect(outline.Center, outline.U, outline.W, outline.Half, outline.MaxY));
                continue;
            }

            Vector3 low = solid.BoundsMin;
            Vector3 high = solid.BoundsMax;
            _rects.Add(new NavRect(
                new Vector2((low.X + high.X) * 0.5f, (low.Z + high.Z) * 0.5f), Vector2.UnitX, Vector2.UnitY,
                new Vector2((high.X - low.X) * 0.5f, (high.Z - low.Z) * 0.5f), high.Y));
        }

        Array.Copy(_drivable, _tight, count);
        Block(_drivable, cell * 0.5f + _vehicleClearance);
        Block(_tight, cell * 0.5f + _vehicleHalfWidth);
        _rects.Clear();
        _solids.Clear();
    }

    private void Block(bool[] grid, float halfSquare)
    {
        foreach (var rect in _rects)
        {
            Range(rect.BoundsMin, rect.BoundsMax, halfSquare, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (rect.OverlapsSquare(CellCenter(x, z), halfSquare))
                    {
                        grid[z * _width + x] = false;
                    }
                }
            }
        }
    }

    // Solid colliders that stand still: not triggers, not people, not part of a car (cars drive and park).
    private void CollectStaticSolids()
    {
        _solids.Clear();
        if (_physics is null)
        {
            return;
        }

        // Room for every collider there is: a rebuild with more solids about than any before (a lot filling up)
        // finds the list long enough.
        _solids.EnsureCapacity(_physics.ColliderCount);
        _physics.CollectSolids(new Vector3(float.MinValue), new Vector3(float.MaxValue), _solids);
        for (int i = _solids.Count - 1; i >= 0; i--)
        {
            var solid = _solids[i];
            if (solid is CharacterMover || !solid.IsActiveAndEnabled || solid.BoundsMax.Y <= DriveOverHeight || IsOnACar(solid.SceneObject))
            {
                _solids.RemoveAt(i);
            }
        }
    }

    private static bool IsOnACar(SceneObject? node)
    {
        for (; node != null; node = node.Parent)
        {
            if (node.GetComponent<CarPhysicsController>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private long Fingerprint()
    {
        long hash = _areas.Count * 7919L + _obstacles.Count;
        for (int i = 0; i < _areas.Count; i++)
        {
            var area = _areas[i];
            hash = hash * 31 + area.Transform.Version;
            hash = hash * 31 + area.ShapeVersion;
        }

        for (int i = 0; i < _obstacles.Count; i++)
        {
            hash = hash * 31 + _obstacles[i].Fingerprint();
        }

        CollectStaticSolids();
        hash = hash * 31 + _solids.Count;
        foreach (var solid in _solids)
        {
            hash = hash * 31 + solid.PhysicsId;
            hash = hash * 31 + solid.Transform.Version;
            hash = hash * 31 + solid.ShapeVersion;
        }

        _solids.Clear();
        return hash;
    }

    private void EnsureBuilt()
    {
        if (_dirty || Fingerprint() != _builtFingerprint)
        {
            Rebuild();
        }
    }

    // ---- Queries ------------------------------------------------------------------------------------------

    /// <summary>True when the point's XZ position lies on walkable ground.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBuilt();
        _grid = _walkable;
        return TryCell(point.X, point.Z, out int index) && _grid[index];
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (straight-line, height included).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        EnsureBuilt();
        _grid = _walkable;
        return FindNearest(point, maxDistance, planar: false, out _, out nearest);
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>: the first corner is the start, the last the
    /// target, both at ground height. An unreachable target gives a partial path to the reachable point nearest it;
    /// a start off the ground gives an invalid path with no corners.
    /// </summary>
    public NavPath CalculatePath(Vector3 from, Vector3 to) => Answer(CalculatePath(from, to, _answer));

    /// <summary>
    /// As <see cref="CalculatePath(Vector3, Vector3)"/>, writing the corners into <paramref name="corners"/> (cleared
    /// first) instead of a new array, so a caller that keeps its list asks again and again without allocating.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        EnsureBuilt();
        _grid = _walkable;
        return Calculate(from, to, SnapDistance, corners);
    }

    /// <summary>
    /// A path for a car: as <see cref="CalculatePath(Vector3, Vector3)"/>, but keeping <see cref="VehicleClearance"/>
    /// from obstacles and from the solid colliders that stand still. A start or target within a car's clearance of a
    /// wall (a bay by a building) is snapped out to the drivable ground.
    /// </summary>
    public NavPath CalculateDrivePath(Vector3 from, Vector3 to) => Answer(CalculateDrivePath(from, to, _answer));

    /// <summary>As <see cref="CalculateDrivePath(Vector3, Vector3)"/>, writing the corners into <paramref name="corners"/> (cleared first).</summary>
    public NavPathStatus CalculateDrivePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        EnsureBuilt();
        return Drive(from, to, SnapDistance + _vehicleClearance + _cell, corners);
    }

    // A short straight way the car fits through is taken as it is (into a lift between its posts); otherwise the
    // roomy way round, and where that does not get through, the tight one.
    private NavPathStatus Drive(Vector3 from, Vector3 to, float snap, List<Vector3> corners)
    {
        _grid = _tight;
        if (IsFinite(from) && IsFinite(to) && Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) <= StraightDriveLength
            && FindNearest(from, _cell, planar: true, out _, out Vector3 start) && FindNearest(to, _cell, planar: true, out _, out Vector3 goal)
            && LineOfSight(start, goal))
        {
            corners.Clear();
            corners.Add(start);
            corners.Add(goal);
            return NavPathStatus.Complete;
        }

        _grid = _drivable;
        NavPathStatus roomy = Calculate(from, to, snap, corners);
        if (roomy == NavPathStatus.Complete)
        {
            return roomy;
        }

        _roomy.Clear();
        _roomy.AddRange(corners);
        _grid = _tight;
        NavPathStatus tight = Calculate(from, to, snap, corners);
        if (tight == NavPathStatus.Complete || _roomy.Count == 0)
        {
            return tight;
        }

        corners.Clear();
        corners.AddRange(_roomy);
        return roomy;
    }

    /// <summary>True when a car fits along the straight line from <paramref name="from"/> to <paramref name="to"/> (half its width from every solid).</summary>
    public bool CanDriveStraight(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        _grid = _tight;
        return IsFinite(from) && IsFinite(to) && LineOfSight(from, to);
    }

    /// <summary>
    /// A drive path that also keeps a car's clearance from the box <paramref name="avoidMin"/> … <paramref name="avoidMax"/>
    /// (on the XZ plane) for this query only: the way round something that stands in the way now, such as another car.
    /// </summary>
    public NavPath CalculateDrivePath(Vector3 from, Vector3 to, Vector3 avoidMin, Vector3 avoidMax) =>
        Answer(CalculateDrivePath(from, to, avoidMin, avoidMax, _answer));

    /// <summary>As <see cref="CalculateDrivePath(Vector3, Vector3, Vector3, Vector3)"/>, writing the corners into <paramref name="corners"/> (cleared first).</summary>
    public NavPathStatus CalculateDrivePath(Vector3 from, Vector3 to, Vector3 avoidMin, Vector3 avoidMax, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        EnsureBuilt();
        _grid = _drivable;
        Range(new Vector2(avoidMin.X, avoidMin.Z), new Vector2(avoidMax.X, avoidMax.Z), _vehicleClearance, out _avoidX0, out _avoidZ0, out _avoidX1, out _avoidZ1);
        try
        {
            return Drive(from, to, SnapDistance + _vehicleClearance + _cell + Math.Max(avoidMax.X - avoidMin.X, avoidMax.Z - avoidMin.Z), corners);
        }
        finally
        {
            _avoidX0 = 1;
            _avoidX1 = 0;
        }
    }

    // The answer of a query that hands its caller a corner array of its own.
    private NavPath Answer(NavPathStatus status)
    {
        Vector3[] corners = _answer.Count == 0 ? [] : _answer.ToArray();
        _answer.Clear();
        return new NavPath(status, corners);
    }

    private NavPathStatus Calculate(Vector3 from, Vector3 to, float snap, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsFinite(from) || !IsFinite(to) || !FindNearest(from, snap, planar: true, out int startCell, out Vector3 start))
        {
            return NavPathStatus.Invalid;
        }

        bool goalOnGround = FindNearest(to, snap, planar: true, out int goalCell, out Vector3 goal);
        if (!goalOnGround)
        {
            goalCell = -1;
        }
        else if (LineOfSight(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return NavPathStatus.Complete;
        }

        int reached = Search(startCell, goalCell, new Vector2(to.X, to.Z));
        NavPathStatus status = reached == goalCell ? NavPathStatus.Complete : NavPathStatus.Partial;
        Vector3 end = status == NavPathStatus.Complete ? goal : NearestInCell(reached, to);

        _cellPath.Clear();
        for (int cell = reached; cell >= 0; cell = _parent[cell])
        {
            _cellPath.Add(cell);
            if (cell == startCell)
            {
                break;
            }
        }

        _cellPath.Reverse();
        PullTaut(start, end);
        corners.AddRange(_corners);
        _corners.Clear();
        return status;
    }

    private void PullTaut(Vector3 start, Vector3 end)
    {
        _corners.Clear();
        _corners.Add(start);
        int last = _cellPath.Count - 1;
        Vector3 anchor = start;
        for (int i = 2; i <= last; i++)
        {
            Vector3 next = i == last ? end : CellPoint(_cellPath[i]);
            if (!LineOfSight(anchor, next))
            {
                anchor = CellPoint(_cellPath[i - 1]);
                _corners.Add(anchor);
            }
        }

        if (Vector2.DistanceSquared(new Vector2(end.X, end.Z), new Vector2(start.X, start.Z)) > 1e-8f || last > 0)
        {
            _corners.Add(end);
        }

        // The greedy pass keeps a corner wherever sight first broke; drop any the neighbours can see past.
        for (int i = 1; i < _corners.Count - 1;)
        {
            if (LineOfSight(_corners[i - 1], _corners[i + 1]))
            {
                _corners.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>A* from <paramref name="startCell"/>; returns the goal cell, or the reached cell nearest the target.</summary>
    private int Search(int startCell, int goalCell, Vector2 target)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }

        int stamp = _stamp;
        _heapCount = 0;
        _g[startCell] = 0f;
        _parent[startCell] = -1;
        _seen[startCell] = stamp;
        Push(startCell, Heuristic(startCell, goalCell, target));
        int best = startCell;
        float bestDistance = float.PositiveInfinity;
        while (_heapCount > 0)
        {
            int node = Pop();
            if (_closed[node] == stamp)
            {
                continue;
            }

            _closed[node] = stamp;
            if (node == goalCell)
            {
                return node;
            }

            float distance = Vector2.DistanceSquared(CellCenter(node % _width, node / _width), target);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = node;
            }

            int nx = node % _width;
            int nz = node / _width;
            foreach (var (dx, dz, cost) in Neighbours)
            {
                int x = nx + dx;
                int z = nz + dz;
                if (!Walkable(x, z) || (dx != 0 && dz != 0 && (!Walkable(nx + dx, nz) || !Walkable(nx, nz + dz))))
                {
                    continue;
                }

                int next = z * _width + x;
                if (_closed[next] == stamp)
                {
                    continue;
                }

                float g = _g[node] + cost;
                if (_seen[next] != stamp || g < _g[next])
                {
                    _seen[next] = stamp;
                    _g[next] = g;
                    _parent[next] = node;
                    Push(next, g + Heuristic(next, goalCell, target));
                }
            }
        }

        return best;
    }

    private float Heuristic(int cell, int goalCell, Vector2 target)
    {
        if (goalCell < 0)
        {
            return Vector2.Distance(CellCenter(cell % _width, cell / _width), target) / _cell;
        }

        int dx = Math.Abs(cell % _width - goalCell % _width);
        int dz = Math.Abs(cell / _width - goalCell / _width);
        return Math.Max(dx, dz) + (MathF.Sqrt(2f) - 1f) * Math.Min(dx, dz);
    }

    /// <summary>True when every cell the segment's outline touches is walkable (corner-touching included).</summary>
    private bool LineOfSight(Vector3 a, Vector3 b)
    {
        float gx0 = (a.X - _originX) / _cell;
        float gz0 = (a.Z - _originZ) / _cell;
        float gx1 = (b.X - _originX) / _cell;
        float gz1 = (b.Z - _originZ) / _cell;
        float dx = gx1 - gx0;
        float dz = gz1 - gz0;

        // The line's cells are the ones it runs through: an end on a cell's edge (level points often lie on round
        // numbers) belongs to the cell the line comes from, not to the one beyond it, which the line never enters.
        const float EdgeNudge = 1e-4f;
        float nudgeX = dx > 0f ? EdgeNudge : dx < 0f ? -EdgeNudge : 0f;
        float nudgeZ = dz > 0f ? EdgeNudge : dz < 0f ? -EdgeNudge : 0f;
        int x = (int)MathF.Floor(gx0 + nudgeX);
        int z = (int)MathF.Floor(gz0 + nudgeZ);
        int endX = (int)MathF.Floor(gx1 - nudgeX);
        int endZ = (int)MathF.Floor(gz1 - nudgeZ);
        if (!Walkable(x, z) || !Walkable(endX, endZ))
        {
            return false;
        }

        int stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - gx0) * tDeltaX : stepX < 0 ? (gx0 - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - gz0) * tDeltaZ : stepZ < 0 ? (gz0 - z) * tDeltaZ : float.PositiveInfinity;
        int steps = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && steps-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a grid vertex: both side cells must be open.
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!Walkable(x, z))
            {
                return false;
            }
        }

        return true;
    }

    private bool FindNearest(Vector3 point, float maxDistance, bool planar, out int cell, out Vector3 nearest)
    {
        cell = -1;
        nearest = point;
        if (_width == 0 || !IsFinite(point) || !(maxDistance >= 0f))
        {
            return false;
        }

        if (TryCell(point.X, point.Z, out int own) && Walkable(own % _width, own / _width))
        {
            float dy = point.Y - _height[own];
            if (planar || dy * dy <= maxDistance * maxDistance)
            {
                cell = own;
                nearest = new Vector3(point.X, _height[own], point.Z);
                return true;
            }
        }

        int cx = (int)MathF.Floor((point.X - _originX) / _cell);
        int cz = (int)MathF.Floor((point.Z - _originZ) / _cell);
        int reach = (int)MathF.Min(MathF.Ceiling(maxDistance / _cell), _width + _depth);
        int x0 = Math.Max(cx - reach, 0);
        int x1 = Math.Min(cx + reach, _width - 1);
        int z0 = Math.Max(cz - reach, 0);
        int z1 = Math.Min(cz + reach, _depth - 1);
        float best = maxDistance * maxDistance;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int index = z * _width + x;
                if (!Walkable(x, z))
                {
                    continue;
                }

                Vector3 candidate = NearestInCell(index, point);
                float dy = planar ? 0f : candidate.Y - point.Y;
                float dx = candidate.X - point.X;
                float dz = candidate.Z - point.Z;
                float distance = dx * dx + dy * dy + dz * dz;
                if (distance <= best)
                {
                    best = distance;
                    cell = index;
                    nearest = candidate;
                }
            }
        }

        return cell >= 0;
    }

    /// <summary>The point of a cell nearest <paramref name="point"/>, kept just inside the cell.</summary>
    private Vector3 NearestInCell(int index, Vector3 point)
    {
        int x = index % _width;
        int z = index / _width;
        float inset = _cell * 0.01f;
        float minX = _originX + x * _cell;
        float minZ = _originZ + z * _cell;
        return new Vector3(
            Math.Clamp(point.X, minX + inset, minX + _cell - inset),
            _height[index],
            Math.Clamp(point.Z, minZ + inset, minZ + _cell - inset));
    }

    private Vector3 CellPoint(int index)
    {
        Vector2 center = CellCenter(index % _width, index / _width);
        return new Vector3(center.X, _height[index], center.Y);
    }

    private Vector2 CellCenter(int x, int z) => new(_originX + (x + 0.5f) * _cell, _originZ + (z + 0.5f) * _cell);

    private bool Walkable(int x, int z) =>
        (uint)x < (uint)_width && (uint)z < (uint)_depth && _grid[z * _width + x]
        && (x < _avoidX0 || x > _avoidX1 || z < _avoidZ0 || z > _avoidZ1);

    private bool TryCell(float worldX, float worldZ, out int index)
    {
        index = -1;
        if (_width == 0)
        {
            return false;
        }

        float fx = MathF.Floor((worldX - _originX) / _cell);
        float fz = MathF.Floor((worldZ - _originZ) / _cell);
        if (!(fx >= 0f && fx < _width && fz >= 0f && fz < _depth))
        {
            return false;
        }

        index = (int)fz * _width + (int)fx;
        return true;
    }

    private void Range(Vector2 min, Vector2 max, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - grow - _originX) / _cell));
        z0 = Math.Max(0, (int)MathF.Floor((min.Y - grow - _originZ) / _cell));
        x1 = Math.Min(_width - 1, (int)MathF.Floor((max.X + grow - _originX) / _cell));
        z1 = Math.Min(_depth - 1, (int)MathF.Floor((max.Y + grow - _originZ) / _cell));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Push(int item, float key)
    {
        if (_heapCount == _heapItems.Length)
        {
            Array.Resize(ref _heapItems, _heapCount * 2);
            Array.Resize(ref _heapKeys, _heapCount * 2);
        }

        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKeys[parent] <= key)
            {
                break;
            }

            _heapItems[i] = _heapItems[parent];
            _heapKeys[i] = _heapKeys[parent];
            i = parent;
        }

        _heapItems[i] = item;
        _heapKeys[i] = key;
    }

    private int Pop()
    {
        int top = _heapItems[0];
        int lastItem = _heapItems[--_heapCount];
        float lastKey = _heapKeys[_heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heapKeys[child + 1] < _heapKeys[child])
            {
                child++;
            }

            if (_heapKeys[child] >= lastKey)
            {
                break;
            }

            _heapItems[i] = _heapItems[child];
            _heapKeys[i] = _heapKeys[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heapItems[i] = lastItem;
            _heapKeys[i] = lastKey;
        }

        return top;
    }

    // A changed setting rebuilds the mesh at the next query.
    private void Rebuild(ref float field, float value)
    {
        if (value != field)
        {
            field = value;
            _dirty = true;
        }
    }
}
