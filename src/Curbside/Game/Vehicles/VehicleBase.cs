using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A customer's car (or motorcycle) on a pooled object: its status on the customer's road, its seats and the people
/// in them, its owners, the worker taking or driving it, its reservation by a valet, its colour mark and its problems.
/// Nobody at the wheel, it follows the path it was given and calls back on arrival; the player drives it by hand
/// through the same physics controller.
/// </summary>
public abstract class VehicleBase : Component, IMarkable
{
    /// <summary>Physics layer of customers' cars.</summary>
    public const int VehicleLayer = 8;

    /// <summary>Physics layer of the car the player drives.</summary>
    public const int PlayerVehicleLayer = 9;

    /// <summary>Real seconds after which a valet's reservation lapses by itself.</summary>
    public const float ReservationTimeOut = 15f;

    /// <summary>Ground distance at which a path corner counts as reached.</summary>
    public const float CornerReachDistance = 2f;

    /// <summary>Within this ground distance of a corner the car crawls at half power.</summary>
    public const float SlowDownDistance = 5f;

    private const float HalfPower = 0.5f;

    // A car that starts its way standing, with the way's first corner this far or more off its nose, backs out first:
    // straight back for its own length and a little more (out of a bay, clear of the cars beside it), then on back
    // while its nose swings round until the corner lies within the swing angle ahead, then forward.
    private const float BackOutAngle = 135f;
    private const float BackOutClearance = 1f;
    private const float SwingDoneAngle = 45f;

    // A swing that has not brought the corner round within this much more backing gives up (the corner lies inside
    // the turning circle) and the car drives on.
    private const float MaxSwingDistance = 10f;

    // The same lock turns a car more slowly the longer its wheelbase: a self-driving car longer than this one steers
    // that much harder, so a van or a limousine lines up with a bay as soon as an ordinary car and does not clip the
    // car beside it on the way in.
    private const float ReferenceWheelBase = 2.7f;

    private const float StandingSpeed = 0.5f;
    private const float FallbackBodyLength = 4.5f;
    private const float BoardingDistance = 2f;
    private const float GlowSeconds = 2.5f;
    private const float TutorialFreezeSeconds = 2f;
    private const float PlayerSteeringAngle = 60f;
    private const float CustomerSteeringAngle = 90f;

    private static readonly int[] LevelReachedSteps = [2, 3, 5];

    private VehicleStatus _status;

    [LevelValue("VehicleID")]
    public int VehicleID;

    [LevelValue("IsLongCar")]
    public bool IsLongCar;

    /// <summary>Key of the VIP spawner's pending wait for this car.</summary>
    public string? VipSpawnerRoutineName;

    [LevelValue("RadialProgressbarBehaviour")]
    private RadialProgressbarBehaviour? _radialProgressbarBehaviour;

    [LevelValue("HideCharacterModel")]
    private bool _hideCharacterModel = true;

    [LevelValue("GetOffTransforms")]
    private List<Transform> _getOffTransforms = [];

    [LevelValue("SeatTransforms")]
    private List<Transform> _seatTransforms = [];

    [LevelValue("HitParticleTemplate")]
    protected Template? _hitParticleTemplate;

    [LevelValue("Controller")]
    private CarPhysicsController? _controller;

    [LevelValue("StartRotation")]
    private Vector3 _startRotation = new(0f, 90f, 0f);

    [LevelValue("Body")]
    private Transform? _body;

    [LevelValue("VehicleCollisionBehaviour")]
    private VehicleCollisionBehaviour? _vehicleCollisionBehaviour;

    private Vector3[]? _currentPath;
    private Vector3 _targetPosition;
    private int _currentPathIndex;
    private Action? _callBack;
    private bool _isBackingOut;
    private Vector3 _backOutLast;
    private float _backedDistance;
    private int _backOutFrames;

    private readonly List<CharacterControllerBase> _insideCharacters = [];
    private readonly List<Collider> _layerColliders = [];

    /// <summary>Set while the player drives the car by hand.</summary>
    public WorkerBase? DriverWorkerBase;

    /// <summary>The car's customers, the driver first (filled by the spawners and the parked-car restore).</summary>
    public List<CustomerController> OwnerCustomers = [];

    /// <summary>The parking slot holding the car, or none.</summary>
    public ParkAreaInteractable? ParkAreaInteractable;

    /// <summary>The first owner who drives the car, or none.</summary>
    public CustomerController? OwnerDriverCustomer
    {
        get
        {
            foreach (var owner in OwnerCustomers)
            {
                if (owner != null && owner.AmIDriver)
                {
                    return owner;
                }
            }

            return null;
        }
    }

    private float _motorPower = 1f;
    private float _boostPower = 1f;
    private float _maxDistance;

    private float _motorMaxPower = 1f;

    /// <summary>The worker who is taking or driving the car.</summary>
    public WorkerBase? GettingWorker;

    private bool _canAnimateBrake = true;

    /// <summary>Set when the car was stopped by the hand brake or for a train; the brake dip clears it.</summary>
    protected bool _handbrakeUsed;

    [LevelValue("ForcePower")]
    private float _forcePower = 250f;

    /// <summary>Layers whose contacts do no damage (the ground, kerbs).</summary>
    [LevelValue("GroundLayer")]
    protected int _groundLayer;

    [LevelValue("VehicleMeshRenderers")]
    private List<ShapeRenderer> _vehicleMeshRenderers = [];

    [LevelValue("SeatMeshRenderer")]
    private ShapeRenderer? _seatMeshRenderer;

    private MarkData? _markData;

    [LevelValue("SteeringWheelTransforms")]
    private List<Transform> _steeringWheelTransforms = [];

    [LevelValue("WorkerGetOffTransform")]
    private Transform? _workerGetOffTransform;

    private bool _isDirty;
    private Color _normalMat = Color.White;
    private Color _dirtyMat = Color.White;

