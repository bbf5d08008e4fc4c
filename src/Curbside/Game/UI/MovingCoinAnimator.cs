using System.Numerics;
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

        var burst = new Burst(onFirstCoinCollected, onLastCoinCollected);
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
            return;
        }

        for (int i = first; i <= last; i++)
        {
            SceneObject coin = _coins[i];
            if (coin is null || coin.IsDestroyed)
            {
                continue;
            }

            bool isFirst = i == first;
            bool isLast = i == last;
            var scatter = new Vector3(GameRandom.Range(-150, 150), GameRandom.Range(-150, 150), 0f);
            coin.SetActive(true);
            bool scattered = false;
            Tween.LocalMove(coin.Transform, scatter, BurstDuration)
                .SetDelay(0.05f * (i + 1))
                .OnComplete(() =>
                {
                    scattered = true;
                    FlyToTarget(coin, burst, isFirst, isLast);
                })
                .OnKill(() =>
                {
                    if (!scattered)
                    {
                        burst.Arrive(isFirst, isLast);
                    }
                });
        }
    }

    protected override void Begin()
    {
        foreach (SceneObject coin in _coins)
        {
            coin?.SetActive(false);
        }
    }

    private void FlyToTarget(SceneObject coin, Burst burst, bool isFirst, bool isLast)
    {
        _duration = 1f;
        Vector3 target = (_targetPosition?.Position ?? Transform.Position) + _targetPositionOffset;
        Tween.Move(coin.Transform, target, FlightDuration)
            .SetDelay(PauseBeforeFlight)
            .SetEase(Ease.InSine)
            .OnComplete(() => coin.SetActive(false))
            .OnKill(() => burst.Arrive(isFirst, isLast));
    }

    /// <summary>One call of <see cref="Move"/>: its two callbacks, each run once.</summary>
    private sealed class Burst(Action? onFirst, Action? onLast)
    {
        private Action? _onFirst = onFirst;
        private Action? _onLast = onLast;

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
    }
}
