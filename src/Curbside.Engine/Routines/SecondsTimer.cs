namespace Curbside.Engine.Routines;

/// <summary>
/// A seconds wait that one routine keeps and sets before each yield: the time is read when it is yielded, so a
/// routine that waits a different time on every run (a delayed action, a random pause) needs no wait of its own
/// each time.
/// </summary>
public sealed class SecondsTimer : Wait
{
    public float Duration { get; set; }

    /// <summary>Real time (goes on while the time scale is 0) rather than scaled game time.</summary>
    public bool RealTime { get; set; }

    internal override WaitKind Kind => RealTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
}
