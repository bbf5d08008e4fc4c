using System.Collections;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Core;

/// <summary>
/// Base of every person in the level: the car they sit in, moves to a point (along the walkable ground or straight)
/// with a completion callback, the animation state, the hands on the wheel, the waving gesture and a smoke puff.
/// A move is a tween on the character's transform: a new move replaces the last, and a move killed from outside
/// never calls back.
/// </summary>
public abstract class CharacterControllerBase : Component
{
    /// <summary>Below this distance a straight move does nothing at all, not even its callback.</summary>
    public const float MinimumMoveDistance = 0.5f;

    protected const float GravityForce = -9.81f;

    private const float HeadLookSharpness = 4f;

    // The head aim's tween starts from no weight. Made with the first character, not at the first call-out.
    private static readonly Func<float> NoWeight;

    static CharacterControllerBase() => NoWeight = static () => 0f;

    [LevelValue("MovementSpeed")]
    protected float _movementSpeed = 7.5f;

    protected CharacterMover? _characterController;

    protected CharacterAnimationController? _characterAnimationController;

    /// <summary>Set by the customer code for the customer who drives a car; only a driver follows its car's status.</summary>
    public bool AmIDriver;

    protected bool _isInVehicle;

    protected bool _vehicleChangedByTriggerEnter;

    protected bool _isInGetOffVehicleTrigger;

    [LevelValue("ArmatureGo")]
    protected SceneObject? _armatureGo;

    [LevelValue("SkinnedMeshRenderer")]
    protected ShapeRenderer? _skinnedMeshRenderer;

    [LevelValue("InVehicleCollider")]
    protected Collider? _inVehicleCollider;

    [LevelValue("VehicleProgressDuration")]
    protected float _vehicleProgressDuration = 1f;

    [LevelValue("SteeringWheelIKs")]
    protected List<SteeringWheelIK> _steeringWheelIKs = [];

    [LevelValue("HeadAimIK")]
    protected IkConstraint? _headAimIK;

    [LevelValue("HeadAimTarget")]
    protected Transform? _headAimTarget;

    protected bool _isLookingToPlayer;

    [LevelValue("HandWaveTargets")]
    protected List<Transform> _handWaveTargets = [];

    protected Transform? _leftHandWheelTarget;

    [LevelValue("SmokeParticle")]
    protected ParticleEmitter? _smokeParticle;

    private VehicleBase? _currentVehicleBase;
    private Action<VehicleStatus>? _statusHandler;
    private Routine? _headLookRoutine;
    private HeadLookSteps? _headLookSteps;
    private Action<float>? _setHeadAimWeight;
    private Action? _keepUprightAction;
    private Vector3[] _straightPath = new Vector3[2];
    private readonly List<Vector3> _pathCorners = new(16);

    // What to call when the move now under way ends: one callback per character, since every new move stops the last.
    private Action? _arrivalCallback;
    private Action? _arriveAction;

    // Made with the character, so the first walk or ride of a pooled one allocates no more than its hundredth.
    protected CharacterControllerBase()
    {
        _statusHandler = OnVehicleStatusChanged;
        _keepUprightAction = KeepUpright;
        _arriveAction = Arrive;
        _headLookRoutine = new Routine();
        _headLookSteps = new HeadLookSteps(this);
        _setHeadAimWeight = SetHeadAimWeight;
    }

    public CharacterAnimationController? CharacterAnimationController => _characterAnimationController;

    /// <summary>The character's movement capsule (none on a character without one).</summary>
    public CharacterMover? CharacterMover => _characterController;

    public float MovementSpeed => _movementSpeed;

    public float VehicleProgressDuration => _vehicleProgressDuration;

    public bool IsInVehicle => _isInVehicle;

    public bool IsWorker => this is WorkerBase;

    public bool IsLookingToPlayer => _isLookingToPlayer;

    public IReadOnlyList<SteeringWheelIK> SteeringWheelIKs => _steeringWheelIKs;

    /// <summary>
    /// The car the character sits in. Setting a car stops the smoke puff (and subscribes a driver to the car's
    /// status); clearing it plays the puff (and unsubscribes).
    /// </summary>
    public VehicleBase? CurrentVehicleBase
    {
        get => _currentVehicleBase;
        set
        {
            if (value != null)
            {
                if (AmIDriver)
                {
                    value.OnStatusChanged += StatusHandler;
                }

                value.ToggleHandBrake(false);
                _smokeParticle?.Stop();
                _currentVehicleBase = value;
                return;
            }

            if (_currentVehicleBase != null && AmIDriver)
            {
                _currentVehicleBase.OnStatusChanged -= StatusHandler;
            }

            _smokeParticle?.Play();
            _currentVehicleBase = null;
        }
    }

    private Action<VehicleStatus> StatusHandler => _statusHandler ??= OnVehicleStatusChanged;

    /// <summary>The creation hook of every character: finds the movement capsule and the animation controller.</summary>
    protected virtual void OnCreated()
    {
        _characterController = GetComponent<CharacterMover>();
        _characterAnimationController = GetComponent<CharacterAnimationController>();
    }

