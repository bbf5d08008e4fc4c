using System.Collections;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// The stray puppy of a level. Hidden, it counts play time in 5 s steps (stored, so restarts resume); then it shows
/// up, runs to the player and offers itself through the adopt popup while the camera watches it. Adopted, it follows
/// the player for good and rides along on the car's second seat; declined, it runs home, vanishes and counts again
/// toward the retry interval.
/// </summary>
public sealed class PetBehaviour : Component
{
    public const float CountStepSeconds = 5f;

    private static readonly Wait CountStepWait = Wait.Seconds(CountStepSeconds);
    private const float HomeReachedDistance = 1f;
    private const float SeatMoveSeconds = 0.5f;
    private const float SeatRotateSeconds = 0.25f;
    private const float GetOutMoveSeconds = 0.25f;

    private static readonly string[] AnimNames = Enum.GetNames<PetAnims>();
    private static readonly string[] ExpressionNames = Enum.GetNames<PetExpressions>();

    private Animator[] _petAnimators = [];

    /// <summary>What the camera follows while the adoption is offered (the puppy itself when none is placed).</summary>
    [LevelValue("CamTarget")]
    private Transform? _camTarget;

    private PetAnims _currentAnim = PetAnims.Attack;
    private PetExpressions _currentExpression = PetExpressions.Eyes_Annoyed;

    [LevelValue("MovementSpeed")]
    private float _movementSpeed = 7.5f;

    private CharacterMover? _characterController;

    [LevelValue("GravityForce")]
    private float _gravityForce = -9.81f;

    private Vector3 _moveDirection;
    private PlayerController? _player;

    [LevelValue("ChaseDistance")]
    private float _chaseDistance = 3f;

    [LevelValue("ChaseTolerance")]
    private float _chaseTolerance = 1f;

    private bool _isOnChase;
    private bool _onTheMove;
    private bool _isAdopted;
    private Vector3 _startPosition;
    private bool _abandoned;
    private float _playTime;
    private Transform? _defaultParent;
    private bool _isVisible = true;
    private bool _isRiding;
    private Routine? _countRoutine;
    private CountDownSteps? _countDown;
    private bool _isJumpingOut;
    private Action? _onJumpedOut;
    private Action<bool>? _onAdoptPopupCompleted;

    // The offer's record, made with the pet and sent again with each offer (an offer comes only once the last has closed).
    private AdoptPetPopupParams? _offer;

    /// <summary>Following the player (running to it when far).</summary>
    public bool IsOnChase => _isOnChase;

    public bool IsOnTheMove => _onTheMove;

    public bool IsAdopted => _isAdopted;

    /// <summary>Running home after a refusal.</summary>
    public bool IsAbandoned => _abandoned;

    public bool IsVisible => _isVisible;

    /// <summary>Sitting on a car seat.</summary>
    public bool IsRiding => _isRiding;

    /// <summary>Seconds counted toward the next appearance.</summary>
    public float PlayTime => _playTime;

    public PetAnims CurrentAnim => _currentAnim;

    public PetExpressions CurrentExpression => _currentExpression;

    public Vector3 StartPosition => _startPosition;

    public Vector3 MoveDirection => _moveDirection;

    /// <summary>Seconds of play before the next appearance: the retry interval once the offer has been made.</summary>
    public static float AppearanceGoal()
    {
        bool offered = PlayerStats.IsInitialized && PlayerData.IsPetPopupShown;
        return offered ? GameConfig.PetEnteringRetryInterval.Value : GameConfig.PetEnteringTimeInSeconds.Value;
    }

    /// <summary>Shows or hides the models; each model's rotation returns to rest.</summary>
    public void TogglePetVisual(bool show)
    {
        _isVisible = show;
        foreach (Animator animator in _petAnimators)
        {
            if (Component.IsAbsent(animator))
            {
                continue;
            }

            // An animator on the puppy's own object is not switched off: that would stop the puppy itself.
            if (animator.SceneObject != SceneObject)
            {
                animator.SceneObject.SetActive(show);
            }

            animator.Transform.LocalRotation = Quaternion.Identity;
        }

        UpdateMover();
    }

