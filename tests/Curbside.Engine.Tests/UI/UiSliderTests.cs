/*
 * Checks a slider's fill rectangle, its stored value and its response to the pointer. Each test
 * builds its own slider in a fresh scene. The fill test needs only a Refresh, while the pointer
 * test steps frames because input is read there.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiSliderTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// 3 of 8 is 0.375, so the fill is 400 × 0.375 = 150 px wide. From the right it starts at 500 -
    /// 150 = 350.
    /// </summary>
    [Theory]
    [InlineData(UiDirection.LeftToRight, 100f, 100f, 150f, 20f)]
    [InlineData(UiDirection.RightToLeft, 350f, 100f, 150f, 20f)]
    [InlineData(UiDirection.BottomToTop, 100f, 110f, 400f, 10f)]
    public void The_fill_covers_the_value_from_the_start_edge(UiDirection direction, float x, float y, float width, float height)
    {
        var canvas = _scene.Canvas("Canvas");
        var rect = UiScene.Box(canvas, "Slider", 100f, 100f, 400f, 20f);
        var slider = rect.SceneObject.AddComponent<UiSlider>();
        var fill = UiScene.Box(rect, "Fill", 0f, 0f, 0f, 0f);
        // Stretched anchors with a zero size leave the fill's rectangle to its anchors alone.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.Max = 8f;
        slider.Value = 3f;

        _scene.Ui.Refresh();

        Assert.Equal(0.375f, slider.NormalizedValue, 4);
        // The vertical case works out y and height here: 20 × 0.375 = 7.5 px high, starting at
        // 112.5 so that it ends on the bottom edge at 120.
        var expected = direction == UiDirection.BottomToTop
            ? new UiBounds(x, 120f - 20f * 0.375f, width, 20f * 0.375f)
            : new UiBounds(x, y, width, height);
        UiLayoutTests.AssertRect(expected, fill.ScreenRect);
    }

    [Fact]
    public void A_value_set_before_its_bounds_is_kept_until_they_are_known()
    {
        var slider = UiScene.Box(_scene.Canvas("Canvas"), "Slider", 0f, 0f, 100f, 10f).SceneObject.AddComponent<UiSlider>();
        // The value comes before the larger maximum. A slider that cut it to a smaller maximum on
        // assignment would have lost the 12 by the time Max is 15.
        slider.Value = 12f;
        slider.Max = 15f;
        Assert.Equal(12f, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_and_report_it()
    {
        var rect = UiScene.Box(_scene.Canvas("Canvas"), "Slider", 100f, 100f, 400f, 20f);
        var slider = rect.SceneObject.AddComponent<UiSlider>();
        slider.WholeNumbers = true;
        slider.Max = 10f;
        var reported = new List<float>();
        slider.ValueChanged += reported.Add;
        _scene.Frame();

        _scene.Pointer.Press(new Vector2(220f, 110f));
        _scene.Frame();
        _scene.Pointer.MoveTo(new Vector2(900f, 110f));
        _scene.Frame();
        _scene.Pointer.Release();
        _scene.Frame();

        // x = 220 is (220 - 100) / 400 = 0.3 of the track, so 3. x = 900 lies past the right edge
        // at 500 and gives the maximum. The release must not report a third time.
        Assert.Equal([3f, 10f], reported);
    }
}
