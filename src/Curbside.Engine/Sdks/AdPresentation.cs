namespace Curbside.Engine.Sdks;

/// <summary>
/// A full-screen ad on screen: what it is, when it opened and how long its countdown runs. Times are real seconds
/// since the host started, so the ad runs on while the game's time scale is 0.
/// </summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdUnitKind kind, string placement, double openedAt, double duration)
    {
        Kind = kind;
        Placement = placement;
        OpenedAt = openedAt;
        Duration = duration;
    }

    public AdUnitKind Kind { get; }

    public string Placement { get; }

    public double OpenedAt { get; }

    /// <summary>Length of the countdown: until the close button shows (interstitial) or the reward is earned (video).</summary>
    public double Duration { get; }

    /// <summary>The countdown has ended.</summary>
    public bool Completed { get; internal set; }

    /// <summary>The close button can be pressed: interstitials after the countdown, videos at any time.</summary>
    public bool CanClose => Completed || Kind == AdUnitKind.RewardedVideo;

    /// <summary>Seconds left on the countdown at <paramref name="now"/>.</summary>
    public double RemainingAt(double now) => Completed ? 0 : Math.Max(0, OpenedAt + Duration - now);
}
