using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Lets the camera follow the pet from the moment the controller allows it until the adoption popup has closed.
/// </summary>
public sealed class PetFollowData : FollowTransformTutorialData
{
    private static PetFollowData? _instance;

    private bool _isStarted;
    private bool _popupClosed;
    private Routine? _wait;

    static PetFollowData() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The level's pet follow step, or null.</summary>
    public static PetFollowData? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Follow(Transform target)
    {
        _isStarted = false;
        _popupClosed = false;

        // Hosted by this step, so the wait ends with its level; a new offer replaces the previous wait.
        StopRoutine(_wait);
        _wait = StartRoutine(WaitForStartAndClose());
        Started(target);
    }

    public override void AfterStarted() => _isStarted = true;

    public void OnPopUpClose() => _popupClosed = true;

    protected override void OnAwake() => _instance = this;

    private IEnumerator WaitForStartAndClose()
    {
        while (!(_isStarted && _popupClosed))
        {
            yield return Wait.NextFrame;
        }

        _wait = null;
        Ended();
    }
}