    [LevelValue("GlowParticle")]
    private ParticleEmitter? _glowParticle;

    /// <summary>The car is in the car wash's hands: it follows its path even with the player inside.</summary>
    public bool IsWashing;

    private bool _reservedForValet;
    private TweenHandle _reservedTimeOutTween;

    /// <summary>The parking number shown on the flags; −1 none.</summary>
    public int ParkedID = -1;

    public bool WheelExploded;

    public bool IsEngineFailure;

    public bool IsBroken;

    [LevelValue("OilFX")]
    protected ParticleEmitter? _oilFX;

    [LevelValue("SparkFXTemplate")]
    protected Template? _sparkFXTemplate;

    /// <summary>The valet inside the car.</summary>
    public ValetWorkerController? CurrentValetWorker;

    private Action<bool>? _brakeListener;
    private Action<VehicleCollision>? _collisionHandler;
    private Action<Collider>? _triggerHandler;
    private Action? _stopGlow;
    private Action? _reservationLapse;
    private Action? _unfreezeRotation;
    private Action? _continueMovement;

    /// <summary>Raised with the new status before it is stored, on every write.</summary>
    public event Action<VehicleStatus>? OnStatusChanged;

    /// <summary>A worker has been seated.</summary>
    public event Action<VehicleBase, WorkerBase>? OnWorkerGetIn;

    /// <summary>A worker has been unseated.</summary>
    public event Action<VehicleBase, WorkerBase>? OnWorkerGetOff;

    /// <summary>The car has been washed clean.</summary>
    public event Action? OnVehicleCleared;

    /// <summary>Some car has just become <see cref="VehicleStatus.WaitingForValet"/> (raised after the value is stored).</summary>
    public static event Action<VehicleBase>? OnArrivedToValetArea;

    static VehicleBase() => EngineStatics.RegisterReset(static () => OnArrivedToValetArea = null);

    /// <summary>
    /// The car's place on the customer's road. A write raises <see cref="OnStatusChanged"/> with the new value before
    /// storing it, so listeners still read the old one; <see cref="VehicleStatus.WaitingForValet"/> also raises
    /// <see cref="OnArrivedToValetArea"/> once stored.
    /// </summary>
    public VehicleStatus Status
    {
        get => _status;
        set
        {
            OnStatusChanged?.Invoke(value);
            _status = value;
            if (value == VehicleStatus.WaitingForValet)
            {
                OnArrivedToValetArea?.Invoke(this);
            }
        }
    }

    /// <summary>
    /// A valet's claim on the car. Every write kills the running time-out; true starts a new one that clears the
    /// flag after <see cref="ReservationTimeOut"/> real seconds.
    /// </summary>
    public bool ReservedForValet
    {
        get => _reservedForValet;
        set
        {
            if (_reservedTimeOutTween.IsActive)
            {
                _reservedTimeOutTween.Kill();
            }

            _reservedTimeOutTween = default;
            if (value && EngineHost.HasCurrent)
            {
                _reservedTimeOutTween = Tween.Delay(ReservationTimeOut, _reservationLapse ??= LapseReservation).SetRealTime();
            }

            _reservedForValet = value;
        }
    }

    public RadialProgressbarBehaviour? RadialProgressbarBehaviour => _radialProgressbarBehaviour;

    public CarPhysicsController? Controller => _controller;

    /// <summary>The moving body; its position is the car's position everywhere.</summary>
    public Transform Body => _body ?? _controller?.Transform ?? Transform;

