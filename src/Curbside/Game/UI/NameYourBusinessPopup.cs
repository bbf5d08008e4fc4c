using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// Asks for the zone's business name during the sign's naming cinematic. Every edit is previewed through
/// <see cref="OnNameStringChanged"/>; a name confirmed by a watched video is reported by <see cref="OnCompleted"/>
/// when the popup closes, otherwise the name confirmed last time or the zone's current one. The popup stores
/// nothing itself. Typed text is cleaned (length, characters) before anyone sees it.
/// </summary>
public sealed class NameYourBusinessPopup : PopupView
{
    public const float DeclineButtonsDelay = 1.5f;
    public const float DeclineButtonsGrowSeconds = 0.5f;

    [LevelValue]
    private UiTextInput? _tmpInputField;

    [LevelValue]
    private UiButton? _okButton;

    [LevelValue]
    private UiButton? _noThanksButton;

    [LevelValue]
    private UiButton? _closeButton;

    [LevelValue]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    private PlayerController? _playerController;
    private string _businessName = string.Empty;
    private Vector3 _initialNoThanksButtonScale = Vector3.One;
    private Vector3 _initialCloseButtonScale = Vector3.One;
    private bool _isOpen;
    private bool _adSubscribed;
    private Action? _onOkClicked;
    private Action? _onDeclineClicked;
    private Action<string>? _onFieldChanged;
    private Action<bool>? _onConnectionChecked;
    private Action<bool>? _onAdResulted;

    static NameYourBusinessPopup()
    {
        EngineStatics.RegisterReset(static () =>
        {
            OnCompleted = null;
            OnNameStringChanged = null;
        });
    }

    /// <summary>Raised when the popup closes, with the chosen or the current name.</summary>
    public static event Action<string>? OnCompleted;

    /// <summary>Raised on every edit of the field, with its whole (cleaned) text.</summary>
    public static event Action<string>? OnNameStringChanged;

    /// <summary>The last name confirmed in this popup; empty until one is.</summary>
    public string BusinessName => _businessName;

    public bool IsOpen => _isOpen;

    protected override void Create()
    {
        _initialNoThanksButtonScale = _noThanksButton?.Transform.LocalScale ?? Vector3.One;
        _initialCloseButtonScale = _closeButton?.Transform.LocalScale ?? Vector3.One;
        _onOkClicked ??= OnOkClicked;
        _onDeclineClicked ??= OnDeclineClicked;
        _onFieldChanged ??= OnFieldChanged;
        _onConnectionChecked ??= OnConnectionChecked;
        _onAdResulted ??= OnAdResulted;
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _isOpen = true;
        _playerController = PlayerController.Current;
        PopupControls.GrowIn(_noThanksButton, _initialNoThanksButtonScale, DeclineButtonsGrowSeconds, DeclineButtonsDelay);
        PopupControls.GrowIn(_closeButton, _initialCloseButtonScale, DeclineButtonsGrowSeconds, DeclineButtonsDelay);
        _playerController?.ToggleInput(false);
        if (_tmpInputField is { } field)
        {
            if (field.CharacterLimit <= 0 || field.CharacterLimit > BusinessNameFilter.MaxLength)
            {
                field.CharacterLimit = BusinessNameFilter.MaxLength;
            }

            field.ValueChanged -= _onFieldChanged;
            field.ValueChanged += _onFieldChanged;
            field.Focus();
        }
    }

    public override void OnOpened()
    {
        base.OnOpened();
        if (!_isOpen)
        {
            return;
        }

        PopupControls.Listen(_okButton, _onOkClicked!);
        PopupControls.Listen(_noThanksButton, _onDeclineClicked!);
        PopupControls.Listen(_closeButton, _onDeclineClicked!);
        SetButtonsInteractable(true);
    }

    public override void Close()
    {
        Finish();
        base.Close();
    }

    // Closing at once (a zone switch, an upgrade stand) skips the Close override: the name is still reported, so
    // the sign's cinematic ends and the player's input comes back.
    public override void ClosePopupNow()
    {
        Finish();
        base.ClosePopupNow();
    }

    /// <summary>
    /// Escape stands for the X once it has grown in: the popup closes and reports the name it would report on a
    /// decline. While the name field has the focus its Escape only ends the focus.
    /// </summary>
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

    private void OnFieldChanged(string text)
    {
        string clean = BusinessNameFilter.Clean(text);
        if (!string.Equals(clean, text, StringComparison.Ordinal))
        {
            _tmpInputField?.SetTextWithoutNotify(clean);
        }

        OnNameStringChanged?.Invoke(clean);
    }

    private void OnOkClicked()
    {
        if (!_isOpen || BusinessNameFilter.ToName(_tmpInputField?.Text).Length == 0)
        {
            return;
        }

        if (_rewardedButtonBehaviour is null)
        {
            EngineLog.Warning("NameYourBusinessPopup: no rewarded button; the name cannot be confirmed.");
            return;
        }

        _rewardedButtonBehaviour.StartRewarded(_onConnectionChecked, string.Empty);
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!connected || !_isOpen || _rewardedButtonBehaviour is null)
        {
            return;
        }

        _adSubscribed = true;
        _rewardedButtonBehaviour.AdResulted += _onAdResulted;
        SetButtonsInteractable(false);
    }

    private void OnAdResulted(bool watched)
    {
        RemoveAdHandler();
        if (!_isOpen)
        {
            return;
        }

        string name = BusinessNameFilter.ToName(_tmpInputField?.Text);
        if (watched && name.Length > 0)
        {
            _businessName = name;
            CloseSelf();
        }

        SetButtonsInteractable(true);
    }

    private void OnDeclineClicked()
    {
        if (_isOpen)
        {
            CloseSelf();
        }
    }

    // Only this popup: a video that ends after the player declined must not close whatever popup came next.
    private void CloseSelf()
    {
        if (!PopupControls.CloseIfActive(this))
        {
            ClosePopup();
        }
    }

    private void Finish()
    {
        if (!_isOpen)
        {
            return;
        }

        _isOpen = false;
        _playerController ??= PlayerController.Current;
        _playerController?.ToggleInput(true);
        Unsubscribe();
        string name = _businessName;
        if (name.Length == 0)
        {
            name = BusinessNameFilter.ToName(PlayerStats.IsInitialized ? PlayerData.CurrentZoneData.BusinessName : GameConfig.DefaultBusinessName.Value);
        }

        OnCompleted?.Invoke(name);
    }

    private void Unsubscribe()
    {
        _okButton?.RemoveAllClickListeners();
        _noThanksButton?.RemoveAllClickListeners();
        _closeButton?.RemoveAllClickListeners();
        if (_tmpInputField != null)
        {
            _tmpInputField.ValueChanged -= _onFieldChanged;
        }

        RemoveAdHandler();
    }

    private void RemoveAdHandler() => PopupControls.RemoveAdHandler(_rewardedButtonBehaviour, _onAdResulted, ref _adSubscribed);

    private void SetButtonsInteractable(bool interactable) =>
        PopupControls.SetInteractable(_okButton, _noThanksButton, interactable);
}
