/*
 * Checks collider overlap for pairs of spheres, boxes and capsules against distances that can be
 * worked out by hand. `Make` builds a collider of default size at a given place and yaw; the table
 * test keeps the first at the origin and puts the second just inside or just outside touching
 * distance. A second test checks that the shape follows its parent's scale and rotation. Overlap
 * is asked of the colliders directly, so no physics step is run.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>sphere r 0.5; box 1 m cube; capsuleY / capsuleX r 0.5, height 2 along Y / X.</summary>
    private static Collider Make(string kind, Vector3 position, float yawDegrees)
    {
        var node = new SceneObject(kind);
        node.Transform.Position = position;
        node.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        switch (kind)
        {
            case "sphere":
                return node.AddComponent<SphereCollider>();
            case "box":
                return node.AddComponent<BoxCollider>();
            default:
                // Any kind other than sphere and box lands here, and only capsuleX lies along X,
                // so a misspelt name in a table row becomes an upright capsule without an error.
                var capsule = node.AddComponent<CapsuleCollider>();
                capsule.Direction = kind == "capsuleX" ? ColliderAxis.X : ColliderAxis.Y;
                return capsule;
        }
    }

    /// <summary>
    /// Rows bracket the touching distance. A box and one turned 45 degrees touch at 0.5 + 0.707 =
    /// 1.207, so 1.15 overlaps and 1.25 does not. A sphere at (0.8, 0.8) is 0.3 × √2 = 0.42 from
    /// the box corner, inside its 0.5 radius; at (0.9, 0.9) it is 0.57 away.
    /// </summary>
    [Theory]
    [InlineData("sphere", "sphere", 0.9f, 0f, 0f, 0f, true)]
    [InlineData("sphere", "sphere", 1.1f, 0f, 0f, 0f, false)]
    [InlineData("box", "sphere", 0.95f, 0f, 0f, 0f, true)]
    [InlineData("box", "sphere", 1.05f, 0f, 0f, 0f, false)]
    [InlineData("box", "sphere", 0.8f, 0f, 0.8f, 0f, true)]
    [InlineData("box", "sphere", 0.9f, 0f, 0.9f, 0f, false)] // bounds overlap, the corner is out of reach
    [InlineData("box", "box", 0.95f, 0f, 0f, 0f, true)]
    [InlineData("box", "box", 1.05f, 0f, 0f, 0f, false)]
    [InlineData("box", "box", 1.15f, 0f, 0f, 45f, true)]
    [InlineData("box", "box", 1.25f, 0f, 0f, 45f, false)]
    [InlineData("box", "box", 1.1f, 0f, 1.1f, 45f, false)] // only a diagonal axis separates them
    [InlineData("capsuleY", "sphere", 0f, 1.4f, 0f, 0f, true)]
    [InlineData("capsuleY", "sphere", 0f, 1.6f, 0f, 0f, false)]
    [InlineData("capsuleY", "sphere", 0.9f, 0f, 0f, 0f, true)]
    [InlineData("capsuleY", "sphere", 1.1f, 0f, 0f, 0f, false)]
    [InlineData("capsuleY", "box", 0.95f, 0f, 0f, 0f, true)]
    [InlineData("capsuleY", "box", 1.05f, 0f, 0f, 0f, false)]
    [InlineData("capsuleY", "box", 0f, 1.45f, 0f, 0f, true)]
    [InlineData("capsuleY", "box", 0f, 1.55f, 0f, 0f, false)]
    [InlineData("capsuleY", "box", 0.85f, 0f, 0.85f, 0f, true)]
    [InlineData("capsuleY", "box", 0.9f, 0f, 0.9f, 0f, false)]
    [InlineData("capsuleY", "capsuleX", 0f, 0f, 0.9f, 0f, true)]
    [InlineData("capsuleY", "capsuleX", 0f, 0f, 1.1f, 0f, false)]
    [InlineData("capsuleY", "capsuleX", 0f, 1.4f, 0f, 0f, true)]
    [InlineData("capsuleY", "capsuleX", 0f, 1.6f, 0f, 0f, false)]
    [InlineData("capsuleX", "capsuleX", 1.9f, 0f, 0f, 0f, true)]
    [InlineData("capsuleX", "capsuleX", 2.1f, 0f, 0f, 0f, false)]
    [InlineData("capsuleX", "capsuleX", 1.4f, 0f, 0f, 90f, true)]
    [InlineData("capsuleX", "capsuleX", 1.6f, 0f, 0f, 90f, false)]
    public void Overlap_table(string kindA, string kindB, float x, float y, float z, float yawB, bool expected)
    {
        var a = Make(kindA, Vector3.Zero, 0f);
        var b = Make(kindB, new Vector3(x, y, z), yawB);
        Assert.Equal(expected, a.Overlaps(b));
        // Asked both ways round, because the answer must not depend on which collider is the
        // caller.
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void World_shape_follows_parent_scale_and_rotation()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(3, 1, 1);
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.SceneObject.SetParent(parent, keepWorldPlacement: false);
        var sphere = Make("sphere", new Vector3(1.9f, 0, 0), 0f);
        // The parent's scale gives the box a half length of 1.5, which with the sphere's 0.5
        // radius reaches 2.0, past 1.9.
        Assert.True(box.Overlaps(sphere));

        // Turned a quarter about Y the long side runs along Z.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.False(box.Overlaps(sphere));
        sphere.Transform.Position = new Vector3(0, 0, 1.9f);
        Assert.True(box.Overlaps(sphere));

        // Changing the collider's own values takes effect at once.
        box.Size = new Vector3(0.5f, 1, 1);
        // The half length is now 0.5 × 3 / 2 = 0.75, so the two would touch only within 1.25.
        Assert.False(box.Overlaps(sphere));
    }
}
