using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A person who arrives in a car, leaves it with the valets, waits and pays when it is brought back. The driver
/// follows the car's status: its happiness falls while it waits for the car, its mood and the car's problem show as
/// emojis, and its happiness (with the car's health and wash) is the factor the payment is scaled by. Passengers keep
/// full happiness. Customers are pooled: <see cref="Reset"/> readies one for a new car.
/// </summary>
public sealed class CustomerController : CharacterControllerBase, IMarkable
{
    private const float CallOutDelay = 7f;

    // Waits hold no state of their own: the looping routines reuse one rather than make one a step.
    private static readonly Wait OneSecond = Wait.Seconds(1f);

    [LevelValue("Renderer")]
    private ShapeRenderer? _renderer;

    [LevelValue("CustomerFlagBehaviours")]
    private CustomerFlagBehaviour[] _customerFlagBehaviours = [];

    [LevelValue("EmojiBehaviour")]
    private EmojiBehaviour? _emojiBehaviour;

    [LevelValue("MinGoodValue")]
    private float _minGoodValue = 0.7f;

    [LevelValue("MinNeutralValue")]
    private float _minNeutralValue = 0.3f;

    [LevelValue("MinHappinessValue")]
    private float _minHappinessValue;

    [LevelValue("HappinessDecreasePerSecond")]
    private float _happinessDecreasePerSecond = 0.05f;

    [LevelValue("CarWashedValue")]
    private float _carWashedValue = 0.2f;

    [LevelValue("CarNotWashedValue")]
    private float _carNotWashedValue = -0.1f;

    [LevelValue("CarCrashHappiness")]
    private float _carCrashHappiness = 0.2f;

    [LevelValue("CarCrashSadness")]
    private float _carCrashSadness = -0.2f;

    private HappinessType _happinessType = HappinessType.Good;
    private Routine? _happinessTimerRoutine;
    private Routine? _takeMoneyEmojiRoutine;
    private readonly WaitingSteps _waitingSteps;
    private string? _callOutKey;
    private readonly TakeCashSteps _takeCashSteps;

    [LevelValue("TakeMoneyEmojiInterval")]
    private float _takeMoneyEmojiInterval = 5f;

    /// <summary>The owner wants the car washed (set by the spawner, or when a parked car is restored).</summary>
    public bool CarWashRequested;

    private float _happinessAmount = 1f;

    [LevelValue("CustomerAccessoryBehaviour")]
    private CustomerAccessoryBehaviour? _customerAccessoryBehaviour;

    /// <summary>A VIP pays in gold.</summary>
    public bool IsVIP;

    private VehicleStatus _vehicleStatus;
    private int _customerID;
    private MarkData? _markData;
    private Action? _callOutCheck;
    private readonly Action _faceWaitGroupCashier;
    private CustomerWaitGroup? _waitGroupToFace;

    public CustomerController()
    {
        _movementSpeed = 7.5f;
        _callOutCheck = CallOutIfStillWaiting;
        _faceWaitGroupCashier = FaceWaitGroupCashier;

        // The routines' bodies are made with the customer, so a pooled copy's first wait for its car makes none.
        _waitingSteps = new WaitingSteps(this);
        _takeCashSteps = new TakeCashSteps(this);
        _callOutKey = CoroutineTracker.NewKey();
    }

    public EmojiBehaviour? EmojiBehaviour => _emojiBehaviour;

    protected override void OnEnabled()
    {
        RoutineHandles.Prime(this, ref _happinessTimerRoutine);
        RoutineHandles.Prime(this, ref _takeMoneyEmojiRoutine);
    }

    public int CustomerID => _customerID;

    public MarkData? MarkData => _markData;

    public CustomerAccessoryBehaviour? CustomerAccessoryBehaviour => _customerAccessoryBehaviour;

    public HappinessType HappinessType => _happinessType;

    /// <summary>The stored happiness, between the lower bound and 1.</summary>
    public float HappinessAmount => _happinessAmount;

    /// <summary>The last car status this customer followed.</summary>
    public VehicleStatus VehicleStatus => _vehicleStatus;

    public IReadOnlyList<CustomerFlagBehaviour> CustomerFlagBehaviours => _customerFlagBehaviours;

    /// <summary>Readies a pooled customer for a new car: no car, no role, full happiness, nothing shown.</summary>
    public void Reset()
    {
        StopWaitingRoutine();
        StopTakeMoneyRoutine();

        // The car goes first, while the driver flag still says whether this customer listens to it; clearing the
        // flag first would leave a reused customer following its old car.
        if (CurrentVehicleBase != null)
        {
            CurrentVehicleBase = null;
        }

        AmIDriver = false;
        IsVIP = false;
        _happinessType = HappinessType.Good;
        _happinessAmount = 1f;
        _vehicleStatus = VehicleStatus.None;
        CarWashRequested = false;
        ToggleColliders(false);
        StopCallOut(false);
        _characterAnimationController?.ChangeState(AnimationState.IDLE);
        _customerAccessoryBehaviour?.HideAllAccessories();
        _emojiBehaviour?.StopCanvasEmoji(CanvasEmojiType.Vip);
        StopProblemEmojis();

        HideMark();
    }

