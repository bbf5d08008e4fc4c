using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;

namespace Curbside.Navigation;

/// <summary>
/// How the rest of the system reaches the three managers. Each is found as the active component of its class on
/// first use and cached until it is destroyed; with none in the scene the answer is null and the next call searches
/// again.
/// </summary>
public class Nav : KivNavigation
{
    private const double QuitPressWindowMilliseconds = 1000;

    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    static Nav() => EngineStatics.RegisterReset(static () =>
    {
        _panel = null;
        _popup = null;
        _overlay = null;
        _lastQuitRequested = DateTime.MinValue;
    });

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

    /// <summary>
    /// The back button: closes a popup that has a close button, returns to the main menu, and on the main menu quits
    /// when pressed twice within a second.
    /// </summary>
    public static void HandleEscapeButton()
    {
        ClosePopupOnBack(Popup);

        PanelManager? panel = Panel;
        if (panel?.ActivePanelView is not { } activePanel)
        {
            return;
        }

        if (!string.Equals(activePanel.ContentType, CommonContentTypes.MainMenuPanel, StringComparison.Ordinal))
        {
            panel.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        DateTime now = GameTime.UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < QuitPressWindowMilliseconds)
        {
            EngineHost.Current.Quit();
            return;
        }

        _lastQuitRequested = now;
    }

    /// <summary>
    /// The back button's popup step on its own: closes <paramref name="popup"/>'s open popup when that popup has a
    /// close button, or lets a popup without one answer it with its own decline control (a popup with neither must
    /// be answered). Panels are never touched. True when the popup took the key.
    /// </summary>
    public static bool ClosePopupOnBack(PopupManager? popup)
    {
        if (popup?.ActivePopupView is not { } view)
        {
            return false;
        }

        if (view.CloseButton != null)
        {
            popup.Close();
            return true;
        }

        return view.AnswerBack();
    }

    /// <summary>
    /// The back key's overlay step, taken before any popup's: the overlay is the topmost layer. An open overlay with
    /// a close button closes; one without (a loading wait, a question that must be answered) keeps the key, so the
    /// popup under it never sees it. True when an overlay was showing.
    /// </summary>
    public static bool CloseOverlayOnBack(OverlayManager? overlay)
    {
        if (overlay?.ActiveOverlayView is not { } view || !view.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        if (view.CloseButton != null)
        {
            overlay.Close();
        }

        return true;
    }

    private static T? Find<T>(ref T? cached) where T : ContentManagerBase
    {
        if (cached is null || cached.IsDestroyed)
        {
            cached = EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<T>() : null;
        }

        return cached;
    }
}
