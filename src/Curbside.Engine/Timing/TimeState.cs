namespace Curbside.Engine.Timing;

/// <summary>Per-host frame timing; read through <see cref="GameTime"/>.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>Longest frame the simulation accepts; a longer stall is treated as this long.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>Cap on physics steps run in one frame to catch up.</summary>
    public const int MaxCatchUpSteps = 8;

    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        Clock = clock;
        StartSeconds = clock.RealSeconds;
    }

    public IClock Clock { get; }

    internal double StartSeconds { get; }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the host started; stops while the time scale is 0.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled frame time since the host started (sum of frame deltas).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public double RealTimeSinceStartup => Clock.RealSeconds - StartSeconds;

    internal double FixedAccumulator { get; set; }
}
