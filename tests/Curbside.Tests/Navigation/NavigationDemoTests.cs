/*
 * Runs the navigation demonstration as a whole, from its template, instead of the hand-built views
 * of NavFixture. The constructor loads the scene and steps a few frames so that it can open its
 * first panel. Tests then press the scene's own buttons, step simulated time and check the outcome
 * through the Nav facade and the scene hierarchy. The waiting times matter, since popups and
 * overlays animate and the asynchronous ones load over time.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation.Demos;
using Curbside.Navigation;
using Curbside.Navigation.Demos;
using Curbside.Tests.Foundation;

namespace Curbside.Tests.Navigation;

public sealed class NavigationDemoTests : IDisposable
{
    /// <summary>
    /// Created by initializers ahead of the constructor body, so the host can supply the template
    /// library and the log capture covers the loading of the scene.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _scene;
    private readonly NavigationDemo _demo;

    public NavigationDemoTests()
    {
        _scene = _host.GetService<TemplateLibrary>().LoadLevel(DemoScenes.TemplateFor(DemoScenes.Navigation)!);
        _demo = _scene.GetComponent<NavigationDemo>()!;
        _host.StepFrames(3);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Paths start at the scene root. The null check is suppressed, so a renamed object shows up as
    /// a null reference at the place of use.
    /// </summary>
    private SceneObject Find(string path) => _scene.FindChild(path)!;

    /// <summary>
    /// Invokes the click on the button component directly, so no pointer input or layout takes
    /// part.
    /// </summary>
    private void Click(string button) => Find("Controls/" + button).GetComponent<UiButton>()!.InvokeClick();

    [Fact]
    public void The_scene_opens_its_first_panel_and_swaps_panels_one_at_a_time()
    {
        Assert.True(Nav.Panel!.CompareActiveContentType(NavigationDemo.FirstPanel));
        Assert.True(Find("PanelCanvas/MyPanel").ActiveSelf);

        Click("SwapPanel");
        _host.StepFrames(3);

        Assert.True(Nav.Panel.CompareActiveContentType(NavigationDemo.SecondPanel));
        Assert.False(Find("PanelCanvas/MyPanel").ActiveSelf);
        Assert.True(Find("PanelCanvas/MySecondPanel").ActiveSelf);
        Assert.Contains("Panel: MySecondPanel", Find("Controls/Status").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Queued_and_stacked_popups_open_in_turn_with_the_dimmer_behind_them()
    {
        var opened = new List<string>();
        // Subscribed before the first click so that the list holds every opening from here on.
        Nav.Popup!.Opening += opened.Add;
        Click("QueuePopups");
        _host.StepSeconds(0.5f);
        Click("StackPopup");

        var dimmer = Find("PopupCanvas/Dimmer");
        Assert.True(dimmer.ActiveSelf);
        Assert.Equal(0, dimmer.SiblingIndex);

        // Three popups are opened in all. These two closes leave the last one showing, which is
        // why the list has three entries and a further close is needed below to empty the manager.
        for (int i = 0; i < 2; i++)
        {
            Click("ClosePopup");
            // Allows for the exit animation and the entrance of the next popup before the next
            // click.
            _host.StepSeconds(0.6f);
        }

        Assert.Equal(["MyPopup", "MySecondPopup", "MySecondPopup"], opened);
        Click("ClosePopup");
        _host.StepSeconds(0.6f);
        Assert.Null(Nav.Popup.ActiveView);
        Assert.False(dimmer.ActiveSelf);
    }

    [Fact]
    public void An_async_popup_waits_behind_the_loading_overlay_then_opens()
    {
        Click("OpenLoadingAsyncPopup");
        _host.StepSeconds(0.5f);
        Assert.True(Nav.Overlay!.CompareActiveContentType(CommonContentTypes.LoadingOverlay));
        Assert.False(Find("PopupCanvas/MyDelayedAsyncPopup").ActiveSelf);

        // Loading is still going on at 0.5 s; at 2 s in total the overlay has closed and the popup
        // is visible.
        _host.StepSeconds(1.5f);
        Assert.Null(Nav.Overlay.ActiveView);
        Assert.True(Find("PopupCanvas/MyDelayedAsyncPopup").ActiveSelf);
    }

    [Fact]
    public void A_timing_out_async_popup_closes_unseen_and_an_overlay_opens_on_top()
    {
        Click("OpenTimingOutAsyncPopup");
        _host.StepSeconds(4f);
        // Either sign of the timeout is accepted here: the logged message or an empty popup
        // manager. The next two lines then demand that the popup is hidden and no longer active.
        Assert.True(_log.Contains(LogLevel.Info, "Waiting timer has finished. Closing popup!") || Nav.Popup!.ActiveView is null);
        Assert.False(Find("PopupCanvas/MyAsyncPopup").ActiveSelf);
        Assert.Null(Nav.Popup!.ActiveView);

        Click("OpenOverlay");
        _host.StepSeconds(0.5f);
        Assert.True(Nav.Overlay!.CompareActiveContentType(NavigationDemo.Overlay));
        var dimmer = Find("OverlayCanvas/Dimmer");
        Assert.True(dimmer.ActiveSelf);
        // Uses the button inside the overlay, so the path from view to manager is tested along
        // with the overlay dimmer switching off.
        Find("OverlayCanvas/MyOverlay/CloseButton").GetComponent<UiButton>()!.InvokeClick();
        _host.StepSeconds(0.5f);
        Assert.Null(Nav.Overlay.ActiveView);
        Assert.False(dimmer.ActiveSelf);
    }

    [Fact]
    public void Closing_the_panel_through_its_manager_reports_failure_at_once()
    {
        // Starts as null because Assert.False also fails on null, so the check proves that the
        // handler ran. No frame is stepped, so it must run within Close.
        bool? success = null;
        Nav.Panel!.ActiveView!.Closed += ok => success = ok;
        Nav.Panel.Close();
        Assert.False(success);
        Assert.False(Find("PanelCanvas/MyPanel").ActiveSelf);
    }
}