    public void SetVIP()
    {
        IsVIP = true;
        _customerAccessoryBehaviour?.SetVipAccessories();
        if (AmIDriver)
        {
            _emojiBehaviour?.PlayCanvasEmoji(CanvasEmojiType.Vip);
        }
    }

    public void SetMark(MarkData markData)
    {
        ArgumentNullException.ThrowIfNull(markData);
        _markData = markData;
        if (_renderer != null)
        {
            _renderer.Color = markData.CustomerMaterial;
        }

        foreach (var flag in _customerFlagBehaviours)
        {
            flag?.SetMark(markData);
        }
    }

    public void SetMarkNumber(int id)
    {
        _customerID = id;
        foreach (var flag in _customerFlagBehaviours)
        {
            flag?.SetMarkNumber(id);
        }
    }

    /// <summary>Shows the flag style of the car's spawner (the first style when the car has no spawner).</summary>
    public void ShowMark()
    {
        int index = CurrentVehicleBase?.CustomerSpawner?.FlagIndex ?? 0;
        HideMark();
        if (index < 0 || index >= _customerFlagBehaviours.Length || _customerFlagBehaviours[index] is null)
        {
            EngineLog.Error("Invalid flag index : " + index);
            return;
        }

        _customerFlagBehaviours[index].ShowMark();
    }

    public void HideMark()
    {
        foreach (var flag in _customerFlagBehaviours)
        {
            flag?.HideMark();
        }
    }

    public void PlayCurrentEmoji() => _emojiBehaviour?.PlayEmoji(_happinessType);

    public void StopWashEmoji() => _emojiBehaviour?.StopCanvasEmoji(CanvasEmojiType.Wash);

    /// <summary>Stores the payment factor as the happiness and lowers the mood to match, by up to two steps.</summary>
    public void UpdateCurrentHappinessAmount()
    {
        _happinessAmount = GetHappinessAmount();
        if (_happinessAmount < _minGoodValue && _happinessType == HappinessType.Good)
        {
            _happinessType = HappinessType.Neutral;
        }

        if (_happinessAmount < _minNeutralValue && _happinessType == HappinessType.Neutral)
        {
            _happinessType = HappinessType.Bad;
        }
    }

    /// <summary>
    /// The payment factor: happiness plus a bonus for an unharmed car (or a malus for the health it lost), then the
    /// wash bonus or malus when a wash was asked for; kept between the lower bound and 1. 1 without a car.
    /// </summary>
    public float GetHappinessAmount()
    {
        var car = CurrentVehicleBase;
        if (car is null)
        {
            return 1f;
        }

        float health = car.VehicleHealth;
        float healthTerm = health >= 0.95f ? _carCrashHappiness : (1f - health) * _carCrashSadness;
        float factor = Math.Clamp(_happinessAmount + healthTerm, _minHappinessValue, 1f);
        if (CarWashRequested)
        {
            factor = Math.Clamp(factor + (car.IsDirty ? _carNotWashedValue : _carWashedValue), _minHappinessValue, 1f);
        }

        return factor;
    }

    protected override void OnVehicleStatusChanged(VehicleStatus status)
    {
        StopWaitingRoutine();
        _vehicleStatus = status;
        var car = CurrentVehicleBase;
        switch (status)
        {
            case VehicleStatus.MovingToValetArea:
                PlayProblemEmoji(car);
                StopCallOut(false);
                break;
            case VehicleStatus.WaitingForValet:
                CoroutineTracker.DoAfterGivenTime(CallOutDelay, _callOutCheck ??= CallOutIfStillWaiting, ref _callOutKey, ignoreTimeScale: true);
                break;
            case VehicleStatus.MovingToParkArea:
                StopCallOut(false);
                if (ShowsMoodOnTakeOver(car))
                {
                    PlayCurrentEmoji();
                }

                StopCallOut(false);
                break;
            case VehicleStatus.WaitingForReturn:
            case VehicleStatus.MovingToReturn:
            case VehicleStatus.WaitingForPayment:
                StartRoutine(ref _happinessTimerRoutine, _waitingSteps.Restart());
                if (status == VehicleStatus.WaitingForPayment)
                {
                    StopTakeMoneyRoutine();
                    StartRoutine(ref _takeMoneyEmojiRoutine, _takeCashSteps.Restart());
                }

                StopCallOut(false);
                break;
            case VehicleStatus.MovingToExit:
                LeaveBusiness(car);
                break;
            default:
                StopCallOut(false);
                break;
        }
    }

    private void LeaveBusiness(VehicleBase? car)
    {
        StopTakeMoneyRoutine();

        // The car raises its event before it stores the new status: this is where it was, never parked.
        if (car != null && car.Status is VehicleStatus.MovingToValetArea or VehicleStatus.WaitingForValet)
        {
            _happinessType = HappinessType.Bad;
        }

        if (IsVIP)
        {
            _emojiBehaviour?.StopCanvasEmoji(CanvasEmojiType.Vip);
        }

        StopProblemEmojis();

        UpdateCurrentHappinessAmount();
        PlayCurrentEmoji();
        StopCallOut(false);
    }

