using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// A generated primitive on the GPU plus the matrix that maps it to unit extents centred on the origin, so every
/// shape is drawn as Base × (size, rotation, offset, object). Its CPU copy stays for merging static shapes.
/// </summary>
internal readonly struct UnitMesh
{
    public UnitMesh(Mesh mesh, bool flat)
    {
        Mesh = mesh;
        var box = Raylib.GetMeshBoundingBox(mesh);
        Vector3 size = box.Max - box.Min;
        Vector3 centre = (box.Max + box.Min) * 0.5f;
        Vector3 scale = new(Inverse(size.X), flat ? 1f : Inverse(size.Y), Inverse(size.Z));
        Base = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(scale);
    }

    public Mesh Mesh { get; }

    /// <summary>Generated mesh space to unit shape space.</summary>
    public Matrix4x4 Base { get; }

    private static float Inverse(float extent) => extent > 1e-6f ? 1f / extent : 1f;
}
