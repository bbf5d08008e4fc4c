namespace Curbside.Engine.Timing;

/// <summary>The one source of real time and wall-clock dates; tests inject a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds from an arbitrary origin.</summary>
    double RealSeconds { get; }

    DateTime LocalNow { get; }

    DateTime UtcNow { get; }
}
