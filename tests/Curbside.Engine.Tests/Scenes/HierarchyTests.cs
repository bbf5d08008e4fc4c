/*
 * Tests the scene tree: world placement under parents, sibling order, active state, refused
 * cycles, and the cost of switching or destroying whole branches. The objects are created without
 * naming a world and land in that of the test's host. Placement tests compare with a small
 * tolerance because the values pass through float matrix and quaternion arithmetic. The allocation
 * tests warm up first, then measure, and use EnableCounter to prove that the hooks really ran.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Scenes;

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);

        var kept = new SceneObject("Kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent is scaled by 2, so keeping a world scale of 1 means that the child's local
        // scale had to be halved.
        Near(Vector3.One, kept.Transform.LossyScale);

        var moved = new SceneObject("Moved");
        moved.Transform.Position = new Vector3(1, 0, 0);
        moved.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(1, 0, 0), moved.Transform.LocalPosition);
        // Local +X under a parent turned 90° about Y and scaled 2 lands 2 units along world −Z.
        Near(new Vector3(10, 0, -2), moved.Transform.Position);
    }

    [Fact]
    public void World_position_follows_a_moving_parent()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reads the position once before the parent moves, so that a value cached here would be
        // caught if the move failed to invalidate it.
        _ = child.Transform.Position;
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = new SceneObject("Parent");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.SetParent(parent);
        b.SetParent(parent);
        c.SetParent(parent);

        // The order goes from A, B, C to C, A, B with this call, and to C, B, A with the next.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetAsLastSibling();

        Assert.Equal([c, b, a], parent.Children);
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parent_chain()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);

        parent.SetActive(false);
        // The child's own flag is untouched by its parent, which is why it comes back by itself
        // when the parent is switched on again.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Allowing this would close a loop in the parent chain, and code that climbs to the root would
    /// not end.
    /// </summary>
    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(0f, 270f, 10f)]
    [InlineData(80f, 200f, 350f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var target = new SceneObject("T");
        target.Transform.EulerAngles = new Vector3(x, y, z);
        var back = target.Transform.EulerAngles;
        var again = new SceneObject("U");
        again.Transform.EulerAngles = back;
        // Compares rotations rather than angles, since different angle triples can describe the
        // same turn. A quaternion and its negative are also the same rotation, hence the absolute
        // value; 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(target.Transform.Rotation, again.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// A length of 1e-6 counts as having no direction and gives exact zero instead of a unit vector
    /// blown up from rounding noise.
    /// </summary>
    [Fact]
    public void Normalising_a_tiny_vector_gives_zero()
    {
        Assert.Equal(Vector3.Zero, VectorMath.Normalized(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(Vector3.UnitX, VectorMath.Normalized(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Switching_a_branch_off_and_on_again_allocates_nothing()
    {
        var root = new SceneObject("Root");
        var counters = new List<EnableCounter> { root.AddComponent<EnableCounter>() };
        for (int i = 0; i < 5; i++)
        {
            var child = new SceneObject("Child" + i);
            child.SetParent(root, keepWorldPlacement: false);
            counters.Add(child.AddComponent<EnableCounter>());
            // The leaves carry no component, but they make the switch travel one level further
            // than the counters.
            new SceneObject("Leaf" + i).SetParent(child, keepWorldPlacement: false);
        }

        _host.Step();
        // One unmeasured round lets buffers used for the switch grow before the count starts.
        root.SetActive(false);
        root.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Enables are 1 on creation, 1 in the warm-up and 100 in the loop; disables lack the one
        // from creation, so 101.
        Assert.All(counters, c => Assert.Equal(102, c.Enables));
        Assert.All(counters, c => Assert.Equal(101, c.Disables));
    }

    [Fact]
    public void Destroying_branches_allocates_nothing_once_the_queues_have_grown()
    {
        var parent = new SceneObject("Parent");
        var branches = new List<(SceneObject Branch, EnableCounter Counter)>();
        for (int i = 0; i < 12; i++)
        {
            var branch = new SceneObject("Branch" + i);
            branch.SetParent(parent, keepWorldPlacement: false);
            var counter = branch.AddComponent<EnableCounter>();
            // A second component on the same object makes the teardown handle more than one per
            // branch; only the first is kept for checking.
            branch.AddComponent<EnableCounter>();
            for (int j = 0; j < 3; j++)
            {
                new SceneObject("Twig" + i + "." + j).SetParent(branch, keepWorldPlacement: false);
            }

            branches.Add((branch, counter));
        }

        _host.Step();
        // Two branches of the same shape as the rest are destroyed first, so the queues already
        // have the size that the ten measured ones need.
        for (int i = 0; i < 2; i++)
        {
            branches[i].Branch.Destroy();
            _host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < branches.Count; i++)
        {
            branches[i].Branch.Destroy();
            // Destruction is carried out in a later step, so stepping inside the loop brings the
            // actual teardown into the measurement.
            _host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(parent.Children);
        // Exactly one disable per counter shows that the teardown neither skipped the hook nor ran
        // it twice.
        Assert.All(branches, b => Assert.True(b.Branch.IsDestroyed && b.Counter.Disables == 1));
    }

    private sealed class EnableCounter : Component
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected internal override void OnEnabled() => Enables++;

        protected internal override void OnDisabled() => Disables++;
    }
}
