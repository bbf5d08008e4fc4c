namespace Curbside.Engine.Rendering;

/// <summary>
/// A shared surface description: the shader it is drawn with and its named texture, colour and float values.
/// Authoring tools edit materials; the main texture and colour live under the conventional property names.
/// </summary>
public sealed class MaterialAsset
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, string?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public MaterialAsset(string name, string shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    /// <summary>The name of the shader the material is drawn with.</summary>
    public string Shader { get; set; }

    /// <summary>The texture path under <see cref="MainTextureProperty"/>, absent when none is set.</summary>
    public string? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The colour under <see cref="ColorProperty"/>, white when none is set.</summary>
    public Color Color
    {
        get => HasColor(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public string? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public void SetTexture(string property, string? texture) => _textures[property] = texture;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public Color GetColor(string property) => _colors.GetValueOrDefault(property);

    public void SetColor(string property, Color color) => _colors[property] = color;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => _floats[property] = value;
}
