using System.Collections;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The player's character. Each frame it turns the joystick into walking or, in a car, into driving. Walking into a
/// waiting car's trigger fills the car's ring and seats the player; in a get-off area the ring fills again (paused
/// while the stick is held) and lets the player out. Popups, cinematics and areas switch its input off and on; while
/// it is off the player takes no car, and a car that reaches the player meanwhile stays free for a valet.
/// <para>
/// The stick's x is screen right and y screen up; with the default camera looking along −z, screen right is +x and
/// screen up is −z, so walking heads along (x, 0, −y).
/// </para>
/// </summary>
public sealed partial class PlayerController : WorkerBase, ISlapper
{
    public const string AllParkSlotsFullMessage = "All Park Slots Full";

    private const float DefaultCameraYaw = 180f;
    private const float DrivingStickThreshold = 0.1f;
    private const float ReverseHysteresisLimit = 90f;

    // Seconds between looks for where the driven car should go (a free bay can be taken by a valet meanwhile).
    private const float DestinationCheckInterval = 0.25f;

    private static PlayerController? _current;

    private Joystick? _joystick;
    private bool _isJoystickHasInput;
    private Routine? _tryToGetInVehicleRoutine;
    private Routine? _vehicleProgressRoutine;
    private TryGetInSteps? _tryGetInSteps;
    private ProgressSteps? _progressSteps;
    private VehicleBase? _seatingCar;
    private Action? _seated;
    private Func<bool>? _getOffReady;
    private Action? _getOffWhenReady;
    private string? _getOffKey;
    private float _vehicleProgressCooldown;
    private VehicleBase? _currentInTriggerVehicle;
    private bool _reverseGear;
    private bool _backing;
    private Transform? _drivingDestination;
    private float _nextDestinationCheck;

    [LevelValue("VehicleTag")]
    private string _vehicleTag = "Vehicle";

    // Starts on: whoever switches it off before the player is created (a zone's opening camera) is not overridden.
    private bool _inputEnabled = true;
    private float _playerMovementSpeed;

    [LevelValue("TailStackBehaviour")]
    private TailStackBehaviour? _tailStackBehaviour;

    private Component? _currentPet;
    private Vector3 _lastPosForDrivingDistance;
    private bool _subscribed;
    private int _joystickSearchFrame = -1;
    private Action? _onJoystickDown;
    private Action? _onJoystickUp;
    private Action<bool>? _onGearToggle;
    private Action<bool>? _onCinematicStatusChanged;
    private Action<bool>? _onConnectionChanged;

    static PlayerController()
    {
        EngineStatics.RegisterReset(static () =>
        {
            OnGetInVehicle = null;
            OnGetOffVehicle = null;
            OnVehicleDelivered = null;
            _current = null;
        });
    }

    /// <summary>Raised when the player has taken a seat in a car.</summary>
    public static event Action? OnGetInVehicle;

    /// <summary>Raised when the player has got out of a car.</summary>
    public static event Action? OnGetOffVehicle;

    /// <summary>Raised when the player gets out of a car that waits for payment.</summary>
    public static event Action? OnVehicleDelivered;

    /// <summary>The level's player, or null.</summary>
    public static PlayerController? Current
    {
        get
        {
            if (_current is { IsDestroyed: false })
            {
                return _current;
            }

            _current = EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<PlayerController>() : null;
            return _current;
        }
    }

    /// <summary>Set by a zone portal while its ring fills.</summary>
    public bool IsPlayerOnZonePortal { get; set; }

    public bool InputEnabled => _inputEnabled;

    public float PlayerMovementSpeed => _playerMovementSpeed;

    public bool ReverseGear => _reverseGear;

    public VehicleBase? CurrentInTriggerVehicle => _currentInTriggerVehicle;

    /// <summary>
    /// Where the car the player drives should go now: its service area while it still needs one, else a free bay,
    /// or the pick-up lane when its owners want it back. None while walking.
    /// </summary>
    public Transform? DrivingDestination => _isInVehicle && CurrentVehicleBase != null ? _drivingDestination : null;

