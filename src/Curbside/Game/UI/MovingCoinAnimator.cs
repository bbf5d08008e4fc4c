using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;

namespace Curbside.Game.UI;

/// <summary>
/// A coin burst: the coins scatter around the element, then fly one after another to the target, reporting the
/// first and the last arrival. Reward popups and panels pay out on one of the two callbacks.
/// </summary>
public sealed class MovingCoinAnimator : Component
{
    public const float BurstDuration = 0.5f;

    public const float FlightDuration = 1f;

    public const float PauseBeforeFlight = 0.2f;

    [LevelValue("Coins")]
    private List<SceneObject> _coins = [];

    [LevelValue("TargetPosition")]
    private Transform? _targetPosition;

    [LevelValue("Duration")]
    private float _duration = 1f;

    private readonly Vector3 _targetPositionOffset = Vector3.Zero;

    public IReadOnlyList<SceneObject> Coins => _coins;

    public float GetDuration() => _duration;

    /// <summary>Kept for callers; the target is the placed one.</summary>
    public void SetTargetPosition(Transform target)
    {
    }

    /// <summary>
    /// Plays the burst. Both callbacks run exactly once per call, even when the flight is cut short (a zone switch
    /// kills every tween, a new burst restarts the coins) or there is no coin to fly: callers pay out on them.
    /// </summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        foreach (SceneObject coin in _coins)
        {
            if (coin is null || coin.IsDestroyed)
            {
                continue;
            }

            Tween.Kill(coin.Transform);
            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }

        var burst = Burst.Rent(onFirstCoinCollected, onLastCoinCollected);
        int first = -1;
        int last = -1;
        for (int i = 0; i < _coins.Count; i++)
        {
            if (_coins[i] is { IsDestroyed: false })
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }

        if (last < 0)
        {
            burst.Arrive(true, true);
            burst.Release();
            return;
        }

        for (int i = first; i <= last; i++)
        {
            SceneObject coin = _coins[i];
            if (coin is null || coin.IsDestroyed)
            {
                continue;
            }

            var scatter = new Vector3(GameRandom.Range(-150, 150), GameRandom.Range(-150, 150), 0f);
            coin.SetActive(true);
            var flight = CoinFlight.Rent(this, coin, burst, i == first, i == last);
            Tween.LocalMove(coin.Transform, scatter, BurstDuration)
                .SetDelay(0.05f * (i + 1))
                .OnComplete(flight.ScatteredAction)
                .OnKill(flight.ScatterKilledAction);
        }
    }

    protected override void Begin()
    {
        foreach (SceneObject coin in _coins)
        {
            coin?.SetActive(false);
        }
    }

    private void FlyToTarget(CoinFlight flight)
    {
        _duration = 1f;
        Vector3 target = (_targetPosition?.Position ?? Transform.Position) + _targetPositionOffset;
        Tween.Move(flight.Coin.Transform, target, FlightDuration)
            .SetDelay(PauseBeforeFlight)
            .SetEase(Ease.InSine)
            .OnComplete(flight.LandedAction)
            .OnKill(flight.FlightKilledAction);
    }

    /// <summary>
    /// One call of <see cref="Move"/>: its two callbacks, each run once. The record goes back once every coin of the
    /// burst has ended its flight.
    /// </summary>
    private sealed class Burst
    {
        private static readonly Stack<Burst> Pool = new();
        private Action? _onFirst;
        private Action? _onLast;
        private int _coins;

        static Burst() => EngineStatics.RegisterReset(static () => Pool.Clear());

        public static Burst Rent(Action? onFirst, Action? onLast)
        {
            var burst = Pool.Count > 0 ? Pool.Pop() : new Burst();
            burst._onFirst = onFirst;
            burst._onLast = onLast;
            burst._coins = 0;
            return burst;
        }

        public void Joined() => _coins++;

        public void Arrive(bool isFirst, bool isLast)
        {
            if (isFirst && _onFirst is { } first)
            {
                _onFirst = null;
                first();
            }

            if (isLast && _onLast is { } last)
            {
                _onLast = null;
                last();
            }
        }

        public void Left()
        {
            if (--_coins <= 0)
            {
                Release();
            }
        }

        public void Release()
        {
            _onFirst = null;
            _onLast = null;
            Pool.Push(this);
        }
    }

    /// <summary>
    /// One coin of a burst: its scatter, then its flight to the target. The callbacks are made once per record; the
    /// kill callbacks come last (after completion too), so the record goes back when its flight, or a scatter cut
    /// short, is over.
    /// </summary>
    private sealed class CoinFlight
    {
        private static readonly Stack<CoinFlight> Pool = new();
        private MovingCoinAnimator _animator = null!;
        private Burst _burst = null!;
        private bool _isFirst;
        private bool _isLast;
        private bool _scattered;

        static CoinFlight() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private CoinFlight()
        {
            ScatteredAction = () =>
            {
                _scattered = true;
                _animator.FlyToTarget(this);
            };
            ScatterKilledAction = () =>
            {
                if (!_scattered)
                {
                    End();
                }
            };
            LandedAction = () => Coin.SetActive(false);
            FlightKilledAction = End;
        }

        public SceneObject Coin { get; private set; } = null!;

        public Action ScatteredAction { get; }

        public Action ScatterKilledAction { get; }

        public Action LandedAction { get; }

        public Action FlightKilledAction { get; }

        public static CoinFlight Rent(MovingCoinAnimator animator, SceneObject coin, Burst burst, bool isFirst, bool isLast)
        {
            var flight = Pool.Count > 0 ? Pool.Pop() : new CoinFlight();
            flight._animator = animator;
            flight.Coin = coin;
            flight._burst = burst;
            flight._isFirst = isFirst;
            flight._isLast = isLast;
            flight._scattered = false;
            burst.Joined();
            return flight;
        }

        private void End()
        {
            var burst = _burst;
            bool isFirst = _isFirst;
            bool isLast = _isLast;
            _burst = null!;
            _animator = null!;
            Coin = null!;
            Pool.Push(this);
            burst.Arrive(isFirst, isLast);
            burst.Left();
        }
    }
}