    /// <summary>
    /// Cap on the path follower's and the player's motor and boost inputs, 0 … 1 (0 while waiting for a train, 0.2 in
    /// the car wash). A bad value gives full power.
    /// </summary>
    public float MaxPower
    {
        get => _motorMaxPower;
        set => _motorMaxPower = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public IReadOnlyList<CharacterControllerBase> InsideCharacters => _insideCharacters;

    public IReadOnlyList<Transform> SteeringWheelTransforms => _steeringWheelTransforms;

    public IReadOnlyList<Transform> SeatTransforms => _seatTransforms;

    public MarkData? MarkData => _markData;

    public int SeatCount => _seatTransforms.Count;

    public bool IsDirty => _isDirty;

    /// <summary>The path being followed, or none.</summary>
    public Vector3[]? CurrentPath => _currentPath;

    /// <summary>The end of the path being followed; zero means none.</summary>
    public Vector3 TargetPosition => _targetPosition;

    public int CurrentPathIndex => _currentPathIndex;

    /// <summary>The car's position on the ground.</summary>
    public Vector3 Position => Body.Position;

    /// <summary>Where a worker or an owner boards: 2 units from the car toward <paramref name="workerPosition"/>.</summary>
    public Vector3 GetPosition(Vector3 workerPosition)
    {
        Vector3 position = Position;
        return position + VectorMath.Normalized(workerPosition - position) * BoardingDistance;
    }

    /// <summary>The first seat, in list order, without a child; none when the car is full.</summary>
    public Transform? GetEmptySeat()
    {
        foreach (var seat in _seatTransforms)
        {
            if (seat != null && seat.ChildCount == 0)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>
    /// The status machine, driven by who gets in or out: the player or a valet moves the car along the road (taking
    /// it over at the drop-off area, bringing it back, leaving it parked or delivered); an owner getting in moves it
    /// from payment to leaving.
    /// </summary>
    public virtual void UpdateStatusByCharacter(CharacterControllerBase? character, bool getIn)
    {
        bool isRoadWorker = IsRoadWorker(character);
        if (getIn)
        {
            if (isRoadWorker)
            {
                TakeOver(character!);
                return;
            }

            if (_status == VehicleStatus.WaitingForOwner)
            {
                Status = VehicleStatus.MovingToExit;
            }
            else if (_status == VehicleStatus.WaitingForPayment)
            {
                Status = VehicleStatus.WaitingForOwner;
            }

            return;
        }

        if (!isRoadWorker)
        {
            return;
        }

        CurrentValetWorker = null;
        if (_status == VehicleStatus.MovingToReturn)
        {
            Status = VehicleStatus.WaitingForPayment;
        }
        else if (_status == VehicleStatus.MovingToParkArea)
        {
            Status = VehicleStatus.Parked;
            CustomerSpawner?.CustomerManager?.AddVehicle(this);
        }
    }

    /// <summary>
    /// Seats <paramref name="character"/> in the first free seat and calls back. Taking over a car that waits at the
    /// drop-off area first lets everybody out and sends the owners into the building. A full car seats nobody and
    /// does not call back.
    /// </summary>
    public virtual void GetIn(CharacterControllerBase? character, Action? callBack)
    {
        // Somebody already inside is not seated twice: the car would count them twice and never be empty again.
        if (character is null || _insideCharacters.Contains(character))
        {
            return;
        }

        bool takeOver = _status == VehicleStatus.WaitingForValet;
        if (takeOver)
        {
            GetOffAllCustomers(null);
        }

        Transform? seat = GetEmptySeat();
        if (seat is null)
        {
            return;
        }

        if (takeOver)
        {
            SendOwnersToBuilding();
        }

        UpdateStatusByCharacter(character, true);
        Tween.Kill(character.Transform);
        character.SceneObject.SetParent(seat.SceneObject, keepWorldPlacement: false);
        character.Transform.LocalPosition = Vector3.Zero;
        character.Transform.LocalRotation = Quaternion.Identity;
        character.ToggleModelVisibility(!_hideCharacterModel);
        character.CharacterAnimationController?.ChangeState(AnimationState.DRIVING);
        if (seat.SceneObject.SiblingIndex == 0)
        {
            character.EnableSteeringWheelIK(_steeringWheelTransforms);
        }

        _insideCharacters.Add(character);
        if (character is WorkerBase worker)
        {
            if (worker is PlayerController player)
            {
                SetPlayerLayer();

                // The adopted pet rides along on the second seat.
                if (_seatTransforms.Count >= 2 && PlayerStats.IsInitialized && PlayerData.IsPetAdopted && player.CurrentPet is PetBehaviour pet)
                {
                    pet.GetInCar(_seatTransforms[1]);
                }
            }
            else
            {
                SetCustomerLayer();
            }

            OnWorkerGetIn?.Invoke(this, worker);
        }

        callBack?.Invoke();
    }

    /// <summary>
    /// Lets <paramref name="character"/> out at its get-off point, under <paramref name="newParent"/> (the world's top
    /// when none), and calls back. A customer whose seat has no get-off point stays seated.
    /// </summary>
    public virtual void GetOff(CharacterControllerBase? character, Transform? newParent, Action? callback)
    {
        // Only somebody inside gets off: anyone else would move the car along the road without ever having driven it.
        if (character is null || !_insideCharacters.Contains(character))
        {
            return;
        }

        Vector3 exit;
        if (character is WorkerBase)
        {
            // A car without its worker point still lets the worker out beside it rather than trapping it inside.
            exit = _workerGetOffTransform?.Position ?? Position + Body.Right * BoardingDistance;
        }
        else
        {
            int index = character.SceneObject.Parent is { } seat && IsSeat(seat.Transform) ? seat.SiblingIndex : -1;
            if (index < 0 || index >= _getOffTransforms.Count || _getOffTransforms[index] is null)
            {
                return;
            }

            exit = _getOffTransforms[index].Position;
        }

        UpdateStatusByCharacter(character, false);
        Tween.Kill(character.Transform);
        character.SceneObject.SetParent(newParent?.SceneObject, keepWorldPlacement: true);
        character.ToggleModelVisibility(true);
        character.Transform.Position = exit;
        character.DisableSteeringWheelIK();
        _insideCharacters.Remove(character);
        callback?.Invoke();
        if (character is WorkerBase worker)
        {
            if (worker is PlayerController player && _getOffTransforms.Count >= 2 && PlayerStats.IsInitialized && PlayerData.IsPetAdopted
                && player.CurrentPet is PetBehaviour pet)
            {
                pet.GetOutCar(_getOffTransforms[1]);
            }

            OnWorkerGetOff?.Invoke(this, worker);
            GettingWorker = null;
            worker.Transform.LocalRotation = Quaternion.Identity;
            worker.CharacterAnimationController?.ChangeState(AnimationState.IDLE);
        }

        SetCustomerLayer();
    }

    /// <summary>Everybody inside (workers too) gets off into the current level, then the callback once.</summary>
    public void GetOffAllCustomers(Action? callBack)
    {
        if (_insideCharacters.Count > 0)
        {
            var level = CurrentLevelTransform();
            // Each one leaves the list on the way out: walk a copy.
            foreach (var character in _insideCharacters.ToArray())
            {
                GetOff(character, level, null);
            }
        }

        callBack?.Invoke();
    }

    /// <summary>True stops the car at once; false changes nothing, since stopping locks nothing.</summary>
    public void ToggleHandBrake(bool toggle)
    {
        if (!toggle)
        {
            return;
        }

        _controller?.Immobilize();
        _handbrakeUsed = true;
    }

    /// <summary>Paints the car in the mark's colours: body clean or dirty, parts and flags alike, and the seat.</summary>
    public virtual void SetMark(MarkData markData)
    {
        if (markData is null)
        {
            return;
        }

        _markData = markData;
        MarkFlags(markData);
        _normalMat = markData.VehicleMaterial;
        _dirtyMat = markData.VehicleDirtyMaterial;
        PaintBody(_isDirty ? _dirtyMat : _normalMat);
        if (_seatMeshRenderer != null)
        {
            _seatMeshRenderer.Color = markData.SeatMaterial;
        }
    }

    /// <summary>Every flag shows the parking number <paramref name="ID"/>.</summary>
    public void SetMarkNumber(int ID)
    {
        NumberFlags(ID);
        ParkedID = ID;
    }

    /// <summary>Clean look, a sparkle and <see cref="OnVehicleCleared"/>.</summary>
    public void CleanTheCar()
    {
        _isDirty = false;
        PaintBody(_normalMat);
        if (_glowParticle != null)
        {
            _glowParticle.Play();
            CoroutineTracker.DoAfterGivenTime(GlowSeconds, _stopGlow ??= StopGlow);
        }

        OnVehicleCleared?.Invoke();
    }

    /// <summary>Marks the car dirty; the dirty look shows at the next <see cref="SetMark"/>.</summary>
    public void DirtyTheCar() => _isDirty = true;

    /// <summary>
    /// Readies a car taken from the pool at <paramref name="position"/>: no listeners, no parking number, standing
    /// still at the start rotation, status none, no reservation, no problems, full power and no path.
    /// </summary>
    public virtual void ResetVehicle(Vector3 position, bool isTutorialVehicle)
    {
        OnStatusChanged = null;
        OnWorkerGetIn = null;
        OnWorkerGetOff = null;
        OnVehicleCleared = null;
        ParkedID = -1;
        if (_controller != null)
        {
            _controller.Immobilize();
            _controller.Recenter();
            _controller.Position = position;
            _controller.LocalRotation = VectorMath.FromEuler(_startRotation);

            // A drop still under way from an earlier warp ends here: the car stands where it is put.
            _controller.DropTo(position.Y);
        }
        else
        {
            Transform.Position = position;
            Transform.LocalRotation = VectorMath.FromEuler(_startRotation);
        }

        Status = VehicleStatus.None;
        ReservedForValet = false;
        Repair();
        ResetParts();
        _isDirty = false;
        if (isTutorialVehicle)
        {
            FreezeRotationFor(TutorialFreezeSeconds);
        }

        RestoreWheels();

        IsEngineFailure = false;
        if (_oilFX != null)
        {
            _oilFX.Stop();
            _oilFX.SceneObject.SetActive(false);
        }

        IsBroken = false;

        // A car sent back while capped (waiting for a train, in the wash) or on its way must not come back so.
        _motorMaxPower = 1f;
        ClearPath();
    }

    /// <summary>Puts a restored parked car at <paramref name="position"/> with the Euler angles <paramref name="rotation"/>, standing still.</summary>
    public void SetVehicleData(Vector3 position, Vector3 rotation)
    {
        ClearPath();
        if (_controller is null)
        {
            Transform.Rotation = VectorMath.FromEuler(rotation);
            Transform.Position = position;
            return;
        }

        _controller.Immobilize();
        _controller.Recenter();
        _controller.Rotation = VectorMath.FromEuler(rotation);
        _controller.Position = position;
        _controller.DropTo(position.Y);
    }

    /// <summary>
    /// Stops the car and puts it 1 unit above <paramref name="position"/> with <paramref name="rotation"/>, from where
    /// it drops onto the point (the arcade car has no ground contact of its own that would land it).
    /// </summary>
    public void Warp(Vector3 position, Quaternion rotation)
    {
        StopVehicle();
        var body = _controller?.Transform ?? Transform;
        _controller?.Immobilize();
        body.Position = position + Vector3.UnitY;
        body.Rotation = rotation;
        _controller?.DropTo(position.Y);
    }

    public void Warp(Transform tr)
    {
        if (tr != null)
        {
            Warp(tr.Position, tr.Rotation);
        }
    }

    /// <summary>The car the player drives: its colliders on the player's car layer, tight steering, always upright.</summary>
    public void SetPlayerLayer() => SetLayers(PlayerVehicleLayer, PlayerSteeringAngle, RollCorrection.Always);

    /// <summary>A customer's car: its colliders on the car layer, wide steering, upright only in the air.</summary>
    public void SetCustomerLayer() => SetLayers(VehicleLayer, CustomerSteeringAngle, RollCorrection.InAirOnly);

    /// <summary>Drops every listener of the worker events.</summary>
    public void ClearEvents()
    {
        OnWorkerGetIn = null;
        OnWorkerGetOff = null;
    }

    // ---- Driving -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Plans a path to <paramref name="targetPosition"/> over the walkable ground (a straight line when there is
    /// none) and follows it; <paramref name="callBack"/> runs once on arrival. A new call replaces the path and
    /// drops the previous callback.
    /// </summary>
    public void SetTargetPosition(Vector3 targetPosition, Action? callBack)
    {
        Vector3 start = Position;
        Vector3[] corners = EngineHost.HasCurrent ? NavmeshHelper.GetPath(start, targetPosition) : [];
        if (corners.Length < 2)
        {
            corners = [start, targetPosition];
        }

        _currentPath = corners;
        _callBack = callBack;
        _targetPosition = targetPosition;
        _currentPathIndex = 0;
        _motorPower = 1f;
        _boostPower = 1f;

        // The car cannot turn on the spot: one parked nose-in between others backs out before it turns round.
        _isBackingOut = StartsFacingAway(corners);
        _backOutLast = start;
        _backedDistance = 0f;
        _backOutFrames = 0;
    }

    /// <summary>True while the car backs out before following its path forward.</summary>
    public bool IsBackingOut => _isBackingOut;

    /// <summary>Plans again to the stored target with a new callback.</summary>
    public void UpdatePath(Action? callBack) => SetTargetPosition(_targetPosition, callBack);

    /// <summary>One frame of driving toward <paramref name="target"/> at the powers of the last frame, never above the cap.</summary>
    public virtual void MoveToTarget(Vector3 target)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        // The cap also holds on the first frame of a new path (full power then) and right after it was lowered.
        float cap = MathF.Max(_motorMaxPower, 0f);
        controller.BoostInput = MathF.Min(_boostPower, cap);
        controller.SetBrake(false);
        controller.MotorInput = MathF.Min(_motorPower, cap);
        controller.SetSteeringByTarget(target);
        controller.SteeringInput *= MathF.Max(controller.WheelBase / ReferenceWheelBase, 1f);
    }

    /// <summary>Boost and motor off, brake on, wheels straight. The path stays: the car drives on next frame.</summary>
    public void StopVehicle()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        controller.BoostInput = 0f;
        controller.SetBrake(true);
        controller.MotorInput = 0f;
        controller.SteeringInput = 0f;
    }

    public void ResetMotorPower() => _motorMaxPower = 1f;

    public void ChangeMotorPower(float power) => MaxPower = power;

    /// <summary>Stops for a passing train: no power and standing still until the train has gone.</summary>
    public virtual void WaitForTrainPass()
    {
        if (DriverWorkerBase is PlayerController)
        {
            return;
        }

        OnWaitForTrain();
        _motorMaxPower = 0f;
        if (_controller is { } controller)
        {
            // No input left over from the last frame may push the car on before the follower runs again.
            controller.MotorInput = 0f;
            controller.BoostInput = 0f;
            controller.Immobilize();
        }

        _handbrakeUsed = true;
    }

    /// <summary>The train has passed: full power again.</summary>
    public virtual void ContinueMovement()
    {
        OnTrainPassed();
        _motorMaxPower = 1f;
    }

    /// <summary>A contact of the body with a solid collider; each car kind decides what it does.</summary>
    public virtual void OnCollision(VehicleCollision collision)
    {
    }

    /// <summary>A collider entered the body's trigger volume (or the body a trigger volume).</summary>
    public virtual void OnTriggerEnters(Collider collider)
    {
    }

    /// <summary>One frame of the path follower (the frame hook calls it; tests may too).</summary>
    public void FollowPath()
    {
        // The player's hands are on the wheel, unless the car wash has it.
        if (!IsWashing && DriverWorkerBase != null)
        {
            return;
        }

        var path = _currentPath;
        if (path is null || path.Length == 0 || _currentPathIndex >= path.Length || _targetPosition.LengthSquared() < 1e-10f)
        {
            StopVehicle();
            return;
        }

        Vector3 corner = path[_currentPathIndex];
        if (_isBackingOut && HasBackedOut(corner))
        {
            _isBackingOut = false;
        }

        if (_isBackingOut)
        {
            BackOut(corner);
        }
        else
        {
            MoveToTarget(corner);
        }

        Vector3 position = Position;
        float d = GroundDistance(position, corner);
        if (d < CornerReachDistance)
        {
            _currentPathIndex++;
            if (_currentPathIndex < path.Length)
            {
                _maxDistance = Vector3.Distance(position, path[_currentPathIndex]);
            }
            else
            {
                var callBack = _callBack;
                ClearPath();
                callBack?.Invoke();
            }
        }

        float p = PowerFor(d, _maxDistance, path.Length, _currentPathIndex);
        float cap = MathF.Max(_motorMaxPower, 0f);
        _boostPower = Math.Clamp(p, 0f, cap);
        _motorPower = Math.Clamp(p, 0f, cap);
    }

    /// <summary>
    /// Backs out at the powers of the last frame, never above the cap: straight for its own length and a metre, then
    /// turning its nose toward <paramref name="corner"/>.
    /// </summary>
    private void BackOut(Vector3 corner)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        float cap = MathF.Max(_motorMaxPower, 0f);
        controller.BoostInput = 0f;
        controller.SetBrake(false);
        controller.MotorInput = -MathF.Min(_motorPower, cap);
        if (_backedDistance < StraightBackDistance(controller))
        {
            controller.SteeringInput = 0f;
        }
        else
        {
            Vector3 to = corner - Position;
            to.Y = 0f;
            controller.SetSteeringByAngle(CarPhysicsController.Heading(to), reverse: true);
        }
    }