    public TailStackBehaviour? TailStackBehaviour => _tailStackBehaviour;

    public Component? CurrentPet => _currentPet;

    /// <summary>The stick is pushed (its direction is not zero).</summary>
    public bool IsMoving => StickDirection.LengthSquared() >= 1e-10f;

    /// <summary>A finger (or a move key) holds the joystick.</summary>
    public bool IsJoystickHeld => _isJoystickHasInput;

    public bool IsInGetOffVehicleTrigger => _isInGetOffVehicleTrigger;

    private Vector2 StickDirection => JoystickOrNull?.Direction ?? Vector2.Zero;

    private Joystick? JoystickOrNull
    {
        get
        {
            if (_joystick is { IsDestroyed: false })
            {
                return _joystick;
            }

            // A scene without a joystick is searched again only now and then, not every frame.
            if (_joystickSearchFrame >= 0 && GameTime.FrameCount - _joystickSearchFrame < 60)
            {
                return null;
            }

            _joystickSearchFrame = GameTime.FrameCount;
            _joystick = SceneObject.World.FindFirst<Joystick>(includeInactive: true);
            if (_joystick != null)
            {
                _joystickSearchFrame = -1;
            }

            if (_joystick != null && _subscribed)
            {
                _joystick.PointerDown += _onJoystickDown;
                _joystick.PointerUp += _onJoystickUp;
            }

            return _joystick;
        }
    }

    public void SetPet(Component? pet) => _currentPet = pet;

    public void Slap() => _characterAnimationController?.PlayAnimation(AnimationType.Slap);

    /// <summary>
    /// Input on: the joystick works again, and a boarding the input cut short starts again while the player still
    /// stands at a car nobody took meanwhile. Off: walking stops (idle) and a boarding under way lets go of its car, a
    /// driven car's motor and steering go to zero with the brake on, and the joystick is switched off.
    /// </summary>
    public void ToggleInput(bool toggle)
    {
        _inputEnabled = toggle;
        var joystick = JoystickOrNull;
        if (toggle)
        {
            joystick?.Enable();
            ResumeBoarding();
            return;
        }

        if (_isInVehicle && CurrentVehicleBase?.Controller is { } controller)
        {
            controller.MotorInput = 0f;
            controller.SteeringInput = 0f;
            controller.SetBrake(true);
        }
        else
        {
            _characterAnimationController?.ChangeState(AnimationState.IDLE);
            PauseBoarding();
        }

        joystick?.Disable();
    }

    /// <summary>The walking speed: the movement speed, plus the pet's boost while a pet is adopted.</summary>
    public void UpdatePlayerMovementSpeed()
    {
        _playerMovementSpeed = PlayerStats.IsInitialized && PlayerData.IsPetAdopted
            ? _movementSpeed * (1f + GameConfig.PetSpeedBoostPercent * 0.01f)
            : _movementSpeed;
    }

    /// <summary>A get-off area asks the player out: the ring (re)starts once the stick is let go.</summary>
    public void StartGetOffVehicleProgress()
    {
        _isInGetOffVehicleTrigger = true;
        _getOffReady ??= () => !_isJoystickHasInput || !_isInGetOffVehicleTrigger;
        _getOffWhenReady ??= () =>
        {
            if (_isInGetOffVehicleTrigger && !IsDestroyed)
            {
                RestartGetOffProgress();
            }
        };
        CoroutineTracker.DoAfterCondition(_getOffReady, _getOffWhenReady, ref _getOffKey);
    }

    public void CancelGetOffVehicleProgress()
    {
        _isInGetOffVehicleTrigger = false;
        StopVehicleProgress();
        CurrentVehicleBase?.RadialProgressbarBehaviour?.Hide();
    }

