namespace Curbside.Foundation;

/// <summary>Renderers that share one list of materials, combined together.</summary>
public sealed class MeshGroup
{
    public List<MeshRenderer> MeshRenderers = [];

    public string?[] Materials = [];

    public bool ReceiveShadows;

    public bool CastShadows;
}
