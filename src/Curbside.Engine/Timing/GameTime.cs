/*
 * Forwards each read and write to the TimeState of the current EngineHost, so callers need no
 * reference to the host and this class stores nothing itself.
 */
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Timing;

/// <summary>Timing of the running host. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
public static class GameTime
{
    private static TimeState State => EngineHost.Current.Time;

    public static float DeltaTime => State.InPhysicsStep ? State.FixedDeltaTime : State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        // TimeState turns a negative or NaN scale into 0, so the value read back can differ from
        // the one set.
        set => State.TimeScale = value;
    }

    /// <summary>
    /// Narrowed to float, so long sessions lose fine steps; TimeAsDouble keeps them.
    /// </summary>
    public static float Time => (float)State.Time;

    public static double TimeAsDouble => State.Time;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float RealTimeSinceStartup => (float)State.RealTimeSinceStartup;

    public static double RealTimeSinceStartupAsDouble => State.RealTimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static DateTime LocalNow => State.Clock.LocalNow;

    public static DateTime UtcNow => State.Clock.UtcNow;
}