    // Swung round far enough, or something behind stops it (checked once the controller has moved on the reverse
    // input, so a contact left from before does not count).
    private bool HasBackedOut(Vector3 corner)
    {
        if (_controller is not { } controller)
        {
            return true;
        }

        Vector3 position = Position;
        _backedDistance += GroundDistance(position, _backOutLast);
        _backOutLast = position;
        _backOutFrames++;
        if (_backOutFrames > 3 && controller.IsTouchingSolid)
        {
            return true;
        }

        float straight = StraightBackDistance(controller);
        if (_backedDistance < straight)
        {
            return false;
        }

        return OffNose(controller, corner - position) <= SwingDoneAngle || _backedDistance >= straight + MaxSwingDistance;
    }

    private static float StraightBackDistance(CarPhysicsController controller) =>
        (controller.BodyCollider is { } body ? body.Size.Z : FallbackBodyLength) + BackOutClearance;

    // Degrees (0 to 180) between the car's nose and a direction on the ground.
    private static float OffNose(CarPhysicsController controller, Vector3 direction) =>
        MathF.Abs(VectorMath.WrapDegrees(CarPhysicsController.Heading(direction) - controller.Yaw + 180f) - 180f);

    // Standing, with the first corner it has to drive to (the path starts where the car is) nearly behind it.
    private bool StartsFacingAway(Vector3[] corners)
    {
        if (_controller is not { } controller || MathF.Abs(controller.ForwardSpeed) > StandingSpeed)
        {
            return false;
        }

        Vector3 position = Position;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 to = corners[i] - position;
            to.Y = 0f;
            if (to.Length() < CornerReachDistance)
            {
                continue;
            }

            return OffNose(controller, to) >= BackOutAngle;
        }

