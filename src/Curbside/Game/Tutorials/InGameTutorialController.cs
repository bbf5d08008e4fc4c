using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// The level's tutorial director. It walks a new player through the first customer with the two arrows, shows idle
/// hints once that is done, lends the arrows to the pointer steps and the camera to the follow steps, and counts
/// unlocks to run the level's reveals. One per level, placed in the level template; not a scene-wide singleton.
/// </summary>
public sealed class InGameTutorialController : Component
{
    /// <summary>Offset of the objective arrow over the cashier counter.</summary>
    public static readonly Vector3 CashierOffset = new(0f, -0.5f, 1.5f);

    /// <summary>The first cashier's purchase key in the zone record.</summary>
    private const int FirstCashierKey = (int)UpgradeType.Cashier;

    /// <summary>Real seconds the customer flags stay hidden while the cashier is revealed.</summary>
    private const float CashierFlagsHiddenFor = 1.5f;

    private static readonly Wait HintRetryWait = Wait.Seconds(1f);

    // Room in the hint's list of the level's cars from the start: a busy zone's pooled copies all fit.
    private const int ReservedCars = 64;

    private BeginnerTutorialPhase _beginnerTutorialPhase;

    [LevelValue("PointerPlayerBehaviour")]
    private PointerPlayerBehaviour? _pointerPlayerBehaviour;

    [LevelValue("PointerObjectiveBehaviour")]
    private PointerObjectiveBehaviour? _pointerObjectiveBehaviour;

    private PlayerController? _playerController;
    private bool _isPointersPrioritized;

    [LevelValue("PointerPlayerVisibilityDistance")]
    private float _pointerPlayerVisibilityDistance = 10f;

    [LevelValue("ShowPointersAfterDuration")]
    private float _showPointersAfterDuration = 10f;

    private Routine? _showPointersRoutine;
    private PointerSteps? _pointerSteps;
    private VehicleBase? _objectiveCar;
    private VehicleStatus _objectiveSeen;
    private Func<bool>? _objectiveMoved;
    private Action? _releaseObjective;
    private string? _objectiveKey;

    [LevelValue("ParkAreaInteractable")]
    private ParkAreaInteractable? _parkAreaInteractable;

    [LevelValue("DeliverAreaInteractable")]
    private DeliverAreaInteractable? _deliverAreaInteractable;

    [LevelValue("CashierInteractable")]
    private CashierInteractable? _cashierInteractable;

    private VehicleBase? _tutorialVehicle;

    [LevelValue("UnlockEventDatas")]
    private List<UnlockEventData> _unlockEventDatas = [];

    [LevelValue("PointerTutorialDatas")]
    private List<PointerTutorialData> _pointerTutorialDatas = [];

    [LevelValue("FollowTransformTutorialDatas")]
    private List<FollowTransformTutorialData> _followTransformTutorialDatas = [];

    [LevelValue("ValetBankController")]
    private ValetBankController? _valetBankController;

    private PointerTutorialData? _currentData;

    // Handlers kept once so that every subscription can be removed again.
    private Action<UnlockableTypes, bool>? _onUnlocked;
    private Action<UnlockableTypes>? _onStaffUnlocked;
    private Action<VehicleBase>? _onVehicleAvailable;
    private Action<VehicleStatus>? _onVehicleStatusChanged;
    private Action? _onGetIn;
    private Action? _onGetOff;
    private Action<PointerTutorialData, Transform?>? _onPointerStarted;
    private Action<PointerTutorialData>? _onPointerCanceled;
    private Action<PointerTutorialData>? _onPointerEnded;
    private Action<FollowTransformTutorialData, Transform>? _onFollowStarted;
    private Action<FollowTransformTutorialData>? _onFollowEnded;
    private bool _unlockSubscribed;
    private bool _zoneOneSubscribed;
    private readonly List<VehicleBase> _subscribedVehicles = [];
    private readonly List<FollowTransformTutorialData> _waitingFollows = [];
    private readonly List<FollowTransformTutorialData> _followingSteps = [];

