using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A railway crossing on the road: a train passes at random intervals from either side; while it moves the lights
/// show red and customer cars that reach the crossing wait until the pass is over.
/// </summary>
public sealed class TrainMovementController : SingletonBehaviour<TrainMovementController>
{
    [LevelValue("Trains")]
    private SceneObject[] _trains = [];

    [LevelValue("LeftTransform")]
    private Transform? _leftTransform;

    [LevelValue("RightTransform")]
    private Transform? _rightTransform;

    [LevelValue("MovementDuration")]
    private float _movementDuration = 7.5f;

    [LevelValue("DelayBetweenPassesMin")]
    private float _delayBetweenPassesMin = 10f;

    [LevelValue("DelayBetweenPassesMax")]
    private float _delayBetweenPassesMax = 15f;

    [LevelValue("RedOnLights")]
    private SceneObject[] _redOnLights = [];

    [LevelValue("RedOffLights")]
    private SceneObject[] _redOffLights = [];

    [LevelValue("GreenOnLights")]
    private SceneObject[] _greenOnLights = [];

    [LevelValue("GreenOffLights")]
    private SceneObject[] _greenOffLights = [];

    private bool _isATrainOnTheMove;
    private bool _isTrainsActive;
    private Func<bool>? _passOver;
    private readonly SecondsTimer _passDelay = new();
    private SceneObject? _movingTrain;
    private Action? _endMovingPass;
    private Routine? _movement;

    // The cars waiting at a crossing come and go pass after pass: a list with room for every car keeps their
    // subscriptions, where a multicast delegate would be copied whole at each one.
    private static readonly List<Action> StopListeners = [];
    private static Action[] _raising = [];

    static TrainMovementController() => EngineStatics.RegisterReset(static () => StopListeners.Clear());

    /// <summary>Raised once at the end of every pass. Handlers may remove themselves while it is raised.</summary>
    public static event Action? OnTrainMovementStop
    {
        add
        {
            if (value != null)
            {
                StopListeners.Add(value);
            }
        }

        remove
        {
            // As with a delegate, the last subscription of the same handler goes.
            int index = value is null ? -1 : LastIndexOf(value);
            if (index >= 0)
            {
                StopListeners.RemoveAt(index);
            }
        }
    }

    // Compared by the delegate's own equality: the list's default comparer would be made at the first removal, deep
    // into play.
    private static int LastIndexOf(Action handler)
    {
        for (int i = StopListeners.Count - 1; i >= 0; i--)
        {
            if (StopListeners[i].Equals(handler))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Makes room for <paramref name="cars"/> cars waiting at once, so their waits allocate nothing.</summary>
    public static void ReserveWaitingCars(int cars)
    {
        StopListeners.EnsureCapacity(cars);
        if (_raising.Length < cars)
        {
            _raising = new Action[cars];
        }
    }

    /// <summary>A pass is running.</summary>
    public bool IsATrainOnTheMove => _isATrainOnTheMove;

    /// <summary>Whether the scene's crossing has a train on the move; false without a crossing.</summary>
    public static bool IsAnyTrainOnTheMove
    {
        get
        {
            // No crossing in the level is normal: look without the missing-instance error.
            var crossing = EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<TrainMovementController>() : null;
            return crossing != null && crossing.IsATrainOnTheMove;
        }
    }

    /// <summary>Red lamps on (and green off) exactly when <paramref name="isStop"/>; the reverse otherwise.</summary>
    public void SwitchLights(bool isStop)
    {
        SetAll(_redOnLights, isStop);
        SetAll(_greenOffLights, isStop);
        SetAll(_greenOnLights, !isStop);
        SetAll(_redOffLights, !isStop);
    }

    protected override void OnAwake()
    {
    }

    protected override void Begin()
    {
        foreach (var train in _trains)
        {
            train?.SetActive(false);
        }

        _isTrainsActive = true;
        _movement = StartRoutine(TrainMovement());
        SwitchLights(IsATrainOnTheMove);
    }

    // Switched on again after it was off: the trains come back (the first start is left to Begin).
    protected override void OnEnabled()
    {
        if (_movement is null)
        {
            return;
        }

        _isTrainsActive = true;
        if (!_movement.IsRunning)
        {
            _movement = StartRoutine(TrainMovement());
        }
    }

    protected override void OnDisabled() => _isTrainsActive = false;

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var item in objects)
        {
            item?.SetActive(active);
        }
    }

    private IEnumerator TrainMovement()
    {
        while (_isTrainsActive)
        {
            if (_isATrainOnTheMove)
            {
                // Switched on again while its last train still crosses: that pass ends first.
                yield return Wait.Until(_passOver ??= IsPassOver);
                continue;
            }

            float v = GameRandom.Value;
            int index = GameRandom.Range(0, _trains.Length);
            float passStart = GameTime.Time;
            if (_trains.Length > 0 && _trains[index] is { } train && _leftTransform != null && _rightTransform != null)
            {
                StartPass(train, v > 0.5f ? _leftTransform : _rightTransform, v > 0.5f ? _rightTransform : _leftTransform);
            }

            // A random delay every pass: one kept timer, not a new wait per length.
            float delay = GameRandom.Range(_delayBetweenPassesMin, _delayBetweenPassesMax);
            _passDelay.Duration = MathF.Max(0f, passStart + delay - GameTime.Time);
            yield return _passDelay;

            // Delays shorter than a pass would start a second train while the first still crosses, and the first
            // one's end would then turn the lights green and release the cars in front of the second.
            if (_isATrainOnTheMove)
            {
                yield return Wait.Until(_passOver ??= IsPassOver);
            }
        }
    }

    private bool IsPassOver() => !_isATrainOnTheMove;

    private void StartPass(SceneObject train, Transform from, Transform to)
    {
        train.SetActive(true);
        _isATrainOnTheMove = true;
        SwitchLights(true);
        train.Transform.Position = from.Position;
        train.Transform.Rotation = from.Rotation;
        // One train crosses at a time: it is kept in a field, so the pass's end needs no delegate of its own.
        _movingTrain = train;
        Tween.Move(train.Transform, to.Position, _movementDuration)
            .SetEase(Ease.Linear)
            .OnComplete(_endMovingPass ??= EndMovingPass);
    }

    private void EndMovingPass()
    {
        if (_movingTrain is { } train)
        {
            _movingTrain = null;
            EndPass(train);
        }
    }

    // Every handler subscribed when the pass ends is called once, in order, even those that leave (or that others
    // take off) while it is raised; handlers subscribed meanwhile wait for the next pass.
    private static void RaiseStop()
    {
        int count = StopListeners.Count;
        if (count == 0)
        {
            return;
        }

        Action[] handlers = _raising.Length >= count ? _raising : new Action[Math.Max(count, 2 * _raising.Length)];
        _raising = [];
        StopListeners.CopyTo(handlers);
        try
        {
            for (int i = 0; i < count; i++)
            {
                handlers[i]();
            }
        }
        finally
        {
            Array.Clear(handlers, 0, count);
            _raising = handlers;
        }
    }

    private void EndPass(SceneObject train)
    {
        RaiseStop();
        _isATrainOnTheMove = false;
        SwitchLights(false);
        if (!train.IsDestroyed)
        {
            train.SetActive(false);
        }
    }
}
