using System.Globalization;
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Navigation;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// Offers the stray pet with its speed and tip bonuses. Adopting takes a watched video; declining answers false.
/// The pet learns the answer once per opening through its params. A zone portal that activates closes the popup
/// without an answer.
/// </summary>
public sealed class AdoptPetPopup : PopupView
{
    public const float DeclineButtonsDelay = 1.5f;
    public const float DeclineButtonsGrowSeconds = 0.5f;

    [LevelValue]
    private UiButton? _okButton;

    [LevelValue]
    private UiButton? _noThanksButton;

    [LevelValue]
    private UiButton? _closeButton;

    [LevelValue]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue]
    private UiText? _speedPercent;

    [LevelValue]
    private UiText? _tipPercent;

    private PlayerController? _playerController;
    private AdoptPetPopupParams? _params;
    private Vector3 _initialDeclineScale = Vector3.One;
    private (int Percent, string? Text) _speedShown;
    private (int Percent, string? Text) _tipShown;
    private bool _isOpen;
    private bool _answered;
    private bool _adSubscribed;
    private bool _portalSubscribed;
    private Action? _onAdoptClicked;
    private Action? _onDeclineClicked;
    private Action? _onPortalActivated;
    private Action<bool>? _onConnectionChecked;
    private Action<bool>? _onAdResulted;

    public bool IsOpen => _isOpen;

    // The handlers are made with the popup, when the level is built, so the first offer deep into play makes none.
    public AdoptPetPopup()
    {
        _onAdoptClicked = OnAdoptClicked;
        _onDeclineClicked = OnDeclineClicked;
        _onPortalActivated = OnPortalActivated;
        _onConnectionChecked = OnConnectionChecked;
        _onAdResulted = OnAdResulted;

        // The bonus texts with the percentages known now; an offer after the remote values changed makes them again.
        _ = PercentText(GameConfig.PetSpeedBoostPercent.Value, ref _speedShown);
        _ = PercentText(GameConfig.PetTipBoostPercent.Value, ref _tipShown);
    }

    protected override void Create()
    {
        // Read once: an opening that follows a cut-short one would otherwise read the hidden buttons' zero scale.
        _initialDeclineScale = _noThanksButton?.Transform.LocalScale ?? Vector3.One;
    }

    // The bonus texts are made again only when the remote percentages have changed since the last offer.
    private static string PercentText(int percent, ref (int Percent, string? Text) shown)
    {
        if (shown.Text is null || shown.Percent != percent)
        {
            shown = (percent, "%" + percent.ToString(CultureInfo.InvariantCulture));
        }

        return shown.Text;
    }

    protected override void Open(PopupParams popupParams)
    {
        _playerController = PlayerController.Current;
        _params = popupParams as AdoptPetPopupParams;
        base.Open(popupParams);
        _isOpen = true;
        _answered = false;
        if (_speedPercent != null)
        {
            _speedPercent.Text = PercentText(GameConfig.PetSpeedBoostPercent.Value, ref _speedShown);
        }

        if (_tipPercent != null)
        {
            _tipPercent.Text = PercentText(GameConfig.PetTipBoostPercent.Value, ref _tipShown);
        }

        PopupControls.GrowIn(_noThanksButton, _initialDeclineScale, DeclineButtonsGrowSeconds, DeclineButtonsDelay);
        PopupControls.GrowIn(_closeButton, _initialDeclineScale, DeclineButtonsGrowSeconds, DeclineButtonsDelay);
        _playerController?.ToggleInput(false);
        if (!_portalSubscribed)
        {
            _portalSubscribed = true;
            ZonePortalBehaviour.PortalActivated += _onPortalActivated;
        }
    }

    public override void OnOpened()
    {
        base.OnOpened();
        if (!_isOpen)
        {
            return;
        }

        PopupControls.Listen(_okButton, _onAdoptClicked!);
        PopupControls.Listen(_noThanksButton, _onDeclineClicked!);
        PopupControls.Listen(_closeButton, _onDeclineClicked!);
        SetButtonsInteractable(true);
    }

    public override void OnClosed()
    {
        if (_isOpen)
        {
            // Closed without an answer (a zone portal): the camera still goes back to the player.
            if (!_answered)
            {
                PetFollowData.Instance?.OnPopUpClose();
            }

            _isOpen = false;
            _playerController ??= PlayerController.Current;
            _playerController?.ToggleInput(true);
        }

        Unsubscribe();
        base.OnClosed();
    }

    /// <summary>Escape stands for the X: the pet's "no", once the X has grown in and can be pressed.</summary>
    public override bool AnswerBack()
    {
        if (!_isOpen || !PopupControls.CanPress(_closeButton))
        {
            return false;
        }

        OnDeclineClicked();
        return true;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnAdoptClicked()
    {
        if (!_isOpen || _answered)
        {
            return;
        }

        SetButtonsInteractable(false);
        if (_rewardedButtonBehaviour is null)
        {
            SetButtonsInteractable(true);
            return;
        }

        _rewardedButtonBehaviour.StartRewarded(_onConnectionChecked, string.Empty);
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!connected || !_isOpen || _rewardedButtonBehaviour is null)
        {
            SetButtonsInteractable(true);
            return;
        }

        _adSubscribed = true;
        _rewardedButtonBehaviour.AdResulted += _onAdResulted;
    }

    private void OnAdResulted(bool watched)
    {
        RemoveAdHandler();
        if (!_isOpen)
        {
            return;
        }

        if (!watched)
        {
            SetButtonsInteractable(true);
            return;
        }

        Answer(true);
        CloseSelf();
    }

    private void OnDeclineClicked()
    {
        if (!_isOpen)
        {
            return;
        }

        Answer(false);
        CloseSelf();
    }

    private void OnPortalActivated()
    {
        if (_isOpen)
        {
            CloseSelf();
        }
    }

    // One answer per opening: a second tap during the closing animation, or a video that ends after the player
    // declined, must not answer the pet again.
    private void Answer(bool adopted)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        _params?.OnCompleted?.Invoke(adopted);
    }

    private void CloseSelf()
    {
        if (!PopupControls.CloseIfActive(this))
        {
            ClosePopup();
        }
    }

    private void Unsubscribe()
    {
        _okButton?.RemoveAllClickListeners();
        _noThanksButton?.RemoveAllClickListeners();
        _closeButton?.RemoveAllClickListeners();
        if (_portalSubscribed)
        {
            _portalSubscribed = false;
            ZonePortalBehaviour.PortalActivated -= _onPortalActivated;
        }

        RemoveAdHandler();
    }

    private void RemoveAdHandler() => PopupControls.RemoveAdHandler(_rewardedButtonBehaviour, _onAdResulted, ref _adSubscribed);

    private void SetButtonsInteractable(bool interactable) =>
        PopupControls.SetInteractable(_okButton, _noThanksButton, interactable);
}