    /// <summary>Called with each new status of the car a driver sits in; customers react to it.</summary>
    protected virtual void OnVehicleStatusChanged(VehicleStatus status)
    {
    }

    protected sealed override void Create() => OnCreated();

    protected override void OnDisabled()
    {
        _isLookingToPlayer = false;
        if (_currentVehicleBase != null && _statusHandler != null)
        {
            _currentVehicleBase.OnStatusChanged -= _statusHandler;
        }
    }

    public void ToggleModelVisibility(bool toggle)
    {
        if (_skinnedMeshRenderer != null)
        {
            _skinnedMeshRenderer.Enabled = toggle;
        }

        _armatureGo?.SetActive(toggle);
    }

    public void ToggleColliders(bool toggle)
    {
        if (_characterController != null)
        {
            _characterController.Enabled = toggle;
        }
    }

    /// <summary>
    /// Runs to <paramref name="targetPosition"/> along the walkable ground at the movement speed, in
    /// <paramref name="animationState"/>; an unreachable target is run to in a straight line. Idle and the callback
    /// on arrival.
    /// </summary>
    public void MoveToTarget(Vector3 targetPosition, Action? callBack, AnimationState animationState = AnimationState.RUN)
    {
        Tween.Kill(Transform);
        _characterAnimationController?.ChangeState(animationState);
        ResetModelRotation();

        Vector3 start = Transform.Position;
        ReadOnlySpan<Vector3> corners = FindPath(start, targetPosition, _pathCorners);
        if (corners.Length < 2)
        {
            _straightPath[0] = start;
            _straightPath[1] = targetPosition;
            corners = _straightPath;
        }

        // The path tween starts from the current position; the first corner is that position.
        ReadOnlySpan<Vector3> waypoints = corners[1..];
        _arrivalCallback = callBack;
        Tween.Path(Transform, waypoints, _movementSpeed)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetLookAhead(0.1f, upright: true)
            .OnUpdate(KeepUprightAction)
            .OnComplete(ArriveAction);
    }

    /// <summary>
    /// Moves straight to <paramref name="targetPosition"/>: in <paramref name="duration"/> seconds, or at the movement
    /// speed facing the target when the duration is 0. Nearer than <see cref="MinimumMoveDistance"/> nothing happens
    /// and the callback is not called.
    /// </summary>
    public void MoveToTargetWithoutNavMesh(Vector3 targetPosition, float duration, Action? callback, bool killByComplete = false)
    {
        if (Vector3.Distance(Transform.Position, targetPosition) < MinimumMoveDistance)
        {
            return;
        }

        Tween.Kill(Transform, killByComplete);
        _characterAnimationController?.ChangeState(AnimationState.RUN);
        ResetModelRotation();

        TweenHandle move;
        if (duration != 0f)
        {
            move = Tween.Move(Transform, targetPosition, duration);
        }
        else
        {
            Transform.LookAt(targetPosition with { Y = Transform.Position.Y });
            move = Tween.Move(Transform, targetPosition, _movementSpeed).SetSpeedBased().SetEase(Ease.Linear);
        }

        _arrivalCallback = callback;
        move.OnUpdate(KeepUprightAction).OnComplete(ArriveAction);
    }

    /// <summary>Moves straight to a point in the parent's space in <paramref name="duration"/> seconds.</summary>
    public void MoveToLocalTargetWithoutNavMesh(Vector3 targetPosition, float duration, Action? callback)
    {
        Tween.Kill(Transform);
        _characterAnimationController?.ChangeState(AnimationState.RUN);
        ResetModelRotation();
        _arrivalCallback = callback;
        Tween.LocalMove(Transform, targetPosition, duration).OnUpdate(KeepUprightAction).OnComplete(ArriveAction);
    }

    /// <summary>Puts the hands on the wheel: entry i of <paramref name="transforms"/> for arm i; entry 0 is the left hand.</summary>
    public void EnableSteeringWheelIK(IReadOnlyList<Transform>? transforms)
    {
        if (transforms is null)
        {
            return;
        }

        for (int i = 0; i < _steeringWheelIKs.Count; i++)
        {
            var ik = _steeringWheelIKs[i];
            if (ik.IK != null)
            {
                ik.IK.Weight = 1f;
            }

            if (i < transforms.Count && ik.TargetTransform != null)
            {
                ik.TargetTransform.Position = transforms[i].Position;
                ik.TargetTransform.Rotation = transforms[i].Rotation;
            }
        }

        if (transforms.Count > 0)
        {
            _leftHandWheelTarget = transforms[0];
        }
    }

    public void DisableSteeringWheelIK()
    {
        StopCallOut(false);
        foreach (var ik in _steeringWheelIKs)
        {
            if (ik.IK != null)
            {
                ik.IK.Weight = 0f;
            }
        }
    }

