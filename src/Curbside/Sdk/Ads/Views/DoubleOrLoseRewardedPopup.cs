/*
 * Shows an amount and its double, and turns either a watched video or the close button into one
 * result object. Open resets the state for each showing; the rewarded button then asks
 * RewardedButtonBehaviour for a video and listens for its result only once the connection check
 * has passed. Both routes meet in Decide, which raises the static event and asks navigation to
 * close the popup. The _decided flag shuts out later input.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Navigation;

namespace Curbside.Sdk.Ads.Views;

/// <summary>
/// Offers to double an amount for a rewarded video. The close button grows in after 1.5 s and declines. The outcome
/// goes out once per opening through <see cref="OnClosed"/>; a video result that arrives after the close button
/// decided is ignored, so it can neither report twice nor close another popup.
/// </summary>
public class DoubleOrLoseRewardedPopup : PopupView
{
    private const float CloseButtonDelay = 1.5f;
    private const float CloseButtonGrowTime = 0.5f;

    [LevelValue]
    private UiButton? _rewardedButton;

    [LevelValue]
    private UiButton? _closeButton;

    [LevelValue]
    private UiText? _tipAmount;

    [LevelValue]
    private UiText? _doubleTipAmount;

    private DoubleOrLoseRewardedPopupParams? _params;
    private DoubleItOrLoseItPopupResult _doubleItOrLoseItPopupResult = new();
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;
    private Vector3 _initialCloseButtonScale = Vector3.One;
    private bool _decided;
    private bool _resultHandlerSubscribed;

    static DoubleOrLoseRewardedPopup() => EngineStatics.RegisterReset(static () => OnClosed = null);

    /// <summary>The outcome, raised once per decision.</summary>
    public static new event Action<DoubleItOrLoseItPopupResult>? OnClosed;

    public void OnRewardedButtonClick()
    {
        if (_decided || _rewardedButtonBehaviour is null)
        {
            return;
        }

        // The callback runs before the request can raise AdResulted, so subscribing inside it also
        // catches the immediate false sent when rewarded videos are switched off. A refused
        // request passes false and leaves no handler behind.
        _rewardedButtonBehaviour.StartRewarded(passed =>
        {
            if (passed && !_decided && !_resultHandlerSubscribed)
            {
                _rewardedButtonBehaviour.AdResulted += OnAdResulted;
                _resultHandlerSubscribed = true;
            }
        }, string.Empty);
    }

    public void OnCloseButtonClick()
    {
        if (_decided)
        {
            return;
        }

        Decide(doubleIt: false);
    }

    /// <summary>Escape stands for the close button once it has grown in: the amount is taken once, not doubled.</summary>
    public override bool AnswerBack()
    {
        // Open sets the scale to zero and the grow tween waits 1.5 s, so until then Escape is not
        // answered here and the result is false.
        if (_decided || _closeButton is not { Interactable: true, IsActiveAndEnabled: true } close
            || close.Transform.LocalScale == Vector3.Zero)
        {
            return false;
        }

        OnCloseButtonClick();
        return true;
    }

    /// <summary>However the popup closes, a video result that comes later no longer decides anything.</summary>
    public override void Close()
    {
        // A close that did not come through Decide ends the offer without raising this class's
        // OnClosed.
        _decided = true;
        UnsubscribeResult();
        base.Close();
    }

    public override void ClosePopupNow()
    {
        _decided = true;
        UnsubscribeResult();
        base.ClosePopupNow();
    }

    protected override void Create()
    {
        if (_closeButton != null)
        {
            // Must be read before Open sets the scale to zero, because it is the size the grow
            // tween ends at.
            _initialCloseButtonScale = _closeButton.Transform.LocalScale;
            _closeButton.Clicked += OnCloseButtonClick;
        }

        if (_rewardedButton != null)
        {
            _rewardedButton.Clicked += OnRewardedButtonClick;
        }
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _params = popupParams as DoubleOrLoseRewardedPopupParams;
        // A new object for each opening, so a listener that kept the previous result does not see
        // it change.
        _doubleItOrLoseItPopupResult = new DoubleItOrLoseItPopupResult();
        _decided = false;
        // Runs before the behaviour is looked up again, because it unsubscribes from the one still
        // held in the field.
        UnsubscribeResult();
        _rewardedButtonBehaviour = _rewardedButton?.SceneObject.GetComponent<RewardedButtonBehaviour>();
        int amount = _params?.Amount ?? 0;
        if (_tipAmount != null)
        {
            _tipAmount.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }

        if (_doubleTipAmount != null)
        {
            // An amount of 25 shows +50. Above 1,073,741,823 the product wraps to a negative
            // number rather than throwing.
            _doubleTipAmount.Text = "+" + unchecked(amount * 2).ToString(CultureInfo.InvariantCulture);
        }

        if (_closeButton != null)
        {
            // A tween left from an earlier opening would go on changing the scale against the new
            // one.
            Tween.Kill(_closeButton.Transform);
            _closeButton.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(_closeButton.Transform, _initialCloseButtonScale, CloseButtonGrowTime).SetDelay(CloseButtonDelay);
        }
    }

    protected override void OnDestroyed() => UnsubscribeResult();

    private void OnAdResulted(bool watched)
    {
        // Each subscription takes one result. After an unwatched video the popup stays open, and
        // another press can subscribe again.
        UnsubscribeResult();
        if (!watched || _decided)
        {
            return;
        }

        Decide(doubleIt: true);
    }

    private void Decide(bool doubleIt)
    {
        // Set first, so that a click or video result arriving while the listeners run finds the
        // choice already made.
        _decided = true;
        UnsubscribeResult();
        _doubleItOrLoseItPopupResult.Closed = true;
        _doubleItOrLoseItPopupResult.DoubleIt = doubleIt;
        OnClosed?.Invoke(_doubleItOrLoseItPopupResult);
        Nav.Popup?.Close();
    }

    private void UnsubscribeResult()
    {
        if (_resultHandlerSubscribed && _rewardedButtonBehaviour != null)
        {
            _rewardedButtonBehaviour.AdResulted -= OnAdResulted;
        }

        _resultHandlerSubscribed = false;
    }
}
