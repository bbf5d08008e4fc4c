using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Per-host sky, light and fog. A live <see cref="SkyBox"/> component (the most recently enabled one) overrides the
/// sky colours set here, so a level template can bring its own sky.
/// </summary>
public sealed class SkySettings
{
    private readonly List<SkyBox> _skyBoxes = [];

    /// <summary>Colour at the top of the screen; also the clear colour.</summary>
    public Color SkyColor { get; set; } = new(0.53f, 0.76f, 0.95f);

    /// <summary>Colour at the bottom of the screen; equal to <see cref="SkyColor"/> for a flat sky.</summary>
    public Color HorizonColor { get; set; } = new(0.85f, 0.93f, 0.98f);

    public Color AmbientColor { get; set; } = new(0.55f, 0.57f, 0.62f);

    public Color LightColor { get; set; } = new(0.55f, 0.53f, 0.5f);

    /// <summary>The direction the sunlight travels, in world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.85f, 0.93f, 0.98f);

    /// <summary>Distance from the camera where fog begins and where it is complete.</summary>
    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 120f;

    /// <summary>The sky box in charge, or null when the settings above apply.</summary>
    public SkyBox? ActiveSkyBox => _skyBoxes.Count > 0 ? _skyBoxes[^1] : null;

    /// <summary>The top colour actually drawn (clear colour).</summary>
    public Color ResolvedSkyColor => ActiveSkyBox is { } box ? box.Color : SkyColor;

    public Color ResolvedHorizonColor => ActiveSkyBox is { } box ? box.HorizonColor ?? box.Color : HorizonColor;

    public Color ResolvedAmbientColor => ActiveSkyBox is { AmbientColor: { } ambient } ? ambient : AmbientColor;

    internal void Add(SkyBox box)
    {
        _skyBoxes.Remove(box);
        _skyBoxes.Add(box);
    }

    internal void Remove(SkyBox box) => _skyBoxes.Remove(box);
}
