/*
 * Checks the small helpers for percentages, clamping, lists and paths against worked values and
 * edge cases. The first class needs only the helpers themselves, with a host alive around them.
 * The second lays two separate walkable areas in its constructor, which its tests then query
 * through NavmeshHelper.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class HelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 150 lies halfway from 100 to 200 and gives 50. When both ends are equal there is no range to
    /// divide by: a value above them gives 100, one at or below them gives 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 200f, 50f)]
    [InlineData(250f, 100f, 200f, 100f)]
    [InlineData(50f, 100f, 200f, 0f)]
    [InlineData(5f, 5f, 5f, 0f)] // as written: NaN through the clamp
    [InlineData(6f, 5f, 5f, 100f)]
    [InlineData(4f, 5f, 5f, 0f)]
    public void GetPercent_clamps_and_a_zero_range_is_never_NaN(float input, float min, float max, float expected) =>
        Assert.Equal(expected, PercentHelper.GetPercent(input, min, max));

    /// <summary>
    /// The percentage is laid over the range from its start: 150 gives 100 + 1.5 * 100 = 250, past
    /// the upper end.
    /// </summary>
    [Theory]
    [InlineData(50f, 150f)]
    [InlineData(150f, 250f)]
    public void GetValueFromPercent_is_not_clamped(float percent, float expected) =>
        Assert.Equal(expected, PercentHelper.GetValueFromPercent(percent, 100f, 200f));

    [Theory]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(15f, 10f, 0f, 10f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    public void Clamp_takes_its_edges_in_either_order(float value, float a, float b, float expected) =>
        Assert.Equal(expected, value.Clamp(a, b));

    [Fact]
    public void Subset_takes_an_end_index()
    {
        var ten = Enumerable.Range(0, 10).ToList();
        // The second argument is an index, not a length, and is itself left out: 2 to 5 takes
        // indices 2, 3 and 4.
        Assert.Equal([2, 3, 4], ten.Subset(2, 5));
        Assert.Empty(ten.Subset(5, 5));
    }

    [Fact]
    public void Random_pick_falls_back_after_rejections_and_an_empty_list_fails()
    {
        var list = new List<int> { 1, 2, 3 };
        // The condition rejects every element, yet one of the list is still returned, so a caller
        // cannot take the result as proof of a match.
        int picked = list.GetRandomElement(_ => false);
        Assert.Contains(picked, list);
        Assert.Equal(2, list.GetRandomElement(x => x == 2));
        // Bounds 1 and 3 may give only the elements at indices 1 and 2, which hold 2 and 3.
        Assert.InRange(list.GetRandomElement(1, 3), 2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement());
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_identity_search_ignores_equality()
    {
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), list.Order());

        // Built at run time, the two strings are equal but separate objects. A search by equality
        // would stop at index 0 instead of 1.
        string a = new('x', 2);
        string b = new('x', 2);
        var items = new System.Collections.ArrayList { a, b };
        Assert.Equal(1, ListExtensions.IndexOf(items, b));
        Assert.Equal(-1, ListExtensions.IndexOf(items, "zz"));
    }
}

public sealed class NavmeshHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public NavmeshHelperTests()
    {
        // With 8 units a side around x = -10 and x = 10, the areas end at -6 and 6, which leaves a
        // gap of 12 that no path can cross.
        AddGround("West", new System.Numerics.Vector3(-10, 0, 0));
        AddGround("East", new System.Numerics.Vector3(10, 0, 0));
    }

    public void Dispose() => _host.Dispose();

    private static void AddGround(string name, System.Numerics.Vector3 center)
    {
        var area = new Curbside.Engine.Scenes.SceneObject(name).AddComponent<Curbside.Engine.Pathfinding.WalkableArea>();
        area.Center = center;
        area.Size = new System.Numerics.Vector3(8, 1, 8);
    }

    [Fact]
    public void A_path_runs_from_start_to_end_and_each_query_gets_its_own_array()
    {
        var start = new System.Numerics.Vector3(-12, 0, -2);
        var end = new System.Numerics.Vector3(-8, 0, 2);
        var first = NavmeshHelper.GetPath(start, end);
        var second = NavmeshHelper.GetPath(start, end);

        Assert.True(first.Length >= 2);
        Assert.True(System.Numerics.Vector3.Distance(first[^1], end) < 0.5f);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Disconnected_ground_gives_a_partial_path_or_none()
    {
        var path = NavmeshHelper.GetPath(new System.Numerics.Vector3(-10, 0, 0), new System.Numerics.Vector3(10, 0, 0));
        // A path that stops at the western edge is still about 16 units from the target, well past
        // the 5 asked for here.
        Assert.True(path.Length == 0 || System.Numerics.Vector3.Distance(path[^1], new System.Numerics.Vector3(10, 0, 0)) > 5f);
    }
}
