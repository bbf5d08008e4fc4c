/*
 * Drives the hired manager through a repeating cycle: SetNextTarget starts a wait, DecideNext
 * picks a trip when it ends, and the callback given to that move starts the next wait. The cycle
 * begins in Begin when the stored zone data says he is purchased, or in Unlock once his reveal has
 * ended. A valet falling asleep breaks into it through a static event, which cancels the pending
 * wait and sends him running. Patrol, return and run share the inherited movement speed, so each
 * sets it before moving.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// The hired manager: walks between patrol points with a 1 s pause at each, rests 10 s at his start point after a
/// number of patrols, and runs to any valet who falls asleep so that the valet's slap area wakes it.
/// </summary>
public sealed class ManagerController : WorkerBase, ISlapper
{
    public const float INCREASE_PER_UPGRADE = 0.5f;
    public const float RestSeconds = 10f;
    public const float PauseSeconds = 1f;

    /// <summary>
    /// Limits the random draws in ChoosePatrolPoint, so the search ends even when no point
    /// qualifies.
    /// </summary>
    private const int PatrolDraws = 100;

    static ManagerController() => EngineStatics.RegisterReset(static () => ManagerUnlocked = null);

    /// <summary>The manager was bought.</summary>
    public static event Action<UnlockableTypes>? ManagerUnlocked;

    [LevelValue("PatrolMoveSpeed")]
    private float _patrolMoveSpeed = 3f;

    [LevelValue("MaxPatrolBeforeRest")]
    private int _maxPatrolBeforeRest = 5;

    [LevelValue("StartTransform")]
    private Transform? _startTransform;

    private readonly List<Transform> _patrolPoints = [];
    private readonly List<PatrolPointContainerBehaviour> _patrolPointContainers = [];
    private string? _waitCoroutine;
    private string? _cinematicWait;
    /// <summary>
    /// The inherited speed as it stood in OnCreated, kept because patrols later overwrite that
    /// field.
    /// </summary>
    private float _runMoveSpeed;
    /// <summary>
    /// Stays set from the start of a run until the next DecideNext; while it is set, further sleep
    /// events are ignored.
    /// </summary>
    private ValetWorkerController? _currentValetTarget;
    private Transform? _lastPatrolTarget;
    private int _patrolCount;
    private Action<ValetWorkerController>? _valetSleepHandler;

    // Made once: every pause on the patrol ends in it.
    private Action? _decideNext;
    private Action<UnlockableTypes, bool>? _unlockHandler;

    /// <summary>
    /// Not set in this class: Unlock's wait holds the first rest back until it turns true or the
    /// manager is destroyed.
    /// </summary>
    public bool IsCinematicEnded { get; set; }

    /// <summary>
    /// Base run speed plus 0.5 per manager speed level: a base of 4 at level 3 gives 4 + 3 * 0.5 =
    /// 5.5. Without player stats the level counts as 1.
    /// </summary>
    public float CalculatedRunSpeed =>
        _runMoveSpeed + ((PlayerStats.IsInitialized ? PlayerData.CurrentZoneData.ManagerSpeedLevel : 1) * INCREASE_PER_UPGRADE);

    public IReadOnlyList<Transform> PatrolPoints => _patrolPoints;

    /// <summary>
    /// Patrols begun since the last return to start; runs to valets do not add to it.
    /// </summary>
    public int PatrolCount => _patrolCount;

    public ValetWorkerController? CurrentValetTarget => _currentValetTarget;

    /// <summary>
    /// After a return this is the start transform, so the point visited before the rest may be
    /// drawn again.
    /// </summary>
    public Transform? LastPatrolTarget => _lastPatrolTarget;

    public bool IsWaiting => _waitCoroutine != null && CoroutineController.IsCoroutineRunning(_waitCoroutine);

    public void Slap() => _characterAnimationController?.PlayAnimation(AnimationType.Slap);

    /// <summary>The manager was bought: he stands at his start point until his reveal ends, then starts his rounds.</summary>
    public void Unlock()
    {
        MoveToStartPosition();
        ManagerUnlocked?.Invoke(UnlockableTypes.Manager);
        StopWait(ref _cinematicWait);
        // Destruction also satisfies the condition, so the wait cannot poll forever; the callback
        // therefore checks again before starting the rounds.
        _cinematicWait = CoroutineTracker.DoAfterCondition(() => IsCinematicEnded || IsDestroyed, () =>
        {
            _cinematicWait = null;
            if (!IsDestroyed)
            {
                SetNextTarget(true);
            }
        });
    }

    /// <summary>Waits (10 s facing forward at rest, else 1 s) and then decides where to go next.</summary>
    public void SetNextTarget(bool returnToStart)
    {
        // Drops any pending decision first, so two cycles never run side by side.
        StopWait(ref _waitCoroutine);
        float wait = PauseSeconds;
        // The flag moves nobody: it only turns him forward and lengthens the wait, so callers
        // bring him to the start point first.
        if (returnToStart)
        {
            Transform.EulerAngles = Vector3.Zero;
            wait = RestSeconds;
        }

        _waitCoroutine = CoroutineTracker.DoAfterGivenTime(wait, _decideNext ??= DecideNext, ref _waitKey, ignoreTimeScale: true);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _runMoveSpeed = _movementSpeed;
        _afterPatrolMove = () => SetNextTarget(false);
        _afterReturnMove = () => SetNextTarget(true);

        // The steps of the first run to a sleeping valet and the keys of its waits, so that run deep into play makes
        // none of them.
        _decideNext = DecideNext;
        _onReachedValet = OnReachedValet;
        _idleAfterSlap = IdleAfterSlap;
        _waitKey ??= CoroutineTracker.NewKey();
        _idleKey ??= CoroutineTracker.NewKey();
        // Inactive containers are collected too, since this is the only search and later rebuilds
        // reuse its result.
        SceneObject.World.FindAll(_patrolPointContainers, includeInactive: true);
        MoveToStartPosition();
    }

    protected override void OnEnabled()
    {
        _valetSleepHandler ??= OnValetSleep;
        _unlockHandler ??= OnUnlocked;
        ValetsController.ValetSleep += _valetSleepHandler;
        UnlockBehaviour.OnUnlocked += _unlockHandler;
        StopSmokeParticle();
        RebuildPatrolPoints();
    }

    protected override void Begin()
    {
        bool hired = PlayerStats.IsInitialized && PlayerData.CurrentZoneData.IsManagerPurchased;
        SceneObject.SetActive(hired);
        if (SceneObject.ActiveSelf)
        {
            SetNextTarget(true);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_valetSleepHandler != null)
        {
            ValetsController.ValetSleep -= _valetSleepHandler;
        }

        if (_unlockHandler != null)
        {
            UnlockBehaviour.OnUnlocked -= _unlockHandler;
        }

        // The reveal wait is left running here and stops only on destruction, so disabling him
        // does not cancel it.
        StopWait(ref _waitCoroutine);
        Tween.Kill(Transform);
    }

    protected override void OnDestroyed() => StopWait(ref _cinematicWait);

    private void OnUnlocked(UnlockableTypes type, bool byController)
    {
        if (type == UnlockableTypes.Land)
        {
            RebuildPatrolPoints();
        }
    }

    /// <summary>
    /// Takes children whether active or not; ChoosePatrolPoint checks that at each draw.
    /// </summary>
    private void RebuildPatrolPoints()
    {
        _patrolPoints.Clear();
        foreach (var container in _patrolPointContainers)
        {
            if (container.IsDestroyed)
            {
                continue;
            }

            var transform = container.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                _patrolPoints.Add(transform.GetChild(i));
            }
        }
    }

    private void DecideNext()
    {
        _waitCoroutine = null;
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Must be cleared before OnValetSleep is called below, which returns at once while a
        // target is set.
        _currentValetTarget = null;
        // Checked before looking for sleepers, so a due rest wins. With a limit of 5, five patrols
        // run and the sixth decision sends him back.
        if (_patrolCount >= _maxPatrolBeforeRest)
        {
            ReturnToStart();
            return;
        }

        var valet = SceneObject.World.FindFirst<ValetsController>()?.GetClosestSleepingValet(Transform.Position);
        if (valet is null)
        {
            Patrol();
        }
        else
        {
            OnValetSleep(valet);
        }
    }

    private void Patrol()
    {
        _movementSpeed = _patrolMoveSpeed;
        _patrolCount++;
        Transform? target = ChoosePatrolPoint();
        if (target is null)
        {
            // Nowhere to patrol to (no points placed, or all gone): rest at the start point instead.
            ReturnToStart();
            return;
        }

        _lastPatrolTarget = target;
        MoveToTarget(target.Position, _afterPatrolMove ??= () => SetNextTarget(false), AnimationState.WALK);
    }

    private Transform? ChoosePatrolPoint()
    {
        if (_patrolPoints.Count == 0)
        {
            return null;
        }

        // Prefers a live, active point other than the last one. With a single point already
        // visited every draw fails, and the fallback returns that same point, so he still has a
        // target.
        for (int i = 0; i < PatrolDraws; i++)
        {
            var point = _patrolPoints[GameRandom.Range(0, _patrolPoints.Count)];
            if (!point.SceneObject.IsDestroyed && point.SceneObject.ActiveInHierarchy && point != _lastPatrolTarget)
            {
                return point;
            }
        }

        var fallback = _patrolPoints.GetRandomElement();
        return fallback.SceneObject.IsDestroyed ? null : fallback;
    }

    private void ReturnToStart()
    {
        _patrolCount = 0;
        _movementSpeed = _patrolMoveSpeed;
        _lastPatrolTarget = _startTransform;
        // Without a start transform the target is his own position, so the distance is 0 and he
        // rests where he stands.
        Vector3 target = _startTransform?.Position ?? Transform.Position;
        if (Vector3.Distance(target, Transform.Position) < 0.01f)
        {
            SetNextTarget(true);
            return;
        }

        MoveToTarget(target, _afterReturnMove ??= () => SetNextTarget(true), AnimationState.WALK);
    }

    private void OnValetSleep(ValetWorkerController valet)
    {
        if (valet is null || valet.IsDestroyed || valet.TutorialSleep || _currentValetTarget != null)
        {
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Without this the pending pause could end mid-run and pick another trip.
        StopWait(ref _waitCoroutine);
        _currentValetTarget = valet;
        _movementSpeed = CalculatedRunSpeed;
        PlaySmokeParticle();
        MoveToTarget(valet.Transform.Position, _onReachedValet ??= OnReachedValet, AnimationState.RUN);
    }

    private void OnReachedValet()
    {
        StopSmokeParticle();
        CoroutineTracker.DoAfterGivenTime(1f, _idleAfterSlap ??= IdleAfterSlap, ref _idleKey);
        // The target is kept through this pause; a valet who dozes off meanwhile is found by the
        // search in DecideNext.
        SetNextTarget(false);
    }

    private void IdleAfterSlap()
    {
        if (!IsDestroyed)
        {
            _characterAnimationController?.ChangeState(AnimationState.IDLE);
        }
    }

    private void MoveToStartPosition()
    {
        if (_startTransform != null)
        {
            Transform.Position = _startTransform.Position;
        }
    }

    // Delegates and tracker keys made once: the manager patrols, rests and runs to valets again and again. The
    // kept keys are the wait's own; the live one is in the wait fields above while it is pending.
    private Action? _afterPatrolMove;
    private Action? _afterReturnMove;
    private Action? _onReachedValet;
    private Action? _idleAfterSlap;
    private string? _waitKey;
    private string? _idleKey;

    /// <summary>
    /// Clears the caller's field along with the wait, so a second call does nothing and IsWaiting
    /// reads false.
    /// </summary>
    private static void StopWait(ref string? key)
    {
        if (key != null)
        {
            CoroutineController.StopCoroutine(key);
            key = null;
        }
    }
}
