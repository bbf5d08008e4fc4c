using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// During the beginner tutorial, lets the camera follow the first customer who walks to the hand-back area, for
/// 2 s after the camera is on them or after they arrive, whichever comes first.
/// </summary>
public sealed class FirstCustomerFollowData : FollowTransformTutorialData
{
    public const float EndDelay = 2f;

    private Action<Transform>? _moving;
    private Action? _reached;
    private bool _movingSubscribed;
    private bool _reachedSubscribed;

    public override void AfterStarted() => CoroutineTracker.DoAfterGivenTime(EndDelay, Ended, ignoreTimeScale: true);

    protected override void OnAwake()
    {
        if (PlayerStats.IsInitialized && PlayerData.BeginnerTutorialPhase == (int)BeginnerTutorialPhase.Completed)
        {
            return;
        }

        _moving ??= OnCustomerMoving;
        CustomerManager.OnCustomerMovingToDeliverArea += _moving;
        _movingSubscribed = true;
    }

    // Static events outlive the level; a destroyed step must not follow the next level's customers.
    protected override void OnDisabled() => Unsubscribe();

    private void OnCustomerMoving(Transform customer)
    {
        Unsubscribe();
        _reached ??= OnCustomerReached;
        CustomerManager.OnCustomerReachedToDeliverArea += _reached;
        _reachedSubscribed = true;
        Started(customer);
    }

    private void OnCustomerReached()
    {
        Unsubscribe();
        CoroutineTracker.DoAfterGivenTime(EndDelay, Ended, ignoreTimeScale: true);
    }

    private void Unsubscribe()
    {
        if (_movingSubscribed)
        {
            CustomerManager.OnCustomerMovingToDeliverArea -= _moving;
            _movingSubscribed = false;
        }

        if (_reachedSubscribed)
        {
            CustomerManager.OnCustomerReachedToDeliverArea -= _reached;
            _reachedSubscribed = false;
        }
    }
}
