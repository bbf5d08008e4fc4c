using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Brings a VIP car down its own road about every 30 s while a rewarded video is ready. The player may take it only
/// after watching a video; when nobody takes it within its wait it drives off as soon as the player has moved away.
/// A car the player had taken when the game closed is brought back here on the next start: it asks for no second
/// video and waits until it is taken, and no new offer comes until then.
/// </summary>
public sealed class VipCustomerSpawner : CustomerSpawnerBase
{
    private const float TickSeconds = 1f;
    private const float ApproachOffset = 20f;
    private const float PlayerAwayDistance = 5f;
    private const float ReturnToPoolDelay = 2f;

    private static readonly Wait Tick = Wait.Seconds(TickSeconds);

    [LevelValue("SpawnTransform")]
    private Transform? _spawnTransform;

    [LevelValue("EndTransform")]
    private Transform? _endTransform;

    [LevelValue("EndTransformForLongCar")]
    private Transform? _endTransformForLongCar;

    [LevelValue("ExitTransform")]
    private Transform? _exitTransform;

    [LevelValue("SpawnDuration")]
    private float _spawnDuration = 30f;

    [LevelValue("WaitDuration")]
    private float _waitDuration = 30f;

    [LevelValue("VehicleTemplates")]
    private List<Template> _vehicleTemplates = [];

    [LevelValue("VipProgressObject")]
    private SceneObject? _vipProgressObject;

    [LevelValue("ImgFill")]
    private UiImage? _imgFill;

    private VipCarBehaviour? _currentVehicleBase;
    private float _spawnTimer;
    private float _waitTimer;
    private bool _waitingPlayer;
    private bool _broughtBack;
    private Routine? _loop;
    // Made with the spawner: the first offer deep into play makes no handler.
    private readonly Action<VehicleBase, WorkerBase> _workerGetIn;
    private readonly Action<float> _updateProgress;

    public VipCustomerSpawner()
    {
        _workerGetIn = OnWorkerGetIn;
        _updateProgress = UpdateProgress;
    }

    /// <summary>The VIP car now on offer, or none.</summary>
    public VipCarBehaviour? CurrentVehicle => _currentVehicleBase;

    /// <summary>The offer has run out and the car waits for the player to move away.</summary>
    public bool IsWaitingForPlayer => _waitingPlayer;

    public float SpawnTimer => _spawnTimer;

    public float WaitTimer => _waitTimer;

    private static float Now => GameTime.Time;

    private Action<VehicleBase, WorkerBase> WorkerGetInHandler => _workerGetIn;

    private Action<float> UpdateProgressHandler => _updateProgress;

    protected override void OnEnabled() => _loop = StartRoutine(Loop());

    protected override void OnDisabled()
    {
        _loop?.Stop();
        _loop = null;
    }

    /// <summary>Offers a VIP car when a rewarded video is ready and its spawn point is clear; otherwise nothing (the next tick tries again).</summary>
    public void Spawn()
    {
        if (ZelAdController.Instance is not { IsRewardedVideoReady: true } || !IsSpawnPointClear(_spawnTransform?.Position ?? Transform.Position))
        {
            return;
        }

        _waitTimer = Now + _waitDuration;
        var pooling = ObjectPooling.Instance;
        if (pooling is null || _vehicleTemplates.Count == 0)
        {
            EngineLog.Error("VIP spawner '" + Name + "' has no object pools or no car templates.");
            return;
        }

        var template = _vehicleTemplates[GameRandom.Range(0, _vehicleTemplates.Count)];
        if (template is null || pooling.GetPool(template) is null)
        {
            EngineLog.Error("VIP spawner '" + Name + "': no pool for car template '" + template + "'.");
            return;
        }

        var copy = pooling.Spawn(template);
        _vipProgressObject?.SetActive(false);
        var car = copy.GetComponent<VipCarBehaviour>();
        if (car is null)
        {
            // Not a VIP car: hand the copy straight back rather than leave it standing in the scene.
            EngineLog.Error("VIP spawner '" + Name + "': template '" + template + "' is not a VIP car.");
            copy.DestroyByPooling();
            return;
        }

        Offer(car, demandsVideo: true, null);
    }

    /// <summary>No car is on offer and the road's start is clear: a car brought back may come now.</summary>
    public bool CanBringBack =>
        _currentVehicleBase is null && !_waitingPlayer && SceneObject.ActiveInHierarchy && IsSpawnPointClear(_spawnTransform?.Position ?? Transform.Position);