    /// <summary>A waiting customer waves at the valets and looks at the player; nothing without a head constraint.</summary>
    public void CallOutTheValetIK()
    {
        if (_headAimIK is null)
        {
            return;
        }

        _isLookingToPlayer = true;
        if (_headLookRoutine is not { IsRunning: true })
        {
            StartRoutine(ref _headLookRoutine, (_headLookSteps ??= new HeadLookSteps(this)).Restart());
        }

        var hand = LeftHandTarget;
        if (hand != null && _handWaveTargets.Count >= 2)
        {
            Tween.Kill(hand);
            hand.Position = _handWaveTargets[0].Position;
            Tween.Move(hand, _handWaveTargets[1].Position, 0.35f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        var headAim = _headAimIK;
        Tween.To(NoWeight, _setHeadAimWeight ??= SetHeadAimWeight, 1f, 1f).SetTarget(headAim);
        headAim.Weight = 1f;
        if (_steeringWheelIKs.Count > 0 && _steeringWheelIKs[0].IK is { } leftArm)
        {
            leftArm.Weight = 1f;
        }
    }

    /// <summary>Ends the wave: the hand goes back to the wheel and the head stops aiming; the arm stays on the wheel while driving.</summary>
    public void StopCallOut(bool isDriving)
    {
        if (_headAimIK is null)
        {
            return;
        }

        _isLookingToPlayer = false;
        var hand = LeftHandTarget;
        if (hand != null)
        {
            Tween.Kill(hand);
            if (_leftHandWheelTarget != null)
            {
                hand.Position = _leftHandWheelTarget.Position;
                hand.Rotation = _leftHandWheelTarget.Rotation;
            }
        }

        Tween.Kill(_headAimIK);
        _headAimIK.Weight = 0f;
        if (!isDriving && _steeringWheelIKs.Count > 0 && _steeringWheelIKs[0].IK is { } leftArm)
        {
            leftArm.Weight = 0f;
        }
    }

    public void PlaySmokeParticle() => _smokeParticle?.Play();

    public void StopSmokeParticle() => _smokeParticle?.Stop();

    private Transform? LeftHandTarget => _steeringWheelIKs.Count > 0 ? _steeringWheelIKs[0].TargetTransform : null;

    private Action KeepUprightAction => _keepUprightAction ??= KeepUpright;

    private void KeepUpright()
    {
        Vector3 euler = Transform.EulerAngles;
        if (euler.X != 0f || euler.Z != 0f)
        {
            Transform.Rotation = VectorMath.FromEuler(new Vector3(0f, euler.Y, 0f));
        }
    }

    private Action ArriveAction => _arriveAction ??= Arrive;

    private void Arrive()
    {
        Action? callback = _arrivalCallback;
        _arrivalCallback = null;
        _characterAnimationController?.ChangeState(AnimationState.IDLE);
        callback?.Invoke();
    }

    // The model faces along the character: a model object below the root is put back square with it.
    private void ResetModelRotation()
    {
        var model = _characterAnimationController?.Animator?.Transform;
        if (model != null && model != Transform)
        {
            model.LocalRotation = Quaternion.Identity;
        }
    }

    // The corners of a complete path, in the caller's list; none when there is no complete path.
    private static ReadOnlySpan<Vector3> FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!EngineHost.HasCurrent)
        {
            return [];
        }

        NavPathStatus status = EngineHost.Current.GetService<NavigationMesh>().CalculatePath(from, to, corners);
        return status == NavPathStatus.Complete ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners) : [];
    }

    private void SetHeadAimWeight(float value)
    {
        if (_headAimIK is { } headAim)
        {
            headAim.Weight = value;
        }
    }

    // The head follows the player (or looks ahead when the player is behind) once per frame, after everything moved.
    private void LookAtPlayer()
    {
        var player = PlayerController.Current;
        if (player is null || _headAimTarget is null)
        {
            return;
        }

        Vector3 fromPlayer = VectorMath.Normalized(Transform.Position - player.Transform.Position);
        Vector3 lookPoint = Vector3.Dot(Transform.Forward, fromPlayer) < 0.5f
            ? player.Transform.Position + Vector3.UnitY * 1.8f
            : Transform.Position + Vector3.UnitY + Transform.Forward;
        _headAimTarget.Position = Vector3.Lerp(_headAimTarget.Position, lookPoint, VectorMath.Clamp01(GameTime.DeltaTime * HeadLookSharpness));
    }

    /// <summary>The head-look routine: at each end of frame while looking, the head turns. Kept per character to start again.</summary>
    private sealed class HeadLookSteps(CharacterControllerBase character) : IEnumerator
    {
        private bool _waited;

        public object? Current { get; private set; }

        public HeadLookSteps Restart()
        {
            _waited = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_waited && character._isLookingToPlayer)
            {
                character.LookAtPlayer();
            }

            if (!character._isLookingToPlayer)
            {
                Current = null;
                return false;
            }

            _waited = true;
            Current = Wait.EndOfFrame;
            return true;
        }

        public void Reset() => Restart();
    }
}
