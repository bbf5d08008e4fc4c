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
public abstract partial class VehicleBase : Component, IMarkable
{
    /// <summary>Physics layer of customers' cars.</summary>
    public const int VehicleLayer = 8;

    /// <summary>Physics layer of the car the player drives.</summary>
    public const int PlayerVehicleLayer = 9;

    /// <summary>Real seconds after which a valet's reservation lapses by itself.</summary>
    public const float ReservationTimeOut = 15f;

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

    // Sized for a full car (four customers and a driver), so a pooled car's first ride allocates nothing.
    private readonly List<CharacterControllerBase> _insideCharacters = new(5);
    private readonly List<CharacterControllerBase> _leaving = new(5);
    // Room for every collider a car has, so its first get-in makes no list.
    private readonly List<Collider> _layerColliders = new(16);

    /// <summary>Set while the player drives the car by hand.</summary>
    public WorkerBase? DriverWorkerBase;

    /// <summary>The car's customers, the driver first (filled by the spawners and the parked-car restore).</summary>
    public List<CustomerController> OwnerCustomers = new(4);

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
    private readonly Action _stopGlow;
    private string? _glowKey;
    private string? _unfreezeKey;
    private readonly Action _ownersAtPoint;
    private readonly Action _hideOwners;
    private readonly Action _toLineStart;
    private readonly FirstArrival _ownersRun = new();
    private readonly FirstArrival _ownersWalk = new();
    private CustomerSpawnerBase? _ownersSpawner;
    private Vector3 _ownersPoint;
    private Vector3 _lineStart;
    private Action? _lineCallBack;
    private float _lineArriveDistance;
    private readonly Action _reservationLapse;
    private readonly Action _unfreezeRotation;
    private readonly Action _continueMovement;

    /// <summary>The car's way through a service lift, made with the car.</summary>
    internal ServiceLift.LiftSteps LiftSteps { get; }

    /// <summary>The car's wait for a free bay after a service and its drive there, made with the car.</summary>
    internal ServiceParking.ParkingSteps ParkingSteps { get; }

    /// <summary>The walk of the car's owners back out of the building, made with the car.</summary>
    internal CustomerManager.ReturnWalkSteps ReturnWalk { get; }

    /// <summary>The car's way through the car wash, made with the car.</summary>
    internal CarWashingAreaController.WashSteps WashSteps { get; }

    /// <summary>The car's drive into a repair bay, made with the car.</summary>
    internal RepairAreaController.Approach RepairApproach { get; }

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

    // Everything a car uses again and again on its way (the owners' moves, the legs of its drives, its services) is
    // made with the car, so a pooled copy's first ride after a long wait in the pool makes nothing.
    protected VehicleBase()
    {
        _ownersAtPoint = OwnersAtPoint;
        _hideOwners = HideOwners;
        _toLineStart = ToLineStart;
        _intoBay = IntoBay;
        _alongLane = AlongLane;
        _reservationLapse = LapseReservation;
        _stopGlow = StopGlow;
        _unfreezeRotation = UnfreezeRotation;
        _continueMovement = ContinueMovement;
        _sparkSteps = new SparkSteps(this);
        LiftSteps = new ServiceLift.LiftSteps(this);
        ParkingSteps = new ServiceParking.ParkingSteps(this);
        ReturnWalk = new CustomerManager.ReturnWalkSteps(this);
        RepairApproach = new RepairAreaController.Approach(this);
        WashSteps = new CarWashingAreaController.WashSteps(this);
        _glowKey = CoroutineTracker.NewKey();
        _unfreezeKey = CoroutineTracker.NewKey();
    }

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
                _reservedTimeOutTween = Tween.Delay(ReservationTimeOut, _reservationLapse).SetRealTime();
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

    /// <summary>The car still has a service to get: a wash, a wheel, its oil or a repair.</summary>
    public bool NeedsService => _isDirty || WheelExploded || IsEngineFailure || IsBroken;

    /// <summary>The path being followed, or none.</summary>
    public Vector3[]? CurrentPath => _currentPath;

    /// <summary>The end of the path being followed; zero means none.</summary>
    public Vector3 TargetPosition => _targetPosition;

    public int CurrentPathIndex => _currentPathIndex;

    /// <summary>The car's position on the ground.</summary>
    public Vector3 Position => Body.Position;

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
            CoroutineTracker.DoAfterGivenTime(GlowSeconds, _stopGlow, ref _glowKey);
        }

        OnVehicleCleared?.Invoke();
    }

    /// <summary>Marks the car dirty; the dirty look shows at the next <see cref="SetMark"/>.</summary>
    public void DirtyTheCar() => _isDirty = true;

    /// <summary>
    /// Readies a car taken from the pool at <paramref name="position"/>: no listeners, no parking number, standing
    /// still at the start rotation, status none, no reservation, no problems, full power, out of the wash, in no bay and
    /// no path.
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
        IsWashing = false;
        ClearPath();
        _pathArrays.GiveBackAll();

        // Nor with the bay or repair bay of its last visit: a queued car that seems to have a bay is never taken.
        if (ParkAreaInteractable is { } slot && !slot.IsDestroyed && slot.CurrentVehicle == this)
        {
            slot.SetVehicle(null);
        }

        ParkAreaInteractable = null;
        RepairAreaController = null;
    }

    /// <summary>Puts a restored parked car at <paramref name="position"/> with the Euler angles <paramref name="rotation"/>, standing still, at full power.</summary>
    public void SetVehicleData(Vector3 position, Vector3 rotation)
    {
        ClearPath();

        // A restored car is taken from the pool as it was left: capped in the wash or at a crossing it would crawl.
        _motorMaxPower = 1f;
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

    // ---- Hooks for the car kinds and the parts of the car ---------------------------------------------------------

    /// <summary>The creation hook of every car kind (the base collects its listeners first).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Whether a train is crossing now.</summary>
    protected static bool IsATrainOnTheMove() => TrainMovementController.IsAnyTrainOnTheMove;

    /// <summary>Whether the character moves the car along the road (the player or a valet).</summary>
    protected static bool IsRoadWorker(CharacterControllerBase? character) => character is PlayerController or ValetWorkerController;

    protected sealed override void Create()
    {
        CollectProblemParts();

        // Each seat holds one rider: it has room for them from the start, so seating an owner or a worker makes nothing.
        foreach (var seat in _seatTransforms)
        {
            seat?.SceneObject.ReserveChildren(seat.ChildCount + 1);
        }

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

    protected override void OnEnabled() => RoutineHandles.Prime(this, ref _sparkRoutine);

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

    private void FreezeRotationFor(float seconds)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        controller.FreezeRotation = true;
        CoroutineTracker.DoAfterGivenTime(seconds, _unfreezeRotation, ref _unfreezeKey);
    }

    private void UnfreezeRotation()
    {
        if (_controller != null && !_controller.IsDestroyed)
        {
            _controller.FreezeRotation = false;
        }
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
}