        return false;
    }

    /// <summary>
    /// The path follower's power for a ground distance <paramref name="d"/> to the corner: half within the slow-down
    /// distance and along the whole last leg of a path of more than 2 corners, otherwise from full at the start of a
    /// leg of length <paramref name="maxDistance"/> down to half at its end.
    /// </summary>
    public static float PowerFor(float d, float maxDistance, int cornerCount, int cornerIndex)
    {
        if (d <= SlowDownDistance || (cornerCount > 2 && cornerIndex == cornerCount - 1))
        {
            return HalfPower;
        }

        float percent = PercentHelper.GetPercent(d, 0f, maxDistance);
        return PercentHelper.GetValueFromPercent(percent, HalfPower, 1f);
    }

    // ---- Car problems (parts, wheels, flags) ---------------------------------------------------------------------

    private const float SparkInterval = 0.15f;
    private const float MovingSpeed = 0.01f;

    private static readonly Curbside.Engine.Routines.Wait SparkPause = Curbside.Engine.Routines.Wait.Seconds(SparkInterval);

    private readonly List<VehiclePartBehaviour> _vehiclePartBehaviours = [];
    private readonly List<WheelData> _wheelDatas = [];
    private readonly List<VehicleFlagBehaviour> _vehicleFlagBehaviours = [];
    private bool _problemPartsCollected;
    private Curbside.Engine.Routines.Routine? _sparkRoutine;

    /// <summary>The repair bay holding the car.</summary>
    public RepairAreaController? RepairAreaController;

    /// <summary>The spawner that made the car: its flag style, its customer manager and its service areas.</summary>
    public CustomerSpawnerBase? CustomerSpawner { get; set; }

    public IReadOnlyList<VehiclePartBehaviour> VehiclePartBehaviours
    {
        get
        {
            CollectProblemParts();
            return _vehiclePartBehaviours;
        }
    }

    public IReadOnlyList<WheelData> WheelDatas
    {
        get
        {
            CollectProblemParts();
            return _wheelDatas;
        }
    }

    public IReadOnlyList<VehicleFlagBehaviour> VehicleFlagBehaviours
    {
        get
        {
            CollectProblemParts();
            return _vehicleFlagBehaviours;
        }
    }

    /// <summary>The average health of the body parts; 1 for a car without parts.</summary>
    public float VehicleHealth
    {
        get
        {
            CollectProblemParts();
            if (_vehiclePartBehaviours.Count == 0)
            {
                return 1f;
            }

            float missing = 0f;
            foreach (var part in _vehiclePartBehaviours)
            {
                missing += 1f - part.Health;
            }

            return 1f - (missing / _vehiclePartBehaviours.Count);
        }
    }

    /// <summary>Every part takes a hit, then a 25 % chance of a second and a 35 % chance of a third.</summary>
    public void BrokeTheCar()
    {
        CollectProblemParts();
        IsBroken = true;
        foreach (var part in _vehiclePartBehaviours)
        {
            part.OnCrashed();
            if (GameRandom.Range(0, 100) <= 24)
            {
                part.OnCrashed();
            }

            if (GameRandom.Range(0, 100) <= 34)
            {
                part.OnCrashed();
            }
        }
    }

    /// <summary>Every part as new, repainted in the current mark (the rebuilt loose models too).</summary>
    public void FixTheCar()
    {
        ResetParts();
        if (MarkData is { } mark)
        {
            SetMark(mark);
        }

        IsBroken = false;
    }

    /// <summary>One left wheel, drawn at random, goes flat; it throws sparks while the car moves.</summary>
    public void WheelExplode()
    {
        CollectProblemParts();
        WheelExploded = true;
        int leftCount = 0;
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsLeftWheel)
            {
                leftCount++;
            }
        }

        if (leftCount == 0)
        {
            return;
        }

        int pick = GameRandom.Range(0, leftCount);
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsLeftWheel && pick-- == 0)
            {
                wheel.ExplodeWheel();
                StopRoutine(_sparkRoutine);
                _sparkRoutine = IsActiveAndEnabled ? StartRoutine(Sparks(wheel)) : null;
                break;
            }
        }
    }

    /// <summary>Clears the flat-wheel flag and changes every flat wheel.</summary>
    public void Repair()
    {
        CollectProblemParts();
        WheelExploded = false;
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsExploded)
            {
                wheel.RepairWheel();
            }
        }
    }

    /// <summary>Every wheel as new, at once.</summary>
    public void RestoreWheels()
    {
        CollectProblemParts();
        foreach (var wheel in _wheelDatas)
        {
            wheel.RestoreModel();
        }
    }

    public void EngineFailure()
    {
        IsEngineFailure = true;
        if (_oilFX != null)
        {
            _oilFX.SceneObject.SetActive(true);
            _oilFX.Play();
        }
    }

    /// <summary>The oil lift's fix: the leak stops and the car sparkles as after a wash.</summary>
    public void RepairEngineOil()
    {
        IsEngineFailure = false;
        if (_oilFX != null)
        {
            _oilFX.Stop();
            _oilFX.SceneObject.SetActive(false);
        }

        if (_glowParticle != null)
        {
            _glowParticle.Play();
            CoroutineTracker.DoAfterGivenTime(GlowSeconds, _stopGlow ??= StopGlow);
        }
    }

    public void RestoreEngineOil() => IsEngineFailure = false;

    /// <summary>Shows the one flag the car's spawner points at (none when that index has no flag).</summary>
    public void ShowMark() => ShowMark(MarkFlagIndex());

    public void ShowMark(int flagIndex)
    {
        CollectProblemParts();
        if (flagIndex >= 0 && flagIndex < _vehicleFlagBehaviours.Count)
        {
            _vehicleFlagBehaviours[flagIndex].ShowMark();
        }
    }

    public void HideMark()
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.HideMark();
        }
    }

    /// <summary>Leaves the flags as they are.</summary>
    public void ReturnBackMark()
    {
    }

    /// <summary>Every part reset, in list order.</summary>
    protected void ResetParts()
    {
        CollectProblemParts();
        foreach (var part in _vehiclePartBehaviours)
        {
            part.ResetPart();
        }
    }

    /// <summary>The flags take the mark and the owner car.</summary>
    protected void MarkFlags(MarkData markData)
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.SetMark(markData, this);
        }
    }

    /// <summary>Every flag shows the parking number.</summary>
    protected void NumberFlags(int id)
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.SetMarkNumber(id);
        }
    }

    /// <summary>The parts take the body's colour.</summary>
    protected void PaintParts(Color color)
    {
        CollectProblemParts();
        foreach (var part in _vehiclePartBehaviours)
        {
            part.SetColor(color);
        }
    }

    // Parts and wheels from the active children, flags from all children (moved under the body so they turn with it).
    private void CollectProblemParts()
    {
        if (_problemPartsCollected)
        {
            return;
        }

        _problemPartsCollected = true;
        SceneObject.GetComponentsInChildren(_vehiclePartBehaviours);
        SceneObject.GetComponentsInChildren(_wheelDatas);
        SceneObject.GetComponentsInChildren(_vehicleFlagBehaviours, includeInactive: true);
        var body = Body;
        foreach (var flag in _vehicleFlagBehaviours)
        {
            if (body != Transform && flag.SceneObject.Parent != body.SceneObject)
            {
                flag.SceneObject.SetParent(body.SceneObject, keepWorldPlacement: true);
            }
        }
    }

    private int MarkFlagIndex() => CustomerSpawner?.FlagIndex ?? -1;

    private System.Collections.IEnumerator Sparks(WheelData wheel)
    {
        while (WheelExploded)
        {
            if (_controller is { } controller && MathF.Abs(controller.ForwardSpeed) > MovingSpeed)
            {
                wheel.SpawnSparkFX(_sparkFXTemplate);
            }

            yield return SparkPause;
        }

        _sparkRoutine = null;
    }

    // ---- Hooks for the car kinds and the parts of the car ---------------------------------------------------------

    /// <summary>The creation hook of every car kind (the base collects its listeners first).</summary>
    protected virtual void OnCreated()
    {
    }

    // One subscription at most, however many crossings the car enters while the train moves.
    private void OnWaitForTrain()
    {
        Action handler = _continueMovement ??= ContinueMovement;
        TrainMovementController.OnTrainMovementStop -= handler;
        TrainMovementController.OnTrainMovementStop += handler;
    }

    private void OnTrainPassed()
    {
        if (_continueMovement != null)
        {
            TrainMovementController.OnTrainMovementStop -= _continueMovement;
        }
    }

    /// <summary>A collision at <paramref name="point"/>: the nearest part that is not yet crashed takes the hit.</summary>
    protected void HitNearestPart(Vector3 point)
    {
        CollectProblemParts();
        VehiclePartBehaviour? nearest = null;
        float best = float.MaxValue;
        foreach (var part in _vehiclePartBehaviours)
        {
            if (part.Status == VehiclePartStatus.Crashed)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(part.Transform.Position, point);
            if (d < best)
            {
                best = d;
                nearest = part;
            }
        }

        nearest?.OnCrashed();
    }

    /// <summary>Whether a train is crossing now.</summary>
    protected static bool IsATrainOnTheMove() => TrainMovementController.IsAnyTrainOnTheMove;

    /// <summary>Whether the character moves the car along the road (the player or a valet).</summary>
    protected static bool IsRoadWorker(CharacterControllerBase? character) => character is PlayerController or ValetWorkerController;

    protected sealed override void Create()
    {
        CollectProblemParts();
        if (_controller != null)
        {
            _controller.BrakeToggled += _brakeListener ??= OnBrakeToggled;
        }

        if (_vehicleCollisionBehaviour != null)
        {
            _vehicleCollisionBehaviour.OnCollision += _collisionHandler ??= OnCollision;
            _vehicleCollisionBehaviour.OnTriggerEnters += _triggerHandler ??= OnTriggerEnters;
        }

        OnCreated();
    }

    protected override void FrameUpdate() => FollowPath();

    protected override void OnDisabled()
    {
        ClearEvents();
        ContinueMovementIfWaiting();
    }

    protected override void OnDestroyed()
    {
        if (_vehicleCollisionBehaviour != null && _collisionHandler != null)
        {
            _vehicleCollisionBehaviour.OnCollision -= _collisionHandler;
        }

        if (_vehicleCollisionBehaviour != null && _triggerHandler != null)
        {
            _vehicleCollisionBehaviour.OnTriggerEnters -= _triggerHandler;
        }

        if (_controller != null && _brakeListener != null)
        {
            _controller.BrakeToggled -= _brakeListener;
        }
    }

    /// <summary>A car sent back to the pool while it waits for a train leaves the train's event.</summary>
    private void ContinueMovementIfWaiting() => OnTrainPassed();

    private void TakeOver(CharacterControllerBase worker)
    {
        if (worker is ValetWorkerController valet)
        {
            CurrentValetWorker = valet;
        }

        if (_status == VehicleStatus.WaitingForReturn)
        {
            Status = VehicleStatus.MovingToReturn;
            return;
        }

        if (_status != VehicleStatus.WaitingForValet)
        {
            return;
        }

        if (worker is PlayerController)
        {
            if (PlayerStats.IsInitialized)
            {
                PlayerData.GetInCount += 1;
            }

            ZelRateUsController.ShowRateUs();
            ReservedForValet = false;
            if (ZelGm.PlayerProgress is { } progress)
            {
                progress.StopProgress(1);
                progress.StartProgress();
            }

            SendLevelReached();
        }

        GiveTakeOverTip();
        Status = VehicleStatus.MovingToParkArea;
    }

    private void GiveTakeOverTip()
    {
        if (this is VipCarBehaviour vip)
        {
            vip.GiveTip();
        }
        else if (OwnerDriverCustomer is { } driver)
        {
            TipBoxController.Instance?.Tip(driver.Transform.Position);
        }
    }

    /// <summary>
    /// The owners leave a car that was taken over: they run to the spawner's point for this car, then (from the first
    /// arrival) straight to the building, where all of them disappear inside as soon as the first one gets there.
    /// </summary>
    private void SendOwnersToBuilding()
    {
        // Owners of a car that came from no spawner have nowhere to go: they stay beside the car.
        if (OwnerCustomers.Count == 0 || CustomerSpawner is not { } spawner || spawner.TargetTransform(this) is not { } point)
        {
            return;
        }

        Vector3 target = point.Position;
        MoveToTargetAllCustomers(target, () =>
        {
            Vector3 building = spawner.BuildingTransform?.Position ?? target;
            MoveToTargetAllCustomersWithoutNavmesh(building, HideOwners);
        });
    }

    /// <summary>Every owner runs to <paramref name="targetPosition"/> over the walkable ground; the callback once, at the first arrival.</summary>
    public void MoveToTargetAllCustomers(Vector3 targetPosition, Action? callBack)
    {
        Action done = FirstCallOnly(callBack);
        foreach (var owner in OwnerCustomers)
        {
            if (IsAbsent(owner))
            {
                continue;
            }

            owner.ToggleColliders(true);
            owner.MoveToTarget(targetPosition, done, AnimationState.RUN);
        }
    }

    /// <summary>
    /// Every owner moves straight to <paramref name="targetPosition"/>; the callback once, at the first arrival. An
    /// owner already within half a unit neither moves nor calls back.
    /// </summary>
    public void MoveToTargetAllCustomersWithoutNavmesh(Vector3 targetPosition, Action? callBack)
    {
        Action done = FirstCallOnly(callBack);
        foreach (var owner in OwnerCustomers)
        {
            if (!IsAbsent(owner))
            {
                owner.MoveToTargetWithoutNavMesh(targetPosition, 0f, done);
            }
        }
    }

    private void HideOwners()
    {
        foreach (var owner in OwnerCustomers)
        {
            if (!IsAbsent(owner))
            {
                owner.ToggleModelVisibility(false);
            }
        }
    }

    private static Action FirstCallOnly(Action? callBack)
    {
        bool called = false;
        return () =>
        {
            if (called)
            {
                return;
            }

            called = true;
            callBack?.Invoke();
        };
    }

    private static void SendLevelReached()
    {
        int level = Prefs.IsOpen ? Prefs.Store.GetInt(ZelGmPlayerProgress.ProgressLevelKey, 1) : 1;
        if (Array.IndexOf(LevelReachedSteps, level) < 0)
        {
            return;
        }

        ZelFirebaseController.SendLevelReachedEvent(level);
        ZelFacebookController.SendLevelReachedEvent(level);
        ZelGMAppsFlyerController.Instance?.SendLevelReachedEvent(level);
    }

    private void OnBrakeToggled(bool brake)
    {
        if (!brake)
        {
            _canAnimateBrake = true;
            return;
        }

        if (!_canAnimateBrake)
        {
            return;
        }

        _canAnimateBrake = false;
        BrakeDip();
    }

    private void BrakeDip()
    {
        _handbrakeUsed = false;
        if (_status == VehicleStatus.WaitingForValet && PlayerStats.IsInitialized && PlayerData.BeginnerTutorialPhase == 0)
        {
            return;
        }

        if (_controller is not { } controller)
        {
            return;
        }

        float v = Math.Clamp(controller.ForwardSpeed, -10f, 10f);
        controller.ImmobilizeWheels();
        controller.AddTorque(controller.Transform.Right * (_forcePower * v / 10f));
    }

    private void PaintBody(Color color)
    {
        foreach (var renderer in _vehicleMeshRenderers)
        {
            if (renderer != null)
            {
                renderer.Color = color;
            }
        }

        // A car without body renderers leaves its parts' colour as it was.
        if (_vehicleMeshRenderers.Count > 0)
        {
            PaintParts(color);
        }
    }

    private void SetLayers(int layer, float steeringAngle, RollCorrection rollCorrection)
    {
        // Every get-in and get-off comes here: the list is kept rather than made each time.
        var colliders = _layerColliders;
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            var owner = collider.SceneObject;
            if (owner.Layer == VehicleLayer || owner.Layer == PlayerVehicleLayer)
            {
                owner.Layer = layer;
            }
        }

        if (_controller is not { } controller)
        {
            return;
        }

        foreach (var wheel in controller.Wheels)
        {
            if (!IsAbsent(wheel))
            {
                wheel.MaxSteeringAngle = steeringAngle;
            }
        }

        controller.RollCorrection = rollCorrection;
    }

    private bool IsSeat(Transform transform)
    {
        foreach (var seat in _seatTransforms)
        {
            if (seat == transform)
            {
                return true;
            }
        }

        return false;
    }

    private void FreezeRotationFor(float seconds)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        controller.FreezeRotation = true;
        CoroutineTracker.DoAfterGivenTime(seconds, _unfreezeRotation ??= UnfreezeRotation);
    }

    private void UnfreezeRotation()
    {
        if (_controller != null && !_controller.IsDestroyed)
        {
            _controller.FreezeRotation = false;
        }
    }

    private void ClearPath()
    {
        _currentPath = null;
        _isBackingOut = false;
        _currentPathIndex = 0;
        _targetPosition = Vector3.Zero;
        _callBack = null;
    }

    private void LapseReservation()
    {
        _reservedTimeOutTween = default;
        _reservedForValet = false;
    }

    private void StopGlow()
    {
        if (_glowParticle != null && !_glowParticle.IsDestroyed)
        {
            _glowParticle.Stop();
        }
    }

    /// <summary>The level's transform, none outside a level.</summary>
    protected static Transform? CurrentLevelTransform()
    {
        if (!EngineHost.HasCurrent)
        {
            return null;
        }

        return EngineHost.Current.World.FindFirst<InGameController>(includeInactive: true)?.CurrentLevel?.Transform;
    }

    private static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
