using System.Numerics;

namespace Curbside.Foundation;

/// <summary>
/// Plain mesh geometry for combining: vertex positions and one index list per sub-mesh (one sub-mesh per
/// material). Meshes handed to the renderer use 16-bit indices, so a mesh holds at most <see cref="MaxVertices"/>.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = 65535;

    public MeshData(Vector3[] vertices, params int[][] subMeshes)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(subMeshes);
        Vertices = vertices;
        SubMeshes = subMeshes;
    }

    public Vector3[] Vertices { get; }

    public int[][] SubMeshes { get; }

    public int VertexCount => Vertices.Length;

    public int SubMeshCount => SubMeshes.Length;

    /// <summary>
    /// One mesh from the parts, each moved by its matrix. Merged: every part's sub-meshes go into one sub-mesh.
    /// Not merged: sub-mesh i of the result holds sub-mesh i of every part, so each keeps its own material.
    /// </summary>
    public static MeshData Combine(IReadOnlyList<(MeshData Mesh, Matrix4x4 Matrix)> parts, bool mergeSubMeshes)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0;
        int subMeshCount = mergeSubMeshes ? 1 : 0;
        foreach (var (mesh, _) in parts)
        {
            vertexCount += mesh.VertexCount;
            if (!mergeSubMeshes)
            {
                subMeshCount = Math.Max(subMeshCount, mesh.SubMeshCount);
            }
        }

        if (vertexCount > MaxVertices)
        {
            throw new ArgumentException("A combined mesh may hold at most " + MaxVertices + " vertices; these parts hold " + vertexCount + ".", nameof(parts));
        }

        var vertices = new Vector3[vertexCount];
        var indices = new List<int>[subMeshCount];
        for (int i = 0; i < subMeshCount; i++)
        {
            indices[i] = [];
        }

        int offset = 0;
        foreach (var (mesh, matrix) in parts)
        {
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                vertices[offset + v] = Vector3.Transform(mesh.Vertices[v], matrix);
            }

            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                List<int> target = indices[mergeSubMeshes ? 0 : s];
                foreach (int index in mesh.SubMeshes[s])
                {
                    target.Add(index + offset);
                }
            }

            offset += mesh.VertexCount;
        }

        var subMeshes = new int[subMeshCount][];
        for (int i = 0; i < subMeshCount; i++)
        {
            subMeshes[i] = [.. indices[i]];
        }

        return new MeshData(vertices, subMeshes);
    }
}
