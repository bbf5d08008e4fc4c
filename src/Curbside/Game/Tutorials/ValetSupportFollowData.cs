using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Game.Tutorials;

/// <summary>Lets the camera look at the place where the support valets arrive, for 3 s.</summary>
public sealed class ValetSupportFollowData : FollowTransformTutorialData
{
    private static ValetSupportFollowData? _instance;

    [LevelValue("Target")]
    private Transform? _target;

    static ValetSupportFollowData() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The level's valet-support follow step, or null.</summary>
    public static ValetSupportFollowData? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>Follows the placed arrival point; without one there is nothing to look at.</summary>
    public void Follow()
    {
        if (_target != null)
        {
            Started(_target);
        }
    }

    public override void AfterStarted() => CoroutineTracker.DoAfterGivenTime(SleepingValetFollowData.EndDelay, Ended, ignoreTimeScale: true);

    protected override void OnAwake() => _instance = this;
}
