/*
 * Builds the interface that the navigation tests derive from and gives them simulated time,
 * captured logs and direct references to the views. The constructor makes the managers first, then
 * adds each view as an inactive child with an entry in its manager's Definitions, and steps one
 * frame last. Tests then act through the managers and advance Host themselves. The nested types at
 * the end add distinct view types and a popup whose loading the test controls.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Navigation.Demos;
using Curbside.Tests.Foundation;

namespace Curbside.Tests.Navigation;

/// <summary>
/// A headless interface: three canvases with the panel, popup and overlay managers and the demonstration's views
/// (plus a few test popups), all closed, registered before the managers start.
/// </summary>
public class NavFixture : IDisposable
{
    protected NavFixture()
    {
        ZelLog.IsDebugModeOn = true;
        // The sorting orders 0, 10 and 20 layer popups over panels and overlays over popups.
        Panels = MakeManager<PanelManager>("PanelCanvas", 0);
        Popups = MakeManager<PopupManager>("PopupCanvas", 10);
        Overlays = MakeManager<OverlayManager>("OverlayCanvas", 20);

        PanelA = AddView<MyPanel>(Panels, NavigationDemo.FirstPanel);
        PanelB = AddView<MySecondPanel>(Panels, NavigationDemo.SecondPanel);
        MainMenu = AddView<MainMenuPanel>(Panels, CommonContentTypes.MainMenuPanel);
        PopupA = AddView<MyPopup>(Popups, "A");
        PopupB = AddView<MySecondPopup>(Popups, "B");
        PopupC = AddView<ThirdPopup>(Popups, "C");
        PopupD = AddView<FourthPopup>(Popups, "D");
        Async = AddView<TestAsyncPopup>(Popups, "Async");
        Timing = AddView<MyAsyncPopup>(Popups, NavigationDemo.AsyncPopup);
        Overlay = AddView<MyOverlay>(Overlays, NavigationDemo.Overlay);
        Loading = AddView<DemoLoadingOverlay>(Overlays, CommonContentTypes.LoadingOverlay);
        Consent = AddView<ConsentOverlay>(Overlays, "ConsentOverlay");

        // Close buttons are added to these two views only; a test that needs one on another view
        // must create it.
        PopupA.CloseButton = AddCloseButton(PopupA);
        Overlay.CloseButton = AddCloseButton(Overlay);
        Host.Step();
    }

    /// <summary>
    /// Host and Log are set by initializers, which run before the constructor body, so both exist
    /// by the time the first scene object is made.
    /// </summary>
    protected HeadlessHost Host { get; } = new();

    protected LogCapture Log { get; } = new();

    protected PanelManager Panels { get; }

    protected PopupManager Popups { get; }

    protected OverlayManager Overlays { get; }

    protected MyPanel PanelA { get; }

    protected MySecondPanel PanelB { get; }

    protected MainMenuPanel MainMenu { get; }

    protected MyPopup PopupA { get; }

    protected MySecondPopup PopupB { get; }

    protected ThirdPopup PopupC { get; }

    protected FourthPopup PopupD { get; }

    protected TestAsyncPopup Async { get; }

    protected MyAsyncPopup Timing { get; }

    protected MyOverlay Overlay { get; }

    protected DemoLoadingOverlay Loading { get; }

    protected ConsentOverlay Consent { get; }

    public void Dispose()
    {
        // Released in reverse order of creation, so the log capture ends while the host still
        // exists.
        Log.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test after 10 s.</summary>
    protected void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, 10f), "condition never held");

    private static T MakeManager<T>(string name, int order) where T : ContentManagerBase, new()
    {
        var canvas = new SceneObject(name);
        // The canvas goes on before the manager, so it is already present on the object when the
        // manager is added.
        canvas.AddComponent<Canvas>().SortingOrder = order;
        return canvas.AddComponent<T>();
    }

    private static T AddView<T>(ContentManagerBase manager, string contentType) where T : ContentBase, new()
    {
        var view = new SceneObject(contentType);
        view.SetParent(manager.SceneObject);
        // Deactivated before the component is added, so the view never sits active in the scene
        // before a manager opens it.
        view.SetActive(false);
        var component = view.AddComponent<T>();
        // The same string serves as the view's ContentType and as its key; keep them equal,
        // because managers find views by key while tests compare the ContentType of the active
        // view.
        component.ContentType = contentType;
        manager.Definitions.Add(contentType, component);
        return component;
    }

    private static UiButton AddCloseButton(ContentBase view)
    {
        var button = new SceneObject("CloseButton");
        button.SetParent(view.SceneObject);
        // Starts hidden, so a test can tell that opening the view turned the button on.
        button.SetActive(false);
        return button.AddComponent<UiButton>();
    }

    /// <summary>
    /// Adds no behaviour; being a type of its own keeps it apart from MyPanel where views are told
    /// apart by type.
    /// </summary>
    public sealed class MainMenuPanel : MyPanel
    {
    }

    public sealed class ThirdPopup : MyPopup
    {
        /// <summary>
        /// Keeps the state object handed to Restore so that a test can inspect it; null can mean
        /// either that no restore took place or that it carried nothing.
        /// </summary>
        public object? RestoredWith { get; private set; }

        protected override void Restore(object? info)
        {
            RestoredWith = info;
            base.Restore(info);
        }
    }

    public sealed class FourthPopup : MyPopup
    {
    }

    public sealed class ConsentOverlay : MyOverlay
    {
    }

    /// <summary>An asynchronous popup whose content the test finishes, and that records what it was asked.</summary>
    public sealed class TestAsyncPopup : AsyncPopupView
    {
        /// <summary>
        /// Ends the wait in InitializeContent; a test sets it to let the content finish.
        /// </summary>
        public bool Ready { get; set; }

        /// <summary>
        /// Needed beside ConditionsRecord because the check may be given null, which would
        /// otherwise look the same as never having been asked.
        /// </summary>
        public bool ConditionsAsked { get; private set; }

        public AsyncPopupParams? ConditionsRecord { get; private set; }

        /// <summary>
        /// Accepting every request leaves Ready as the only thing in this class that holds the
        /// popup back.
        /// </summary>
        protected override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams)
        {
            ConditionsAsked = true;
            ConditionsRecord = asyncPopupParams;
            return true;
        }

        protected override System.Collections.IEnumerator InitializeContent()
        {
            // Tested again at each resume, so setting Ready takes effect when the routine next
            // runs. If it is already true, the routine ends without yielding.
            while (!Ready)
            {
                yield return null;
            }
        }
    }
}
