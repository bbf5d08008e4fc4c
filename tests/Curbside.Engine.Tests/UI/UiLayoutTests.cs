/*
 * Checks the arithmetic that turns anchors, pivots, scales and canvas settings into screen or
 * world rectangles. Tests build rects in a UiScene, refresh or run a frame, and compare the
 * resulting ScreenRect, position or size. The shared scene is 1000 × 1000 with canvas units equal
 * to pixels; the scaled canvas test makes a smaller scene of its own. Screen y grows downwards,
 * while a world canvas lives in a space where y grows upwards.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sets the raw layout values directly, so that a test controls anchors and pivot. World
    /// placement is not kept on parenting, which leaves the values assigned below as the only
    /// source of the rectangle.
    /// </summary>
    private UiRect Child(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var sceneObject = new SceneObject("child");
        sceneObject.SetParent(parent.SceneObject, false);
        var rect = sceneObject.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    // Parent: 1000 × 500 at (0, 0). Anchors and pivot are (x, y) with y down.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 980f, 480f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 890f, 440f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, 0f, 0f, 1000f, 80f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 100f, 50f, 400f, 250f, 100f, 50f)]
    [InlineData(0f, 1f, 0.5f, 1f, 0f, 1f, 5f, -5f, 0f, 30f, 5f, 465f, 500f, 30f)]
    public void Anchors_pivot_position_and_size_give_the_screen_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var canvas = _scene.Canvas("Canvas");
        var parent = UiScene.Box(canvas, "Parent", 0f, 0f, 1000f, 500f, image: false);
        var child = Child(parent, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));

        _scene.Ui.Refresh();

        // Size is the anchor span plus the size delta. The pivot point lies at its own fraction of
        // the span plus the position, and the corner is that point minus pivot × size. In the last
        // case the size is 500 + 0 by 0 + 30, the pivot point (5, 495), and the corner (5, 495 -
        // 30 = 465).
        AssertRect(new UiBounds(x, y, width, height), child.ScreenRect);
        Assert.Equal(new Vector2(posX, posY), child.AnchoredPosition);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. For 2160 × 1920 the ratios are 2 and
    /// 1, and halfway gives 2^0.5 = 1.4142, not the plain mean of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0.5f, 1f)]
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    [InlineData(2160f, 1920f, 0f, 2f)]
    [InlineData(2160f, 1920f, 1f, 1f)]
    [InlineData(2160f, 1920f, 0.5f, 1.4142135f)]
    [InlineData(1280f, 720f, 1f, 0.375f)]
    public void Scale_factor_blends_width_and_height_ratios_logarithmically(float width, float height, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(width, height), Canvas.DefaultReferenceResolution, match), 4);

    [Fact]
    public void A_scaled_canvas_maps_canvas_units_to_pixels_and_world_positions_are_screen_pixels()
    {
        using var scene = new UiScene(540f, 960f);
        // Built by hand so that the canvas keeps its default reference of 1080 × 1920. On a 540 ×
        // 960 screen both ratios are 0.5, so the match setting cannot affect the result.
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var box = UiScene.Box(canvas, "Box", 100f, 100f, 200f, 200f);
        // Changing the pivot changes what the position refers to, so the position moves to the
        // box's centre, (200, 200). Halved, that centre becomes the world position (100, 100).
        box.Pivot = new Vector2(0.5f);
        box.AnchoredPosition = new Vector2(200f, 200f);

        scene.Ui.Refresh();

        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);
        AssertRect(new UiBounds(50f, 50f, 100f, 100f), box.ScreenRect);
        AssertPoint(new Vector2(100f, 100f), box.Transform.Position);
    }

    [Fact]
    public void Setting_the_world_position_to_a_screen_point_puts_the_pivot_there()
    {
        var canvas = _scene.Canvas("Canvas");
        var box = UiScene.Box(canvas, "Box", 0f, 0f, 40f, 40f);
        box.Pivot = new Vector2(0.5f);
        _scene.Ui.Refresh();

        box.Transform.Position = new Vector3(300f, 700f, 0f);
        _scene.Ui.Refresh();

        // The centred pivot lands on (300, 700), so the corner is 20 less on each axis.
        AssertRect(new UiBounds(280f, 680f, 40f, 40f), box.ScreenRect);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_contains_follows_the_turned_shape()
    {
        var canvas = _scene.Canvas("Canvas");
        var box = UiScene.Box(canvas, "Box", 500f, 500f, 200f, 20f);
        box.Pivot = new Vector2(0.5f);
        box.AnchoredPosition = new Vector2(500f, 500f);
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        _scene.Ui.Refresh();

        // Scaling gives 400 × 40, and the quarter turn about (500, 500) makes that 40 × 400. The
        // point (650, 500) would be inside the unturned shape, so it shows that Contains follows
        // the rotation.
        AssertRect(new UiBounds(480f, 300f, 40f, 400f), box.ScreenRect);
        Assert.True(box.Contains(new Vector2(500f, 320f)));
        Assert.False(box.Contains(new Vector2(650f, 500f)));
        Assert.Equal(90f, box.ScreenRotation, 3);
    }

    [Fact]
    public void A_corner_anchored_element_keeps_its_offset_when_the_screen_changes()
    {
        var canvas = _scene.Canvas("Canvas");
        var box = UiScene.Box(canvas, "Corner", 0f, 0f, 100f, 50f);
        box.SetAnchors(Vector2.One);
        box.Pivot = Vector2.One;
        box.AnchoredPosition = new Vector2(-10f, -10f);
        _scene.Frame();
        AssertRect(new UiBounds(890f, 940f, 100f, 50f), box.ScreenRect);

        // The new screen size is picked up by the next frame. The corner offset stays, so x goes
        // from 1000 - 10 - 100 = 890 to 600 - 10 - 100 = 490.
        _scene.Pointer.ScreenSize = new Vector2(600f, 400f);
        _scene.Frame();

        AssertRect(new UiBounds(490f, 340f, 100f, 50f), box.ScreenRect);
        Assert.Equal(new Vector2(-10f, -10f), box.AnchoredPosition);
    }

    [Fact]
    public void Re_parenting_keeps_the_screen_place()
    {
        var canvas = _scene.Canvas("Canvas");
        var left = UiScene.Box(canvas, "Left", 0f, 0f, 400f, 400f);
        var right = UiScene.Box(canvas, "Right", 500f, 100f, 400f, 400f);
        var item = UiScene.Box(left, "Item", 50f, 60f, 10f, 10f);
        _scene.Ui.Refresh();

        item.SceneObject.SetParent(right.SceneObject, keepWorldPlacement: true);
        _scene.Ui.Refresh();

        AssertRect(new UiBounds(50f, 60f, 10f, 10f), item.ScreenRect);
        // The screen place is unchanged, so the position is recalculated against the new parent:
        // 50 - 500 = -450 and 60 - 100 = -40.
        Assert.Equal(new Vector2(-450f, -40f), item.AnchoredPosition);
    }

    [Fact]
    public void A_world_canvas_maps_its_top_left_and_centre_into_the_world()
    {
        var canvasObject = new SceneObject("Price");
        var rect = canvasObject.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200f, 100f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = UiRenderMode.WorldSpace;
        canvasObject.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
        // At 0.01 the 200 × 100 rect is 2 × 1 world units around (10, 2). Canvas point zero is its
        // top left, hence 10 - 1 = 9 and, with y upwards, 2 + 0.5 = 2.5.
        canvasObject.Transform.LocalScale = new Vector3(0.01f);

        _scene.Ui.Refresh();

        Assert.Same(canvas, Assert.Single(_scene.Ui.WorldCanvases));
        AssertPoint(new Vector2(10f, 2f), canvas.WorldCenter);
        var topLeft = Vector3.Transform(Vector3.Zero, canvas.CanvasToWorld);
        Assert.Equal(9f, topLeft.X, 4);
        Assert.Equal(2.5f, topLeft.Y, 4);
        Assert.Equal(0.01f, canvas.WorldUnitsPerUnit, 5);
    }

    /// <summary>
    /// Compares to three decimals, since scaling and rotation leave small float errors. It is
    /// internal because UiLayoutGroupTests uses it too.
    /// </summary>
    internal static void AssertRect(UiBounds expected, UiBounds actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// Leaves Z unchecked, as only the place in the plane matters to the callers.
    /// </summary>
    private static void AssertPoint(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
