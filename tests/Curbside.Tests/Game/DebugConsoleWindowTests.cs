/*
 * Each test calls OpenConsole, which turns the debug setting on, starts the game, sets the window
 * size and presses F12. From there Click and ScrollTo work the console through scripted mouse
 * input, and the results are read from the layout rectangles on screen, from the DebugConsole
 * service and from PlayerData. Input only takes effect when the host is stepped, so each press,
 * move and release is followed by a step.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The debug console on the real game, opened with F12 by a tester (debug setting on) and used with the mouse:
/// it fits its panel at every window size, scrolls with the wheel and by dragging, its actions and options are
/// buttons and fields, and the simulated services' records are listed.
/// </summary>
public sealed class DebugConsoleWindowTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fetched from the current host on each use, so it is valid only once a game has been started.
    /// </summary>
    private static ScriptedInput Mouse => EngineHost.Current.GetService<InputSystem>().Scripted;

    private static SceneObject Screen => EngineHost.Current.World.FindObject("SimulatedDebugConsole")!;

    private static UiRect Viewport => Screen.FindChild("Panel/Scroll")!.GetComponent<UiRect>()!;

    private HeadlessHost OpenConsole(Vector2 window)
    {
        Directory.CreateDirectory(_game.DataDir);
        // The settings file has to be in the data folder before StartPlaying, so that this run
        // starts with debug on.
        File.WriteAllText(Path.Combine(_game.DataDir, BuildSettings.FileName), "{ \"Debug\": true }");
        HeadlessHost host = StartPlaying(_game);
        // The size is set before the console opens, and the second of stepping below lets the
        // layout settle before a test measures it.
        Mouse.ScreenSize = window;
        Mouse.SetKey(Key.F12, true);
        host.Step();
        Mouse.SetKey(Key.F12, false);
        host.StepSeconds(1f);
        Assert.True(host.GetService<DebugConsole>().IsOpen);
        return host;
    }

    /// <summary>
    /// Press and release fall in separate steps so that the interface sees both. The wait
    /// afterwards gives the console time to act on the click and refresh.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        Mouse.Press(at);
        host.Step();
        Mouse.Release();
        host.StepSeconds(0.6f);
    }

    /// <summary>Scrolls with the wheel until the row is wholly in view; false when it never comes into view.</summary>
    private static bool ScrollTo(HeadlessHost host, SceneObject row)
    {
        UiRect rect = row.GetComponent<UiRect>()!;
        for (int i = 0; i < 200; i++)
        {
            // Both rectangles are read again on each pass, because the row moves with every
            // scroll. A row taller than the viewport can never meet the test below, so it ends in
            // false.
            UiBounds view = Viewport.ScreenRect, at = rect.ScreenRect;
            if (at.Y >= view.Y && at.Y + at.Height <= view.Y + view.Height)
            {
                return true;
            }

            Mouse.MoveTo(view.Center);
            // One notch per step towards the row: positive when it lies above the view, negative
            // when it lies below. Y grows downwards on screen.
            Mouse.Scroll(at.Y < view.Y ? 1f : -1f);
            host.Step();
        }

        return false;
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(640f, 400f)]
    public void Every_line_of_the_console_fits_inside_its_panel(float width, float height)
    {
        HeadlessHost host = OpenConsole(new Vector2(width, height));
        UiBounds panel = Screen.FindChild("Panel")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(panel.X >= 0f && panel.Y >= 0f && panel.X + panel.Width <= width && panel.Y + panel.Height <= height, "the panel leaves the window: " + panel);

        int checkedTexts = 0;
        foreach (UiText text in Screen.GetComponentsInChildren<UiText>())
        {
            if (text.Text.Length == 0 || !text.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            UiRect rect = text.GetComponent<UiRect>()!;
            UiBounds at = rect.ScreenRect;
            // Only the sides are compared with the panel, since rows further down the scrolled
            // content may rightly lie above or below it. The half unit allows for rounding.
            Assert.True(at.X >= panel.X - 0.5f && at.X + at.Width <= panel.X + panel.Width + 0.5f, "'" + text.Text + "' runs past the panel's side");
            // The measured text must also fit its own rectangle in both directions, which catches
            // a line that wraps or overflows inside the panel.
            Assert.True(text.TextSize.X <= rect.Size.X + 0.5f && text.TextSize.Y <= rect.Size.Y + 0.5f,
                "'" + text.Text + "' does not fit its row: " + text.TextSize + " in " + rect.Size);
            checkedTexts++;
        }

        // Guards against passing on an empty console, where the loop would have nothing to check.
        Assert.True(checkedTexts > 30, "only " + checkedTexts + " texts in the console");
    }

    [Fact]
    public void The_console_scrolls_with_the_wheel_and_by_dragging()
    {
        // The small window keeps the viewport low, so there is content beyond it to scroll to.
        HeadlessHost host = OpenConsole(new Vector2(640f, 400f));
        SceneObject content = Screen.FindChild("Panel/Scroll/Content")!;
        float top = content.GetComponent<UiRect>()!.ScreenRect.Y;

        Mouse.MoveTo(Viewport.ScreenRect.Center);
        Mouse.Scroll(-2f);
        host.Step();
        float wheeled = content.GetComponent<UiRect>()!.ScreenRect.Y;
        // Scrolling down moves the content up, so its top must have a smaller Y than before.
        Assert.True(wheeled < top - 20f, "the wheel did not scroll: " + top + " → " + wheeled);

        Vector2 start = Viewport.ScreenRect.Center;
        Mouse.Press(start);
        host.Step();
        // Drags upwards in ten steps of 8, 80 in all, with a frame after each so that it arrives
        // as a movement and not as one jump. At least 40 of it has to show up as scrolling beyond
        // where the wheel left off.
        for (int i = 1; i <= 10; i++)
        {
            Mouse.MoveTo(start - new Vector2(0f, 8f * i));
            host.Step();
        }

        Mouse.Release();
        host.Step();
        float dragged = content.GetComponent<UiRect>()!.ScreenRect.Y;
        Assert.True(dragged < wheeled - 40f, "dragging did not scroll: " + wheeled + " → " + dragged);
    }

    [Fact]
    public void A_tester_clicks_an_action_and_sets_an_option_and_sees_the_services_records()
    {
        HeadlessHost host = OpenConsole(new Vector2(1280f, 720f));
        SceneObject rows = Screen.FindChild("Panel/Scroll/Content")!;

        SceneObject send = rows.FindChild("SendOnlyStringParameter")!;
        Assert.True(ScrollTo(host, send), "the action never came into view");
        Click(host, send.FindChild("Button")!.GetComponent<UiRect>()!.ScreenRect.Center);
        // The record is looked for in the service first; the end of the test looks for the same
        // one in the rows on screen.
        Assert.Contains(host.GetService<DebugConsole>().RecordLines(), l => l.Contains("Test Event 2", StringComparison.Ordinal));

        SceneObject coin = rows.FindChild("Coin")!;
        Assert.True(ScrollTo(host, coin), "the coin option never came into view");
        UiTextInput field = coin.FindChild("Field")!.GetComponent<UiTextInput>()!;
        Click(host, field.GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.True(field.IsFocused);
        // Clears whatever amount the field holds, up to twelve characters. Each Backspace is
        // pressed and released in its own step so that it counts as a separate key press.
        for (int i = 0; i < 12; i++)
        {
            Mouse.SetKey(Key.Backspace, true);
            host.Step();
            Mouse.SetKey(Key.Backspace, false);
            host.Step();
        }

        Mouse.Type("777");
        host.Step();
        // Enter is what hands the typed value over; the amount is read only after the console has
        // had time to apply it.
        Mouse.SetKey(Key.Enter, true);
        host.Step();
        Mouse.SetKey(Key.Enter, false);
        host.StepSeconds(0.6f);
        Assert.Equal(777f, PlayerData.CurrencyAmount);

        SceneObject records = rows.FindChild("Records")!;
        Assert.True(ScrollTo(host, records), "the records never came into view");
        host.StepSeconds(0.6f);
        // Record lines are recognised by their parent object's name, which starts with "Record ",
        // so the texts of buttons and options are left out.
        List<string> shown = [.. rows.GetComponentsInChildren<UiText>().Where(t => t.SceneObject.Parent!.Name.StartsWith("Record ", StringComparison.Ordinal)).Select(t => t.Text)];
        Assert.Contains(shown, t => t.Contains("Test Event 2", StringComparison.Ordinal));
    }
}
