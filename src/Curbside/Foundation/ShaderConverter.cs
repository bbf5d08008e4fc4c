using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>
/// An authoring tool that moves a list of materials to the toon shader, carrying each one's main texture and colour
/// over to the toon shader's own properties and giving it the house ramp. Nothing calls it while the game runs.
/// </summary>
public sealed class ShaderConverter : Component
{
    public const string BaseMapProperty = "_BaseMap";
    public const string BaseColorProperty = "_BaseColor";
    public const string RampThresholdProperty = "_RampThreshold";
    public const string RampSmoothingProperty = "_RampSmoothing";
    public const float RampThreshold = 0.6f;
    public const float RampSmoothing = 1f;

    [LevelValue("Materials")]
    private List<MaterialAsset> _materials = [];

    [LevelValue("Shader")]
    private string _shader = "Toon";

    public List<MaterialAsset> Materials => _materials;

    public string TargetShader
    {
        get => _shader;
        set => _shader = value;
    }

    public void Convert()
    {
        foreach (MaterialAsset material in _materials)
        {
            string? texture = material.MainTexture;
            Color color = material.Color;
            material.Shader = _shader;
            material.SetTexture(BaseMapProperty, texture);
            material.SetColor(BaseColorProperty, color);
            material.SetFloat(RampThresholdProperty, RampThreshold);
            material.SetFloat(RampSmoothingProperty, RampSmoothing);
        }
    }
}
