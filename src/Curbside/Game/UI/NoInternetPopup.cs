/*
 * Blocks play until a connection is back. Open stops player input and valet work, then waits for
 * the button. A press asks InternetConnectionController: online the popup closes, offline the
 * button goes dead while a spinner grows, holds and shrinks, after which OnRetryDone enables it
 * again. _isShowing ties these steps together: opening sets it, closing or destruction clears it
 * and lets the valets work again, and the button and the late tween callbacks check it before
 * acting.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>
/// The blocking popup of the no-internet gate: while it is up the player cannot move and no valet is dispatched.
/// Its button retries: online it closes, offline it shows a short spinner and offers itself again.
/// </summary>
public sealed class NoInternetPopup : PopupView
{
    public const float GrowSeconds = 0.5f;
    public const float HoldSeconds = 1f;
    public const float SpinSeconds = 1f;

    [LevelValue]
    private UiButton? _okButton;

    [LevelValue]
    private SceneObject? _loadingTransform;

    [LevelValue]
    private SceneObject? _loadingIconTransform;

    private PlayerController? _playerControllerValue;
    /// <summary>
    /// The size the spinner grows back to, read in Create because Open sets the live scale to zero.
    /// </summary>
    private Vector3 _initialLoadingScale = Vector3.One;
    private Vector3 _initialLoadingIconRotation;
    private bool _isShowing;
    private Action? _onOk;

    /// <summary>True from opening until closed.</summary>
    public bool IsShowing => _isShowing;

    public UiButton? OkButton => _okButton;

    protected override void Create()
    {
        _onOk ??= OnOkClicked;
        _initialLoadingScale = _loadingTransform?.Transform.LocalScale ?? Vector3.One;
        if (_initialLoadingScale == Vector3.Zero)
        {
            // An indicator placed hidden would otherwise never show.
            _initialLoadingScale = Vector3.One;
        }
        _initialLoadingIconRotation = _loadingIconTransform?.Transform.LocalEulerAngles ?? Vector3.Zero;
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _isShowing = true;
        // Ends tweens left from an earlier opening; a late OnRetryDone would enable the button in
        // the middle of a new retry.
        StopRetry();
        if (_okButton != null)
        {
            // Removing first keeps a single subscription when the popup opens again.
            _okButton.Clicked -= _onOk;
            _okButton.Clicked += _onOk;
            _okButton.Interactable = true;
        }

        if (_loadingTransform != null)
        {
            _loadingTransform.Transform.LocalScale = Vector3.Zero;
        }

        if (_loadingIconTransform != null)
        {
            _loadingIconTransform.Transform.LocalEulerAngles = _initialLoadingIconRotation;
        }

        FindPlayer()?.ToggleInput(false);
        ValetsController.CanValetsWork = false;
    }

    public override void OnClosed()
    {
        base.OnClosed();
        // A second call, or one without an opening, must not hand back input and valet work that
        // this popup does not hold.
        if (!_isShowing)
        {
            return;
        }

        _isShowing = false;
        StopRetry();
        FindPlayer()?.ToggleInput(true);
        ValetsController.CanValetsWork = true;
        _okButton?.RemoveAllClickListeners();
    }

    protected override void OnDestroyed()
    {
        // Covers destruction without a close: the valet flag is static and would stay false after
        // the popup is gone.
        if (_isShowing)
        {
            _isShowing = false;
            ValetsController.CanValetsWork = true;
        }
    }

    /// <summary>The retry button.</summary>
    public void OnOkClicked()
    {
        if (!_isShowing)
        {
            return;
        }

        if (InternetConnectionController.HasConnection)
        {
            // The view closes itself only when it is not the manager's active popup, so another
            // popup is left alone.
            if (!PopupControls.CloseIfActive(this))
            {
                ClosePopup();
            }

            return;
        }

        if (_okButton != null)
        {
            _okButton.Interactable = false;
        }

        if (_loadingIconTransform != null)
        {
            // Loops without end, so OnRetryDone or StopRetry has to kill it.
            Tween.RotateBy(_loadingIconTransform.Transform, new Vector3(0f, 0f, 360f), SpinSeconds)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        if (_loadingTransform is null)
        {
            // With no spinner object the retry is just this wait, 1 second instead of 0.5 + 1 +
            // 0.5 = 2. Targeting the popup lets StopRetry reach the delay.
            Tween.Delay(HoldSeconds, OnRetryDone).SetRealTime().SetTarget(this);
            return;
        }

        Tween.Scale(_loadingTransform.Transform, _initialLoadingScale, GrowSeconds).OnComplete(HoldSpinner);
    }

    private void HoldSpinner() => Tween.Delay(HoldSeconds, ShrinkSpinner).SetRealTime().SetTarget(this);

    private void ShrinkSpinner()
    {
        if (_loadingTransform is null)
        {
            OnRetryDone();
            return;
        }

        Tween.Scale(_loadingTransform.Transform, Vector3.Zero, GrowSeconds).OnComplete(OnRetryDone);
    }

    private void OnRetryDone()
    {
        if (_loadingIconTransform != null)
        {
            Tween.Kill(_loadingIconTransform.Transform);
        }

        if (_isShowing && _okButton != null)
        {
            _okButton.Interactable = true;
        }
    }

    private void StopRetry()
    {
        // Delays are targeted at the popup, scaling at the spinner and rotation at the icon, so
        // each needs its own kill.
        Tween.Kill(this);
        if (_loadingTransform != null)
        {
            Tween.Kill(_loadingTransform.Transform);
        }

        if (_loadingIconTransform != null)
        {
            Tween.Kill(_loadingIconTransform.Transform);
        }
    }

    private PlayerController? FindPlayer()
    {
        if (_playerControllerValue is null || _playerControllerValue.IsDestroyed)
        {
            _playerControllerValue = WorldLookup.Find<PlayerController>();
        }

        return _playerControllerValue;
    }
}
