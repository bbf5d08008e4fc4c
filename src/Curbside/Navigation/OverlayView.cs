using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Navigation;

/// <summary>
/// Base of every overlay: opens at once or scales in from 0.3 (0.3 s, out-back), closes at once or scales out
/// (0.2 s, in-back), in game time; the close button shows only while fully open.
/// </summary>
public abstract class OverlayView : ContentBase
{
    private const float OpeningDuration = 0.3f;
    private const float ClosingDuration = 0.2f;
    private const float SmallScale = 0.3f;

    [LevelValue("CloseButton")]
    public UiButton? CloseButton;

    [LevelValue("CloseButtonElements")]
    private List<SceneObject> _closeButtonElements = [];

    private TweenHandle _openingTween;
    private TweenHandle _closingTween;

    /// <summary>The record of the current opening.</summary>
    protected OverlayParams? OverlayParams { get; private set; }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        _closingTween.Kill();
        _openingTween.Kill();
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new Vector3(SmallScale);
        _openingTween = Tween.Scale(Transform, Vector3.One, OpeningDuration).SetEase(Ease.OutBack).OnComplete(OnOpeningAnimationDone);
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        _openingTween.Kill();
        _closingTween.Kill();
        if (OverlayParams is not { AnimationEnabled: true })
        {
            base.Close();
            OnClosed();
            return;
        }

        _closingTween = Tween.Scale(Transform, SmallScale, ClosingDuration).SetEase(Ease.InBack).OnComplete(OnClosingAnimationDone);
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveSelf)
        {
            Nav.Overlay?.Close();
        }
    }

    protected virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    protected virtual void SetCloseButtonVisibility(bool willBeOpened)
    {
        if (CloseButton is null)
        {
            return;
        }

        foreach (SceneObject element in _closeButtonElements)
        {
            if (!SceneObject.IsAbsent(element))
            {
                element.SetActive(willBeOpened);
            }
        }

        CloseButton.SceneObject.SetActive(willBeOpened);
        CloseButton.Clicked -= CloseButtonClicked;
        if (willBeOpened)
        {
            CloseButton.Clicked += CloseButtonClicked;
        }
    }

    private void OnOpeningAnimationDone()
    {
        _openingTween = default;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void OnClosingAnimationDone()
    {
        _closingTween = default;
        base.Close();
        OnClosed();
    }
}
