using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>
/// Base of a popup whose content is prepared before it shows: it shows a loading overlay, prepares the content in a
/// routine, opens once the content is ready and its overlay has closed, and gives up at its deadline. Closing it
/// before it is ready, by animation or at once, stops both routines and closes only its own loading overlay.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private const float TimerStep = 0.1f;

    private static readonly ZelLog AsyncLog = new("AsyncPopupView", DebugLevels.Info);

    private IEnumerator? _contentRoutine;
    private IEnumerator? _timerRoutine;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt = DateTime.MaxValue;
    private bool _waitingForOverlay;

    /// <summary>The record of the current opening: the one given, or the conversion of a plain record.</summary>
    protected AsyncPopupParams? PopupParams { get; private set; }

    public override bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        _contentInitialized = false;
        _popupOpened = false;
        var given = popupParams as AsyncPopupParams;
        PopupParams = given ?? new AsyncPopupParams(popupParams, -1);
        Initialize(PopupParams);
        if (!CheckRequiredConditions(given))
        {
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        _toBeClosedAt = PopupParams.WaitTimeInSeconds == -1 ? DateTime.MaxValue : GameTime.UtcNow.AddSeconds(PopupParams.WaitTimeInSeconds);
        InitiateAsyncOperations();
        return true;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    /// <summary>Presses before the popup has opened are ignored.</summary>
    public override void CloseButtonClicked()
    {
        if (_popupOpened)
        {
            base.CloseButtonClicked();
        }
    }

    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            AbandonPreparation();
        }

        Close();
        _contentInitialized = false;
    }

    public override void ClosePopupNow()
    {
        if (!_contentInitialized)
        {
            AbandonPreparation();
        }

        StopOverlayWatch();
        base.ClosePopupNow();
        _contentInitialized = false;
    }

    /// <summary>Whether the popup may open at all; gets null when it was opened with a plain popup record.</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>Prepares the content; the popup opens when this ends.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    private void InitiateAsyncOperations()
    {
        _timerRoutine = WaitTimer();
        CoroutineController.StartCoroutine(_timerRoutine);
        _contentRoutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentRoutine, onFinished: OnContentRoutineFinished);
    }

    private IEnumerator WaitTimer()
    {
        Wait step = Wait.RealSeconds(TimerStep);
        while (true)
        {
            if (GameTime.UtcNow > _toBeClosedAt)
            {
                AsyncLog.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }

            yield return step;
        }
    }

    private void OnContentRoutineFinished(bool isStopped)
    {
        if (isStopped)
        {
            return;
        }

        StopRoutine(ref _timerRoutine);
        _contentInitialized = true;
        OverlayManager? overlays = Nav.Overlay;
        if (PopupParams is null || !PopupParams.ShowLoadingOverlay || overlays?.ActiveView is null)
        {
            OnLoadingPopupClosed(PopupParams?.LoadingOverlayContentType ?? AsyncPopupParams.DefaultLoadingOverlay);
            return;
        }

        _waitingForOverlay = true;
        overlays.Closed += OnLoadingPopupClosed;
        overlays.Close();
    }

    private void OnLoadingPopupClosed(string contentType)
    {
        if (PopupParams is null || !string.Equals(contentType, PopupParams.LoadingOverlayContentType, StringComparison.Ordinal))
        {
            return;
        }

        StopOverlayWatch();
        if (_contentInitialized)
        {
            Open(PopupParams);
            SetCloseButtonVisibility(false);
            OpeningAnimation();
        }
    }

    /// <summary>Stops both routines and closes the loading overlay when it is this popup's own.</summary>
    private void AbandonPreparation()
    {
        StopRoutine(ref _contentRoutine);
        StopRoutine(ref _timerRoutine);
        if (PopupParams is { ShowLoadingOverlay: true } record && Nav.Overlay is { } overlays
            && overlays.CompareActiveContentType(record.LoadingOverlayContentType))
        {
            overlays.Close();
        }
    }

    private void StopOverlayWatch()
    {
        if (_waitingForOverlay && Nav.Overlay is { } overlays)
        {
            overlays.Closed -= OnLoadingPopupClosed;
        }

        _waitingForOverlay = false;
    }

    private static void StopRoutine(ref IEnumerator? routine)
    {
        if (routine != null && CoroutineController.IsCoroutineRunning(routine))
        {
            CoroutineController.StopCoroutine(routine);
        }

        routine = null;
    }
}