    /// <summary>The car on offer when it was brought back rather than spawned for a video, else none.</summary>
    public VipCarBehaviour? BroughtBackVehicle => _broughtBack && _currentVehicleBase is { } car ? car : null;

    /// <summary>
    /// Brings back a VIP car that was in the player's hands when the game closed: the same model with its problems
    /// (given by <paramref name="giveProblems"/>) and VIP owners drives to the stop as an offer does, but its video
    /// was watched already, so it asks for none, and it waits there until it is taken. None when the model is not a
    /// VIP car.
    /// </summary>
    public VipCarBehaviour? SpawnReturning(Template model, Action<VehicleBase> giveProblems)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(giveProblems);
        var pooling = ObjectPooling.Instance;
        if (pooling is null || pooling.GetPool(model) is null)
        {
            return null;
        }

        var copy = pooling.Spawn(model);
        var car = copy.GetComponent<VipCarBehaviour>();
        if (car is null)
        {
            copy.DestroyByPooling();
            return null;
        }

        _vipProgressObject?.SetActive(false);
        _waitTimer = float.PositiveInfinity;
        Offer(car, demandsVideo: false, giveProblems);
        return car;
    }

    private void Offer(VipCarBehaviour car, bool demandsVideo, Action<VehicleBase>? giveProblems)
    {
        _currentVehicleBase = car;
        _broughtBack = !demandsVideo;
        VipCarBehaviour.RingHolder(car)?.SetActive(false);
        if (car.RadialProgressbarBehaviour is { } ring)
        {
            ring.UpdateFillAmountAction = UpdateProgressHandler;
        }

        car.VipCustomerSpawner = this;
        Vector3 spawnPosition = _spawnTransform?.Position ?? Transform.Position;
        car.ResetVehicle(spawnPosition, false);
        if (_spawnTransform != null)
        {
            // Cars face the way the road's spawn point faces (a mirrored zone's road runs the other way).
            car.SetVehicleData(spawnPosition, _spawnTransform.EulerAngles);
        }
        car.IsRewarded = demandsVideo;
        giveProblems?.Invoke(car);
        car.CustomerSpawner = this;
        SeatCustomers(car, vip: true);
        GiveMark(car);
        car.Status = VehicleStatus.MovingToValetArea;

        var stop = (car.IsLongCar ? _endTransformForLongCar : _endTransform) ?? _endTransform;
        Vector3 stopPosition = stop?.Position ?? Transform.Position;
        // The approach point lies on the spawn's side of the stop, whichever way the road runs.
        float side = stopPosition.X < spawnPosition.X ? -1f : 1f;
        var steps = car.OfferSteps;
        steps.Spawner = this;
        steps.Stop = stopPosition;
        car.SetTargetPosition(stopPosition - new Vector3(ApproachOffset * side, 0f, 0f), steps.ToStopAction, VehicleBase.CornerReachDistance);
        car.OnWorkerGetIn += WorkerGetInHandler;
    }

    /// <summary>Somebody took the car: the offer ends and the next one comes a full pause later.</summary>
    public void OnWorkerGetIn(VehicleBase vehicle, WorkerBase worker)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        _spawnTimer = Now + _spawnDuration;
        _currentVehicleBase = null;
        _broughtBack = false;
        vehicle.OnWorkerGetIn -= WorkerGetInHandler;
        _waitingPlayer = false;
        if (!string.IsNullOrEmpty(vehicle.VipSpawnerRoutineName))
        {
            if (CoroutineController.IsCoroutineRunning(vehicle.VipSpawnerRoutineName))
            {
                CoroutineController.StopCoroutine(vehicle.VipSpawnerRoutineName);
            }

            vehicle.VipSpawnerRoutineName = null;
        }

        VipCarBehaviour.RingHolder(vehicle)?.SetActive(true);
        if (vehicle.RadialProgressbarBehaviour is { } ring)
        {
            ring.UpdateFillAmountAction = null;
        }

        _vipProgressObject?.SetActive(false);
    }

    /// <summary>The offer ran out: once the player is away from the car, it drives off.</summary>
    public void TimeOut()
    {
        var car = _currentVehicleBase;
        if (car is null)
        {
            return;
        }

        _waitingPlayer = true;
        var steps = car.OfferSteps;
        steps.Spawner = this;
        steps.Player = PlayerController.Current;
        car.VipSpawnerRoutineName = CoroutineTracker.DoAfterCondition(steps.AwayTest, steps.LeaveAction, ref steps.Key);
    }

    /// <summary>
    /// One VIP car's offer: the drive to the stop, the arrival there, the wait for the player to walk away and the
    /// leaving, each a delegate made with the car.
    /// </summary>
    internal sealed class OfferSteps
    {
        public OfferSteps(VipCarBehaviour car)
        {
            Action atStop = () => Spawner?.ArriveAtStop(car);
            ToStopAction = () => car.SetTargetPosition(Stop, atStop, VehicleBase.ArriveDistance);
            AwayTest = () => PlayerIsAway(car, Player);
            LeaveAction = () => Spawner?.Leave(car);
            ExitAction = () => ReachExit(car);
        }

        /// <summary>The tracker key of the wait for the player to walk away, kept for the car's next offer.</summary>
        public string? Key = CoroutineTracker.NewKey();

        public VipCustomerSpawner? Spawner { get; set; }

        public Vector3 Stop { get; set; }

        public PlayerController? Player { get; set; }

        public Action ToStopAction { get; }

        public Func<bool> AwayTest { get; }

        public Action LeaveAction { get; }

        /// <summary>The arrival at the exit: the pooled VIP cars come and leave again and again.</summary>
        public Action ExitAction { get; }
    }

    /// <summary>The player's boarding progress on the offered car.</summary>
    public void UpdateProgress(float fillAmount)
    {
        if (_imgFill != null)
        {
            _imgFill.FillAmount = fillAmount;
        }
    }

    private IEnumerator Loop()
    {
        _spawnTimer = Now + _spawnDuration;
        while (SceneObject.ActiveInHierarchy)
        {
            yield return Tick;
            if (_waitingPlayer)
            {
                continue;
            }

            if (_currentVehicleBase is null)
            {
                if (Now > _spawnTimer)
                {
                    Spawn();
                }
            }
            else if (_waitTimer < Now)
            {
                TimeOut();
            }
        }
    }

    private void ArriveAtStop(VipCarBehaviour car)
    {
        // A car taken or sent away on its way in has nothing left to wait for.
        if (_currentVehicleBase != car || car.Status != VehicleStatus.MovingToValetArea)
        {
            return;
        }

        _vipProgressObject?.SetActive(true);
        car.Status = VehicleStatus.WaitingForValet;
        car.ToggleHandBrake(true);
    }

    private static bool PlayerIsAway(VehicleBase car, PlayerController? player)
    {
        if (player is null || player.IsDestroyed)
        {
            return true;
        }

        return Vector3.Distance(car.Body.Position, player.Transform.Position) > PlayerAwayDistance
            && player.CurrentInTriggerVehicle != car;
    }

    private void Leave(VipCarBehaviour car)
    {
        _waitingPlayer = false;
        car.OnWorkerGetIn -= WorkerGetInHandler;
        car.Status = VehicleStatus.MovingToExit;
        _vipProgressObject?.SetActive(false);
        if (car.OwnerCustomers.Count > 0 && car.OwnerCustomers[0].EmojiBehaviour is { } emoji)
        {
            emoji.StopCanvasEmoji(CanvasEmojiType.Vip);
            emoji.PlayEmoji(HappinessType.Bad);
        }

        if (car.RadialProgressbarBehaviour is { } ring)
        {
            ring.UpdateFillAmountAction = null;
        }

        car.ToggleHandBrake(false);
        car.SetTargetPosition(_exitTransform?.Position ?? Transform.Position, car.OfferSteps.ExitAction, VehicleBase.ExitReachDistance);
        _spawnTimer = Now + _spawnDuration;
        _currentVehicleBase = null;
        _broughtBack = false;
        car.VipSpawnerRoutineName = null;
    }

    private static void ReachExit(VipCarBehaviour car)
    {
        // Everybody is out once this returns.
        car.GetOffAllCustomers(null);
        foreach (var owner in car.OwnerCustomers)
        {
            owner.CurrentVehicleBase = null;
            owner.SceneObject.DestroyByPooling();
        }

        car.OwnerCustomers.Clear();
        car.StopVehicle();
        car.SceneObject.DestroyByPooling(ReturnToPoolDelay);
        car.VipCustomerSpawner = null;
    }
}
