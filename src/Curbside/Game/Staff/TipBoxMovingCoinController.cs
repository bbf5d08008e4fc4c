using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// Flies a coin burst from a point in the world to the money counter and credits the amount when the first coin
/// arrives. A payout whose coins never arrive (their tweens killed by a zone switch, or no burst to play) is still
/// credited, once, so collected money is never lost.
/// </summary>
public sealed class TipBoxMovingCoinController : SingletonBehaviour<TipBoxMovingCoinController>
{
    /// <summary>How long past the burst's own length a payout waits for its first coin before crediting anyway.</summary>
    public const float CreditTimeout = 3f;

    [LevelValue("MovingCoinAnimator")]
    private MovingCoinAnimator? _movingCoinAnimator;

    private Transform? _startTransform;
    private readonly List<Payout> _payouts = [];

    public Transform? StartTransform => _startTransform;

    public int UnpaidCount => _payouts.Count;

    /// <summary>Flies the coins from <paramref name="start"/>; <paramref name="coin"/> is credited when the first arrives.</summary>
    public void PlayMovingCoin(Transform start, int coin)
    {
        if (coin <= 0)
        {
            return;
        }

        var payout = new Payout(coin);
        if (_movingCoinAnimator is null || _movingCoinAnimator.IsDestroyed || _movingCoinAnimator.Coins.Count == 0)
        {
            payout.Pay();
            return;
        }

        _startTransform = start;
        _payouts.Add(payout);
        PlaceAtStart();
        _movingCoinAnimator.Move(() => Pay(payout), () =>
        {
            Pay(payout);
            _startTransform = null;
        });
        CoroutineController.DoAfterGivenTime(_movingCoinAnimator.GetDuration() + CreditTimeout, () => Pay(payout), ignoreTimeScale: true);
    }

    protected override void OnAwake()
    {
    }

    protected override void LateFrameUpdate()
    {
        if (_startTransform != null)
        {
            PlaceAtStart();
        }
    }

    protected override void OnDestroyed()
    {
        for (int i = _payouts.Count - 1; i >= 0; i--)
        {
            _payouts[i].Pay();
        }

        _payouts.Clear();
    }

    private void Pay(Payout payout)
    {
        payout.Pay();
        _payouts.Remove(payout);
    }

    private void PlaceAtStart()
    {
        if (_startTransform is null || _startTransform.SceneObject.IsDestroyed || _movingCoinAnimator is null)
        {
            _startTransform = null;
            return;
        }

        Camera? camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        Vector3 screen = camera.WorldToScreen(_startTransform.Position);
        _movingCoinAnimator.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    private sealed class Payout(int amount)
    {
        private bool _paid;

        public void Pay()
        {
            if (_paid || !PlayerStats.IsInitialized)
            {
                return;
            }

            _paid = true;
            PlayerData.CurrencyAmount += amount;
        }
    }
}
