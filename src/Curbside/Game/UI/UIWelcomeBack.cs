using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// The welcome-back panel: shows the money earned while the game was closed and pays it once — or twice that after
/// a rewarded video — when the coins reach the counter. The amount is read from the stat when the first coin
/// arrives and 0 is left behind, so a payout always pays what is stored and never twice.
/// </summary>
public sealed class UIWelcomeBack : SingletonBehaviour<UIWelcomeBack>, IWelcomeBackPanel
{
    public const float OpenDuration = 0.25f;
    public const float CloseButtonDelay = 1.5f;
    public const float CloseButtonGrowDuration = 0.5f;

    [LevelValue("Inline")]
    private SceneObject? _inline;

    [LevelValue("BtnClaim")]
    private UiButton? _btnClaim;

    [LevelValue("BtnClaimRewarded")]
    private UiButton? _btnClaimRewarded;

    [LevelValue("BtnClose")]
    private UiButton? _btnClose;

    [LevelValue("TxtMoney")]
    private UiText? _txtMoney;

    [LevelValue("TxtRewardedMoney")]
    private UiText? _txtRewardedMoney;

    [LevelValue("MovingCoinAnimator")]
    private MovingCoinAnimator? _movingCoinAnimator;

    private RewardedButtonBehaviour? _rewardedButtonBehaviour;
    private bool _isCoinsAreMoving;
    private Vector3 _initialCloseButtonScale = Vector3.One;
    private Action? _claimHandler;
    private Action? _claimRewardedHandler;
    private Action<bool>? _adResultHandler;
    private bool _handlersWired;

    private static UIWelcomeBack? _current;

    static UIWelcomeBack() => EngineStatics.RegisterReset(static () => _current = null);

    /// <summary>The scene's panel is showing (false when the scene has none).</summary>
    public static bool IsActive => _current is { IsDestroyed: false } panel && panel.IsShowing;

    /// <summary>This panel is showing.</summary>
    public bool IsShowing => _inline is { IsDestroyed: false, ActiveInHierarchy: true };

    public bool IsCoinsMoving => _isCoinsAreMoving;

    /// <summary>The plain claim button; the panel wires nothing to it (the view may).</summary>
    public UiButton? BtnClaim => _btnClaim;

    public void Show()
    {
        if (!PlayerStats.IsInitialized || PlayerData.BeginnerTutorialPhase != (int)BeginnerTutorialPhase.Completed)
        {
            return;
        }

        long amount = PlayerData.PassiveIncomePrice;
        if (_txtMoney != null)
        {
            _txtMoney.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }

        if (_txtRewardedMoney != null)
        {
            _txtRewardedMoney.Text = "+" + (2 * amount).ToString(CultureInfo.InvariantCulture);
        }

        if (_inline != null)
        {
            Tween.Kill(_inline.Transform);
            _inline.Transform.LocalScale = Vector3.Zero;
            _inline.SetActive(true);
            Tween.Scale(_inline.Transform, Vector3.One, OpenDuration).SetEase(Ease.OutBack);
        }

        if (_btnClose != null)
        {
            var close = _btnClose.Transform;
            Tween.Kill(close);
            close.LocalScale = Vector3.Zero;
            Tween.Scale(close, _initialCloseButtonScale, CloseButtonGrowDuration).SetDelay(CloseButtonDelay);
        }
    }

    /// <summary>Pays the single amount and closes.</summary>
    public void Close() => Hide(true);

    /// <summary>The close button: pays the single amount, then closes.</summary>
    public void Claim()
    {
        // Both buttons go dead together: a video watched after the single claim would show twice and pay once.
        SetInteractable(_btnClose, false);
        SetInteractable(_btnClaimRewarded, false);
        if (_isCoinsAreMoving)
        {
            return;
        }

        _isCoinsAreMoving = true;
        PayOut(1, () => Hide(false));
    }

