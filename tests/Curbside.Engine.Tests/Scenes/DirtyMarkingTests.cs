/*
 * Tests that cached world transforms are brought up to date when an ancestor moves, even if parts
 * of the tree were already out of date or had been read in between. One test applies random edits
 * to a small tree and compares the engine's matrices and version numbers with Compose, which
 * multiplies local values up the parent chain. The other goes through physics, where a stale
 * position would show up as a wrong count of overlapping pairs.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tests.Scenes;

public sealed class DirtyMarkingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The seed fixes the sequence of edits and reads, so a failing case can be replayed exactly;
    /// the step number in the message tells how far to run it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_matrices_and_versions_stay_right_through_moves_and_reparenting_in_dirty_subtrees(int seed)
    {
        var random = new Random(seed);
        var nodes = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var node = new SceneObject("N" + i);
            if (i > 0)
            {
                // The parent comes from the nodes before this one, so the starting tree can't
                // contain a cycle. N1 always hangs under N0, while N5 may hang under any of N0 to
                // N4.
                node.SetParent(nodes[random.Next(i)], keepWorldPlacement: false);
            }

            nodes.Add(node);
        }

        // What each node's version and world matrix were when a reader last looked.
        var seenVersion = new int[nodes.Count];
        var seenMatrix = new Matrix4x4[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            seenVersion[i] = nodes[i].Transform.Version;
            seenMatrix[i] = Compose(nodes[i]);
        }

        for (int step = 0; step < 2000; step++)
        {
            int pick = random.Next(nodes.Count);
            var transform = nodes[pick].Transform;
            switch (random.Next(7))
            {
                case 0:
                    transform.LocalPosition = RandomVector(random);
                    break;
                case 1:
                    transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle(), 0f);
                    break;
                case 2:
                    // The same factor, from 0.5 up to 1.5, goes to all three axes, which keeps
                    // rotated children free of shear.
                    transform.LocalScale = new Vector3(0.5f + random.NextSingle());
                    break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)];
                    // A node can't go under itself or its own descendant, because SetParent throws
                    // for a descendant, so such picks are skipped. Otherwise one move in four
                    // detaches the node to the root.
                    if (!IsAtOrBelow(parent, nodes[pick]))
                    {
                        nodes[pick].SetParent(random.Next(4) == 0 ? null : parent, keepWorldPlacement: random.Next(2) == 0);
                    }

                    break;
                case 4:
                    // Reads through the parent's matrix only, leaving this node's own cache dirty.
                    _ = transform.Position;
                    break;
                case 5:
                    Assert.True(Near(Compose(nodes[pick]), transform.LocalToWorld), $"step {step}: world matrix of N{pick} is stale");
                    break;
                default:
                    int version = transform.Version;
                    var matrix = Compose(nodes[pick]);
                    // The rule runs one way: a changed world matrix must bring a new version, but
                    // a new version without a visible change is allowed. The comparison is with
                    // the last look at this node, which may lie many edits back.
                    if (!Near(matrix, seenMatrix[pick]))
                    {
                        Assert.NotEqual(seenVersion[pick], version);
                    }

                    seenVersion[pick] = version;
                    seenMatrix[pick] = matrix;
                    break;
            }
        }

        // Nodes whose matrix was not asked for since their last change are read here, so a missed
        // mark can't slip through just because the random reads passed it by.
        foreach (var node in nodes)
        {
            Assert.True(Near(Compose(node), node.Transform.LocalToWorld), $"world matrix of {node.Name} is stale at the end");
        }
    }

    /// <summary>
    /// The sensor never moves by itself; only its ancestors do. A pair is expected when the last
    /// move before the step ends at the wall, x = 20, and none when it ends at 40, whatever places
    /// were passed on the way.
    /// </summary>
    [Fact]
    public void A_trigger_deep_in_a_body_moved_twice_before_a_step_is_found_where_it_ended()
    {
        var car = new SceneObject("Car");
        var body = new SceneObject("Body");
        body.SetParent(car);
        var sensor = new SceneObject("Sensor");
        sensor.SetParent(body);
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(20f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        _host.StepFrames(2);
        var physics = _host.GetService<PhysicsWorld>();
        Assert.Equal(0, physics.PairCount);

        // The first move leaves the subtree dirty; the second one must still reach the sensor.
        car.Transform.Position = new Vector3(5f, 0f, 0f);
        _ = sensor.Transform.Position;
        body.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        car.Transform.Position = new Vector3(20f, 0f, 0f);
        _host.StepFrames(2);
        Assert.Equal(1, physics.PairCount);

        car.Transform.Position = new Vector3(19.5f, 0f, 0f);
        // Here the read between the two moves asks for the version instead of the position, so
        // that path too must leave the sensor reachable by the next move.
        _ = sensor.Transform.Version;
        car.Transform.Position = new Vector3(40f, 0f, 0f);
        _host.StepFrames(2);
        Assert.Equal(0, physics.PairCount);
    }

    private static Vector3 RandomVector(Random random) =>
        new(random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f);

    /// <summary>
    /// Climbs from node to the root and counts node itself as a match, so a node is at or below
    /// itself.
    /// </summary>
    private static bool IsAtOrBelow(SceneObject node, SceneObject top)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == top)
            {
                return true;
            }
        }

        return false;
    }

    // The world matrix worked out from scratch, ignoring every cache.
    private static Matrix4x4 Compose(SceneObject node)
    {
        var t = node.Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition);
        // System.Numerics treats vectors as rows, so the local matrix stands on the left and the
        // parent's on the right; the recursion ends at a root.
        return node.Parent is { } parent ? local * Compose(parent) : local;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                // The tolerance grows with the value, since float error builds up through the
                // chain: an entry of 0 may differ by 0.001, an entry of 9 by 0.01.
                if (MathF.Abs(a[row, column] - b[row, column]) > 1e-3f * (1f + MathF.Abs(a[row, column])))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
