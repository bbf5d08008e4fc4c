using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// One valet: present once bought, given jobs by the dispatcher, walking at the zone's valet speed (and the pet's
/// bonus), getting tired with every job and falling asleep until somebody slaps it awake. A special valet (valet
/// support) keeps its placed speed, never sleeps and leaves the map after one job.
/// </summary>
public class ValetWorkerController : WorkerBase
{
    /// <summary>Tiredness added by each finished job.</summary>
    public const float TirednessPerJob = 5f;

    public const string SleepingNotification = "He is Sleeping\n Go And Slap";

    /// <summary>Speed of a valet at speed level 0 before the pet's bonus.</summary>
    public const float BaseSpeed = 3f;

    public const float SpeedPerLevel = 0.0625f;

    [LevelValue("IsSpecialValet")]
    private bool _isSpecialValet;

    /// <summary>1 to 5 for the five valet places, 6 and above for custom valets.</summary>
    [LevelValue("ValetID")]
    public int ValetID;

    [LevelValue("SleepFX")]
    private SceneObject? _sleepFX;

    [LevelValue("NormalFace")]
    private SceneObject? _normalFace;

    [LevelValue("SleepFace")]
    private SceneObject? _sleepFace;

    [LevelValue("UnlockableTypes")]
    private UnlockableTypes _unlockableTypes = UnlockableTypes.CustomValet;

    [LevelValue("TxtValetName")]
    private WorldText? _txtValetName;

    /// <summary>A special valet is walking off the map.</summary>
    public bool IsGoingToOutOfMap;

    /// <summary>The valet's reveal has finished (set by the tutorial controller).</summary>
    public bool IsCinematicEnded;

    /// <summary>Busy: on a job, being revealed or being slapped; the dispatcher skips the valet.</summary>
    public bool IsMovingToVehicle;

    /// <summary>This sleep belongs to the one-time sleeping-valet tutorial; the manager ignores the valet.</summary>
    public bool TutorialSleep;

    /// <summary>What a special valet does when its job ends (set by the valet support).</summary>
    public Action? OutOfMapAction;

    private bool _isSleeping;

    // Checked every frame rather than through a tracked delayed action, which a tutorial step may stop for good.
    private bool _waitingForReveal;
    private string? _sleepingValetRoutine;
    private bool _subscribed;
    private BaseStat? _petStat;
    private Action<UpgradeType>? _onUpgrade;
    private Action? _onPetChanged;

    // The run under way, so a speed change can re-issue it at the new speed.
    private bool _isRunning;
    private Vector3 _runTarget;
    private Action? _runCallback;

    // Made once: every run of the valet ends in it.
    private readonly Action _onRunArrived;

    static ValetWorkerController() => EngineStatics.RegisterReset(static () =>
    {
        OnValetUnlocked = null;
        OnValetChangedSleep = null;
    });

    // Made with the valet, so that its first run to a car allocates nothing.
    public ValetWorkerController()
    {
        _onRunArrived = OnRunArrived;
    }

    /// <summary>A valet was bought; carries the unlock type it reports.</summary>
    public static event Action<UnlockableTypes>? OnValetUnlocked;

    /// <summary>Raised on every change of a valet's sleeping state.</summary>
    public static event Action<ValetWorkerController>? OnValetChangedSleep;

    public bool IsSpecialValet => _isSpecialValet;

    /// <summary>The drop-off area the valet serves (placed for normal valets; the dispatcher sets it for special ones).</summary>
    [LevelValue("ValetAreaController")]
    public ValetAreaController? ValetAreaController { get; set; }

    /// <summary>The customer manager the valet serves.</summary>
    [LevelValue("CustomerManager")]
    public CustomerManager? CustomerManager { get; set; }

    /// <summary>Grows by <see cref="TirednessPerJob"/> per finished job, without bound; 0 after waking.</summary>
    public float TirednessAmount { get; set; }