    /// <summary>The claim-twice button: asks for a rewarded video.</summary>
    public void ClaimRewarded()
    {
        if (_rewardedButtonBehaviour is not { } rewarded)
        {
            return;
        }

        rewarded.StartRewarded(connected =>
        {
            if (connected)
            {
                _adResultHandler ??= OnAdResulted;
                rewarded.AdResulted += _adResultHandler;
            }
        }, "");
    }

    public void Hide(bool collectCoin)
    {
        if (!collectCoin)
        {
            Shrink();
            return;
        }

        SetInteractable(_btnClose, false);
        SetInteractable(_btnClaimRewarded, false);
        if (_isCoinsAreMoving)
        {
            return;
        }

        _isCoinsAreMoving = true;
        PayOut(1, Shrink);
    }

    protected override void OnAwake()
    {
    }

    protected override void OnEnabled()
    {
        _current = this;
        _claimHandler ??= Claim;
        _claimRewardedHandler ??= ClaimRewarded;
        WireHandlers();
        if (_btnClose != null)
        {
            _initialCloseButtonScale = _btnClose.Transform.LocalScale;
        }

        _rewardedButtonBehaviour = _btnClaimRewarded?.SceneObject.GetComponent<RewardedButtonBehaviour>();
    }

    protected override void OnDisabled()
    {
        if (_rewardedButtonBehaviour != null && _adResultHandler != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _adResultHandler;
        }
    }

    private void OnAdResulted(bool watched)
    {
        if (_rewardedButtonBehaviour != null && _adResultHandler != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _adResultHandler;
        }

        // A video that finishes after the single claim started pays nothing more, so it shows nothing more either.
        if (!watched || _isCoinsAreMoving)
        {
            return;
        }

        SetInteractable(_btnClaimRewarded, false);
        if (_txtMoney != null && _txtRewardedMoney != null)
        {
            _txtMoney.Text = _txtRewardedMoney.Text;
        }

        _isCoinsAreMoving = true;
        PayOut(2, () => Hide(false));
    }

    private void PayOut(int times, Action onLastCoin)
    {
        void OnFirstCoin()
        {
            int stored = PlayerData.PassiveIncomePrice;
            PlayerData.CurrencyAmount += (float)((long)stored * times);
            PlayerData.PassiveIncomePrice = 0;
        }

        if (_movingCoinAnimator is null || _movingCoinAnimator.IsDestroyed || !HasLiveCoin(_movingCoinAnimator))
        {
            // No coins to fly: pay and close at once rather than leave the panel waiting for an arrival that never comes.
            OnFirstCoin();
            onLastCoin();
            return;
        }

        _movingCoinAnimator.Move(OnFirstCoin, onLastCoin);
    }

    private static bool HasLiveCoin(MovingCoinAnimator animator)
    {
        var coins = animator.Coins;
        return coins.Count > 0 && !SceneObject.IsAbsent(coins[0]) && !SceneObject.IsAbsent(coins[^1]);
    }

    private void Shrink()
    {
        if (_inline is null || _inline.IsDestroyed)
        {
            UnwireHandlers();
            return;
        }

        var inline = _inline;
        Tween.Kill(inline.Transform);
        Tween.Scale(inline.Transform, Vector3.Zero, OpenDuration).SetEase(Ease.InBack).OnComplete(() =>
        {
            inline.SetActive(false);
            UnwireHandlers();
        });
    }

    private void WireHandlers()
    {
        if (_handlersWired)
        {
            return;
        }

        _handlersWired = true;
        if (_btnClose != null)
        {
            _btnClose.Clicked += _claimHandler;
        }

        if (_btnClaimRewarded != null)
        {
            _btnClaimRewarded.Clicked += _claimRewardedHandler;
        }
    }

    private void UnwireHandlers()
    {
        _handlersWired = false;
        if (_btnClose != null)
        {
            _btnClose.Clicked -= _claimHandler;
        }

        if (_btnClaimRewarded != null)
        {
            _btnClaimRewarded.Clicked -= _claimRewardedHandler;
        }
    }

    private static void SetInteractable(UiButton? button, bool interactable)
    {
        if (button != null)
        {
            button.Interactable = interactable;
        }
    }
}