    /// <summary>Gets the player out of the car into the level (also called directly by delivery and parking areas).</summary>
    public void GetOffCurrentVehicle()
    {
        _isInGetOffVehicleTrigger = false;
        var car = CurrentVehicleBase;
        if (car is null)
        {
            return;
        }

        car.GetOff(this, LevelTransform(), null);
        if (car.Status == VehicleStatus.WaitingForPayment)
        {
            OnVehicleDelivered?.Invoke();
        }

        _isInVehicle = false;
        ToggleColliders(true);
        if (_inVehicleCollider != null)
        {
            _inVehicleCollider.Enabled = false;
        }

        car.DriverWorkerBase = null;
        _drivingDestination = null;
        _characterAnimationController?.ChangeState(AnimationState.IDLE);
        CurrentVehicleBase = null;
        OnGetOffVehicle?.Invoke();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _current = this;
        UpdatePlayerMovementSpeed();
        _onJoystickDown ??= OnJoystickDown;
        _onJoystickUp ??= OnJoystickUp;
        _onGearToggle ??= OnGearToggle;
        _onCinematicStatusChanged ??= OnCinematicStatusChanged;
        _onConnectionChanged ??= OnConnectionChanged;
        _subscribed = true;
        _joystick = null;
        _joystickSearchFrame = -1;
        InternetConnectionController.StatusChanged += _onConnectionChanged;
        GearElement.OnGearToggle += _onGearToggle;
        CinematicController.OnCinematicStatusChanged += _onCinematicStatusChanged;
        if (_inVehicleCollider != null)
        {
            _inVehicleCollider.Enabled = false;
        }

        if (_inputEnabled)
        {
            JoystickOrNull?.Enable();
        }
        else
        {
            _ = JoystickOrNull;
        }
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        InternetConnectionController.StatusChanged -= _onConnectionChanged;
        GearElement.OnGearToggle -= _onGearToggle;
        CinematicController.OnCinematicStatusChanged -= _onCinematicStatusChanged;
        if (_joystick != null)
        {
            _joystick.PointerDown -= _onJoystickDown;
            _joystick.PointerUp -= _onJoystickUp;
        }

        if (_current == this)
        {
            _current = null;
        }
    }

    protected override void FrameUpdate()
    {
        if (_isInVehicle && GameTime.Time >= _nextDestinationCheck)
        {
            _nextDestinationCheck = GameTime.Time + DestinationCheckInterval;
            _drivingDestination = CurrentVehicleBase is { } driven ? DestinationOf(driven, _drivingDestination) : null;
        }

        if (!_inputEnabled)
        {
            return;
        }

        if (_isInVehicle)
        {
            Drive();
        }
        else
        {
            Walk();
        }
    }

    protected override void TriggerEntered(Collider other)
    {
        if (!IsVehicleTrigger(other, out VehicleBase? car) || CurrentVehicleBase != null || car!.GettingWorker != null)
        {
            return;
        }

        if (_currentInTriggerVehicle != null && _currentInTriggerVehicle != car)
        {
            _vehicleChangedByTriggerEnter = true;
            LetGo(_currentInTriggerVehicle);
            StopRoutine(_tryToGetInVehicleRoutine);
        }
        else
        {
            _vehicleChangedByTriggerEnter = false;
        }

        _currentInTriggerVehicle = car;
        StopRoutine(_tryToGetInVehicleRoutine);
        if (!_inputEnabled)
        {
            // Nobody is at the controls (a popup, a cinematic, an ad): the car stays free for a valet, and the
            // player takes it up when the input comes back while still standing at it.
            StopVehicleProgress();
            _boardingUnderWay = false;
            _boardingPaused = true;
            return;
        }

        BeginBoarding(car);
    }

    protected override void TriggerExited(Collider other)
    {
        if (!IsVehicleTrigger(other, out VehicleBase? car) || _isInVehicle)
        {
            return;
        }

        if (car != _currentInTriggerVehicle)
        {
            // The exit of the car the player walked away from into the next one, or of a car a valet was already
            // taking: the car the player stands at keeps its ring. Told apart by the car, not by the order of
            // exits, since the player may leave the newer car's trigger first.
            _vehicleChangedByTriggerEnter = false;
            return;
        }

        _vehicleChangedByTriggerEnter = false;
        if (_currentInTriggerVehicle != null)
        {
            LetGo(_currentInTriggerVehicle);
            _currentInTriggerVehicle = null;
            StopRoutine(_tryToGetInVehicleRoutine);
        }
    }

