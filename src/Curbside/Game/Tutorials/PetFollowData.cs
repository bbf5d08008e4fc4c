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
    private WaitSteps? _waitSteps;

    static PetFollowData() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The level's pet follow step, or null.</summary>
    public static PetFollowData? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Follow(Transform target)
    {
        _isStarted = false;
        _popupClosed = false;

        // Hosted by this step, so the wait ends with its level; a new offer replaces the previous wait, in the same
        // handle and steps.
        StopRoutine(_wait);
        StartRoutine(ref _wait, (_waitSteps ??= new WaitSteps(this)).Again());
        Started(target);
    }

    public override void AfterStarted() => _isStarted = true;

    public void OnPopUpClose() => _popupClosed = true;

    protected override void OnAwake() => _instance = this;

    // The wait's steps and handle are made with the level (a wait that is over at once), so the first offer deep into
    // play makes neither.
    protected override void Begin() => StartRoutine(ref _wait, (_waitSteps ??= new WaitSteps(this)).Over());

    // Waits a frame at a time until the camera has taken the pet and the popup has closed, then ends the step.
    private sealed class WaitSteps(PetFollowData step) : IEnumerator
    {
        private bool _over;

        public object? Current => Wait.NextFrame;

        public WaitSteps Again()
        {
            _over = false;
            return this;
        }

        public WaitSteps Over()
        {
            _over = true;
            return this;
        }

        public bool MoveNext()
        {
            if (_over)
            {
                return false;
            }

            if (!(step._isStarted && step._popupClosed))
            {
                return true;
            }

            _over = true;
            step.Ended();
            return false;
        }

        public void Reset() => Again();
    }
}
