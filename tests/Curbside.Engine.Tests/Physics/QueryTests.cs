/*
 * Checks the ray and sphere queries: what they hit, what they leave out and what they report. Each
 * test places colliders in a fresh headless host and queries at once, without running a physics
 * step, so the queries must see colliders as they stand at the moment of the call. The scenes are
 * laid out so that each filter (trigger, layer, range, active state) changes the answer by itself.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using static Curbside.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = Curbside.Engine.Physics.Physics;

namespace Curbside.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Raycast_hits_the_first_surface_with_its_normal(string kind)
    {
        var node = new SceneObject("Target");
        Collider target = kind switch
        {
            "sphere" => node.AddComponent<SphereCollider>(),
            "box" => node.AddComponent<BoxCollider>(),
            _ => node.AddComponent<CapsuleCollider>(),
        };

        // The direction is deliberately not of unit length. The surface is at x = 0.5, so the
        // distance must be 9.5 in world units; counted in multiples of the direction it would be
        // 4.75.
        Assert.True(PhysicsQueries.Raycast(new Vector3(10, 0, 0), new Vector3(-2, 0, 0), 20f, out var hit));
        Assert.Same(target, hit.Collider);
        Near(9.5f, hit.Distance, 1e-3f);
        Near(0.5f, hit.Point.X, 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, hit.Normal) < 1e-3f, "normal " + hit.Normal);

        // A reach of 9 ends at x = 1, half a metre short of the surface.
        Assert.False(PhysicsQueries.Raycast(new Vector3(10, 0, 0), new Vector3(-1, 0, 0), 9f, out _));
        Assert.False(PhysicsQueries.Raycast(new Vector3(10, 0, 0), new Vector3(1, 0, 0), 20f, out _));
    }

    [Fact]
    public void Raycast_skips_triggers_unless_asked_filters_layers_and_ignores_what_it_starts_in()
    {
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.SceneObject.Layer = 8;
        var zone = Box("Zone", new Vector3(0, 2, 0), new Vector3(2, 2, 2), trigger: true);
        var roof = Box("Roof", new Vector3(0, 6, 0), new Vector3(2, 2, 2));

        // Along the ray the roof spans y 5 to 7, the zone 1 to 3, and the ground's top is at 0.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out var hit));
        Assert.Same(roof, hit.Collider);

        // From inside the roof the roof is not hit.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, 100f, out hit));
        Assert.Same(ground, hit.Collider);
        Near(0f, hit.Point.Y, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 4.5f, 0), -Vector3.UnitY, 100f, out hit, includeTriggers: true));
        Assert.Same(zone, hit.Collider);

        int notGround = ~PhysicsQueries.LayerMask(8);
        // Starting at 4.5 is below the roof, so with the ground masked out and the zone skipped as
        // a trigger, nothing is left to hit.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 4.5f, 0), -Vector3.UnitY, 100f, out _, notGround));
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 4.5f, 0), -Vector3.UnitY, 100f, out hit, PhysicsQueries.LayerMask(8)));
        Assert.Same(ground, hit.Collider);
    }

    [Fact]
    public void OverlapSphere_lists_live_touching_colliders_on_the_mask()
    {
        var near = Sphere("Near", new Vector3(1.2f, 0, 0));
        var zone = Box("Zone", new Vector3(0, 0, 1.2f), Vector3.One, trigger: true);
        Sphere("Far", new Vector3(3, 0, 0));
        var hidden = Sphere("Hidden", new Vector3(-1.2f, 0, 0));
        hidden.SceneObject.SetActive(false);
        var onOtherLayer = Sphere("Other", new Vector3(0, 1.2f, 0));
        onOtherLayer.SceneObject.Layer = 3;

        // The list starts with an entry in it: the query must clear it first, or the count would
        // be 4.
        var results = new List<Collider> { near };
        // Triggers are included by default here, unlike in `Raycast`. Reach is 1 + 0.5 = 1.5 for
        // the spheres, so 1.2 touches and 3 does not; the zone's near face is at 0.7.
        Assert.Equal(3, PhysicsQueries.OverlapSphere(Vector3.Zero, 1f, results));
        Assert.Equal(3, results.Count);
        Assert.Contains(near, results);
        Assert.Contains(zone, results);
        Assert.Contains(onOtherLayer, results);

        // The mask drops the sphere on layer 3 and the flag drops the zone, which leaves one.
        Assert.Equal(1, PhysicsQueries.OverlapSphere(Vector3.Zero, 1f, results, ~PhysicsQueries.LayerMask(3), includeTriggers: false));
        Assert.Same(near, results[0]);
    }
}
