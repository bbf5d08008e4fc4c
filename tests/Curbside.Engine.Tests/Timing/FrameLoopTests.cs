/*
 * Checks the frame loop through a headless host whose frames are stepped by hand with chosen
 * lengths. The tests cover fixed physics steps, the cap on long frames, the scaled and unscaled
 * clocks, posted callbacks, static resets and log delivery. Time is read through the static
 * GameTime, so a host must exist before it is used.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Tests.Timing;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Component
    {
        public int PhysicsSteps;
        public float LastPhysicsDelta;

        protected internal override void PhysicsUpdate()
        {
            PhysicsSteps++;
            LastPhysicsDelta = GameTime.DeltaTime;
        }
    }

    /// <summary>
    /// Expected steps are scale × delta × frames / 0.02. For example, 0.5 × 0.1 × 10 gives 0.5 s,
    /// or 25 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10, 50)]
    [InlineData(0.5f, 0.1f, 10, 25)]
    [InlineData(1f, 0.01f, 100, 50)]
    [InlineData(0f, 0.1f, 10, 0)]
    public void Physics_steps_follow_scaled_time(float timeScale, float delta, int frames, int expectedSteps)
    {
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        // A frame of zero length adds no time, so the count starts from the timed frames.
        _host.Step(0f);
        GameTime.TimeScale = timeScale;
        _host.StepFrames(frames, delta);

        // Rounding of the accumulated float deltas may hold the last step back to the next frame.
        Assert.InRange(counter.PhysicsSteps, Math.Max(0, expectedSteps - 1), expectedSteps);
        // At scale 0 no step runs and the recorded delta keeps its default of 0.
        if (expectedSteps > 0)
        {
            Assert.Equal(0.02f, counter.LastPhysicsDelta);
        }
    }

    [Fact]
    public void A_long_stall_is_capped_instead_of_spiralling()
    {
        var counter = new SceneObject("C").AddComponent<StepCounter>();
        _host.Step(0f);
        // Uncapped, 5 s would need 250 steps of 0.02 s in one frame. The cap limits the steps and
        // the frame's delta, while real time still advances in full.
        _host.Step(5f);
        Assert.True(counter.PhysicsSteps <= TimeState.MaxCatchUpSteps);
        Assert.True(GameTime.DeltaTime <= TimeState.MaxFrameDelta + 1e-6f);
        Assert.True(GameTime.RealTimeSinceStartup >= 5f);
    }

    [Fact]
    public void Frame_count_scaled_and_unscaled_time_advance_per_frame()
    {
        GameTime.TimeScale = 0.5f;
        _host.StepFrames(10, 0.1f);

        Assert.Equal(10, GameTime.FrameCount);
        Assert.Equal(0.5f, GameTime.Time, 3);
        Assert.Equal(1f, GameTime.UnscaledTime, 3);
        Assert.Equal(0.05f, GameTime.DeltaTime, 4);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Posted_callbacks_run_on_the_next_frame_in_order()
    {
        var log = new List<int>();
        _host.MainThread.Post(() => log.Add(1));
        _host.MainThread.Post(() => log.Add(2));
        Assert.Empty(log);
        _host.Step();
        Assert.Equal([1, 2], log);
    }

    [Fact]
    public void A_new_host_runs_registered_static_resets()
    {
        int resets = 0;
        // Registered after the fixture's host was built, so it is the second host that triggers
        // the reset.
        EngineStatics.RegisterReset(() => resets++);
        using var second = new HeadlessHost();
        Assert.True(resets >= 1);
        Assert.Same(second, EngineHost.Current);
    }

    [Fact]
    public void A_throwing_log_listener_does_not_keep_the_line_from_the_others()
    {
        var seen = new List<string>();
        void Throwing(LogLevel level, string text) => throw new InvalidOperationException("listener broke");
        void Recording(LogLevel level, string text) => seen.Add(text);

        // The throwing listener goes first: an ordinary event call would stop there and never
        // reach the recording one.
        EngineLog.Logged += Throwing;
        EngineLog.Logged += Recording;
        try
        {
            EngineLog.Warning("still delivered");
        }
        finally
        {
            // The event is static, so a listener left behind would go on throwing during other
            // tests.
            EngineLog.Logged -= Throwing;
            EngineLog.Logged -= Recording;
        }

        Assert.Equal(["still delivered"], seen);
    }
}
