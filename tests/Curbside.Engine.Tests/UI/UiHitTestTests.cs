/*
 * Checks which scene object a screen point reaches when canvases, siblings, scales, groups and
 * masks compete for it. A test builds boxes in its own UiScene, because xUnit creates a new
 * instance of the class per test and disposes it afterwards. Competing boxes overlap at the tested
 * point, so only the rule under test can pick the winner. Placement and canvas order are taken at
 * a refresh or frame, so tests change properties first, then refresh, then compare the name of the
 * hit object.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiHitTestTests : IDisposable
{
    private static readonly Vector2 Centre = new(500f, 500f);
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives null when nothing lies under the point. Callers therefore use ?.Name, so an unexpected
    /// miss shows up as a name mismatch and not as a null reference exception.
    /// </summary>
    private SceneObject? HitAfterRefresh(Vector2 point)
    {
        _scene.Ui.Refresh();
        return _scene.Ui.HitTest(point);
    }

    /// <summary>
    /// With equal orders (0, 0) canvas B wins because it was created after A. Negative orders
    /// compare as plain numbers, so -1 beats -2 and "First" is hit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(-1, -2, "First")]
    public void Higher_sorting_order_is_hit_first_and_ties_go_to_the_later_canvas(int firstOrder, int secondOrder, string expected)
    {
        UiScene.Box(_scene.Canvas("A", firstOrder), "First", 0f, 0f, 1000f, 1000f);
        UiScene.Box(_scene.Canvas("B", secondOrder), "Second", 0f, 0f, 1000f, 1000f);

        Assert.Equal(expected, HitAfterRefresh(Centre)?.Name);
    }

    [Fact]
    public void A_changed_sorting_order_or_a_canvas_enabled_again_takes_its_place_at_the_next_frame()
    {
        var a = _scene.Canvas("A", 0);
        var b = _scene.Canvas("B", 1);
        var c = _scene.Canvas("C", 2);
        UiScene.Box(a, "First", 0f, 0f, 1000f, 1000f);
        UiScene.Box(b, "Second", 0f, 0f, 1000f, 1000f);
        UiScene.Box(c, "Third", 0f, 0f, 1000f, 1000f);
        _scene.Frame();
        Assert.Equal("A B C", Order());
        Assert.Equal("Third", _scene.Ui.HitTest(Centre)?.Name);

        // Order 5 lifts A over B (1) and C (2), but the list is only read again after a frame has
        // run.
        a.SortingOrder = 5;
        _scene.Frame();
        Assert.Equal("B C A", Order());
        Assert.Equal("First", _scene.Ui.HitTest(Centre)?.Name);

        // Ties go to the canvas enabled first, also when it comes back after the others.
        c.SortingOrder = 1;
        // B and C now tie at 1. B misses one frame and returns, yet it is still listed before C,
        // so C stays on top. If returning moved B to the end, the order would be A C B and the hit
        // "Second".
        b.Enabled = false;
        _scene.Frame();
        b.Enabled = true;
        a.SortingOrder = -1;
        _scene.Frame();
        Assert.Equal("A B C", Order());
        Assert.Equal("Third", _scene.Ui.HitTest(Centre)?.Name);
    }

    /// <summary>
    /// Joins the canvas names in list order, which runs from lowest to highest, so the last name is
    /// the canvas that is hit first.
    /// </summary>
    private string Order()
    {
        var names = new List<string>();
        foreach (var canvas in _scene.Ui.ScreenCanvases)
        {
            names.Add(canvas.SceneObject.Name);
        }

        return string.Join(' ', names);
    }

    [Fact]
    public void Later_siblings_and_children_cover_what_came_before()
    {
        var canvas = _scene.Canvas("Canvas");
        var back = UiScene.Box(canvas, "Back", 0f, 0f, 1000f, 1000f);
        UiScene.Box(back, "BackChild", 400f, 400f, 200f, 200f);
        // Front spans x 450 to 550 and so covers the centre, although BackChild (400 to 600) lies
        // there too. At (420, 420) Front is out of reach and the child wins over its parent Back.
        UiScene.Box(canvas, "Front", 450f, 0f, 100f, 1000f);

        Assert.Equal("Front", HitAfterRefresh(Centre)?.Name);
        Assert.Equal("BackChild", HitAfterRefresh(new Vector2(420f, 420f))?.Name);
        Assert.Equal("Back", HitAfterRefresh(new Vector2(10f, 10f))?.Name);
        Assert.Null(HitAfterRefresh(new Vector2(-5f, 10f)));
    }

    [Fact]
    public void A_zero_scaled_element_or_ancestor_is_skipped_and_the_touch_reaches_what_lies_behind()
    {
        var canvas = _scene.Canvas("Canvas");
        UiScene.Box(canvas, "Behind", 0f, 0f, 1000f, 1000f);
        var popup = UiScene.Box(canvas, "Popup", 0f, 0f, 1000f, 1000f);
        var button = UiScene.Box(popup, "Button", 400f, 400f, 200f, 200f);
        Assert.Equal("Button", HitAfterRefresh(Centre)?.Name);

        // Zero on one axis is enough to take the popup out. The button keeps its own scale but
        // counts as zero scaled through its parent.
        popup.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Assert.Equal("Behind", HitAfterRefresh(Centre)?.Name);
        Assert.True(button.IsZeroScaled);

        // Boxes scale from their top left corner here, so the popup shrinks to 0 to 300 and still
        // contains (10, 10). Any scale above zero makes it hittable again.
        popup.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Assert.Equal("Popup", HitAfterRefresh(new Vector2(10f, 10f))?.Name);
    }

    [Fact]
    public void Inactive_disabled_and_non_raycast_graphics_are_skipped()
    {
        var canvas = _scene.Canvas("Canvas");
        UiScene.Box(canvas, "Behind", 0f, 0f, 1000f, 1000f);
        var inactive = UiScene.Box(canvas, "Inactive", 0f, 0f, 1000f, 1000f);
        var disabled = UiScene.Box(canvas, "Disabled", 0f, 0f, 1000f, 1000f);
        var noRaycast = UiScene.Box(canvas, "NoRaycast", 0f, 0f, 1000f, 1000f);
        // Three different switches take the three front boxes out: the object, its image
        // component, and the image's raycast flag. If one of them failed, its box would be hit in
        // place of "Behind".
        inactive.SceneObject.SetActive(false);
        disabled.GetComponent<UiImage>()!.Enabled = false;
        noRaycast.GetComponent<UiImage>()!.RaycastTarget = false;

        Assert.Equal("Behind", HitAfterRefresh(Centre)?.Name);
    }

    [Fact]
    public void An_element_switched_off_after_the_refresh_is_not_hit_either()
    {
        var canvas = _scene.Canvas("Canvas");
        UiScene.Box(canvas, "Behind", 0f, 0f, 1000f, 1000f);
        var front = UiScene.Box(canvas, "Front", 0f, 0f, 1000f, 1000f);
        _scene.Ui.Refresh();

        // No refresh follows, so the hit test has to look at the current active state and cannot
        // rely only on what the refresh collected.
        front.SceneObject.SetActive(false);

        Assert.Equal("Behind", _scene.Ui.HitTest(Centre)?.Name);
    }

    /// <summary>
    /// Either flag alone is enough to open the group. It applies to the panel that carries it and
    /// to the button inside, since both lie under the centre and neither is hit.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_group_that_is_not_interactable_or_does_not_block_lets_touches_through(bool interactable, bool blocks)
    {
        var canvas = _scene.Canvas("Canvas");
        UiScene.Box(canvas, "Behind", 0f, 0f, 1000f, 1000f);
        var panel = UiScene.Box(canvas, "Panel", 0f, 0f, 1000f, 1000f);
        UiScene.Box(panel, "Button", 400f, 400f, 200f, 200f);
        var group = panel.SceneObject.AddComponent<UiGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;

        Assert.Equal("Behind", HitAfterRefresh(Centre)?.Name);
    }

    [Fact]
    public void A_mask_clips_touches_to_its_rectangle()
    {
        var canvas = _scene.Canvas("Canvas");
        var viewport = UiScene.Box(canvas, "Viewport", 100f, 100f, 200f, 200f);
        viewport.SceneObject.AddComponent<UiMask>();
        // The item reaches down to y 700 but the viewport ends at y 300. The point (150, 500) is
        // inside the item and outside the mask, so it hits nothing.
        UiScene.Box(viewport, "Item", 0f, 0f, 200f, 600f);

        Assert.Equal("Item", HitAfterRefresh(new Vector2(150f, 250f))?.Name);
        Assert.Null(HitAfterRefresh(new Vector2(150f, 500f)));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_order_is_hit_in_that_order()
    {
        var low = _scene.Canvas("Low", 0);
        var popup = UiScene.Box(low, "Popup", 0f, 0f, 1000f, 1000f);
        var nested = popup.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        UiScene.Box(_scene.Canvas("Middle", 5), "Middle", 0f, 0f, 1000f, 1000f);

        Assert.Equal("Popup", HitAfterRefresh(Centre)?.Name);

        // Order 1 is still above the enclosing canvas (0) but now below Middle (5), so the nested
        // canvas competes with its own number and not with its parent's.
        nested.SortingOrder = 1;
        Assert.Equal("Middle", HitAfterRefresh(Centre)?.Name);
    }

    [Fact]
    public void Pointer_over_ui_is_known_at_the_input_stage()
    {
        var canvas = _scene.Canvas("Canvas");
        UiScene.Box(canvas, "Button", 0f, 0f, 100f, 100f);
        // Lays the button out before the pointer moves, so that the next frame has a rectangle to
        // test the pointer against.
        _scene.Frame();

        _scene.Pointer.MoveTo(new Vector2(50f, 50f));
        _scene.Frame();
        Assert.True(_scene.Ui.IsPointerOverUi);

        _scene.Pointer.MoveTo(new Vector2(500f, 500f));
        _scene.Frame();
        Assert.False(_scene.Ui.IsPointerOverUi);
    }
}
