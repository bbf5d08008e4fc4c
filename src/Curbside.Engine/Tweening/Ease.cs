namespace Curbside.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration. Every curve starts at 0 and ends at 1.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Reaches the full value in two quick blinks before settling there.</summary>
    Flash,

    /// <summary>Blinks that grow toward the end.</summary>
    InFlash,

    /// <summary>Blinks that fade out toward the end.</summary>
    OutFlash,

    /// <summary>Grows in the first half, fades in the second.</summary>
    InOutFlash,
}
