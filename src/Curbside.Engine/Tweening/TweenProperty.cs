namespace Curbside.Engine.Tweening;

/// <summary>What a single tween drives.</summary>
internal enum TweenProperty
{
    /// <summary>Nothing: a delayed call or a sequence callback (its action is the completion callback).</summary>
    None,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScale,
    PunchScale,
    PunchPosition,
    PunchVector,
    ShakePosition,
    ShakeRotation,
    Rotation,
    LocalRotation,
    RotateBy,
    Jump,
    LocalJump,
    Path,
    LocalPath,
    Float,
    Int,
    Vector,
    Color,
}
