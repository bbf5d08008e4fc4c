/*
 * Runs an overlay's opening and closing, which the overlay manager starts through OpenOverlay and
 * Close. Opening activates the content first, then calls OnOpened at once or leaves it to the
 * scale-in tween's callback; closing likewise runs base.Close and OnClosed at once or from the
 * scale-out callback. Both paths kill both tweens before starting another, so an opening and a
 * closing never animate together.
 */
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
        // An interrupted scale tween may have left the transform part-shrunk, and the unanimated
        // path sets no scale of its own.
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new Vector3(ViewTransitions.SmallScale);
        _openingTween = ViewTransitions.ScaleIn(Transform, OnOpeningAnimationDone);
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        _openingTween.Kill();
        _closingTween.Kill();
        // A null record, when OpenOverlay has never run, also takes this immediate path.
        if (OverlayParams is not { AnimationEnabled: true })
        {
            base.Close();
            OnClosed();
            return;
        }

        _closingTween = ViewTransitions.ScaleOut(Transform, OnClosingAnimationDone);
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveSelf)
        {
            // Goes through the manager so that its own base Close runs first; this closes the
            // manager's active overlay, which need not be this one.
            Nav.Overlay?.Close();
        }
    }

    protected virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    protected virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        ViewTransitions.SetCloseButtonVisibility(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);

    private void OnOpeningAnimationDone()
    {
        _openingTween = default;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void OnClosingAnimationDone()
    {
        _closingTween = default;
        // Held back until now so the content stays active while it shrinks.
        base.Close();
        OnClosed();
    }
}