    /// <summary>
    /// Counts play time in 5 s steps of game time, storing each step, then shows the puppy and lets it run. The same
    /// steps each time, begun again: one count runs at a time, and counting again after each offer makes nothing.
    /// </summary>
    public IEnumerator PetShowCountDown() => (_countDown ??= new CountDownSteps(this)).Again();

    private void BeginCount()
    {
        float stored = PlayerStats.IsInitialized ? PlayerData.PetCountDown : 0f;
        _playTime = float.IsFinite(stored) && stored > 0f ? stored : 0f;
    }

    private void CountStep()
    {
        _playTime += CountStepSeconds;
        if (PlayerStats.IsInitialized)
        {
            PlayerData.PetCountDown = _playTime;
        }
    }

    private void ShowUp()
    {
        _isOnChase = true;
        TogglePetVisual(true);
    }

    public void ChangeAnimation(PetAnims anim)
    {
        if (anim == _currentAnim)
        {
            return;
        }

        _currentAnim = anim;
        Play(NameOf(AnimNames, (int)anim));
    }

    public void ChangeExpression(PetExpressions expression)
    {
        if (expression == _currentExpression)
        {
            return;
        }

        _currentExpression = expression;
        Play(NameOf(ExpressionNames, (int)expression));
    }

    /// <summary>Stops following and sits.</summary>
    public void Sit()
    {
        _isOnChase = false;
        _onTheMove = false;
        ChangeAnimation(PetAnims.Sit);
    }

    public void Follow() => _isOnChase = true;

    /// <summary>The player took a car: the puppy sits on <paramref name="seat"/> and rides along.</summary>
    public void GetInCar(Transform? seat)
    {
        if (seat is null || seat.SceneObject.IsDestroyed)
        {
            return;
        }

        Sit();
        _isRiding = true;
        _isJumpingOut = false;
        UpdateMover();
        Tween.Kill(Transform);
        SceneObject.SetParent(seat.SceneObject, keepWorldPlacement: true);
        Tween.LocalMove(Transform, Vector3.Zero, SeatMoveSeconds);
        Tween.LocalRotate(Transform, new Vector3(0f, 0f, 0.3f), SeatRotateSeconds);
    }

    /// <summary>The player got out: the puppy jumps out at <paramref name="outPos"/> and follows again.</summary>
    public void GetOutCar(Transform? outPos)
    {
        Follow();
        bool wasRiding = _isRiding;
        _isRiding = false;
        Tween.Kill(Transform);
        var parent = _defaultParent is { } p && !p.SceneObject.IsDestroyed ? p.SceneObject : null;
        SceneObject.SetParent(parent, keepWorldPlacement: true);

        // Upright again, keeping only the heading it had on the seat.
        Vector3 forward = VectorMath.Flat(Transform.Forward);
        Transform.Rotation = forward.LengthSquared() > 1e-6f ? VectorMath.LookRotation(Vector3.Normalize(forward)) : Quaternion.Identity;
        UpdateMover();
        if (outPos != null && !outPos.SceneObject.IsDestroyed)
        {
            // The chase waits for the jump: running while the jump moves it would end the jump somewhere else.
            _isJumpingOut = true;
            _onJumpedOut ??= OnJumpedOut;
            Tween.Move(Transform, outPos.Position, GetOutMoveSeconds).OnComplete(_onJumpedOut).OnKill(_onJumpedOut);
        }
        else if (wasRiding && _player is { } player)
        {
            Transform.Position = player.Transform.Position;
        }
    }