    private bool IsVehicleTrigger(Collider other, out VehicleBase? car)
    {
        car = null;
        if (other.SceneObject.Tag != _vehicleTag)
        {
            return false;
        }

        car = other.GetComponentInParent<VehicleBase>(includeInactive: true);
        return car != null;
    }

    private void Walk()
    {
        float dt = GameTime.DeltaTime;
        _characterController?.Move(new Vector3(0f, GravityForce, 0f) * dt);
        Vector2 d = StickDirection;
        if (d.LengthSquared() < 1e-10f)
        {
            _characterAnimationController?.ChangeState(AnimationState.IDLE);
            return;
        }

        Transform.Forward = new Vector3(d.X, 0f, -d.Y);
        Vector3 step = Transform.Forward * (_playerMovementSpeed * dt);
        if (_characterController != null && _characterController.IsActiveAndEnabled)
        {
            _characterController.Move(step);
        }
        else
        {
            Transform.Position += step;
        }

        _characterAnimationController?.ChangeState(AnimationState.RUN);
    }

    private void Drive()
    {
        var car = CurrentVehicleBase;
        if (car?.Controller is not { } controller)
        {
            return;
        }

        if (!_isJoystickHasInput)
        {
            controller.MotorInput = 0f;
            controller.SteeringInput = 0f;
            controller.SetBrake(true);
            return;
        }

        Vector2 d = StickDirection;
        float push = d.Length();
        float power = car.MaxPower;
        if (push > DrivingStickThreshold)
        {
            _backing = _reverseGear && BacksToward(controller.Yaw, TargetYaw(d, reverse: false), _backing);
        }

        controller.BoostInput = power;
        controller.SetBrake(false);
        controller.MotorInput = push * power * (_backing ? -1f : 1f);
        if (push <= DrivingStickThreshold)
        {
            return;
        }

        Vector3 position = Transform.Position;
        if (Vector3.Distance(position, _lastPosForDrivingDistance) >= 1f)
        {
            if (InternetConnectionController.HasConnection && PlayerStats.IsInitialized)
            {
                PlayerData.DrivingDistance += 1;
            }

            _lastPosForDrivingDistance = position;
        }

        controller.SetSteeringByAngle(TargetYaw(d, _backing), _backing);
    }

    /// <summary>
    /// In reverse the car backs toward a stick that points behind its side line, its back steering toward the stick;
    /// a stick pointing ahead of the car drives it forward toward the stick, so every direction moves the car where
    /// the stick points. Ten degrees either side of square keep the way the car already goes, so it does not rock.
    /// </summary>
    public static bool BacksToward(float carYaw, float stickYaw, bool backing)
    {
        float offRear = MathF.Abs(VectorMath.WrapDegrees(carYaw + 180f - stickYaw + 180f) - 180f);
        return offRear < (backing ? ReverseHysteresisLimit + 10f : ReverseHysteresisLimit - 10f);
    }

    /// <summary>
    /// The heading the stick asks for, in the engine's yaw: screen up is the camera's heading, and pushing right turns
    /// clockwise seen from above (a lower yaw in this right-handed world). Reversing aims the car's back at the stick.
    /// </summary>
    public static float TargetYaw(Vector2 stick, bool reverse, float cameraYaw)
    {
        float stickAngle = reverse ? MathF.Atan2(-stick.X, -stick.Y) : MathF.Atan2(stick.X, stick.Y);
        return VectorMath.WrapDegrees(cameraYaw - stickAngle * VectorMath.Rad2Deg);
    }

