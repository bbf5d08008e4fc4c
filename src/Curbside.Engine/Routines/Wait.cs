namespace Curbside.Engine.Routines;

/// <summary>
/// What a routine yields. <c>yield return null</c> waits for the next frame; a nested <see cref="System.Collections.IEnumerator"/>
/// runs inline; a <see cref="Routine"/> waits until that routine ends. Wait objects hold no per-run state, so a routine
/// may keep and reuse one.
/// </summary>
public abstract class Wait
{
    internal abstract WaitKind Kind { get; }

    /// <summary>Waits this many seconds of scaled game time (stops while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Waits this many seconds of real time (goes on while the time scale is 0).</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);

    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new MarkerWait(WaitKind.PhysicsStep);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new MarkerWait(WaitKind.EndOfFrame);

    /// <summary>Resumes on the next frame, same as yielding null.</summary>
    public static readonly Wait NextFrame = new MarkerWait(WaitKind.NextFrame);
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    PhysicsStep,
    EndOfFrame,
    Routine,
}

internal sealed class SecondsWait(float seconds, bool realTime) : Wait
{
    public float Duration { get; } = seconds;

    internal override WaitKind Kind { get; } = realTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
}

internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : Wait
{
    public Func<bool> Condition { get; } = condition;

    internal override WaitKind Kind { get; } = whileTrue ? WaitKind.While : WaitKind.Until;
}

internal sealed class MarkerWait(WaitKind kind) : Wait
{
    internal override WaitKind Kind { get; } = kind;
}
