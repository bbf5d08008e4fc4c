using System.Numerics;
using Curbside.Engine.Rendering;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>The unit primitives every <see cref="ShapeRenderer"/> is drawn from, generated once.</summary>
internal sealed class ShapeMeshes : IDisposable
{
    public const int BoxSlot = 0;
    public const int PlaneSlot = 1;
    public const int SphereSlot = 2;
    public const int CylinderSlot = SphereSlot + Details;
    public const int ConeSlot = CylinderSlot + Details;

    /// <summary>How many unit meshes there are; <see cref="ShapePart.Slot"/> indexes them.</summary>
    public const int SlotCount = ConeSlot + Details;

    /// <summary>Round shapes come in three tessellations: small ones on screen need fewer corners to look round.</summary>
    private const int Details = 3;

    // Largest world extent below which a round shape uses the coarser tessellation (about 40 pixels per unit on screen).
    private const float CoarseBelow = 0.75f;
    private const float MediumBelow = 2.5f;

    private readonly UnitMesh[] _units = new UnitMesh[SlotCount];
    private readonly int _finest;

    public ShapeMeshes(QualityLevel quality)
    {
        _finest = quality switch { QualityLevel.Low => 0, QualityLevel.Medium => 1, _ => 2 };
        _units[BoxSlot] = new UnitMesh(Raylib.GenMeshCube(1f, 1f, 1f), flat: false);
        _units[PlaneSlot] = new UnitMesh(Raylib.GenMeshPlane(1f, 1f, 1, 1), flat: true);
        for (int detail = 0; detail < Details; detail++)
        {
            int slices = detail switch { 0 => 12, 1 => 18, _ => 28 };
            int rings = detail switch { 0 => 8, 1 => 12, _ => 18 };
            _units[SphereSlot + detail] = new UnitMesh(Welded(Raylib.GenMeshSphere(0.5f, rings, slices)), flat: false);
            _units[CylinderSlot + detail] = new UnitMesh(Welded(Raylib.GenMeshCylinder(0.5f, 1f, slices)), flat: false);
            _units[ConeSlot + detail] = new UnitMesh(Welded(Raylib.GenMeshCone(0.5f, 1f, slices)), flat: false);
        }
    }

    public Mesh MeshAt(int slot) => _units[slot].Mesh;

    /// <summary>
    /// The meshes and matrices that draw a shape of <paramref name="size"/> placed by <paramref name="placement"/>
    /// (the shape's rotation and offset times its object's world matrix): one part, or three for a capsule. Round
    /// shapes whose largest world extent is <paramref name="extent"/> get a tessellation fit for that size.
    /// </summary>
    public int GetParts(PrimitiveShape shape, Vector3 size, in Matrix4x4 placement, Span<ShapePart> parts, float extent = float.MaxValue)
    {
        int detail = Math.Min(_finest, extent < CoarseBelow ? 0 : extent < MediumBelow ? 1 : 2);
        if (shape != PrimitiveShape.Capsule)
        {
            int slot = shape switch
            {
                PrimitiveShape.Sphere => SphereSlot + detail,
                PrimitiveShape.Cylinder => CylinderSlot + detail,
                PrimitiveShape.Cone => ConeSlot + detail,
                PrimitiveShape.Plane => PlaneSlot,
                _ => BoxSlot,
            };
            ref readonly var unit = ref _units[slot];
            parts[0] = new ShapePart(unit.Mesh, slot, unit.Base * Matrix4x4.CreateScale(size) * placement);
            return 1;
        }

        // A capsule is a cylinder between two half-buried spheres whose diameter is the capsule's width.
        ref readonly var sphere = ref _units[SphereSlot + detail];
        ref readonly var cylinder = ref _units[CylinderSlot + detail];
        float diameter = MathF.Min((MathF.Abs(size.X) + MathF.Abs(size.Z)) * 0.5f, MathF.Abs(size.Y));
        float middle = MathF.Abs(size.Y) - diameter;
        var capScale = Matrix4x4.CreateScale(size.X, diameter, size.Z);
        float capY = middle * 0.5f * MathF.Sign(size.Y == 0f ? 1f : size.Y);
        int count = 0;
        parts[count++] = new ShapePart(sphere.Mesh, SphereSlot + detail, sphere.Base * capScale * Matrix4x4.CreateTranslation(0f, capY, 0f) * placement);
        parts[count++] = new ShapePart(sphere.Mesh, SphereSlot + detail, sphere.Base * capScale * Matrix4x4.CreateTranslation(0f, -capY, 0f) * placement);
        if (middle > 1e-4f)
        {
            parts[count++] = new ShapePart(cylinder.Mesh, CylinderSlot + detail, cylinder.Base * Matrix4x4.CreateScale(size.X, middle, size.Z) * placement);
        }

        return count;
    }

    /// <summary>Largest world extent of a shape of <paramref name="size"/> on an object of <paramref name="lossyScale"/>.</summary>
    public static float Extent(Vector3 size, Vector3 lossyScale)
    {
        Vector3 scaled = Vector3.Abs(size * lossyScale);
        return MathF.Max(scaled.X, MathF.Max(scaled.Y, scaled.Z));
    }

    /// <summary>
    /// The same surface with each corner shared by the triangles that meet there (same position, normal and texture
    /// coordinate), drawn by index: the generated round shapes repeat every corner about six times, and a software
    /// renderer shades every one of them.
    /// </summary>
    internal static unsafe Mesh Welded(Mesh source)
    {
        if (source.Indices != null || source.Vertices == null || source.VertexCount == 0)
        {
            return source;
        }

        var corners = new Dictionary<(Vector3 Position, Vector3 Normal, Vector2 Uv), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new ushort[source.VertexCount];
        for (int v = 0; v < source.VertexCount; v++)
        {
            var position = new Vector3(source.Vertices[v * 3], source.Vertices[v * 3 + 1], source.Vertices[v * 3 + 2]);
            var normal = source.Normals == null ? Vector3.UnitY
                : new Vector3(source.Normals[v * 3], source.Normals[v * 3 + 1], source.Normals[v * 3 + 2]);
            var uv = source.TexCoords == null ? Vector2.Zero : new Vector2(source.TexCoords[v * 2], source.TexCoords[v * 2 + 1]);
            if (!corners.TryGetValue((position, normal, uv), out ushort index))
            {
                if (positions.Count == ushort.MaxValue)
                {
                    return source;
                }

                index = (ushort)positions.Count;
                corners.Add((position, normal, uv), index);
                positions.Add(position);
                normals.Add(normal);
                uvs.Add(uv);
            }

            indices[v] = index;
        }

        var mesh = new Mesh(positions.Count, source.VertexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(source);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var unit in _units)
        {
            Raylib.UnloadMesh(unit.Mesh);
        }
    }
}