    /// <summary>The stray puppy reached the player: it offers itself unless the player stands in a zone portal.</summary>
    public void OnPuppyReachedToPlayer()
    {
        var player = Player;
        if (player is null || player.IsPlayerOnZonePortal)
        {
            return;
        }

        var popups = Nav.Popup;
        if (popups is null || !popups.Definitions.ContainsKey(GameContentTypes.AdoptPetPopup))
        {
            // Nobody could answer the offer: the puppy would wait frozen and the camera would stay on it for good.
            EngineLog.Warning("PetBehaviour '" + Name + "': no " + GameContentTypes.AdoptPetPopup + " in the scene; the puppy goes home.");
            _isOnChase = false;
            _abandoned = true;
            if (PlayerStats.IsInitialized)
            {
                PlayerData.PetCountDown = 0f;
            }

            RestartCount();
            return;
        }

        _isOnChase = false;
        PetFollowData.Instance?.Follow(_camTarget ?? Transform);
        if (PlayerStats.IsInitialized)
        {
            PlayerData.PetCountDown = 0f;
        }

        AdoptPetPopupParams offer = Offer;
        offer.NavigationType = NavigationType.Queue;
        popups.Register(offer);
        if (PlayerStats.IsInitialized)
        {
            PlayerData.IsPetPopupShown = true;
        }
    }

    /// <summary>The adopt popup's answer.</summary>
    public void OnAdoptPopupCompleted(bool isAdopted)
    {
        if (PlayerStats.IsInitialized)
        {
            PlayerData.IsPetAdopted = isAdopted;
        }

        var player = Player;
        player?.UpdatePlayerMovementSpeed();
        _isAdopted = isAdopted;
        _isOnChase = isAdopted;
        PetFollowData.Instance?.OnPopUpClose();
        if (isAdopted)
        {
            _abandoned = false;
            player?.SetPet(this);
            return;
        }

        _abandoned = true;
        _onTheMove = false;
        RestartCount();
    }

    /// <summary>One step toward the player, at twice the remaining distance per second.</summary>
    public void PetMovement()
    {
        var player = Player;
        if (player is null)
        {
            return;
        }

        float dt = GameTime.DeltaTime;
        MoveBy(new Vector3(0f, _gravityForce, 0f) * dt);
        Vector3 toPlayer = VectorMath.Flat(player.Transform.Position - Transform.Position);
        float length = toPlayer.Length();
        if (length > 1e-4f)
        {
            Face(toPlayer / length);

            // Never past the player, whatever the frame time.
            MoveBy(Transform.Forward * MathF.Min(2f * length * dt, length));
        }

        ChangeAnimation(PetAnims.Run);
    }

    /// <summary>One step home; within 1 unit of it the puppy vanishes.</summary>
    public void ExitMovement()
    {
        float dt = GameTime.DeltaTime;
        MoveBy(new Vector3(0f, _gravityForce, 0f) * dt);
        Vector3 toHome = VectorMath.Flat(_startPosition - Transform.Position);
        float length = toHome.Length();
        if (length > 1e-4f)
        {
            Face(toHome / length);
            MoveBy(Transform.Forward * MathF.Min(_movementSpeed * dt, length));
        }

        ChangeAnimation(PetAnims.Run);
        if (VectorMath.Flat(_startPosition - Transform.Position).Length() <= HomeReachedDistance)
        {
            _abandoned = false;
            TogglePetVisual(false);

            // Forgotten, so that the next request plays even if it is the same.
            _currentAnim = PetAnims.Attack;
        }
    }

    protected override void Create()
    {
        _characterController = GetComponent<CharacterMover>();
        _petAnimators = [.. SceneObject.GetComponentsInChildren<Animator>(includeInactive: true)];
        _startPosition = Transform.Position;
        _defaultParent = Transform.Parent;
        _isAdopted = PlayerStats.IsInitialized && PlayerData.IsPetAdopted;
        _isOnChase = _isAdopted;
        _ = Offer;
    }

    protected override void Begin()
    {
        // The popup manager that takes the offer is looked up with the level: the first offer, deep into play, finds
        // it kept rather than searching the world and making its index then.
        _ = Nav.Popup;
        if (_isAdopted)
        {
            TogglePetVisual(true);
            Player?.SetPet(this);
            return;
        }

        TogglePetVisual(false);
        RestartCount();
    }

