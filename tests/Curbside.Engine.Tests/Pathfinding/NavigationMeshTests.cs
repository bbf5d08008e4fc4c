/*
 * Checks the navigation mesh's answers for walkers and for cars against small scenes whose right
 * answer can be worked out by hand. A test lays out ground with Area, usually adds a Building on
 * the line between From and To, and then queries Mesh, which takes in the scene without an
 * explicit build call. Paths are judged by status, by their end points and by sampling points
 * along their legs. Other tests hold the mesh to its upkeep rules: it follows changes in the
 * scene, hands out arrays of its own and does not allocate when filling a caller's list.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Engine.Tests.Pathfinding;

public sealed class NavigationMeshTests : IDisposable
{
    /// <summary>
    /// From and To are 12 m apart on a line through the origin, so a building placed there blocks
    /// the direct way, and one moved off the line gives back a path of two corners.
    /// </summary>
    private static readonly Vector3 From = new(-6, 0, 0);
    private static readonly Vector3 To = new(6, 0, 0);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private NavigationMesh Mesh => _host.GetService<NavigationMesh>();

    /// <summary>
    /// Lays a rectangle centred on the given point, so a size of 20 reaches 10 to either side. With
    /// carve set, the rectangle takes walkable ground away instead of adding it.
    /// </summary>
    private static WalkableArea Area(Vector3 center, Vector3 size, bool carve = false)
    {
        var area = new SceneObject(carve ? "Hole" : "Ground").AddComponent<WalkableArea>();
        area.Transform.Position = center;
        area.Size = size;
        area.Carve = carve;
        return area;
    }

    /// <summary>A 4 x 4 m building at the origin, as a carving area or as a solid box marked as an obstacle.</summary>
    private static SceneObject Building(bool asCarve)
    {
        if (asCarve)
        {
            return Area(Vector3.Zero, new Vector3(4, 0, 4), carve: true).SceneObject;
        }

        var building = new SceneObject("Building");
        building.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 4);
        building.AddComponent<NavObstacle>();
        return building;
    }

    /// <summary>
    /// Looks only at x and z, and the comparisons are strict: a corner exactly on a face, such as x
    /// = 2, counts as outside, so a path may touch the wall without failing.
    /// </summary>
    private static bool InsideBuilding(Vector3 p) => MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 2f;

    /// <summary>
    /// Checking the corners alone would miss a leg that cuts through the building between two good
    /// corners, so 51 points are tested on each leg. A 12 m leg is sampled every 0.24 m. An array
    /// with fewer than two corners passes untested, which is why the caller checks the number of
    /// corners itself.
    /// </summary>
    private static void AssertNoLegCrossesBuilding(Vector3[] corners)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            for (int s = 0; s <= 50; s++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s / 50f);
                Assert.False(InsideBuilding(p), $"leg {i} passes through the building at {p}");
            }
        }
    }

    [Fact]
    public void A_drive_path_keeps_a_cars_width_from_a_solid_box_the_level_never_marked_and_walkers_are_not_held_off_it()
    {
        Area(Vector3.Zero, new Vector3(30, 0, 30));
        // This box has no NavObstacle, unlike the one Building makes. Drive paths must still go
        // round it, while walking paths ignore it.
        var building = new SceneObject("Building");
        building.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 4);
        var parked = new SceneObject("ParkedCar");
        parked.Transform.Position = new Vector3(0, 0, 8);
        parked.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4.5f);
        parked.AddComponent<CarPhysicsController>();

        var drive = Mesh.CalculateDrivePath(From, To);

        Assert.Equal(NavPathStatus.Complete, drive.Status);
        Assert.Equal(From, drive.Corners[0]);
        Assert.Equal(To, drive.Corners[^1]);
        // One cell less than the full clearance is demanded, which leaves room for the mesh
        // working in cells of that size.
        float clearance = Mesh.VehicleClearance - Mesh.CellSize;
        for (int i = 1; i < drive.Corners.Length; i++)
        {
            for (int k = 0; k <= 50; k++)
            {
                var p = Vector3.Lerp(drive.Corners[i - 1], drive.Corners[i], k / 50f);
                Assert.False(MathF.Abs(p.X) < 2f + clearance && MathF.Abs(p.Z) < 2f + clearance, $"leg {i} passes within a car's width of the building at {p}");
            }
        }

        // A car is no wall: a way past the parked car is not bent round it.
        Assert.Equal(2, Mesh.CalculateDrivePath(new Vector3(-6, 0, 8), new Vector3(6, 0, 8)).Corners.Length);

        // Walkers keep to the marked ground as before: the box was never marked as an obstacle.
        Assert.Equal(2, Mesh.CalculatePath(From, To).Corners.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Path_bends_around_an_obstacle(bool asCarve)
    {
        Area(Vector3.Zero, new Vector3(20, 0, 20));
        Building(asCarve);

        var path = Mesh.CalculatePath(From, To);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Two corners would be a straight line, so a way round needs at least one more.
        Assert.True(path.Corners.Length >= 3, "a straight line would cross the building");
        Assert.Equal(From, path.Corners[0]);
        Assert.Equal(To, path.Corners[^1]);
        foreach (var corner in path.Corners)
        {
            Assert.False(InsideBuilding(corner), "corner inside the building: " + corner);
        }

        AssertNoLegCrossesBuilding(path.Corners);

        // Taut: close to the shortest way round (about 13.3 m with the clearance), far from a grid staircase.
        Assert.InRange(path.Length, 12.5f, 14.5f);
        Assert.True(path.Corners.Length <= 5, "corners: " + path.Corners.Length);
    }

    [Theory]
    [InlineData(1f, 1f, 5f, 5f)] // to the ground's corner, diagonally through the grid's vertices
    [InlineData(1f, 2f, 5f, 2f)] // to a point on its east edge
    [InlineData(5f, 2f, 1f, 3f)] // and from one
    public void A_straight_way_to_or_from_a_point_on_the_grounds_edge_is_clear(float fromX, float fromZ, float toX, float toZ)
    {
        // The ground runs from -2.5 - 7.5 = -10 to -2.5 + 7.5 = 5 on both axes. The points at 5
        // therefore lie exactly on its edge and must count as ground, while x = 5.3 below is 0.3 m
        // beyond it and must not.
        Area(new Vector3(-2.5f, 0, -2.5f), new Vector3(15, 0, 15));

        Assert.True(Mesh.CanDriveStraight(new Vector3(fromX, 0, fromZ), new Vector3(toX, 0, toZ)));
        Assert.False(Mesh.CanDriveStraight(new Vector3(1f, 0, 2f), new Vector3(5.3f, 0, 2f)), "a point just off the ground is clear");
    }

    [Fact]
    public void Open_ground_gives_the_two_point_path()
    {
        Area(Vector3.Zero, new Vector3(20, 0, 20));
        var path = Mesh.CalculatePath(From, To);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal([From, To], path.Corners);
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Area(new Vector3(0, 0, 0), new Vector3(10, 0, 10));
        // The first ground ends at x = 5 and the island starts at x = 15, which leaves a gap of 10
        // m that no path can cross.
        Area(new Vector3(20, 0, 0), new Vector3(10, 0, 10)); // an island

        var toIsland = Mesh.CalculatePath(Vector3.Zero, new Vector3(20, 0, 0));
        Assert.Equal(NavPathStatus.Partial, toIsland.Status);
        Assert.True(toIsland.Corners.Length >= 2);
        Assert.Equal(Vector3.Zero, toIsland.Corners[0]);
        // The path has to end near the edge that faces the island, not at an arbitrary reachable
        // spot; the same holds for z in the query below.
        Assert.InRange(toIsland.Corners[^1].X, 4.4f, 5f);
        Assert.InRange(toIsland.Corners[^1].Z, -0.5f, 0.5f);

        var offGround = Mesh.CalculatePath(Vector3.Zero, new Vector3(0, 0, 40));
        Assert.Equal(NavPathStatus.Partial, offGround.Status);
        Assert.InRange(offGround.Corners[^1].Z, 4.4f, 5f);
    }

    [Fact]
    public void Start_off_the_ground_is_invalid_and_a_start_just_off_it_is_snapped()
    {
        // Nothing walkable at all.
        Assert.Equal(NavPathStatus.Invalid, Mesh.CalculatePath(Vector3.Zero, Vector3.One).Status);
        // With no ground in the scene, a wide search radius must not help either.
        Assert.False(Mesh.IsWalkable(Vector3.Zero));
        Assert.False(Mesh.SamplePosition(Vector3.Zero, 10f, out _));

        Area(Vector3.Zero, new Vector3(10, 0, 10));

        // The start is 25 m beyond the edge at x = 5, too far to be moved onto the ground. The
        // start at x = 5.5 further down is only 0.5 m off, so that path begins at the nearby edge
        // instead.
        var far = Mesh.CalculatePath(new Vector3(30, 0, 0), Vector3.Zero);
        Assert.Equal(NavPathStatus.Invalid, far.Status);
        Assert.Empty(far.Corners);

        var near = Mesh.CalculatePath(new Vector3(5.5f, 0, 0), Vector3.Zero);
        Assert.Equal(NavPathStatus.Complete, near.Status);
        Assert.InRange(near.Corners[0].X, 4.5f, 5f);
    }

    [Fact]
    public void Every_query_returns_a_fresh_corner_array()
    {
        Area(Vector3.Zero, new Vector3(20, 0, 20));
        Building(asCarve: false);
        var first = Mesh.CalculatePath(From, To);
        var second = Mesh.CalculatePath(From, To);
        Assert.NotSame(first.Corners, second.Corners);
        Assert.Equal(first.Corners, second.Corners);
        // Spoils one answer on purpose. If the mesh kept the array it handed out, the next query
        // would return the spoiled corner and differ from the second answer.
        first.Corners[1] = new Vector3(99, 99, 99);
        Assert.Equal(second.Corners, Mesh.CalculatePath(From, To).Corners);
    }

    [Fact]
    public void Queries_into_a_kept_list_give_the_same_corners_as_the_array_answers_and_allocate_nothing()
    {
        Area(Vector3.Zero, new Vector3(30, 0, 30));
        Area(new Vector3(40, 0, 0), new Vector3(10, 0, 10)); // an island: partial answers
        Building(asCarve: false);
        // The same list goes through all the queries and is not cleared here, so each query must
        // replace what the one before left in it.
        var corners = new List<Vector3>();
        // The avoided box lies north of the building, beside the way round it, so the third kind
        // of query has something more to keep clear of.
        var avoidMin = new Vector3(-1f, 0f, 4f);
        var avoidMax = new Vector3(1f, 1f, 6f);
        (Vector3 From, Vector3 To)[] trips = [(From, To), (To, From), (new Vector3(-6, 0, 6), new Vector3(6, 0, -6)), (Vector3.Zero with { Z = 8 }, new Vector3(40, 0, 0)), (new Vector3(90, 0, 0), From)];

        // The trips cover the kinds of answer: ways round the building in both directions, a
        // diagonal, a goal on the island that can only be reached in part, and a start far off the
        // ground. The array overload serves as the reference for the list overload.
        foreach (var (from, to) in trips)
        {
            var walk = Mesh.CalculatePath(from, to);
            Assert.Equal(walk.Status, Mesh.CalculatePath(from, to, corners));
            Assert.Equal(walk.Corners, corners);
            var drive = Mesh.CalculateDrivePath(from, to);
            Assert.Equal(drive.Status, Mesh.CalculateDrivePath(from, to, corners));
            Assert.Equal(drive.Corners, corners);
            var round = Mesh.CalculateDrivePath(from, to, avoidMin, avoidMax);
            Assert.Equal(round.Status, Mesh.CalculateDrivePath(from, to, avoidMin, avoidMax, corners));
            Assert.Equal(round.Corners, corners);
        }

        // Counting starts only after the comparisons above have run each query once, so the first
        // build and the growth of the list are not counted. The 20 rounds of 5 trips with 3
        // queries then make 300 calls that must not allocate a single byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            foreach (var (from, to) in trips)
            {
                Mesh.CalculatePath(from, to, corners);
                Mesh.CalculateDrivePath(from, to, corners);
                Mesh.CalculateDrivePath(from, to, avoidMin, avoidMax, corners);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_first_drive_through_a_gap_only_the_tight_way_fits_allocates_nothing()
    {
        // A wall across the ground with a gap a car fits through, but not with its roomy clearance.
        Area(Vector3.Zero, new Vector3(30, 0, 30));
        // Each wall is 13.6 m long and centred 8.5 m from the middle, so it runs from 1.7 m to
        // 15.3 m. That leaves a gap 3.4 m wide and closes the ground right out to its edge at 15.
        foreach (float x in new[] { -8.5f, 8.5f })
        {
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>().Size = new Vector3(13.6f, 3, 1);
            wall.AddComponent<NavObstacle>();
            wall.Transform.Position = new Vector3(x, 0, 0);
        }

        var corners = new List<Vector3>();
        // This warm-up stays on one side of the wall, so it builds the mesh and grows the list
        // without needing the gap. The measured query is then the first to go through it.
        Mesh.CalculateDrivePath(new Vector3(-6, 0, -8), new Vector3(6, 0, -8), corners);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var status = Mesh.CalculateDrivePath(new Vector3(-6, 0, -8), new Vector3(6, 0, 8), corners);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(NavPathStatus.Complete, status);
        // The straight line would cross the middle of the gap but pass only about 1.06 m from the
        // wall's corner at (1.7, 0.5), so a drive that keeps its distance has to bend.
        Assert.True(corners.Count >= 3, "the way goes round the wall's end through the gap");
    }

    [Fact]
    public void The_mesh_follows_obstacles_that_appear_move_or_switch_off()
    {
        Area(Vector3.Zero, new Vector3(20, 0, 20));
        Assert.Equal(2, Mesh.CalculatePath(From, To).Corners.Length);

        var building = Building(asCarve: false);
        Assert.True(Mesh.CalculatePath(From, To).Corners.Length >= 3);
        Assert.False(Mesh.IsWalkable(Vector3.Zero));

        // The building now covers z from 6 to 10, clear of the line from From to To, and the next
        // query must notice this without being told.
        building.Transform.Position = new Vector3(0, 0, 8);
        Assert.Equal(2, Mesh.CalculatePath(From, To).Corners.Length);
        Assert.True(Mesh.IsWalkable(Vector3.Zero));

        // A wing added under the obstacle blocks too.
        var wing = new SceneObject("Wing");
        wing.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 2);
        wing.SetParent(building, keepWorldPlacement: false);
        // The world position is set after the parenting, because the wing would otherwise be
        // placed relative to the building at z = 8. The wing covers -1 to 1 round the origin, so z
        // = 3 stays free between it and the building.
        wing.Transform.Position = new Vector3(0, 0, 0);
        Assert.False(Mesh.IsWalkable(Vector3.Zero));
        Assert.True(Mesh.IsWalkable(new Vector3(0, 0, 3)));

        // Back at the origin the building would block the way again, so the straight path below
        // can only come from its being switched off.
        building.Transform.Position = Vector3.Zero;
        building.SetActive(false);
        Assert.Equal(2, Mesh.CalculatePath(From, To).Corners.Length);
        // The count is read after a query has already taken in the last change. A second query on
        // an unchanged scene must then reuse the mesh.
        int builds = Mesh.BuildCount;
        Mesh.CalculatePath(From, To);
        Assert.Equal(builds, Mesh.BuildCount);
    }

    [Fact]
    public void SamplePosition_and_IsWalkable()
    {
        // The ground is at height 1 while the carving area lies at height 0, yet it still cuts its
        // hole. IsWalkable likewise accepts points at y = 0, so neither needs the heights to match
        // here.
        Area(new Vector3(0, 1, 0), new Vector3(20, 0, 20));
        Building(asCarve: true);

        Assert.True(Mesh.IsWalkable(new Vector3(5, 0, 5)));
        Assert.False(Mesh.IsWalkable(Vector3.Zero));
        Assert.False(Mesh.IsWalkable(new Vector3(50, 0, 0)));

        // The point is inside the hole, 0.5 m from its edge at x = 2. The nearest ground is just
        // past that edge, and the answer takes the ground's height of 1.
        Assert.True(Mesh.SamplePosition(new Vector3(1.5f, 1, 0), 3f, out var nearest));
        Assert.False(InsideBuilding(nearest));
        Assert.InRange(nearest.X, 2f, 3f);
        Assert.Equal(1f, nearest.Y);
        Assert.True(Mesh.IsWalkable(nearest));

        Assert.True(Mesh.SamplePosition(new Vector3(5, 0.5f, 5), 1f, out nearest));
        Assert.Equal(new Vector3(5, 1, 5), nearest);
        // Here the height does count: the point is 4 m above the ground, outside the search radius
        // of 1, while the one before was only 0.5 m below it.
        Assert.False(Mesh.SamplePosition(new Vector3(5, 5, 5), 1f, out _));
        Assert.False(Mesh.SamplePosition(new Vector3(40, 1, 0), 5f, out _));
    }
}
