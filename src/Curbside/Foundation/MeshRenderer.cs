using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>Draws its object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Material names, one per sub-mesh; an empty entry is an absent material.</summary>
    [LevelValue("Materials")]
    public string?[] SharedMaterials = [];

    [LevelValue("ReceiveShadows")]
    public bool ReceiveShadows;

    [LevelValue("CastShadows")]
    public bool CastShadows;
}