    private void StopProblemEmojis()
    {
        if (_emojiBehaviour is null)
        {
            return;
        }

        _emojiBehaviour.StopCanvasEmoji(CanvasEmojiType.Wash);
        _emojiBehaviour.StopCanvasEmoji(CanvasEmojiType.Wheel);
        _emojiBehaviour.StopCanvasEmoji(CanvasEmojiType.EngineOil);
        _emojiBehaviour.StopCanvasEmoji(CanvasEmojiType.Repair);
    }

    private void PlayProblemEmoji(VehicleBase? car)
    {
        if (car is null || _emojiBehaviour is null)
        {
            return;
        }

        if (car.IsDirty)
        {
            _emojiBehaviour.PlayCanvasEmoji(CanvasEmojiType.Wash);
        }
        else if (car.WheelExploded)
        {
            _emojiBehaviour.PlayCanvasEmoji(CanvasEmojiType.Wheel);
        }
        else if (car.IsEngineFailure)
        {
            _emojiBehaviour.PlayCanvasEmoji(CanvasEmojiType.EngineOil);
        }
        else if (car.IsBroken)
        {
            _emojiBehaviour.PlayCanvasEmoji(CanvasEmojiType.Repair);
        }
    }

    // A dirty car headed for a working car wash shows its wash icon instead of the mood; a car wash that is not
    // unlocked yet cannot help, so the mood shows anyway.
    private static bool ShowsMoodOnTakeOver(VehicleBase? car)
    {
        if (car is null || !car.IsDirty)
        {
            return true;
        }

        var wash = car.CustomerSpawner?.CarWashingAreaController;
        return !Component.IsAbsent(wash) && !wash!.SceneObject.ActiveInHierarchy;
    }

    private void CallOutIfStillWaiting()
    {
        // The check is not cancelled by later changes: it only acts if the car is still waiting, on a live customer.
        if (_vehicleStatus == VehicleStatus.WaitingForValet && IsAlive && IsActiveAndEnabled)
        {
            CallOutTheValetIK();
        }
    }

    // The handles are kept when stopped: the routines start again in them.
    private void StopWaitingRoutine() => _happinessTimerRoutine?.Stop();

    private void StopTakeMoneyRoutine() => _takeMoneyEmojiRoutine?.Stop();

    // One step of the waiting routine; false once happiness is down to its lower bound.
    private bool WaitingStep()
    {
        if (!(_happinessAmount > _minHappinessValue))
        {
            return false;
        }

        _happinessAmount = MathF.Max(_happinessAmount - _happinessDecreasePerSecond, _minHappinessValue);
        if (_happinessAmount < _minGoodValue && _happinessType == HappinessType.Good)
        {
            _happinessType = HappinessType.Neutral;
            PlayCurrentEmoji();
        }
        else if (_happinessAmount < _minNeutralValue && _happinessType == HappinessType.Neutral)
        {
            _happinessType = HappinessType.Bad;
            PlayCurrentEmoji();
        }

        return true;
    }

    /// <summary>The waiting routine: a step, then a second, until happiness is down. Kept per customer to start again.</summary>
    private sealed class WaitingSteps(CustomerController customer) : IEnumerator
    {
        public object? Current { get; private set; }

        public WaitingSteps Restart()
        {
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (!customer.WaitingStep())
            {
                Current = null;
                return false;
            }

            Current = OneSecond;
            return true;
        }

        public void Reset() => Restart();
    }

    /// <summary>The take-cash routine: the interval, the emoji, again and again. Kept per customer to start again.</summary>
    private sealed class TakeCashSteps(CustomerController customer) : IEnumerator
    {
        // Customers share the interval their template gives them: its wait is made once for all of them.
        private static Wait? _sharedInterval;
        private static float _sharedSeconds = float.NaN;

        private Wait? _interval;

        public object? Current => _interval;

        public TakeCashSteps Restart()
        {
            _interval = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_interval is null)
            {
                _interval = IntervalOf(customer._takeMoneyEmojiInterval);
                return true;
            }

            customer._emojiBehaviour?.PlayTakeCashEmoji();
            return true;
        }

        private static Wait IntervalOf(float seconds)
        {
            if (_sharedInterval is null || BitConverter.SingleToInt32Bits(_sharedSeconds) != BitConverter.SingleToInt32Bits(seconds))
            {
                _sharedInterval = Wait.Seconds(seconds);
                _sharedSeconds = seconds;
            }

            return _sharedInterval;
        }

        public void Reset() => Restart();
    }

    /// <summary>
    /// The arrival callback of a walk to a standing point of <paramref name="group"/>: turn toward its cashier. One
    /// delegate made with the customer serves every group; a walk started later replaces the earlier one's callback.
    /// </summary>
    internal Action FaceCashierOnArrival(CustomerWaitGroup group)
    {
        _waitGroupToFace = group;
        return _faceWaitGroupCashier;
    }

    private void FaceWaitGroupCashier() => _waitGroupToFace?.FaceCashier(this);
}
