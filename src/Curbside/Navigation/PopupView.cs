using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Navigation;

/// <summary>
/// Base of every popup: scales in (0.3 s, out-back) when opened, scales out (0.2 s to 0.3, in-back) when closed, and
/// shows its close button only while fully open. Both animations run in game time. A closing that starts while the
/// popup is still scaling in cancels the entrance, so a late "opened" never follows a close.
/// </summary>
public abstract class PopupView : ContentBase
{
    [LevelValue("CloseButton")]
    public UiButton? CloseButton;

    [LevelValue("CloseButtonElements")]
    private List<SceneObject> _closeButtonElements = [];

    private TweenHandle _openingTween;
    private TweenHandle _closingTween;

    // Made with the view: opening and closing it again and again makes no delegates.
    private readonly Action _onOpeningDone;
    private readonly Action _onClosingDone;
    private readonly Action _onCloseClicked;

    protected PopupView()
    {
        _onOpeningDone = OnOpeningAnimationDone;
        _onClosingDone = OnClosingAnimationDone;
        _onCloseClicked = CloseButtonClicked;
    }

    /// <summary>Called by the popup manager to open the popup.</summary>
    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Called by the popup manager to show the popup again with restore arguments.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Closes with the closing animation.</summary>
    public virtual void ClosePopup() => Close();

    /// <summary>Hides at once and reports the closing, without animation and skipping any <see cref="Close"/> override.</summary>
    public virtual void ClosePopupNow()
    {
        _openingTween.Kill();
        _closingTween.Kill();
        SetCloseButtonVisibility(false);
        base.Close();
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveSelf)
        {
            Nav.Popup?.Close();
        }
    }

    /// <summary>
    /// The back key reached this popup while it is the open one and has no shared close button. A popup whose own
    /// control stands for closing (a decline X) overrides this to do what that control does, and answers true when
    /// it took the key; the base takes nothing, so a popup that must be answered keeps its buttons.
    /// </summary>
    public virtual bool AnswerBack() => false;

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    /// <summary>Clears the close callback, so a later closing calls none.</summary>
    public void CleanCloseCallback() => CloseCallback = null;

    /// <summary>Rebuilds the popup from restore arguments; the base only shows it with its previous record.</summary>
    protected virtual void Restore(object? info) => InternalActivateContent();

    protected virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    protected virtual void OpeningAnimation()
    {
        _closingTween.Kill();
        _openingTween.Kill();
        _openingTween = ViewTransitions.ScaleIn(Transform, _onOpeningDone);
    }

    protected virtual void ClosingAnimation()
    {
        _openingTween.Kill();
        _closingTween.Kill();
        _closingTween = ViewTransitions.ScaleOut(Transform, _onClosingDone);
    }

    protected void SetCloseButtonVisibility(bool willBeOpened) =>
        ViewTransitions.SetCloseButtonVisibility(CloseButton, _closeButtonElements, willBeOpened, _onCloseClicked);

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
