using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Navigation.Demos;

/// <summary>
/// Drives the navigation demonstration from its buttons: swap panels, queue and stack popups, open an overlay, and
/// open asynchronous popups that load or time out. A status line shows what each manager has open.
/// </summary>
public sealed class NavigationDemo : Component
{
    public const string FirstPanel = "MyPanel";
    public const string SecondPanel = "MySecondPanel";
    public const string FirstPopup = "MyPopup";
    public const string SecondPopup = "MySecondPopup";
    public const string Overlay = "MyOverlay";
    public const string AsyncPopup = "MyAsyncPopup";
    public const string DelayedAsyncPopup = "MyDelayedAsyncPopup";

    [LevelValue("Status")]
    private UiText? _status;

    [LevelValue("AsyncWaitSeconds")]
    private int _asyncWaitSeconds = 3;

    private ContentBase? _shownPanel;
    private ContentBase? _shownPopup;
    private ContentBase? _shownOverlay;
    private bool _shownOnce;

    public void SwapPanel()
    {
        if (Nav.Panel is { } panels)
        {
            panels.ChangePanel(panels.CompareActiveContentType(FirstPanel) ? SecondPanel : FirstPanel);
        }
    }

    /// <summary>Two popups at the back of the wait list.</summary>
    public void QueuePopups()
    {
        Nav.Popup?.Register(FirstPopup, NavigationType.Queue);
        Nav.Popup?.Register(SecondPopup, NavigationType.Queue);
    }

    /// <summary>A popup at the front of the wait list, next after the open one.</summary>
    public void StackPopup() => Nav.Popup?.Register(SecondPopup, NavigationType.Stack);

    public void ClosePopup() => Nav.Popup?.Close();

    public void OpenOverlay() => Nav.Overlay?.Open(Overlay);

    public void OpenLoadingAsyncPopup() =>
        Nav.Popup?.Register(new AsyncPopupParams(DelayedAsyncPopup, _asyncWaitSeconds + 5, showLoadingOverlay: true));

    public void OpenTimingOutAsyncPopup() =>
        Nav.Popup?.Register(new AsyncPopupParams(AsyncPopup, _asyncWaitSeconds, showLoadingOverlay: true));

    protected override void Begin() => Nav.Panel?.ChangePanel(FirstPanel);

    protected override void FrameUpdate()
    {
        if (_status is null)
        {
            return;
        }

        ContentBase? panel = Nav.Panel?.ActiveView;
        ContentBase? popup = Nav.Popup?.ActiveView;
        ContentBase? overlay = Nav.Overlay?.ActiveView;
        if (_shownOnce && panel == _shownPanel && popup == _shownPopup && overlay == _shownOverlay)
        {
            return;
        }

        (_shownPanel, _shownPopup, _shownOverlay, _shownOnce) = (panel, popup, overlay, true);
        _status.Text = "Panel: " + Describe(panel) + "   Popup: " + Describe(popup) + "   Overlay: " + Describe(overlay);
    }

    protected override void ApplicationQuitting() => EngineLog.Info("Navigation demonstration closed.");

    private static string Describe(ContentBase? view) => view?.ContentType ?? "-";
}
