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
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;

    public IReadOnlyList<SceneObject> Coins => _coins;

    public float GetDuration() => _duration;

    /// <summary>Kept for callers; the target is the placed one.</summary>
    public void SetTargetPosition(Transform target)
    {
    }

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

        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        int last = _coins.Count - 1;
        for (int i = 0; i < _coins.Count; i++)
        {
            SceneObject coin = _coins[i];
            if (coin is null || coin.IsDestroyed)
            {
                continue;
            }

            int index = i;
            var scatter = new Vector3(GameRandom.Range(-150, 150), GameRandom.Range(-150, 150), 0f);
            coin.SetActive(true);
            Tween.LocalMove(coin.Transform, scatter, BurstDuration)
                .SetDelay(0.05f * (i + 1))
                .OnComplete(() => FlyToTarget(coin, index, last));
        }
    }

    protected override void Begin()
    {
        foreach (SceneObject coin in _coins)
        {
            coin?.SetActive(false);
        }
    }

    private void FlyToTarget(SceneObject coin, int index, int last)
    {
        _duration = 1f;
        Vector3 target = (_targetPosition?.Position ?? Transform.Position) + _targetPositionOffset;
        Tween.Move(coin.Transform, target, FlightDuration)
            .SetDelay(PauseBeforeFlight)
            .SetEase(Ease.InSine)
            .OnComplete(() =>
            {
                coin.SetActive(false);
                Tween.Kill(coin.Transform);
                if (index == 0)
                {
                    _firstCoinCollected?.Invoke();
                }

                if (index == last)
                {
                    _lastCoinCollected?.Invoke();
                }
            });
    }
}