    /// <summary>Asleep. Setting it raises <see cref="OnValetChangedSleep"/> and swaps the face and the sleep effect.</summary>
    public bool IsSleeping
    {
        get => _isSleeping;
        set => SetSleeping(value);
    }

    /// <summary>The key under which the zone record stores this valet's purchase.</summary>
    public int PurchaseKey => PurchaseKeyFor(ValetID);

    /// <summary>The unlock type this valet reports when bought.</summary>
    public UnlockableTypes UnlockType => UnlockTypeFor(ValetID, _unlockableTypes);

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(int valetID, bool isSpecialValet = false, float movementSpeed = 7.5f,
        UnlockableTypes unlockableTypes = UnlockableTypes.CustomValet, SceneObject? sleepFX = null,
        SceneObject? normalFace = null, SceneObject? sleepFace = null, WorldText? txtValetName = null)
    {
        ValetID = valetID;
        _isSpecialValet = isSpecialValet;
        _movementSpeed = movementSpeed;
        _unlockableTypes = unlockableTypes;
        _sleepFX = sleepFX;
        _normalFace = normalFace;
        _sleepFace = sleepFace;
        _txtValetName = txtValetName;
    }

    /// <summary>The purchase key of a valet place: the upgrade line's number; custom valets use their own id.</summary>
    public static int PurchaseKeyFor(int valetID) => valetID switch
    {
        1 => (int)UpgradeType.Valet1,
        2 => (int)UpgradeType.Valet2,
        3 => (int)UpgradeType.Valet3,
        4 => (int)UpgradeType.Valet4,
        5 => (int)UpgradeType.Valet5,
        _ => valetID,
    };

    public static UnlockableTypes UnlockTypeFor(int valetID, UnlockableTypes custom) => valetID switch
    {
        1 => UnlockableTypes.Valet1,
        2 => UnlockableTypes.Valet2,
        3 => UnlockableTypes.Valet3,
        4 => UnlockableTypes.Valet4,
        5 => UnlockableTypes.Valet5,
        _ => custom,
    };

    /// <summary>The walking speed of a normal valet at a zone speed level, with or without the pet.</summary>
    public static float SpeedFor(int valetSpeedLevel, bool petAdopted, float petBoostPercent)
    {
        float pet = petAdopted ? 1f + petBoostPercent * 0.01f : 1f;
        return (1f + valetSpeedLevel * SpeedPerLevel) * BaseSpeed * pet;
    }

    /// <summary>The purchase of this valet's line: stores it, and keeps the valet busy until its reveal ends.</summary>
    public void Unlock()
    {
        if (PlayerStats.IsInitialized)
        {
            PlayerData.CurrentZoneData.IsValetPurchased[PurchaseKey] = true;
        }

        if (ValetID > 5)
        {
            HireCheck();
        }

        IsMovingToVehicle = true;
        _waitingForReveal = true;
        OnValetUnlocked?.Invoke(UnlockType);
        EndRevealWaitIfDone();
    }

    /// <summary>Wakes the valet: rested and awake.</summary>
    public void WakeUP()
    {
        TirednessAmount = 0f;
        IsSleeping = false;
    }

    /// <summary>Ends a special valet's stay: runs its walk-off once.</summary>
    public void MoveOutOfMap()
    {
        var action = OutOfMapAction;
        OutOfMapAction = null;
        action?.Invoke();
    }

    /// <summary>The valet sits in a car: it hangs below the car's seat, whoever seated it.</summary>
    public bool SitsInVehicle => SceneObject.Parent?.GetComponentInParent<VehicleBase>(includeInactive: true) != null;

    /// <summary>Runs to <paramref name="target"/>; a speed change on the way carries on at the new speed.</summary>
    public void RunTo(Vector3 target, Action? callback)
    {
        _isRunning = true;
        _runTarget = target;
        _runCallback = callback;
        MoveToTarget(target, _onRunArrived, AnimationState.RUN);
    }

