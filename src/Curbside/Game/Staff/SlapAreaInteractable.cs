using System.Collections;
using System.Numerics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.Staff;

/// <summary>
/// The volume around a valet in which a worker able to slap (the player on foot, the manager) wakes the valet when
/// it sleeps: the slapper swings, the hand comes down, the valet flinches and goes back to work 4.2 s later.
/// </summary>
public sealed class SlapAreaInteractable : WorkerInteractable
{
    public const float HandDelay = 0.2f;
    public const float HitDelay = 0.2f;

    /// <summary>From the hand's swing until the valet may be dispatched again.</summary>
    public const float RecoverySeconds = 4f;

    private const float HitFXSeconds = 2f;

    [LevelValue("ValetWorkerController")]
    private ValetWorkerController? _valetWorkerController;

    [LevelValue("HandAnimationBehaviour")]
    private HandAnimationBehaviour? _handAnimationBehaviour;

    [LevelValue("HitFX")]
    private Template? _hitFX;

    [LevelValue("HitFXTransform")]
    private Transform? _hitFXTransform;

    // Slappers standing in the area: one already there when the valet falls asleep (the manager who ran to it a
    // moment before, the player waiting beside it) wakes it without having to walk out and in again.
    // Room for every slapper (the player and the managers) from the start.
    private readonly List<WorkerBase> _inside = new(4);

    private bool _isExecuting;

    // Made with the area, so that its first slap in play allocates nothing.
    private Routine? _slapRoutine = new();
    private readonly SlapSteps _slapSteps;

    public SlapAreaInteractable()
    {
        _slapSteps = new SlapSteps(this);
    }

    /// <summary>A slap is under way.</summary>
    public bool IsExecuting => _isExecuting;

    public ValetWorkerController? ValetWorkerController => _valetWorkerController;

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(ValetWorkerController? valet, HandAnimationBehaviour? hand = null, Template? hitFX = null, Transform? hitFXTransform = null)
    {
        _valetWorkerController = valet;
        _handAnimationBehaviour = hand;
        _hitFX = hitFX;
        _hitFXTransform = hitFXTransform;
    }

    protected override void TriggerEnter(WorkerBase t)
    {
        if (t is ISlapper && IndexInside(t) < 0)
        {
            _inside.Add(t);
        }

        TrySlap(t);
    }

    protected override void TriggerExit(WorkerBase t)
    {
        int index = IndexInside(t);
        if (index >= 0)
        {
            _inside.RemoveAt(index);
        }
    }

    // By reference: the list's own search would make the type's equality comparer on an area's first slapper.
    private int IndexInside(WorkerBase worker)
    {
        for (int i = 0; i < _inside.Count; i++)
        {
            if (ReferenceEquals(_inside[i], worker))
            {
                return i;
            }
        }

        return -1;
    }

    protected override void FrameUpdate()
    {
        if (_inside.Count == 0 || _isExecuting || IsAbsent(_valetWorkerController) || !_valetWorkerController!.IsSleeping)
        {
            return;
        }

        for (int i = _inside.Count - 1; i >= 0 && !_isExecuting; i--)
        {
            var t = _inside[i];
            if (IsAbsent(t) || !t.SceneObject.ActiveInHierarchy)
            {
                _inside.RemoveAt(i);
                continue;
            }

            TrySlap(t);
        }
    }

    private void TrySlap(WorkerBase t)
    {
        var valet = _valetWorkerController;
        if (t is not ISlapper slapper || t.IsInVehicle || t.CurrentVehicleBase != null || IsAbsent(valet) || !valet!.IsSleeping || _isExecuting)
        {
            return;
        }

        _isExecuting = true;
        valet.IsMovingToVehicle = true;
        slapper.Slap();
        valet.WakeUP();
        // One slap at a time: its steps are kept and started again in the kept handle.
        StartRoutine(ref _slapRoutine, _slapSteps.Restart(valet));
    }

    protected override void OnDisabled()
    {
        _inside.Clear();
        // A slap cut short by the area going away must not leave the valet busy for good.
        if (!_isExecuting)
        {
            return;
        }

        StopRoutine(_slapRoutine);
        _isExecuting = false;
        if (!IsAbsent(_valetWorkerController))
        {
            _valetWorkerController!.IsMovingToVehicle = false;
            ValetsController.Find()?.RemoveSleepingValet(_valetWorkerController);
        }
    }

    // The hit lands: the valet reels, is awake for good and the effect plays.
    private void Hit(ValetWorkerController valet)
    {
        valet.CharacterAnimationController?.PlayAnimation(AnimationType.GetHit);
        valet.TutorialSleep = false;
        ValetsController.Find()?.RemoveSleepingValet(valet);
        SpawnHitFX();
    }

    private void Recovered(ValetWorkerController valet)
    {
        _isExecuting = false;
        valet.IsMovingToVehicle = false;
    }

    /// <summary>The slap: the hand after a moment, the hit, then the recovery. Kept per area to start again.</summary>
    private sealed class SlapSteps(SlapAreaInteractable area) : IEnumerator
    {
        // A timer of the steps' own: no shared wait to make on a slap's first time.
        private readonly SecondsTimer _timer = new() { RealTime = true };
        private ValetWorkerController _valet = null!;
        private int _step;

        public object? Current { get; private set; }

        public SlapSteps Restart(ValetWorkerController valet)
        {
            _valet = valet;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = After(HandDelay);
                    return true;
                case 1:
                    area._handAnimationBehaviour?.PlayAnimation();
                    Current = After(HitDelay);
                    return true;
                case 2:
                    area.Hit(_valet);
                    Current = After(RecoverySeconds - HitDelay);
                    return true;
                case 3:
                    area.Recovered(_valet);
                    Current = null;
                    return false;
                default:
                    Current = null;
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        private SecondsTimer After(float seconds)
        {
            _timer.Duration = seconds;
            return _timer;
        }
    }

    private void SpawnHitFX()
    {
        var pooling = ObjectPooling.Instance;
        if (_hitFX is null || pooling is null || pooling.GetPool(_hitFX) is null)
        {
            return;
        }

        Vector3 position = _hitFXTransform?.Position ?? Transform.Position;
        pooling.Spawn(_hitFX, position, Quaternion.Identity).DestroyByPooling(HitFXSeconds);
    }
}
