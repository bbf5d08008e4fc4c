using System.Numerics;

namespace Curbside.Engine.Physics;

/// <summary>
/// The query side of a <see cref="PhysicsWorld"/>: live colliders bucketed by the ground cells (X and Z) their bounds
/// cover, so a box or sphere query looks only at the colliders near it. Colliders that moved or changed shape are
/// queued (their transform reports the move) and put in their new cells before the next query; very large ones
/// (the ground, a whole lot) sit in one list every query looks at. Steady play allocates nothing: a cell that empties
/// leaves the table and gives its list back to a pool, so only the cells occupied at once hold a list, however far
/// the moving colliders roam, and the pool is kept as large as the occupied cells, so a scene getting busier seldom
/// makes one.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const float CellSize = 4f;
    private const float InverseCellSize = 1f / CellSize;

    // Past this many cells a collider is kept in the list of large ones.
    private const int MostCellsPerCollider = 256;

    // A busy spot (a bay with its car, its valet and its markings) holds up to about seventeen colliders: a cell's list
    // has room for twice as many, so a crowd gathering deep into play does not make it grow.
    private const int CellCapacity = 32;
    private const int MinSpareCells = 16;

    // Cell coordinates are clamped to this, so far-off or broken bounds stay in range.
    private const int CellLimit = 1 << 20;

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<Collider> _large = [];
    private readonly List<Collider> _moved = [];
    private readonly Stack<List<Collider>> _spareCells = new();
    private int _queryStamp;

    public BroadPhaseGrid(PhysicsWorld world) => _world = world;

    /// <summary>Notes that the collider's world bounds may have changed; it is placed again before the next query.</summary>
    public void Queue(Collider collider)
    {
        if (!collider.GridQueued)
        {
            collider.GridQueued = true;
            _moved.Add(collider);
        }
    }

    public void Remove(Collider collider)
    {
        if (collider.GridPlaced)
        {
            Unplace(collider);
        }
    }

    /// <summary>Puts every queued collider that is still live in the cells of its current bounds.</summary>
    public void Sync()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _moved.Count; i++)
        {
            var collider = _moved[i];
            collider.GridQueued = false;
            if (collider.RegisteredWith == _world)
            {
                Place(collider);
            }
        }

        _moved.Clear();

        // As many spare cells as occupied ones, made when the spares fall to half that (a level just built): colliders
        // that spread over ground nothing stood on before, as the scene gets busier, find their cells made.
        if (_spareCells.Count < _cells.Count / 2)
        {
            MakeSpareCells(_cells.Count - _spareCells.Count);
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for each live collider whose cells touch the box, and for each large one;
    /// the visitor tests the bounds itself. Returns false (visiting nothing) when the box covers more cells than
    /// there are colliders, where a plain scan is cheaper.
    /// </summary>
    public bool Visit<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit)
        where TVisitor : struct, IColliderVisitor
    {
        Sync();
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1)
            || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > Math.Max(_world.ColliderCount, 16))
        {
            return false;
        }

        int stamp = ++_queryStamp;
        for (int i = 0; i < _large.Count; i++)
        {
            var collider = _large[i];
            collider.QueryStamp = stamp;
            visit.Visit(collider);
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell))
                {
                    continue;
                }

                for (int i = 0; i < cell.Count; i++)
                {
                    var collider = cell[i];
                    if (collider.QueryStamp != stamp)
                    {
                        collider.QueryStamp = stamp;
                        visit.Visit(collider);
                    }
                }
            }
        }

        return true;
    }

    private void Place(Collider collider)
    {
        ref readonly var shape = ref collider.Shape;
        bool large = !CellRange(shape.Min, shape.Max, out int x0, out int z0, out int x1, out int z1)
            || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MostCellsPerCollider;
        if (collider.GridPlaced)
        {
            if (large ? collider.GridLarge
                : !collider.GridLarge && x0 == collider.CellX0 && z0 == collider.CellZ0 && x1 == collider.CellX1 && z1 == collider.CellZ1)
            {
                return;
            }

            Unplace(collider);
        }

        collider.GridPlaced = true;
        collider.GridLarge = large;
        if (large)
        {
            _large.Add(collider);
            return;
        }

        collider.CellX0 = x0;
        collider.CellZ0 = z0;
        collider.CellX1 = x1;
        collider.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell))
                {
                    if (_spareCells.Count == 0)
                    {
                        MakeSpareCells(MinSpareCells);
                    }

                    cell = _spareCells.Pop();
                    _cells.Add(key, cell);
                }

                cell.Add(collider);
            }
        }
    }

    // Cells made together, each with room for a crowd. Every cell's list, occupied or spare, can come back to the
    // spares at once (a crowd leaving), so the spares have room for all of them.
    private void MakeSpareCells(int count)
    {
        _spareCells.EnsureCapacity(_cells.Count + _spareCells.Count + count);
        _cells.EnsureCapacity(_cells.Count + _spareCells.Count + count);
        for (int i = 0; i < count; i++)
        {
            _spareCells.Push(new List<Collider>(CellCapacity));
        }
    }

    private void Unplace(Collider collider)
    {
        collider.GridPlaced = false;
        if (collider.GridLarge)
        {
            SwapRemove(_large, collider);
            return;
        }

        for (int x = collider.CellX0; x <= collider.CellX1; x++)
        {
            for (int z = collider.CellZ0; z <= collider.CellZ1; z++)
            {
                long key = Key(x, z);
                if (_cells.TryGetValue(key, out var cell))
                {
                    SwapRemove(cell, collider);
                    if (cell.Count == 0)
                    {
                        _cells.Remove(key);
                        _spareCells.Push(cell);
                    }
                }
            }
        }
    }

    private static void SwapRemove(List<Collider> list, Collider collider)
    {
        int index = list.IndexOf(collider);
        if (index < 0)
        {
            return;
        }

        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    // False when the bounds are not finite numbers.
    private static bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z))
        {
            return false;
        }

        x0 = Cell(min.X);
        z0 = Cell(min.Z);
        x1 = Cell(max.X);
        z1 = Cell(max.Z);
        return x0 <= x1 && z0 <= z1;
    }

    private static int Cell(float coordinate) =>
        (int)Math.Clamp(MathF.Floor(coordinate * InverseCellSize), -CellLimit, CellLimit);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