    // One record per follow step of the level, made when the steps are subscribed: a step that starts deep into play
    // (the stray pet's first offer) waits for a free screen without making a closure, a key or room in the lists.
    private readonly List<PendingFollow> _pendingFollows = [];
    private Func<bool>? _isScreenFree;
    private readonly List<VehicleBase> _vehicles = [];
    private readonly List<CustomerFlagBehaviour> _flags = [];

    /// <summary>The phase as the controller tracks it in memory.</summary>
    public BeginnerTutorialPhase BeginnerTutorialPhase => _beginnerTutorialPhase;

    /// <summary>True while a pointer step owns the arrows.</summary>
    public bool IsPointersPrioritized => _isPointersPrioritized;

    /// <summary>True while the idle-hint routine runs.</summary>
    public bool IsHintRoutineRunning => _showPointersRoutine is { IsRunning: true };

    public VehicleBase? TutorialVehicle => _tutorialVehicle;

    public PointerTutorialData? CurrentData => _currentData;

    public IReadOnlyList<UnlockEventData> UnlockEventDatas => _unlockEventDatas;

    public static BeginnerTutorialPhase StoredPhase =>
        PlayerStats.IsInitialized ? (BeginnerTutorialPhase)PlayerData.BeginnerTutorialPhase : BeginnerTutorialPhase.GoToVehicleAtValetArea;

    /// <summary>Points both arrows at <paramref name="tr"/> (the objective arrow at tr + offset), unless a pointer step owns them.</summary>
    public void SetObjective(Transform? tr, Vector3 offset)
    {
        if (_isPointersPrioritized)
        {
            return;
        }

        _pointerPlayerBehaviour?.SetObjective(tr);
        _pointerObjectiveBehaviour?.SetObjective(tr, offset);
    }

    /// <summary>Clears both arrows and restarts the hint count, unless a pointer step owns the arrows.</summary>
    public void ReleaseCurrentObjective()
    {
        if (_isPointersPrioritized || IsDestroyed)
        {
            return;
        }

        _pointerPlayerBehaviour?.SetObjective(null);
        _pointerObjectiveBehaviour?.SetObjective(null, Vector3.Zero);
        OnPlayerAction();
    }

    /// <summary>Restarts the hint routine: the wait for inactivity begins again.</summary>
    public void OnPlayerAction()
    {
        if (IsDestroyed)
        {
            return;
        }

        StopRoutine(_showPointersRoutine);

        // From the creation hook the component is not enabled yet: OnEnabled starts the wait then.
        if (!IsActiveAndEnabled)
        {
            _showPointersRoutine = null;
            return;
        }

        // The hint routine's body is kept and started again in the kept handle; asked for from inside its own step,
        // a fresh one runs instead.
        var steps = _pointerSteps ??= new PointerSteps(this);
        if (steps.IsStepping)
        {
            _showPointersRoutine = StartRoutine(ShowPointersRoutine());
            return;
        }

        StartRoutine(ref _showPointersRoutine, steps.Restart());
    }

    public void StartFirstCustomerCinematic()
    {
    }

    public void RestoreCinematicCamera()
    {
    }

    public void OnSomethingUnlocked(UnlockableTypes type) => OnSomethingUnlocked(type, false);

    /// <summary>Counts the unlock on the first record of its type; a record that reaches its target leaves the list.</summary>
    public void OnSomethingUnlocked(UnlockableTypes type, bool byController)
    {
        for (int i = 0; i < _unlockEventDatas.Count; i++)
        {
            UnlockEventData record = _unlockEventDatas[i];
            if (record.Type != type)
            {
                continue;
            }

            record.IncreaseCurrentTriggerCount(byController);
            if (record.IsCompleted)
            {
                _unlockEventDatas.Remove(record);
            }

            return;
        }
    }

