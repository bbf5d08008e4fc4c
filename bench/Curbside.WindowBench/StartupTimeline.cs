/*
 * Records when each step of a launch was reached, on a clock that counts from the start of the
 * process. The constructor ties that clock to a stopwatch, the launch code calls the Mark methods
 * as it goes, and Describe prints the result. A value of 0 means the step has not been reached.
 */
using System.Diagnostics;

namespace Curbside.WindowBench;

/// <summary>Milestones of a launch in milliseconds after the process started, printed on one line.</summary>
internal sealed class StartupTimeline
{
    private readonly double _mainAt;
    private readonly long _mainTimestamp;

    public StartupTimeline()
    {
        _mainTimestamp = Stopwatch.GetTimestamp();
        // The process's age at this moment, from the wall clock; later times add stopwatch time to
        // it.
        _mainAt = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public double WindowOpen { get; private set; }

    public double SceneBuilt { get; private set; }

    public double FirstFrame { get; private set; }

    public double LevelStarted { get; private set; }

    public double FadeGone { get; private set; }

    public double Playable { get; private set; }

    public double OpeningView { get; private set; }

    public double OpeningBlend { get; private set; }

    public double DefaultView { get; private set; }

    public int PlayableFrames { get; set; }

    /// <summary>
    /// With 120 ms at construction and 300 ms on the stopwatch since, this gives 420.
    /// </summary>
    public double Now => _mainAt + Stopwatch.GetElapsedTime(_mainTimestamp).TotalMilliseconds;

    public void MarkWindowOpen() => WindowOpen = Now;

    public void MarkSceneBuilt() => SceneBuilt = Now;

    /// <summary>
    /// Keeps the first time only, so the launch loop can call this on every frame.
    /// </summary>
    public void MarkFirstFrame() => FirstFrame = FirstFrame == 0 ? Now : FirstFrame;

    public void MarkLevelStarted() => LevelStarted = LevelStarted == 0 ? Now : LevelStarted;

    public void MarkFadeGone() => FadeGone = FadeGone == 0 ? Now : FadeGone;

    public void MarkOpeningView() => OpeningView = OpeningView == 0 ? Now : OpeningView;

    public void MarkOpeningBlend() => OpeningBlend = OpeningBlend == 0 ? Now : OpeningBlend;

    public void MarkDefaultView() => DefaultView = DefaultView == 0 ? Now : DefaultView;

    public void MarkPlayable() => Playable = Playable == 0 ? Now : Playable;

    /// <summary>
    /// The opening camera part is left out when its view was never seen; other steps not reached
    /// print as 0.
    /// </summary>
    public string Describe() =>
        $"first playable frame {Playable:F0} ms after launch (goal <= 1000; {PlayableFrames} frames: nothing covers the scene "
        + $"and the held key has moved the player); Main {_mainAt:F0}, window open {WindowOpen:F0}, first scene built "
        + $"{SceneBuilt:F0}, first frame drawn {FirstFrame:F0}, level started {LevelStarted:F0}, fade gone {FadeGone:F0}"
        + (OpeningView == 0 ? "" : $"; opening view shown {OpeningView:F0}, blend to the player's view begins {OpeningBlend:F0}, "
            + $"player's view live {DefaultView:F0}");
}
