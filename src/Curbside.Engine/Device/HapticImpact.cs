namespace Curbside.Engine.Device;

/// <summary>The strengths of a single haptic impact, softest first.</summary>
public enum HapticImpact
{
    Soft,
    Light,
    Medium,
    Heavy,
}