    public void OnTutorialVehicleAvailable(VehicleBase car)
    {
        if (car is null || car.IsDestroyed)
        {
            return;
        }

        _tutorialVehicle = car;
        if (_beginnerTutorialPhase == BeginnerTutorialPhase.Completed)
        {
            return;
        }

        if (_beginnerTutorialPhase is not (BeginnerTutorialPhase.WaitForCustomers or BeginnerTutorialPhase.GoToParkedVehicle))
        {
            SetObjective(car.Body, Vector3.Zero);
        }

        _beginnerTutorialPhase = BeginnerTutorialPhase.GoToVehicleAtValetArea;
        _onVehicleStatusChanged ??= OnTutorialVehicleStatusChanged;
        if (!_subscribedVehicles.Contains(car))
        {
            car.OnStatusChanged += _onVehicleStatusChanged;
            _subscribedVehicles.Add(car);
        }
    }

    public void OnTutorialVehicleStatusChanged(VehicleStatus status)
    {
        // Once the first customer has paid, a second car still listened to must never set the stored phase back.
        if (_beginnerTutorialPhase == BeginnerTutorialPhase.Completed)
        {
            return;
        }

        switch (status)
        {
            case VehicleStatus.MovingToParkArea:
                SetObjective(_parkAreaInteractable?.Transform, Vector3.Zero);
                break;
            case VehicleStatus.Parked:
                StoreAndTrack(BeginnerTutorialPhase.WaitForCustomers);
                ReleaseCurrentObjective();
                break;
            case VehicleStatus.WaitingForReturn:
                StoreAndTrack(BeginnerTutorialPhase.GoToParkedVehicle);
                SetObjective(_tutorialVehicle?.Body, Vector3.Zero);
                break;
            case VehicleStatus.MovingToReturn:
                StoreAndTrack(BeginnerTutorialPhase.GoToDeliverArea);
                SetObjective(_deliverAreaInteractable?.Transform, Vector3.Zero);
                break;
            case VehicleStatus.WaitingForPayment:
                SetObjective(_cashierInteractable?.Transform, CashierOffset);
                break;
            case VehicleStatus.MovingToExit:
                ReleaseCurrentObjective();
                StoreAndTrack(BeginnerTutorialPhase.Completed);
                UnsubscribeVehicles();
                break;
        }
    }

    /// <summary>The player got into a car: after the tutorial the arrows clear; no hint shows while driving.</summary>
    public void OnPlayerGetInVehicle() => ResetPointers();

    public void OnPointerTutorialStarted(PointerTutorialData data, Transform? target)
    {
        SetObjective(target, Vector3.Zero);
        _isPointersPrioritized = true;
        _currentData = data;
        _onPointerCanceled ??= OnPointerTutorialCanceled;
        _onPointerEnded ??= OnPointerTutorialEnded;
        data.OnCanceled -= _onPointerCanceled;
        data.OnEnded -= _onPointerEnded;
        data.OnCanceled += _onPointerCanceled;
        data.OnEnded += _onPointerEnded;
    }

    public void OnPointerTutorialCanceled(PointerTutorialData data)
    {
        _isPointersPrioritized = false;
        ReleaseCurrentObjective();
        data.OnCanceled -= _onPointerCanceled;
        data.OnEnded -= _onPointerEnded;
    }

    public void OnPointerTutorialEnded(PointerTutorialData data)
    {
        _isPointersPrioritized = false;
        ReleaseCurrentObjective();
        data.OnStarted -= _onPointerStarted;
        data.OnEnded -= _onPointerEnded;
    }

    public void OnFollowTransformTutorialStarted(FollowTransformTutorialData data, Transform followTransform)
    {
        data.OnStarted -= _onFollowStarted;
        _onFollowEnded ??= OnFollowTransformTutorialEnded;
        data.OnEnded += _onFollowEnded;
        _waitingFollows.Add(data);
        _isScreenFree ??= IsScreenFree;
        if (PendingFor(data) is { } pending)
        {
            pending.Target = followTransform;
            CoroutineTracker.DoAfterCondition(_isScreenFree, pending.Run, ref pending.Key);
            return;
        }

        WaitForFreeScreen(data, followTransform);
    }

