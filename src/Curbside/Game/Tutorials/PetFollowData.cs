using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Lets the camera follow the pet from the moment the controller allows it until the adoption popup has closed.
/// </summary>
public sealed class PetFollowData : FollowTransformTutorialData
{
    private static PetFollowData? _instance;

    private bool _isStarted;
    private bool _popupClosed;

    static PetFollowData() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The level's pet follow step, or null.</summary>
    public static PetFollowData? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Follow(Transform target)
    {
        _isStarted = false;
        _popupClosed = false;
        CoroutineController.DoAfterCondition(() => _isStarted && _popupClosed, Ended);
        Started(target);
    }

    public override void AfterStarted() => _isStarted = true;

    public void OnPopUpClose() => _popupClosed = true;

    protected override void OnAwake() => _instance = this;
}