    private static float TargetYaw(Vector2 stick, bool reverse)
    {
        float cameraYaw = Camera.Main is { } camera ? camera.Transform.EulerAngles.Y : DefaultCameraYaw;
        return TargetYaw(stick, reverse, cameraYaw);
    }

    /// <summary>Where a customer's car should be driven next (see <see cref="DrivingDestination"/>).</summary>
    public static Transform? DestinationOf(VehicleBase car, Transform? current = null)
    {
        var world = car.SceneObject.World;
        switch (car.Status)
        {
            case VehicleStatus.MovingToReturn:
                return world.FindFirst<DeliverAreaInteractable>()?.Transform;
            case VehicleStatus.MovingToParkArea:
                Transform? service = null;
                if (car.IsBroken)
                {
                    service = world.FindFirst<RepairAreaInteractable>()?.Transform;
                }
                else if (car.IsDirty)
                {
                    service = world.FindFirst<VehicleSlowAreaInteractable>()?.Transform;
                }
                else if (car.WheelExploded)
                {
                    service = world.FindFirst<WheelChangingInteractable>()?.Transform;
                }
                else if (car.IsEngineFailure)
                {
                    service = world.FindFirst<EngineOilChangeInteractable>()?.Transform;
                }

                return service ?? FreeBay(car, current);
            default:
                return null;
        }
    }

    // The bay the guide already shows while it stays free, else the nearest free one (chosen without a random draw,
    // so that looking does not change the game's luck).
    private static Transform? FreeBay(VehicleBase car, Transform? current)
    {
        if (current?.SceneObject.GetComponentInParent<ParkAreaInteractable>() is { IsUsable: true } shown && shown.BayTransform == current)
        {
            return current;
        }

        SceneSlots.Clear();
        car.SceneObject.World.FindAll(SceneSlots);
        ParkAreaInteractable? nearest = null;
        float best = float.MaxValue;
        foreach (ParkAreaInteractable slot in SceneSlots)
        {
            float distance = Vector3.DistanceSquared(slot.BayTransform.Position, car.Position);
            if (slot.IsUsable && !slot.HeldByService && distance < best)
            {
                best = distance;
                nearest = slot;
            }
        }

        SceneSlots.Clear();
        return nearest?.BayTransform;
    }

    private static readonly List<ParkAreaInteractable> SceneSlots = [];

    /// <summary>
    /// Whether a waiting car must not be taken for want of room: no usable parking slot (or, for a broken car, no
    /// free repair bay), or a single slot left that a valet's dirty car will need after its wash. A level without
    /// parking slots (the test car's) refuses nothing.
    /// </summary>
    internal static bool IsParkingRefused(VehicleBase car)
    {
        var world = car.SceneObject.World;
        var parking = world.FindFirst<ParkAreaController>();
        if (parking is null)
        {
            return false;
        }

        if (car.IsBroken ? RepairAreaController.GetValidRepairArea() is null : parking.GetValidParkArea() is null)
        {
            return true;
        }

        if (parking.ValidParkAreaCount != 1)
        {
            return false;
        }

        SceneCars.Clear();
        world.FindAll(SceneCars);
        bool refused = false;
        foreach (var other in SceneCars)
        {
            if (other.IsDirty && other.CurrentValetWorker != null)
            {
                refused = true;
                break;
            }
        }

        SceneCars.Clear();
        return refused;
    }

    private static readonly List<VehicleBase> SceneCars = [];

    // The ring of a waiting car has filled: the player boards it, if still beside it and on foot.
    private void FinishGetIn(VehicleBase car)
    {
        // What follows (the seating, a VIP car's video) switches the input off by itself and goes on.
        _boardingUnderWay = false;
        if (_currentInTriggerVehicle == car && CurrentVehicleBase is null)
        {
            // A VIP car on offer is boarded only after a watched video; a failed one leaves the player outside.
            if (car is VipCarBehaviour { IsRewarded: true } vip && car.Status == VehicleStatus.WaitingForValet)
            {
                vip.StartRewarded(this, GetInAfterVideo(car), null);
            }
            else
            {
                GetIn(car);
            }
        }
    }

