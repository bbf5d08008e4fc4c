using System.Numerics;

namespace Curbside.Foundation;

/// <summary>One instanced draw of a combined single-material mesh.</summary>
public sealed class MeshDrawData
{
    public required MeshData Mesh { get; init; }

    public string? Material { get; init; }

    public required Matrix4x4[] Matrices { get; init; }

    public bool ReceiveShadows { get; init; }

    public bool CastShadows { get; init; }
}
