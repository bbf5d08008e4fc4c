namespace Curbside.Engine.Cameras;

/// <summary>A blend's curve and length in seconds; a cut or a length of 0 switches at once.</summary>
public record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || !(Duration > 0f);

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1].</summary>
    public readonly float Evaluate(float t)
    {
        t = VectorMath.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Cut => 1f,
            _ => t * t * (3f - 2f * t),
        };
    }
}