    /// <summary>Reads the walking speed again (upgrades, the pet); a special valet keeps its placed speed.</summary>
    public void UpdateSpeed()
    {
        if (_isSpecialValet || !PlayerStats.IsInitialized)
        {
            return;
        }

        float speed = SpeedFor(PlayerData.CurrentZoneData.ValetSpeedLevel, PlayerData.IsPetAdopted, GameConfig.PetSpeedBoostPercent);
        if (speed == _movementSpeed)
        {
            return;
        }

        _movementSpeed = speed;
        if (_isRunning && Tween.IsTweening(Transform) && !IsInVehicle)
        {
            MoveToTarget(_runTarget, _onRunArrived, AnimationState.RUN);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _onUpgrade ??= OnUpgradeUnlocked;
        _onPetChanged ??= UpdateSpeed;
    }

    protected override void Begin()
    {
        _txtValetName?.SceneObject.SetActive(false);
        _sleepFX?.SetActive(false);
        HireCheck();
    }

    protected override void OnEnabled()
    {
        UpdateSpeed();
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        UpgradeLineElement.UpgradeUnlocked += _onUpgrade;
        if (PlayerStats.HasStat(StatKeys.IsPetAdopted) && PlayerData.Stats.TryGetValue(StatKeys.IsPetAdopted, out BaseStat? stat))
        {
            _petStat = stat;
            stat.Changed += _onPetChanged;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        UpgradeLineElement.UpgradeUnlocked -= _onUpgrade;
        if (_petStat != null)
        {
            _petStat.Changed -= _onPetChanged;
            _petStat = null;
        }
    }

    protected override void FrameUpdate() => EndRevealWaitIfDone();

    private void EndRevealWaitIfDone()
    {
        if (_waitingForReveal && IsCinematicEnded)
        {
            _waitingForReveal = false;
            IsMovingToVehicle = false;
        }
    }

    private void OnUpgradeUnlocked(UpgradeType type)
    {
        if (type == UpgradeType.ValetSpeed)
        {
            UpdateSpeed();
        }
    }

    private void OnRunArrived()
    {
        _isRunning = false;
        var callback = _runCallback;
        _runCallback = null;
        callback?.Invoke();
    }

    private void HireCheck()
    {
        if (ValetID < 1 || !PlayerStats.IsInitialized)
        {
            return;
        }

        if (!PlayerData.CurrentZoneData.IsValetPurchasedCheck(PurchaseKey))
        {
            SceneObject.SetActive(false);
        }
    }

    private void SetSleeping(bool value)
    {
        _isSleeping = value;
        OnValetChangedSleep?.Invoke(this);
        _sleepFX?.SetActive(value);
        _sleepFace?.SetActive(value);
        _normalFace?.SetActive(!value);
        if (value)
        {
            StopSmokeParticle();
        }

        // The one-time sleeping-valet hint belongs to a falling asleep; a wake-up shows nothing.
        if (!value || !PlayerStats.IsInitialized || !PlayerData.ShowSleepingValet)
        {
            return;
        }

        TutorialSleep = true;
        if (_sleepingValetRoutine != null && CoroutineController.IsCoroutineRunning(_sleepingValetRoutine))
        {
            CoroutineController.StopCoroutine(_sleepingValetRoutine);
        }

        _sleepingValetRoutine = CoroutineTracker.DoAfterCondition(NothingShownOnTop, ShowSleepingHint);
    }

    private static bool NothingShownOnTop()
    {
        if (Nav.Popup?.ActivePopupView != null)
        {
            return false;
        }

        return !UIWelcomeBack.IsActive;
    }

    private void ShowSleepingHint()
    {
        _sleepingValetRoutine = null;
        if (IsDestroyed)
        {
            return;
        }

        WorldLookup.Notify(SleepingNotification, false);
        SleepingValetFollowData.Instance?.Follow(Transform);
        if (PlayerStats.IsInitialized)
        {
            PlayerData.ShowSleepingValet = false;
        }
    }
}