    private void GetIn(VehicleBase car)
    {
        if (car.GettingWorker != this)
        {
            return;
        }

        _lastPosForDrivingDistance = Transform.Position;
        ToggleInput(false);
        if (_seatingCar is null)
        {
            _seatingCar = car;
            car.GetIn(this, _seated ??= OnSeatingCarSeated);
        }
        else
        {
            // Another car is still seating the player: this one keeps its own callback.
            car.GetIn(this, SeatedIn(car));
        }
    }

    // Callbacks of their own, made only on the rare paths that need them (a closure in the callers would be made on
    // every call).
    private Action GetInAfterVideo(VehicleBase car) => () => GetIn(car);

    private Action SeatedIn(VehicleBase car) => () => OnSeated(car);

    private void OnSeatingCarSeated()
    {
        var car = _seatingCar;
        _seatingCar = null;
        if (car != null)
        {
            OnSeated(car);
        }
    }

    private void OnSeated(VehicleBase car)
    {
        StopRoutine(_tryToGetInVehicleRoutine);
        _boardingUnderWay = false;
        _boardingPaused = false;
        _inputEnabled = true;
        JoystickOrNull?.Enable();
        CurrentVehicleBase = car;
        _currentInTriggerVehicle = null;
        _isInVehicle = true;
        ToggleColliders(false);
        if (_inVehicleCollider != null)
        {
            _inVehicleCollider.Enabled = true;
        }

        car.DriverWorkerBase = this;
        _drivingDestination = DestinationOf(car);
        _nextDestinationCheck = GameTime.Time + DestinationCheckInterval;
        _characterAnimationController?.ChangeState(AnimationState.DRIVING);
        OnGetInVehicle?.Invoke();

        // A car taken over at the drop-off area leaves its queue, so the cars behind move up; a car taken back to its
        // owners leaves its parking slot at once.
        if (car.Status == VehicleStatus.MovingToParkArea)
        {
            car.CustomerSpawner?.ValetAreaController?.RemoveVehicle(car);
        }
        else if (car.Status == VehicleStatus.MovingToReturn && car.ParkAreaInteractable is { } slot && slot.CurrentVehicle == car)
        {
            slot.SetVehicle(null);
        }
    }

    private void RestartGetOffProgress()
    {
        StopVehicleProgress();
        if (CurrentVehicleBase is { } car)
        {
            StartProgress(car, getIn: false);
        }
    }

    // The car's ring has filled while the player sat in a get-off bay: out of the car.
    private void FinishGetOff()
    {
        if (CurrentVehicleBase != null)
        {
            GetOffCurrentVehicle();
        }
    }

    // The handles are kept, stopped, so the next boarding runs its steps in them again.
    private void StopVehicleProgress() => _vehicleProgressRoutine?.Stop();

    private void StartProgress(VehicleBase car, bool getIn)
    {
        _progressSteps ??= new ProgressSteps(this);
        StartRoutine(ref _vehicleProgressRoutine, _progressSteps.For(car, getIn));
    }

    private void OnJoystickDown()
    {
        _isJoystickHasInput = true;
        if (_isInGetOffVehicleTrigger)
        {
            StopVehicleProgress();
        }
    }

    private void OnJoystickUp()
    {
        _isJoystickHasInput = false;
        if (_isInGetOffVehicleTrigger)
        {
            RestartGetOffProgress();
        }
    }

    private void OnGearToggle(bool reverse)
    {
        _reverseGear = reverse;
        _backing = reverse;
    }

    private void OnCinematicStatusChanged(bool started) => ToggleInput(!started);

    private void OnConnectionChanged(bool hasConnection)
    {
        if (!hasConnection && PlayerStats.IsInitialized)
        {
            PlayerData.DrivingDistance = 0;
            PlayerData.ParkedCars = 0;
        }
    }

    private static Transform? LevelTransform() => WorldLookup.Find<InGameController>()?.CurrentLevel?.Transform;
}
