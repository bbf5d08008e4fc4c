namespace Curbside.Engine.Rendering;

/// <summary>How much detail the renderer spends: tessellation, anti-aliasing, outlines.</summary>
public enum QualityLevel
{
    Low,
    Medium,
    High,
}
