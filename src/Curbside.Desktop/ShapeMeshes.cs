using System.Numerics;
using Curbside.Engine.Rendering;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>The unit primitives every <see cref="ShapeRenderer"/> is drawn from, generated once.</summary>
internal sealed class ShapeMeshes : IDisposable
{
    public ShapeMeshes(QualityLevel quality)
    {
        int slices = quality switch { QualityLevel.Low => 12, QualityLevel.Medium => 18, _ => 28 };
        int rings = quality switch { QualityLevel.Low => 8, QualityLevel.Medium => 12, _ => 18 };
        Box = new UnitMesh(Raylib.GenMeshCube(1f, 1f, 1f), flat: false);
        Sphere = new UnitMesh(Raylib.GenMeshSphere(0.5f, rings, slices), flat: false);
        Cylinder = new UnitMesh(Raylib.GenMeshCylinder(0.5f, 1f, slices), flat: false);
        Cone = new UnitMesh(Raylib.GenMeshCone(0.5f, 1f, slices), flat: false);
        Plane = new UnitMesh(Raylib.GenMeshPlane(1f, 1f, 1, 1), flat: true);
    }

    public UnitMesh Box { get; }

    public UnitMesh Sphere { get; }

    public UnitMesh Cylinder { get; }

    public UnitMesh Cone { get; }

    public UnitMesh Plane { get; }

    /// <summary>
    /// The meshes and matrices that draw a shape of <paramref name="size"/> placed by <paramref name="placement"/>
    /// (the shape's rotation and offset times its object's world matrix): one part, or three for a capsule.
    /// </summary>
    public int GetParts(PrimitiveShape shape, Vector3 size, in Matrix4x4 placement, Span<ShapePart> parts)
    {
        if (shape != PrimitiveShape.Capsule)
        {
            var unit = shape switch
            {
                PrimitiveShape.Sphere => Sphere,
                PrimitiveShape.Cylinder => Cylinder,
                PrimitiveShape.Cone => Cone,
                PrimitiveShape.Plane => Plane,
                _ => Box,
            };
            parts[0] = new ShapePart(unit.Mesh, unit.Base * Matrix4x4.CreateScale(size) * placement);
            return 1;
        }

        // A capsule is a cylinder between two half-buried spheres whose diameter is the capsule's width.
        float diameter = MathF.Min((MathF.Abs(size.X) + MathF.Abs(size.Z)) * 0.5f, MathF.Abs(size.Y));
        float middle = MathF.Abs(size.Y) - diameter;
        var capScale = Matrix4x4.CreateScale(size.X, diameter, size.Z);
        float capY = middle * 0.5f * MathF.Sign(size.Y == 0f ? 1f : size.Y);
        int count = 0;
        parts[count++] = new ShapePart(Sphere.Mesh, Sphere.Base * capScale * Matrix4x4.CreateTranslation(0f, capY, 0f) * placement);
        parts[count++] = new ShapePart(Sphere.Mesh, Sphere.Base * capScale * Matrix4x4.CreateTranslation(0f, -capY, 0f) * placement);
        if (middle > 1e-4f)
        {
            parts[count++] = new ShapePart(Cylinder.Mesh, Cylinder.Base * Matrix4x4.CreateScale(size.X, middle, size.Z) * placement);
        }

        return count;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box.Mesh);
        Raylib.UnloadMesh(Sphere.Mesh);
        Raylib.UnloadMesh(Cylinder.Mesh);
        Raylib.UnloadMesh(Cone.Mesh);
        Raylib.UnloadMesh(Plane.Mesh);
    }
}
