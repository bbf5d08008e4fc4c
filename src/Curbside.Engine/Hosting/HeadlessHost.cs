using Curbside.Engine.Timing;

namespace Curbside.Engine.Hosting;

/// <summary>
/// A host without a window, stepped by tests and benchmarks on a manual clock with a chosen delta per frame.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(ManualClock? clock = null, int randomSeed = 12345) : base(clock ?? new ManualClock(), randomSeed)
    {
        Clock = (ManualClock)Time.Clock;
    }

    public ManualClock Clock { get; }

    /// <summary>Advances the clock by <paramref name="delta"/> and runs one frame.</summary>
    public void Step(float delta = DefaultDelta)
    {
        Clock.Advance(delta);
        RunFrame(delta);
    }

    public void StepFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        StepFrames(frames, delta);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f, float delta = DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / delta);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(delta);
        }

        return condition();
    }
}
