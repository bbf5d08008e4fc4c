/*
 * Keeps a single background object under the popup or overlay root, driven by the events of the
 * managers found in Nav. Opening is raised before a manager sets ActiveView, so the opening
 * handlers pass on the content type they receive. Closed is raised after ActiveView is cleared, so
 * the closing handlers pass an empty state and read what is still shown from the managers. An
 * overlay outranks a popup, both in placing the background and in choosing the object to lift.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Navigation;

/// <summary>
/// Moves the one shared dimming background between the popup layer and the overlay layer, switches it on and off,
/// makes it transparent for chosen popups, and lifts chosen objects above it while chosen popups or overlays are
/// shown. It only listens to the popup and overlay managers.
/// </summary>
public sealed class BlackenManager : Component
{
    [LevelValue("PopupRoot")]
    private Transform? _popupRoot;

    [LevelValue("OverlayRoot")]
    private Transform? _overlayRoot;

    [LevelValue("BackgroundObject")]
    private Transform? _backgroundObject;

    [LevelValue("BackgroundObjectImage")]
    private UiImage? _backgroundObjectImage;

    [LevelValue("NonBlockedObjects")]
    private List<NonBlockedObjectInfo> _nonBlockedObjects = [];

    private float _initialAlphaValue = 1f;
    private PopupManager? _popups;
    private OverlayManager? _overlays;

    public Transform? BackgroundObject => _backgroundObject;

    public float InitialAlpha => _initialAlphaValue;

    /// <summary>Sets the scene data in code (tests, tools) before the component is created.</summary>
    public void Configure(Transform popupRoot, Transform overlayRoot, Transform backgroundObject, UiImage backgroundImage,
        List<NonBlockedObjectInfo>? nonBlockedObjects = null)
    {
        _popupRoot = popupRoot;
        _overlayRoot = overlayRoot;
        _backgroundObject = backgroundObject;
        _backgroundObjectImage = backgroundImage;
        _nonBlockedObjects = nonBlockedObjects ?? [];
    }

    protected override void Create()
    {
        // Parents and alpha are read before subscribing, because the handlers change both and
        // PutBack and PopupOnClosed need the starting values.
        foreach (NonBlockedObjectInfo info in _nonBlockedObjects)
        {
            info.OriginalParent = info.Object?.Parent;
        }

        _initialAlphaValue = _backgroundObjectImage?.Color.A ?? 1f;
        Subscribe();
    }

    // The managers may come from a template built after this one.
    protected override void Begin() => Subscribe();

    /// <summary>
    /// Works on the stored references, so the handlers come off the same managers they were added
    /// to.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_overlays != null)
        {
            _overlays.Opening -= OverlayOnOpening;
            _overlays.Closed -= OverlayOnClosed;
        }

        if (_popups != null)
        {
            _popups.Opening -= PopupOnOpening;
            _popups.Closed -= PopupOnClosed;
            _popups.AllPopupsClosed -= PopupOnAllPopupsClosed;
        }

        _overlays = null;
        _popups = null;
    }

    /// <summary>
    /// Called from both Create and Begin. Each manager is hooked only while its field is null, so
    /// if Create found just the overlay manager, Begin adds the popup one without doubling the
    /// overlay handlers.
    /// </summary>
    private void Subscribe()
    {
        if (_overlays is null && Nav.Overlay is { } overlays)
        {
            _overlays = overlays;
            overlays.Opening += OverlayOnOpening;
            overlays.Closed += OverlayOnClosed;
        }

        if (_popups is null && Nav.Popup is { } popups)
        {
            _popups = popups;
            popups.Opening += PopupOnOpening;
            popups.Closed += PopupOnClosed;
            popups.AllPopupsClosed += PopupOnAllPopupsClosed;
        }
    }

    private void OverlayOnOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState(null, contentType));
        PlaceBackgroundUnder(_overlayRoot);
    }

    private void PopupOnOpening(string contentType)
    {
        if (Nav.Popup is { } popups && popups.PopupsWithTransparentBackground.Contains(contentType))
        {
            // Stays at zero until PopupOnClosed puts the starting alpha back.
            SetBackgroundImageAlpha(0f);
        }

        HandleElementElevation(new ViewState(contentType, null));
        // While an overlay is active the background stays under the overlay root; OverlayOnClosed
        // moves it to the popup root afterwards.
        if (Nav.Overlay?.ActiveView != null)
        {
            return;
        }

        ShowBackground();
        PlaceBackgroundUnder(_popupRoot);
    }

    private void OverlayOnClosed(string contentType)
    {
        HandleElementElevation(default);
        if (Nav.Popup?.ActiveView is null)
        {
            _backgroundObject?.SceneObject.SetActive(false);
        }
        else
        {
            PlaceBackgroundUnder(_popupRoot);
        }
    }

    private void PopupOnClosed(string contentType)
    {
        SetBackgroundImageAlpha(_initialAlphaValue);
        HandleElementElevation(default);
    }

    /// <summary>
    /// One popup closing leaves the background on; it goes off here only when no overlay is still
    /// using it.
    /// </summary>
    private void PopupOnAllPopupsClosed()
    {
        if (Nav.Overlay?.ActiveView is null)
        {
            _backgroundObject?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Lifts the first listed object that belongs to what is shown; objects before it go back home.</summary>
    private void HandleElementElevation(ViewState activatingViews)
    {
        // With entries A, B and C where only B matches, A is put back, B is lifted, and the return
        // leaves C under its present parent.
        foreach (NonBlockedObjectInfo info in _nonBlockedObjects)
        {
            string overlay = Resolve(activatingViews.Overlay, Nav.Overlay);
            string popup = Resolve(activatingViews.Popup, Nav.Popup);
            // Popup matches count only when no overlay is opening or active.
            if (string.IsNullOrWhiteSpace(overlay) && info.ContentTypes.Contains(popup))
            {
                Lift(info);
                return;
            }

            if (info.ContentTypes.Contains(overlay))
            {
                Lift(info);
                return;
            }

            PutBack(info);
        }
    }

    private static string Resolve(string? given, ContentManagerBase? manager)
    {
        // A given type wins because during Opening the manager's ActiveView does not yet show the
        // new view.
        if (!string.IsNullOrWhiteSpace(given))
        {
            return given;
        }

        return manager?.ActiveView?.ContentType ?? string.Empty;
    }

    private void Lift(NonBlockedObjectInfo info)
    {
        if (info.Object != null && _backgroundObject != null)
        {
            // As a child of the background, the object travels with it when it changes roots.
            info.Object.SetParent(_backgroundObject, keepWorldPlacement: true);
        }
    }

    private static void PutBack(NonBlockedObjectInfo info)
    {
        if (info.Object is null || info.OriginalParent is null)
        {
            return;
        }

        // Reached by unmatched entries even if they were never lifted; of two sharing a parent,
        // the later in the list ends up first.
        info.Object.SetParent(info.OriginalParent, keepWorldPlacement: true);
        info.Object.SetAsFirstSibling();
    }

    private void ShowBackground()
    {
        if (_backgroundObject != null && !_backgroundObject.SceneObject.ActiveSelf)
        {
            _backgroundObject.SceneObject.SetActive(true);
        }
    }

    private void PlaceBackgroundUnder(Transform? root)
    {
        if (_backgroundObject is null || root is null)
        {
            return;
        }

        _backgroundObject.SetParent(root, keepWorldPlacement: true);
        // First among the root's children, so the views there come after it.
        _backgroundObject.SetAsFirstSibling();
    }

    private void SetBackgroundImageAlpha(float alpha)
    {
        if (_backgroundObjectImage != null)
        {
            _backgroundObjectImage.Color = _backgroundObjectImage.Color.WithAlpha(alpha);
        }
    }
}
