/*
 * Checks how a scroll area moves its content by dragging, wheel, code and a linked scroll bar. The
 * constructor builds a masked viewport with taller content, and the tests send input or set a
 * position, step frames and read the content's anchored position. The content can travel 300 - 100
 * = 200 px, from y = 0 at the top to y = -200 at the end, and the normalised position runs the
 * other way, from 1 down to 0.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiScrollAreaTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly UiScrollArea _scroll;
    private readonly UiRect _content;

    // A 200 × 100 viewport at (100, 100) over a 200 × 300 column of content.
    public UiScrollAreaTests()
    {
        var canvas = _scene.Canvas("Canvas");
        var viewport = UiScene.Box(canvas, "Viewport", 100f, 100f, 200f, 100f);
        viewport.SceneObject.AddComponent<UiMask>();
        _content = UiScene.Box(viewport, "Content", 0f, 0f, 200f, 300f);
        _scroll = viewport.SceneObject.AddComponent<UiScrollArea>();
        _scroll.Content = _content;
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Press, move and release each get a frame, so the scroll area sees them as separate steps.
    /// The press lands inside the viewport, but the move may end far outside it.
    /// </summary>
    private void Drag(float dy)
    {
        _scene.Pointer.Press(new Vector2(150f, 150f));
        _scene.Frame();
        _scene.Pointer.MoveTo(new Vector2(150f, 150f + dy));
        _scene.Frame();
        _scene.Pointer.Release();
        _scene.Frame();
    }

    /// <summary>
    /// Normalised position is 1 + y / 200: -50 gives 0.75. A drag of -500 stops at -200, and a drag
    /// of 40 past the top stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-50f, -50f, 0.75f)]
    [InlineData(-500f, -200f, 0f)]
    [InlineData(40f, 0f, 1f)]
    public void Dragging_moves_the_content_within_its_limits(float drag, float expectedY, float normalized)
    {
        Drag(drag);

        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 3);
        Assert.Equal(normalized, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, _content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_is_clamped_too()
    {
        // The pointer is put over the viewport before the wheel turns. One step moves 40 px, so
        // five steps back would reach 160 and are held at 0.
        _scene.Pointer.MoveTo(new Vector2(150f, 150f));
        _scene.Pointer.Scroll(-1f);
        _scene.Frame();
        Assert.Equal(-40f, _content.AnchoredPosition.Y, 3);

        _scene.Pointer.Scroll(5f);
        _scene.Frame();
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_normalised_position_set_from_code_is_reached_at_the_next_layout()
    {
        _scroll.VerticalNormalizedPosition = 0f;
        _scene.Frame();
        Assert.Equal(-200f, _content.AnchoredPosition.Y, 3);

        _scroll.VerticalNormalizedPosition = 1f;
        _scene.Frame();
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_linked_scroll_bar_follows_the_content_and_its_value_one_returns_to_the_top()
    {
        var barRect = UiScene.Box(_scene.Canvas("Bars"), "Bar", 310f, 100f, 20f, 100f);
        var bar = barRect.SceneObject.AddComponent<UiScrollbar>();
        _scroll.VerticalScrollbar = bar;
        Drag(-200f);
        Assert.Equal(0f, bar.Value, 3);
        // The bar's size is the visible share of the content, 100 / 300.
        Assert.Equal(1f / 3f, bar.Size, 3);

        bar.Value = 1f;
        bar.Size = 0f;
        _scene.Frame();

        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_sits_at_the_top()
    {
        // Content of 50 px in a 100 px viewport has no room to scroll, so the layout takes back
        // the 30 px offset.
        _content.SizeDelta = new Vector2(200f, 50f);
        _content.AnchoredPosition = new Vector2(0f, 30f);

        _scene.Frame();

        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }
}
