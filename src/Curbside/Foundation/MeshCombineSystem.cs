using System.Globalization;
using System.Numerics;
using System.Text;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>
/// Merges the static scenery below it, group by group of renderers sharing their materials, into a few combined
/// meshes when it starts, and removes the renderers it merged. A chunk closes once it reaches the maximum vertex
/// count, and before a mesh would carry it past 65535 vertices (16-bit indices). Groups with several materials are
/// combined sub-mesh by sub-mesh so each part keeps its material. Optionally, single-material groups are drawn
/// instanced every frame instead of shown as objects.
/// </summary>
public sealed class MeshCombineSystem : Component
{
    private static int _meshCombineIndex;

    [LevelValue("MaxVertexCountPerMesh")]
    private int _maxVertexCountPerMesh = 60000;

    [LevelValue("DrawInstanced")]
    private bool _drawInstanced;

    private readonly List<MeshDrawData> _drawDatas = [];

    static MeshCombineSystem() => EngineStatics.RegisterReset(static () =>
    {
        _meshCombineIndex = 0;
        InstancedDrawer = null;
    });

    /// <summary>Draws one instanced mesh each frame; a draw that throws is skipped without a message.</summary>
    public static Action<MeshDrawData>? InstancedDrawer { get; set; }

    /// <summary>Number of the next combined object; never reset during a run.</summary>
    public static int MeshCombineIndex => _meshCombineIndex;

    public List<MeshGroup> MeshGroups { get; set; } = [];

    public IReadOnlyList<MeshDrawData> DrawDatas => _drawDatas;

    public int MaxVertexCountPerMesh
    {
        get => _maxVertexCountPerMesh;
        set => _maxVertexCountPerMesh = value;
    }

    public bool DrawInstanced
    {
        get => _drawInstanced;
        set => _drawInstanced = value;
    }

    /// <summary>The material key of a renderer: each present material's name followed by "|".</summary>
    public static string MatNames(MeshRenderer meshRenderer)
    {
        var key = new StringBuilder();
        foreach (string? material in meshRenderer.SharedMaterials)
        {
            if (!string.IsNullOrEmpty(material))
            {
                key.Append(material).Append('|');
            }
        }

        return key.ToString();
    }

    /// <summary>Groups the active renderers on this object and below it by material key, in order of first use.</summary>
    public void LoadMeshGroups()
    {
        MeshGroups.Clear();
        var byKey = new Dictionary<string, MeshGroup>(StringComparer.Ordinal);
        foreach (MeshRenderer meshRenderer in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!meshRenderer.Enabled)
            {
                continue;
            }

            string key = MatNames(meshRenderer);
            if (!byKey.TryGetValue(key, out MeshGroup? group))
            {
                group = new MeshGroup { Materials = [.. meshRenderer.SharedMaterials] };
                byKey.Add(key, group);
                MeshGroups.Add(group);
            }

            group.MeshRenderers.Add(meshRenderer);
        }
    }

    /// <summary>Builds one combined object from the chunk's filters and returns it.</summary>
    public SceneObject CreateNewMesh(MeshGroup meshGroup, List<MeshFilter> meshFilters, string?[] materials)
    {
        string name = "CombinedMesh" + _meshCombineIndex.ToString(CultureInfo.InvariantCulture);
        _meshCombineIndex++;
        var combined = new SceneObject(SceneObject.World, name);
        combined.SetParent(SceneObject, keepWorldPlacement: true);

        var parts = new List<(MeshData, Matrix4x4)>(meshFilters.Count);
        foreach (MeshFilter filter in meshFilters)
        {
            if (filter.SharedMesh != null)
            {
                parts.Add((filter.SharedMesh, filter.Transform.LocalToWorld));
            }
        }

        // One material: everything in one sub-mesh. Several: sub-mesh i keeps material i.
        bool merge = materials.Length <= 1;
        combined.AddComponent<MeshFilter>().SharedMesh = MeshData.Combine(parts, merge);
        var meshRenderer = combined.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterials = materials;
        meshRenderer.ReceiveShadows = meshGroup.ReceiveShadows;
        meshRenderer.CastShadows = meshGroup.CastShadows;
        combined.SetActive(true);
        return combined;
    }

    protected override void Begin()
    {
        var removals = new List<Component>();
        foreach (MeshGroup group in MeshGroups)
        {
            bool instanced = _drawInstanced && group.Materials.Length == 1;
            foreach (List<MeshFilter> chunk in Chunks(group, removals))
            {
                SceneObject combined = CreateNewMesh(group, chunk, group.Materials);
                if (instanced)
                {
                    Transform t = combined.Transform;
                    _drawDatas.Add(new MeshDrawData
                    {
                        Mesh = combined.GetComponent<MeshFilter>()!.SharedMesh!,
                        Material = group.Materials[0],
                        Matrices = [Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position)],
                        ReceiveShadows = group.ReceiveShadows,
                        CastShadows = group.CastShadows,
                    });
                    combined.SetActive(false);
                }
            }
        }

        foreach (Component component in removals)
        {
            component.Destroy();
        }
    }

    protected override void FrameUpdate()
    {
        if (!_drawInstanced || InstancedDrawer is not { } draw)
        {
            return;
        }

        for (int i = 0; i < _drawDatas.Count; i++)
        {
            try
            {
                draw(_drawDatas[i]);
            }
            catch (Exception)
            {
                // A failed draw is skipped; the others still run.
            }
        }
    }

    /// <summary>
    /// The group's active meshes in chunks: a chunk closes when it reaches the maximum, and before a mesh that would
    /// carry it past the 16-bit limit. The last chunk is built even when empty.
    /// </summary>
    private List<List<MeshFilter>> Chunks(MeshGroup group, List<Component> removals)
    {
        var chunks = new List<List<MeshFilter>>();
        var chunk = new List<MeshFilter>();
        int total = 0;
        foreach (MeshRenderer meshRenderer in group.MeshRenderers)
        {
            if (Component.IsAbsent(meshRenderer) || !meshRenderer.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var filter = meshRenderer.GetComponent<MeshFilter>();
            if (filter is null)
            {
                continue;
            }

            int vertices = filter.SharedMesh?.VertexCount ?? 0;
            if (vertices > MeshData.MaxVertices)
            {
                // Too big for any combined mesh: it stays as it is.
                EngineLog.Warning("MeshCombineSystem: '" + meshRenderer.Name + "' has " + vertices + " vertices and is left uncombined.");
                continue;
            }

            if (chunk.Count > 0 && total + vertices > MeshData.MaxVertices)
            {
                chunks.Add(chunk);
                chunk = [];
                total = 0;
            }

            chunk.Add(filter);
            total += vertices;
            removals.Add(filter);
            removals.Add(meshRenderer);
            if (total >= _maxVertexCountPerMesh)
            {
                chunks.Add(chunk);
                chunk = [];
                total = 0;
            }
        }

        chunks.Add(chunk);
        return chunks;
    }
}