    public void OnFollowTransformTutorialEnded(FollowTransformTutorialData data)
    {
        data.OnEnded -= _onFollowEnded;
        if (IsDestroyed)
        {
            return;
        }

        // A step that ends before the camera took it must not take it later, nor hand back a camera it never had.
        if (_waitingFollows.Remove(data))
        {
            return;
        }

        if (_followingSteps.Remove(data))
        {
            CinematicController.Instance?.ReleaseFollowCameraTarget();
        }
    }

    public void ValetBankUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not ValetBankUnlockData record)
        {
            return;
        }

        Show(record.ValetBankGo);
        Show(record.LandGo);
        _valetBankController?.OnUnlocked();
        if (!byController)
        {
            ScaleIn(record.ValetBankGo?.Transform, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase, callback);
        }
    }

    public void CashierUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not CashierUnlockData record || byController)
        {
            return;
        }

        var hidden = new List<CustomerFlagBehaviour>();
        _flags.Clear();
        SceneObject.World.FindAll(_flags);
        foreach (CustomerFlagBehaviour flag in _flags)
        {
            if (flag.IsShown)
            {
                flag.HideMark();
                hidden.Add(flag);
            }
        }

        _flags.Clear();
        CashierWorkerController? cashier = record.CashierWorkerController;
        if (cashier is null || cashier.IsDestroyed)
        {
            ShowFlagsLater(hidden);
            callback?.Invoke();
            return;
        }

        cashier.SetActive(true);
        cashier.ActivateCashier();
        ScaleIn(cashier.Transform, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase, () =>
        {
            ShowFlagsLater(hidden);
            callback?.Invoke();
        });
    }

    public void ValetUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not ValetUnlockData record || byController)
        {
            return;
        }

        ValetWorkerController? valet = record.ValetWorkerController;
        if (valet is null || valet.IsDestroyed)
        {
            callback?.Invoke();
            return;
        }

        valet.SceneObject.SetActive(true);
        ScaleIn(valet.Transform, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase, () =>
        {
            callback?.Invoke();
            valet.IsCinematicEnded = true;
        });
    }

    public void BrandingUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not BrandingUnlockData record)
        {
            return;
        }

        Show(record.ParentGo);
        Show(record.BrandingGo);
        if (!byController)
        {
            ScaleIn(record.BrandingGo?.Transform, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase, callback);
        }
    }

    public void ManagerUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not ManagerUnlockData record || byController)
        {
            return;
        }

        ManagerController? manager = record.ManagerController;
        if (manager is null || manager.IsDestroyed)
        {
            callback?.Invoke();
            return;
        }

        manager.SceneObject.SetActive(true);
        ScaleIn(manager.Transform, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase, () =>
        {
            callback?.Invoke();
            manager.IsCinematicEnded = true;
            _playerController?.ToggleInput(true);
        });
    }

    public void BoutiqueUnlocked(TutorialData? data, bool byController, Action? callback)
    {
        if (data is not BoutiqueUnlockData record)
        {
            return;
        }

        Show(record.BoutiqueBuilding);
        Show(record.VipStandGO);
        if (byController)
        {
            return;
        }

        if (record.BoutiqueBuilding is { IsDestroyed: false } building)
        {
            building.Transform.PlayUnlockedAnimation(Vector3.Zero, record.UnlockAnimationDuration, record.UnlockAnimationStartEase, record.UnlockAnimationEndEase);
        }

        float wait = record.CinematicData?.WaitDuration ?? 0f;
        CinematicData? portal = record.ZonePortalCinematicData;
        CoroutineController.DoAfterGivenTime(wait, () =>
        {
            callback?.Invoke();
            if (portal != null)
            {
                CinematicController.Instance?.ExecuteCinematic(portal, null);
            }
        });
    }

    protected override void Create()
    {
        // The hint's list, its watch on the car it points at and that watch's key are made with the controller, so
        // the first hint deep into play makes none of them.
        _vehicles.EnsureCapacity(ReservedCars);
        _objectiveMoved = () => IsDestroyed || _objectiveCar is null || _objectiveCar.Status != _objectiveSeen;
        _releaseObjective = ReleaseCurrentObjective;
        _objectiveKey = CoroutineTracker.NewKey();
        _beginnerTutorialPhase = StoredPhase;
        _playerController = PlayerController.Current;
        if (_playerController != null)
        {
            _pointerPlayerBehaviour?.Initialize(_playerController, _pointerPlayerVisibilityDistance);
        }

        _pointerObjectiveBehaviour?.Initialize();
        WireReveals();
        OnPlayerAction();
        Subscribe();
    }

    protected override void OnEnabled()
    {
        // Deactivating the object stops its routines and drops its subscriptions; both come back with it.
        if (!_unlockSubscribed)
        {
            Subscribe();
        }

        if (_showPointersRoutine is null or { IsRunning: false })
        {
            OnPlayerAction();
        }
    }

    // Stopping every tracked action belongs to a level teardown only: a controller switched off during play must
    // not end the cinematics, credits and waits that the rest of the game relies on.
    protected override void OnDisabled()
    {
        if (InGameController.IsLevelTearingDown)
        {
            CoroutineTracker.StopNameGivenRoutines();
        }

        if (_currentData != null)
        {
            _currentData.OnStarted -= _onPointerStarted;
            _currentData.OnCanceled -= _onPointerCanceled;
            _currentData.OnEnded -= _onPointerEnded;
        }

        UnsubscribeAll();
    }

    protected override void OnDestroyed() => UnsubscribeAll();

    private static void StorePhase(BeginnerTutorialPhase phase)
    {
        if (PlayerStats.IsInitialized)
        {
            PlayerData.BeginnerTutorialPhase = (int)phase;
        }
    }

    private void StoreAndTrack(BeginnerTutorialPhase phase)
    {
        _beginnerTutorialPhase = phase;
        StorePhase(phase);
    }

    private void ResetPointers()
    {
        if (StoredPhase == BeginnerTutorialPhase.Completed)
        {
            ReleaseCurrentObjective();
        }

        StopRoutine(_showPointersRoutine);
        _showPointersRoutine = null;
    }

    private IEnumerator ShowPointersRoutine()
    {
        while (StoredPhase != BeginnerTutorialPhase.Completed)
        {
            yield return null;
        }

        while (_isPointersPrioritized)
        {
            yield return null;
        }

        yield return Wait.Seconds(_showPointersAfterDuration);
        while (!TryShowHint())
        {
            yield return HintRetryWait;
        }
    }

    private bool TryShowHint()
    {
        // While the player drives, the arrow shows where that car goes, not the next job.
        if (PlayerController.Current is { IsInVehicle: true })
        {
            return false;
        }

        _vehicles.Clear();
        SceneObject.World.FindAll(_vehicles);
        try
        {
            if (!IsFirstCashierHired() && FindFirst(VehicleStatus.WaitingForPayment, false) is { } paying)
            {
                SetObjective(_cashierInteractable?.Transform, Vector3.Zero);
                UpdateObjectiveByVehicleStatus(paying);
                return true;
            }

            if (FindFirst(VehicleStatus.WaitingForReturn, false) is { } returning)
            {
                SetObjective(returning.Body, Vector3.Zero);
                UpdateObjectiveByVehicleStatus(returning);
                return true;
            }

            if (FindFirst(VehicleStatus.WaitingForValet, true) is { } waiting && HasFreeParkingSlot())
            {
                SetObjective(waiting.Body, Vector3.Zero);
                UpdateObjectiveByVehicleStatus(waiting);
                return true;
            }

            return false;
        }
        finally
        {
            _vehicles.Clear();
        }
    }

    private VehicleBase? FindFirst(VehicleStatus status, bool skipRewardedVip)
    {
        foreach (VehicleBase car in _vehicles)
        {
            if (car.Status != status)
            {
                continue;
            }

            if (skipRewardedVip && car is VipCarBehaviour { IsRewarded: true })
            {
                continue;
            }

            return car;
        }

        return null;
    }

    private static bool IsFirstCashierHired() =>
        PlayerStats.IsInitialized
        && PlayerData.CurrentZoneData.IsCashierPurchased.TryGetValue(FirstCashierKey, out bool hired)
        && hired;

    private static bool HasFreeParkingSlot() => ParkAreaController.Instance?.GetValidParkArea() != null;

    // Watches the car the hint points at: the first change of its status clears the arrows and restarts the hints.
    private void UpdateObjectiveByVehicleStatus(VehicleBase car)
    {
        // One objective wait at a time uses the kept fields, test, action and key; one overlapping it waits on its own.
        if (_objectiveKey != null && CoroutineController.IsCoroutineRunning(_objectiveKey))
        {
            WaitForStatusChange(car);
            return;
        }

        _objectiveCar = car;
        _objectiveSeen = car.Status;
        CoroutineTracker.DoAfterCondition(
            _objectiveMoved ??= () => IsDestroyed || _objectiveCar is null || _objectiveCar.Status != _objectiveSeen,
            _releaseObjective ??= ReleaseCurrentObjective,
            ref _objectiveKey);
    }

    // Its own method: the captured car and status are only boxed up when an overlapping wait needs them.
    private void WaitForStatusChange(VehicleBase car)
    {
        VehicleStatus seen = car.Status;
        CoroutineTracker.DoAfterCondition(() => IsDestroyed || car.Status != seen, _releaseObjective ??= ReleaseCurrentObjective);
    }

    private bool IsScreenFree()
    {
        if (Nav.Popup is { } popups && (popups.ActivePopupView != null || !popups.IsQueueStackEmpty))
        {
            return false;
        }

        return !UIWelcomeBack.IsActive;
    }

    // A step the level did not list when it was subscribed waits in a closure of its own; kept apart, so the listed
    // steps' start makes no closure record on the way in.
    private void WaitForFreeScreen(FollowTransformTutorialData data, Transform followTransform) =>
        CoroutineTracker.DoAfterCondition(_isScreenFree!, () => StartFollowing(data, followTransform));

    private PendingFollow? PendingFor(FollowTransformTutorialData data)
    {
        foreach (PendingFollow pending in _pendingFollows)
        {
            if (ReferenceEquals(pending.Data, data))
            {
                return pending;
            }
        }

        return null;
    }

    private void StartFollowing(FollowTransformTutorialData data, Transform followTransform)
    {
        if (!_waitingFollows.Remove(data) || data.IsDestroyed)
        {
            return;
        }

        _followingSteps.Add(data);
        CinematicController.Instance?.SetFollowCameraTarget(followTransform);
        data.AfterStarted();
    }

    private static void Show(SceneObject? go)
    {
        if (!SceneObject.IsAbsent(go))
        {
            go!.SetActive(true);
        }
    }

    // Without an object to animate the completion still runs, so a reveal never leaves a cinematic hanging.
    private static void ScaleIn(Transform? tr, float duration, Engine.Tweening.Ease startEase, Engine.Tweening.Ease endEase, Action? then)
    {
        if (tr is null || tr.SceneObject.IsDestroyed)
        {
            then?.Invoke();
            return;
        }

        tr.PlayUnlockedAnimation(Vector3.Zero, duration, startEase, endEase, then);
    }

    private static void ShowFlagsLater(List<CustomerFlagBehaviour> hidden)
    {
        if (hidden.Count == 0)
        {
            return;
        }

        CoroutineTracker.DoAfterGivenTime(CashierFlagsHiddenFor, () =>
        {
            foreach (CustomerFlagBehaviour flag in hidden)
            {
                if (!flag.IsDestroyed)
                {
                    flag.ShowMark();
                }
            }
        }, ignoreTimeScale: true);
    }

    private void WireReveals()
    {
        foreach (UnlockEventData record in _unlockEventDatas)
        {
            Action<TutorialData?, bool, Action?>? reveal = record.Reveal switch
            {
                TutorialReveal.ValetBankUnlocked => ValetBankUnlocked,
                TutorialReveal.CashierUnlocked => CashierUnlocked,
                TutorialReveal.ValetUnlocked => ValetUnlocked,
                TutorialReveal.BrandingUnlocked => BrandingUnlocked,
                TutorialReveal.ManagerUnlocked => ManagerUnlocked,
                TutorialReveal.BoutiqueUnlocked => BoutiqueUnlocked,
                _ => null,
            };
            if (reveal != null)
            {
                record.Action += reveal;
                if (!FitsReveal(record.Reveal, record.Data))
                {
                    EngineLog.Warning("Unlock counter for " + record.Type + " runs " + record.Reveal + " with data of another kind; it will show nothing.");
                }
            }
        }
    }

    private static bool FitsReveal(TutorialReveal reveal, TutorialData? data) => reveal switch
    {
        TutorialReveal.ValetBankUnlocked => data is ValetBankUnlockData,
        TutorialReveal.CashierUnlocked => data is CashierUnlockData,
        TutorialReveal.ValetUnlocked => data is ValetUnlockData,
        TutorialReveal.BrandingUnlocked => data is BrandingUnlockData,
        TutorialReveal.ManagerUnlocked => data is ManagerUnlockData,
        TutorialReveal.BoutiqueUnlocked => data is BoutiqueUnlockData,
        _ => true,
    };

    private void Subscribe()
    {
        SubscribeUnlocks();
        if (!PlayerStats.IsInitialized || PlayerData.CurrentZoneId == 1)
        {
            SubscribeZoneOne();
        }
    }

    private void SubscribeUnlocks()
    {
        _onUnlocked ??= OnSomethingUnlocked;
        _onStaffUnlocked ??= OnSomethingUnlocked;
        UnlockBehaviour.OnUnlocked += _onUnlocked;
        CashierWorkerController.OnUnlocked += _onStaffUnlocked;
        ValetWorkerController.OnValetUnlocked += _onStaffUnlocked;
        ManagerController.ManagerUnlocked += _onStaffUnlocked;
        _unlockSubscribed = true;
    }

    private void SubscribeZoneOne()
    {
        _onVehicleAvailable ??= OnTutorialVehicleAvailable;
        _onGetIn ??= OnPlayerGetInVehicle;
        _onGetOff ??= OnPlayerAction;
        _onPointerStarted ??= OnPointerTutorialStarted;
        _onFollowStarted ??= OnFollowTransformTutorialStarted;
        _onFollowEnded ??= OnFollowTransformTutorialEnded;
        VehicleBase.OnArrivedToValetArea += _onVehicleAvailable;
        ParkAreaInteractable.OnTutorialCarSpawned += _onVehicleAvailable;
        PlayerController.OnGetInVehicle += _onGetIn;
        PlayerController.OnGetOffVehicle += _onGetOff;
        foreach (PointerTutorialData step in _pointerTutorialDatas)
        {
            if (step != null)
            {
                step.OnStarted += _onPointerStarted;
            }
        }

        _isScreenFree ??= IsScreenFree;
        _waitingFollows.EnsureCapacity(_followTransformTutorialDatas.Count);
        _followingSteps.EnsureCapacity(_followTransformTutorialDatas.Count);
        foreach (FollowTransformTutorialData step in _followTransformTutorialDatas)
        {
            if (step != null)
            {
                step.OnStarted += _onFollowStarted;
                if (PendingFor(step) is null)
                {
                    _pendingFollows.Add(new PendingFollow(this, step));
                }
            }
        }

        _zoneOneSubscribed = true;
    }

    private void UnsubscribeAll()
    {
        if (_unlockSubscribed)
        {
            UnlockBehaviour.OnUnlocked -= _onUnlocked;
            CashierWorkerController.OnUnlocked -= _onStaffUnlocked;
            ValetWorkerController.OnValetUnlocked -= _onStaffUnlocked;
            ManagerController.ManagerUnlocked -= _onStaffUnlocked;
            _unlockSubscribed = false;
        }

        if (_zoneOneSubscribed)
        {
            VehicleBase.OnArrivedToValetArea -= _onVehicleAvailable;
            ParkAreaInteractable.OnTutorialCarSpawned -= _onVehicleAvailable;
            PlayerController.OnGetInVehicle -= _onGetIn;
            PlayerController.OnGetOffVehicle -= _onGetOff;
            foreach (PointerTutorialData step in _pointerTutorialDatas)
            {
                if (step != null)
                {
                    step.OnStarted -= _onPointerStarted;
                }
            }

            foreach (FollowTransformTutorialData step in _followTransformTutorialDatas)
            {
                if (step != null)
                {
                    step.OnStarted -= _onFollowStarted;
                }
            }

            _zoneOneSubscribed = false;
        }

        UnsubscribeVehicles();
    }

    private void UnsubscribeVehicles()
    {
        foreach (VehicleBase car in _subscribedVehicles)
        {
            car.OnStatusChanged -= _onVehicleStatusChanged;
        }

        _subscribedVehicles.Clear();
    }

    /// <summary>
    /// The hint routine as a body kept per controller: wait for the tutorial to be done and the pointers to be free,
    /// then the delay, then try to show a hint every second until one shows.
    /// </summary>
    private sealed class PointerSteps(InGameTutorialController controller) : IEnumerator
    {
        // A timer of the steps' own for the level's delay: no shared wait to make on the first hint.
        private readonly SecondsTimer _showAfter = new();
        private int _phase;

        public bool IsStepping { get; private set; }

        public object? Current { get; private set; }

        public PointerSteps Restart()
        {
            _phase = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            IsStepping = true;
            try
            {
                return Step();
            }
            finally
            {
                IsStepping = false;
            }
        }

        public void Reset() => Restart();

        private bool Step()
        {
            switch (_phase)
            {
                case 0:
                    if (StoredPhase != BeginnerTutorialPhase.Completed)
                    {
                        Current = null;
                        return true;
                    }

                    _phase = 1;
                    goto case 1;
                case 1:
                    if (controller._isPointersPrioritized)
                    {
                        Current = null;
                        return true;
                    }

                    _phase = 2;
                    _showAfter.Duration = controller._showPointersAfterDuration;
                    Current = _showAfter;
                    return true;
                case 2:
                    _phase = 3;
                    goto case 3;
                case 3:
                    if (!controller.TryShowHint())
                    {
                        Current = HintRetryWait;
                        return true;
                    }

                    _phase = 4;
                    Current = null;
                    return false;
                default:
                    Current = null;
                    return false;
            }
        }
    }

    // A follow step's wait for a free screen: its target, its kept key and its start, made once.
    private sealed class PendingFollow
    {
        public readonly FollowTransformTutorialData Data;
        public readonly Action Run;
        public Transform? Target;
        public string? Key = CoroutineTracker.NewKey();

        public PendingFollow(InGameTutorialController owner, FollowTransformTutorialData data)
        {
            Data = data;
            Run = () =>
            {
                if (Target is { } target)
                {
                    owner.StartFollowing(Data, target);
                }
            };
        }
    }
}
