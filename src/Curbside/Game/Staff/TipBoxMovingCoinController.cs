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
    private readonly Stack<Payout> _sparePayouts = new();

    public Transform? StartTransform => _startTransform;

    public int UnpaidCount => _payouts.Count;

    /// <summary>Flies the coins from <paramref name="start"/>; <paramref name="coin"/> is credited when the first arrives.</summary>
    public void PlayMovingCoin(Transform start, int coin)
    {
        if (coin <= 0)
        {
            return;
        }

        var payout = Payout.Rent(this, coin);
        if (_movingCoinAnimator is null || _movingCoinAnimator.IsDestroyed || _movingCoinAnimator.Coins.Count == 0)
        {
            payout.PayNow();
            return;
        }

        _startTransform = start;
        _payouts.Add(payout);
        PlaceAtStart();
        _movingCoinAnimator.Move(payout.FirstCoinAction, payout.LastCoinAction);
        CoroutineController.DoAfterGivenTime(_movingCoinAnimator.GetDuration() + CreditTimeout, payout.TimeoutAction, ignoreTimeScale: true);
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

    /// <summary>
    /// One payout: credited once, on its first coin, or on the last, or at the time-out, whichever comes first. Its
    /// callbacks are made once per record; the record goes back to the controller's spares when all three have come.
    /// </summary>
    private sealed class Payout
    {
        private TipBoxMovingCoinController _owner = null!;
        private int _amount;
        private bool _paid;
        private int _callsLeft;

        private Payout()
        {
            FirstCoinAction = () => Pay(fromCall: true);
            LastCoinAction = () =>
            {
                Pay(fromCall: true);
                _owner._startTransform = null;
            };
            TimeoutAction = () => Pay(fromCall: true);
        }

        public Action FirstCoinAction { get; }

        public Action LastCoinAction { get; }

        public Action TimeoutAction { get; }

        public static Payout Rent(TipBoxMovingCoinController owner, int amount)
        {
            var payout = owner._sparePayouts.Count > 0 ? owner._sparePayouts.Pop() : new Payout();
            payout._owner = owner;
            payout._amount = amount;
            payout._paid = false;
            payout._callsLeft = 3;
            return payout;
        }

        /// <summary>Credits the amount if it has not been.</summary>
        public void Pay() => Pay(fromCall: false);

        /// <summary>Credits the amount at once, for a payout with no coins to wait for; the record goes back.</summary>
        public void PayNow()
        {
            Pay(fromCall: false);
            _owner._sparePayouts.Push(this);
        }

        private void Pay(bool fromCall)
        {
            if (!_paid && PlayerStats.IsInitialized)
            {
                _paid = true;
                PlayerData.CurrencyAmount += _amount;
            }

            if (fromCall)
            {
                _owner._payouts.Remove(this);
                if (--_callsLeft == 0)
                {
                    _owner._sparePayouts.Push(this);
                }
            }
        }
    }
}
