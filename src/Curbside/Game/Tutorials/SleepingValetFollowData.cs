using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Game.Tutorials;

/// <summary>Lets the camera follow a valet who falls asleep for the first time, for 3 s.</summary>
public sealed class SleepingValetFollowData : FollowTransformTutorialData
{
    public const float EndDelay = 3f;

    private static SleepingValetFollowData? _instance;

    static SleepingValetFollowData() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The level's sleeping-valet follow step, or null.</summary>
    public static SleepingValetFollowData? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Follow(Transform target) => Started(target);

    public override void AfterStarted() => CoroutineTracker.DoAfterGivenTime(EndDelay, Ended, ignoreTimeScale: true);

    protected override void OnAwake() => _instance = this;
}
