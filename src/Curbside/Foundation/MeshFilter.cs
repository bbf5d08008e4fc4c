using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>The geometry a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public MeshData? SharedMesh { get; set; }
}
