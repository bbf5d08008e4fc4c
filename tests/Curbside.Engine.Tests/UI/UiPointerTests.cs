/*
 * Checks how pointer input becomes press, release, click, drag, enter and exit events on UI
 * elements. A test scripts the pointer, and input takes effect when a frame runs, so each step is
 * followed by Frame or is wrapped in Tap. Results are read from a Recorder component, which logs
 * the handler calls it gets in order, or from listeners on a UiButton. The constructor gives each
 * test a new canvas, as xUnit creates one instance per test.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiPointerTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly Canvas _canvas;

    public UiPointerTests()
    {
        _canvas = _scene.Canvas("Canvas");
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Implements the handler interfaces so that events are delivered to it. Events keeps the calls
    /// in order of arrival, and Deltas gets one entry per drag call, so a test can check sequence
    /// and movement separately.
    /// </summary>
    private sealed class Recorder : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
        IDragBeginHandler, IDragHandler, IDragEndHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = [];
        public readonly List<Vector2> Deltas = [];
        public Vector2 PressPosition;

        public void OnPointerPress(PointerEvent e)
        {
            Events.Add("press");
            PressPosition = e.PressPosition;
        }

        public void OnPointerRelease(PointerEvent e) => Events.Add("release");

        public void OnPointerClick(PointerEvent e) => Events.Add("click");

        public void OnDragBegin(PointerEvent e) => Events.Add("begin");

        public void OnDrag(PointerEvent e)
        {
            Events.Add("drag");
            Deltas.Add(e.Delta);
        }

        public void OnDragEnd(PointerEvent e) => Events.Add("end");

        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");

        public void OnPointerExit(PointerEvent e) => Events.Add("exit");
    }

    /// <summary>
    /// Returns a list and not a number because the listener goes on adding to it after this method
    /// has returned; its count is the number of clicks. The closing frame lays the button out so
    /// that a tap can hit it at once.
    /// </summary>
    private (UiButton Button, List<int> Clicks) Button(float x, float y, float size, Component? parent = null)
    {
        var rect = UiScene.Box(parent ?? _canvas, "Button", x, y, size, size);
        var button = rect.SceneObject.AddComponent<UiButton>();
        var clicks = new List<int>();
        button.Clicked += () => clicks.Add(1);
        _scene.Frame();
        return (button, clicks);
    }

    /// <summary>
    /// The first case moves 10 pixels on each axis and still clicks, since both ends lie on the
    /// button. The other two have just one end on it.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 60f, 60f, 1)]
    [InlineData(50f, 50f, 300f, 300f, 0)]
    [InlineData(300f, 300f, 50f, 50f, 0)]
    public void A_click_needs_the_press_and_the_release_over_the_button(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        var (_, recorded) = Button(0f, 0f, 100f);

        _scene.Tap(new Vector2(pressX, pressY), new Vector2(releaseX, releaseY));

        Assert.Equal(clicks, recorded.Count);
    }

    [Fact]
    public void A_click_on_a_child_label_bubbles_up_to_the_button()
    {
        var (button, clicks) = Button(0f, 0f, 100f);
        var label = UiScene.Box(button, "Label", 10f, 10f, 80f, 30f, image: false);
        label.SceneObject.AddComponent<UiText>().Text = "OK";
        // The label was added after the frame run by Button, so it needs another one before it can
        // be hit. Its text is then the topmost graphic at (20, 20), and having no click handler
        // itself, it passes the click to its parent.
        _scene.Frame();

        _scene.Tap(new Vector2(20f, 20f));

        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_stops_the_touch()
    {
        // Created before the button, so it lies underneath. A press recorded here would mean that
        // the disabled button had let the touch through, as a UiGroup that is not interactable
        // does.
        var behind = UiScene.Box(_canvas, "Behind", 0f, 0f, 1000f, 1000f).SceneObject.AddComponent<Recorder>();
        var (button, clicks) = Button(0f, 0f, 100f);
        button.Interactable = false;

        _scene.Tap(new Vector2(50f, 50f));

        Assert.Empty(clicks);
        Assert.DoesNotContain("press", behind.Events);
    }

    [Fact]
    public void A_drag_runs_begin_drag_release_click_end_in_that_order_past_the_threshold()
    {
        var recorder = UiScene.Box(_canvas, "Surface", 0f, 0f, 1000f, 1000f).SceneObject.AddComponent<Recorder>();
        _scene.Frame();
        // Drops whatever the first frame recorded, so that the list starts with the press.
        recorder.Events.Clear();

        _scene.Pointer.Press(new Vector2(100f, 100f));
        _scene.Frame();
        // Five pixels stay under the drag threshold, so no drag event follows. The move to x 130
        // goes past it and brings begin and the first drag in the same frame.
        _scene.Pointer.MoveTo(new Vector2(105f, 100f));
        _scene.Frame();
        Assert.Equal(["enter", "press"], recorder.Events);

        _scene.Pointer.MoveTo(new Vector2(130f, 100f));
        _scene.Frame();
        _scene.Pointer.MoveTo(new Vector2(150f, 90f));
        _scene.Frame();
        _scene.Pointer.Release();
        _scene.Frame();

        Assert.Equal(["enter", "press", "begin", "drag", "drag", "release", "click", "end"], recorder.Events);
        // Deltas count from the previous frame and not from the press: 130 - 105 = 25, then (20,
        // -10). A click still comes after the drag because press and release are over the same
        // element.
        Assert.Equal([new Vector2(25f, 0f), new Vector2(20f, -10f)], recorder.Deltas);
        Assert.Equal(new Vector2(100f, 100f), recorder.PressPosition);
    }

    [Fact]
    public void Dragging_a_scroll_area_over_a_button_releases_the_button_without_a_click()
    {
        var viewport = UiScene.Box(_canvas, "Viewport", 0f, 0f, 500f, 500f);
        var content = UiScene.Box(viewport, "Content", 0f, 0f, 500f, 2000f, image: false);
        var scroll = viewport.SceneObject.AddComponent<UiScrollArea>();
        scroll.Content = content;
        var (button, clicks) = Button(0f, 0f, 200f, content);

        _scene.Pointer.Press(new Vector2(100f, 150f));
        _scene.Frame();
        Assert.True(button.IsPressed);
        // The 50 pixel move starts a drag that the scroll area around the button takes over, so
        // the button loses its press before the pointer is released.
        _scene.Pointer.MoveTo(new Vector2(100f, 100f));
        _scene.Frame();
        Assert.False(button.IsPressed);
        _scene.Pointer.Release();
        _scene.Frame();

        // The content has moved up by 50 with the pointer, so the button (now y -50 to 150) is
        // still under the release at y 100. The click is missing because of the drag, not because
        // the pointer left.
        Assert.Empty(clicks);
        Assert.Equal(-50f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_over_an_element_and_its_children()
    {
        var outer = UiScene.Box(_canvas, "Outer", 0f, 0f, 200f, 200f);
        var recorder = outer.SceneObject.AddComponent<Recorder>();
        UiScene.Box(outer, "Inner", 50f, 50f, 50f, 50f);
        _scene.Frame();

        _scene.Pointer.MoveTo(new Vector2(10f, 10f));
        _scene.Frame();
        _scene.Pointer.MoveTo(new Vector2(60f, 60f));
        _scene.Frame();
        _scene.Pointer.MoveTo(new Vector2(600f, 600f));
        _scene.Frame();

        // Moving onto the inner box adds nothing, because being over a child counts as being over
        // its parent. Exit comes only when the pointer leaves both.
        Assert.Equal(["enter", "exit"], recorder.Events);
    }

    [Fact]
    public void Switching_input_off_during_a_press_releases_without_a_click()
    {
        var recorder = UiScene.Box(_canvas, "Surface", 0f, 0f, 1000f, 1000f).SceneObject.AddComponent<Recorder>();
        _scene.Pointer.Press(new Vector2(100f, 100f));
        _scene.Frame();

        _scene.Input.Enabled = false;
        _scene.Frame();
        _scene.Pointer.Release();
        _scene.Frame();

        // Read only at the end, so this fixes the order and the missing click, but not in which of
        // the last two frames the release and exit came.
        Assert.Equal(["enter", "press", "release", "exit"], recorder.Events);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_other_listeners_still_run()
    {
        var (button, clicks) = Button(0f, 0f, 100f);
        button.Clicked += () => throw new InvalidOperationException("boom");
        var after = 0;
        // Added after the throwing listener, so it runs only if the exception does not end the
        // round of calls. The listener from Button comes before it.
        button.Clicked += () => after++;
        var errors = new List<string>();
        void Capture(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        // The log event is static and outlives this test, so the handler is removed in finally
        // even when the tap throws.
        EngineLog.Logged += Capture;
        try
        {
            _scene.Tap(new Vector2(50f, 50f));
        }
        finally
        {
            EngineLog.Logged -= Capture;
        }

        Assert.Single(clicks);
        Assert.Equal(1, after);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Remove_all_click_listeners_leaves_the_button_silent()
    {
        var (button, clicks) = Button(0f, 0f, 100f);
        button.RemoveAllClickListeners();

        _scene.Tap(new Vector2(50f, 50f));

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_derived_button_can_take_over_the_click_entry_point()
    {
        var rect = UiScene.Box(_canvas, "Press", 0f, 0f, 100f, 100f);
        var button = rect.SceneObject.AddComponent<ReleaseClickButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        _scene.Frame();

        // Released outside the button, where an ordinary UiButton does not click. The release
        // still goes to the element that was pressed, and that is what the derived class builds
        // on.
        _scene.Tap(new Vector2(50f, 50f), new Vector2(300f, 300f));

        Assert.Equal(1, clicks);
    }

    private sealed class ReleaseClickButton : UiButton
    {
        /// <summary>
        /// Left empty so that a release over the button, which brings both a release and a click,
        /// raises Clicked once and not twice.
        /// </summary>
        protected override void PointerClicked(PointerEvent e)
        {
        }

        protected override void PointerReleased(PointerEvent e) => InvokeClick();
    }
}