    protected override void FrameUpdate()
    {
        if (_isOnChase && !_isJumpingOut && Player is { } player)
        {
            float distance = Vector3.Distance(player.Transform.Position, Transform.Position);
            if (_onTheMove)
            {
                if (distance < _chaseDistance - _chaseTolerance)
                {
                    _onTheMove = false;
                    if (!_isAdopted)
                    {
                        OnPuppyReachedToPlayer();
                    }

                    ChangeAnimation(PetAnims.Idle_A);
                }
                else
                {
                    PetMovement();
                }
            }
            else if (distance > _chaseDistance + _chaseTolerance)
            {
                _onTheMove = true;
                PetMovement();
            }
            else
            {
                ChangeAnimation(PetAnims.Idle_A);
            }
        }

        if (_abandoned)
        {
            ExitMovement();
        }
    }

    protected override void OnDestroyed()
    {
        if (_player is { IsDestroyed: false } player && ReferenceEquals(player.CurrentPet, this))
        {
            player.SetPet(null);
        }
    }

    private AdoptPetPopupParams Offer =>
        _offer ??= new AdoptPetPopupParams(GameContentTypes.AdoptPetPopup, _onAdoptPopupCompleted ??= OnAdoptPopupCompleted, NavigationType.Queue, false, true);

    private PlayerController? Player
    {
        get
        {
            if (_player is { IsDestroyed: false })
            {
                return _player;
            }

            _player = PlayerController.Current;
            return _player;
        }
    }

    private void OnJumpedOut() => _isJumpingOut = false;

    private static string NameOf(string[] names, int index) =>
        (uint)index < (uint)names.Length ? names[index] : string.Empty;

    private void RestartCount()
    {
        if (_countRoutine is { IsRunning: true } running)
        {
            running.Stop();
        }

        if (IsActiveAndEnabled)
        {
            StartRoutine(ref _countRoutine, PetShowCountDown());
        }
    }

    private void Play(string state)
    {
        foreach (Animator animator in _petAnimators)
        {
            if (!Component.IsAbsent(animator))
            {
                animator.Play(state);
            }
        }
    }

    private void Face(Vector3 direction)
    {
        _moveDirection = direction;
        Transform.Rotation = VectorMath.LookRotation(direction);
    }

    private void MoveBy(Vector3 delta)
    {
        if (_characterController is { IsActiveAndEnabled: true } mover)
        {
            mover.Move(delta);
        }
        else if (delta.X != 0f || delta.Z != 0f)
        {
            // Without a mover the puppy still moves on the flat, just without collisions.
            Transform.Position += new Vector3(delta.X, 0f, delta.Z);
        }
    }

    // The capsule is there only while the puppy walks: hidden or seated, it must not stand in anyone's way.
    private void UpdateMover()
    {
        if (_characterController != null && !_characterController.IsDestroyed)
        {
            _characterController.Enabled = _isVisible && !_isRiding;
        }
    }

    // The count's steps: the play time so far, a wait of one step at a time until the goal, then a wait while the
    // puppy still runs home from a declined offer, then the puppy shows up.
    private sealed class CountDownSteps(PetBehaviour pet) : IEnumerator
    {
        private const int NotBegun = 0;
        private const int Counting = 1;
        private const int WaitingHome = 2;
        private const int Done = 3;

        private int _phase;

        public object? Current { get; private set; }

        public CountDownSteps Again()
        {
            _phase = NotBegun;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_phase)
            {
                case NotBegun:
                    pet.BeginCount();
                    break;
                case Counting:
                    pet.CountStep();
                    break;
                case WaitingHome:
                    break;
                default:
                    return false;
            }

            if (_phase != WaitingHome && pet._playTime < AppearanceGoal())
            {
                _phase = Counting;
                Current = CountStepWait;
                return true;
            }

            // A short retry interval must not send the puppy out again while it still runs home.
            if (pet._abandoned)
            {
                _phase = WaitingHome;
                Current = null;
                return true;
            }

            _phase = Done;
            Current = null;
            pet.ShowUp();
            return false;
        }

        public void Reset() => Again();
    }
}
