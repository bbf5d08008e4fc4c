/*
 * Checks how MeshCombineSystem groups renderers by material and merges each group into chunks
 * under its own object. The helpers build the scene in order: Add hangs a mesh under the root,
 * Combine loads the groups and steps a frame in which the merging happens, and Combined picks out
 * the results by name. Tests that need to change the groups before merging call LoadMeshGroups and
 * step the host themselves.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class MeshCombineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root = new("Scenery");

    public void Dispose() => _host.Dispose();

    private static MeshData Mesh(int vertices, int subMeshes = 1)
    {
        var parts = new int[subMeshes][];
        for (int i = 0; i < subMeshes; i++)
        {
            // Indices are held to the last vertex, so 10 vertices give 0, 1, 2 and a single one
            // gives 0, 0, 0. At least one vertex is needed, or the indices would turn negative.
            parts[i] = [0, Math.Min(1, vertices - 1), Math.Min(2, vertices - 1)];
        }

        return new MeshData(new Vector3[vertices], parts);
    }

    private MeshRenderer Add(string name, int vertices, params string[] materials)
    {
        var item = new SceneObject(name);
        item.SetParent(_root);
        // One sub-mesh per material, and one even when no material is given.
        item.AddComponent<MeshFilter>().SharedMesh = Mesh(vertices, Math.Max(1, materials.Length));
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    private MeshCombineSystem Combine(bool drawInstanced = false)
    {
        var system = _root.AddComponent<MeshCombineSystem>();
        // Has to be set before the step below, in which the groups are turned into combined
        // objects.
        system.DrawInstanced = drawInstanced;
        system.LoadMeshGroups();
        _host.Step();
        return system;
    }

    private List<SceneObject> Combined() => _root.Children.Where(c => c.Name.StartsWith("CombinedMesh", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Seven_thirds_of_the_maximum_make_three_chunks_with_consecutive_names()
    {
        for (int i = 0; i < 7; i++)
        {
            Add("Part" + i, 20000, "Brick");
        }

        Combine();

        var combined = Combined();
        Assert.Equal(["CombinedMesh0", "CombinedMesh1", "CombinedMesh2"], combined.Select(c => c.Name));
        // A chunk closes once it holds 60000 vertices, which is three meshes of 20000. Seven
        // meshes therefore split into three, three and one.
        Assert.Equal([60000, 60000, 20000], combined.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
        // The parts stay in the scene and lose only their renderers, so anything else on them
        // lives on.
        Assert.All(_root.Children.Where(c => c.Name.StartsWith("Part", StringComparison.Ordinal)), p => Assert.Null(p.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void Exactly_the_maximum_gives_a_full_chunk_and_an_empty_one()
    {
        Add("A", 30000, "Brick");
        Add("B", 30000, "Brick");
        Combine();
        // The second mesh fills the chunk to exactly 60000 and closes it; what is left for the
        // last chunk is empty, yet still gets an object.
        Assert.Equal([60000, 0], Combined().Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
    }

    // As written the closing mesh could carry a chunk to 70000 vertices, past what 16-bit indices address.
    [Fact]
    public void A_chunk_closes_before_a_mesh_would_carry_it_past_65535_vertices()
    {
        Add("A", 50000, "Brick");
        Add("B", 20000, "Brick");
        Combine();
        var counts = Combined().Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount).ToList();
        Assert.All(counts, n => Assert.True(n <= MeshData.MaxVertices));
        // 50000 and 20000 cannot share a chunk, and the sum shows that no vertices were lost in
        // the split.
        Assert.Equal(70000, counts.Sum());
    }

    // As written a two-material group was merged into one sub-mesh yet kept two materials.
    [Fact]
    public void A_multi_material_group_keeps_one_sub_mesh_per_material()
    {
        Add("A", 10, "Glass", "Metal");
        Add("B", 10, "Glass", "Metal");
        Combine();

        var combined = Assert.Single(Combined());
        var mesh = combined.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("Glass|Metal|", MeshCombineSystem.MatNames(combined.GetComponent<MeshRenderer>()!));
        Assert.Equal(2, mesh.SubMeshCount);
        // The second mesh's indices are shifted by the 10 vertices in front of it, so its 0, 1, 2
        // become 10, 11, 12 in both sub-meshes.
        Assert.Equal([0, 1, 2, 10, 11, 12], mesh.SubMeshes[0]);
        Assert.Equal([0, 1, 2, 10, 11, 12], mesh.SubMeshes[1]);
    }

    [Fact]
    public void Inactive_renderers_are_neither_combined_nor_removed()
    {
        Add("A", 10, "Brick");
        var hidden = Add("B", 10, "Brick");
        var system = _root.AddComponent<MeshCombineSystem>();
        system.LoadMeshGroups();
        hidden.SceneObject.SetActive(false);
        // Put into the group by hand, so the merging itself has to pass over it, whatever the
        // loading picked up.
        system.MeshGroups[0].MeshRenderers.Add(hidden);
        _host.Step();

        // 10 vertices rather than 20 show that only the active mesh went in.
        Assert.Equal(10, Assert.Single(Combined()).GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.NotNull(hidden.SceneObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Drawn_instanced_single_material_groups_hide_their_objects_and_draw_each_frame()
    {
        Add("A", 10, "Brick");
        // With two materials this one cannot be drawn instanced and stays an ordinary combined
        // mesh.
        Add("B", 10, "Glass", "Metal");
        var draws = new List<string?>();
        MeshCombineSystem.InstancedDrawer = d => draws.Add(d.Material);

        var system = Combine(drawInstanced: true);
        _host.StepFrames(2);

        var combined = Combined();
        // The Brick group comes first and is hidden because the drawer draws it; the Glass and
        // Metal object stays active.
        Assert.Equal([false, true], combined.Select(c => c.ActiveSelf));
        Assert.Single(system.DrawDatas);
        Assert.Equal(["Brick", "Brick"], draws.Take(2));
    }

    [Fact]
    public void Groups_follow_the_order_of_first_use()
    {
        Add("A", 1, "Glass");
        Add("B", 1, "Brick");
        // The empty material name is skipped, so this renderer counts as Glass alone and joins the
        // first group.
        Add("C", 1, "Glass", "");
        var system = _root.AddComponent<MeshCombineSystem>();
        system.LoadMeshGroups();
        Assert.Equal(["Glass|", "Brick|"], system.MeshGroups.Select(g => MeshCombineSystem.MatNames(g.MeshRenderers[0])));
        Assert.Equal(2, system.MeshGroups[0].MeshRenderers.Count);
    }
}
