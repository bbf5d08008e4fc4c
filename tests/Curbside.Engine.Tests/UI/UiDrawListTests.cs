/*
 * Checks the flat list of draw commands that a tree of canvases and elements is turned into:
 * order, colours, clips, placement and memory use. The tests build elements with UiScene, then
 * read the list after a refresh, mostly through Commands. Tinted gives elements distinct colours,
 * so the order of colours shows the order of drawing. Canvases on the screen share the list of the
 * UI root, while a canvas in world space fills its own. Changes to the tree appear in the list
 * after the next refresh, so reading must come last.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiDrawListTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Box adds a UiImage unless told otherwise, which is why the component is taken as present
    /// here.
    /// </summary>
    private static UiRect Tinted(Component parent, string name, Color color, float x = 0f, float y = 0f, float size = 100f)
    {
        var rect = UiScene.Box(parent, name, x, y, size, size);
        rect.GetComponent<UiImage>()!.Color = color;
        return rect;
    }

    /// <summary>
    /// Refreshes first, then copies by index into a List, so the tests can use LINQ and keep the
    /// commands whatever happens to the live list.
    /// </summary>
    private List<UiDrawCommand> Commands()
    {
        _scene.Ui.Refresh();
        var list = _scene.Ui.DrawList;
        var commands = new List<UiDrawCommand>();
        for (int i = 0; i < list.Count; i++)
        {
            commands.Add(list[i]);
        }

        return commands;
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_each_tree_parent_before_children_in_sibling_order()
    {
        // The canvas with the higher order is made first, so drawing in order of creation would
        // put red at the front of the list and fail.
        var top = _scene.Canvas("Top", 5);
        Tinted(top, "TopImage", Color.Red);
        var bottom = _scene.Canvas("Bottom", 0);
        var parent = Tinted(bottom, "Parent", Color.Blue);
        Tinted(parent, "Child", Color.Green);
        Tinted(bottom, "Sibling", Color.Yellow);

        Assert.Equal([Color.Blue, Color.Green, Color.Yellow, Color.Red], Commands().Select(c => c.Color));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_order_draws_in_that_place()
    {
        var low = _scene.Canvas("Low", 0);
        var popup = Tinted(low, "Popup", Color.Green);
        var nested = popup.SceneObject.AddComponent<Canvas>();
        // With its own order of 10 the popup leaves its parent's place at 0 and draws after the
        // middle canvas at 5, though it is a child of the low one.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Tinted(low, "After", Color.Blue);
        Tinted(_scene.Canvas("Middle", 5), "Middle", Color.Red);

        Assert.Equal([Color.Blue, Color.Red, Color.Green], Commands().Select(c => c.Color));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_invisible_graphics_emit_nothing()
    {
        var canvas = _scene.Canvas("Canvas");
        var panel = Tinted(canvas, "Panel", Color.White);
        // The group affects the element it sits on as well as those below: the panel gets 1 * 0.5
        // = 0.5 and the child 0.8 * 0.5 = 0.4. The element with zero alpha adds no third entry.
        panel.SceneObject.AddComponent<UiGroup>().Alpha = 0.5f;
        Tinted(panel, "Child", Color.Red.WithAlpha(0.8f));
        Tinted(canvas, "Hidden", Color.Blue.WithAlpha(0f));

        var commands = Commands();

        Assert.Equal([0.5f, 0.4f], commands.Select(c => MathF.Round(c.Color.A, 4)));
    }

    [Fact]
    public void A_mask_wraps_its_children_in_a_clip_that_is_cut_to_the_enclosing_one()
    {
        var canvas = _scene.Canvas("Canvas");
        var outer = Tinted(canvas, "Outer", Color.White, 0f, 0f, 300f);
        // Hides the mask's own image but keeps its clip, so the list opens with PushClip and no
        // Rect before it.
        outer.SceneObject.AddComponent<UiMask>().ShowMaskGraphic = false;
        var inner = Tinted(outer, "Inner", Color.Red, 200f, 200f, 200f);
        inner.SceneObject.AddComponent<UiMask>();
        Tinted(inner, "Item", Color.Green);

        var commands = Commands();

        // The inner mask still shows its image, and that is drawn before its own clip is pushed,
        // so it is cut by the outer clip alone.
        Assert.Equal(
            [UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip, UiDrawKind.PopClip],
            commands.Select(c => c.Kind));
        Assert.Equal(new Vector2(200f, 200f), commands[2].Position);
        // The inner box spans 200 to 400 but the outer clip ends at 300, so 100 units remain on
        // each axis.
        Assert.Equal(new Vector2(100f, 100f), commands[2].Size);
        // A PopClip carries the clip that applies again after it: first the outer 300, then the
        // whole 1000 by 1000 screen. A renderer can set that directly without a stack of its own.
        Assert.Equal(new Vector2(300f, 300f), commands[4].Size);
        Assert.Equal(new Vector2(1000f, 1000f), commands[5].Size);
    }

    [Fact]
    public void Zero_scaled_and_inactive_elements_are_not_drawn()
    {
        var canvas = _scene.Canvas("Canvas");
        // Zero on one axis is enough to leave no area, so the element must vanish even though X
        // keeps its full scale.
        Tinted(canvas, "Squashed", Color.Red).Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var parent = Tinted(canvas, "Off", Color.Blue);
        Tinted(parent, "OffChild", Color.Green);
        // The child is still active itself; it must disappear because its parent is off.
        parent.SceneObject.SetActive(false);

        Assert.Empty(Commands());
    }

    [Fact]
    public void Images_carry_sprite_fill_and_rotation_about_their_pivot()
    {
        var canvas = _scene.Canvas("Canvas");
        var ring = Tinted(canvas, "Ring", Color.White, 0f, 0f, 100f);
        ring.Pivot = new Vector2(0.5f);
        ring.AnchoredPosition = new Vector2(500f, 400f);
        ring.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var image = ring.GetComponent<UiImage>()!;
        image.Sprite = "ring";
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = 0.25f;

        var command = Assert.Single(Commands());

        // Setting a sprite turns the command from a Rect into an Image.
        Assert.Equal(UiDrawKind.Image, command.Kind);
        Assert.Equal("ring", command.Sprite);
        Assert.Equal(0.25f, command.FillAmount);
        Assert.Equal(UiFillMethod.Radial360, command.FillMethod);
        Assert.Equal(30f, command.Rotation, 3);
        Assert.Equal(new Vector2(0.5f), command.Pivot);
        // Position is the corner before rotation, not the pivot: 500 - 0.5 * 100 = 450 and 400 -
        // 0.5 * 100 = 350. Whoever draws it applies the rotation about the pivot.
        Assert.Equal(450f, command.Position.X, 3);
        Assert.Equal(350f, command.Position.Y, 3);
    }

    [Fact]
    public void Text_pieces_draw_at_screen_size_with_their_run_colour()
    {
        // This screen gives a canvas scale of one half, so a position of 100 becomes 50 and a font
        // size of 40 becomes 20.
        using var scene = new UiScene(540f, 960f);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rect = UiScene.Box(canvas, "Label", 100f, 100f, 800f, 100f, image: false);
        var text = rect.SceneObject.AddComponent<UiText>();
        text.FontSize = 40f;
        text.Color = Color.White.WithAlpha(0.5f);
        text.Text = "ab<color=#FF0000>cd</color>";
        scene.Ui.Refresh();

        var list = scene.Ui.DrawList;
        Assert.Equal(2, list.Count);
        Assert.Equal("ab", list[0].Text);
        Assert.Equal(20f, list[0].FontSize, 3);
        Assert.Equal(new Vector2(50f, 50f), list[0].Position);
        // The tag replaces the colour but keeps the text's own alpha of 0.5, so faded labels fade
        // their coloured runs too.
        Assert.Equal(Color.Red.WithAlpha(0.5f), list[1].Color);
        // The second piece starts where the first ends: two characters of 22 canvas units at half
        // scale add 22 to 50, giving 72.
        Assert.Equal(50f + 22f * 0.5f * 2f, list[1].Position.X, 3);
    }

    [Fact]
    public void World_canvases_draw_into_their_own_list_in_canvas_units()
    {
        var sceneObject = new SceneObject("Price");
        var rect = sceneObject.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200f, 100f);
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.RenderMode = UiRenderMode.WorldSpace;
        var label = UiScene.Box(canvas, "Label", 10f, 20f, 50f, 50f);

        // The shared screen list must stay empty, while the canvas's own list holds the label in
        // unscaled canvas units.
        Assert.Empty(Commands());
        Assert.Equal(1, canvas.DrawList.Count);
        Assert.Equal(new Vector2(10f, 20f), canvas.DrawList[0].Position);
        // (30, 40) lies inside the label's rectangle in canvas units, so a hit here would mean
        // that world canvases were tested as if on the screen.
        Assert.Null(_scene.Ui.HitTest(new Vector2(30f, 40f)));
        Assert.Same(canvas, label.Canvas);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var canvas = _scene.Canvas("Canvas");
        var list = UiScene.Box(canvas, "List", 0f, 0f, 400f, 800f);
        list.SceneObject.AddComponent<UiMask>();
        var content = UiScene.Box(list, "Content", 0f, 0f, 400f, 100f, image: false);
        var group = content.SceneObject.AddComponent<UiLayoutGroup>();
        group.ResizeToFit = true;
        group.Spacing = 4f;
        var scroll = list.SceneObject.AddComponent<UiScrollArea>();
        scroll.Content = content;
        // 30 rows of 60 with gaps of 4 come to 1916, well over the list's 800, so there is
        // something to scroll. The labels mix bold, colour and Chinese text to exercise several
        // text runs.
        for (int i = 0; i < 30; i++)
        {
            var row = UiScene.Box(content, "Row" + i, 0f, 0f, 400f, 60f);
            row.SceneObject.AddComponent<UiButton>();
            var label = UiScene.Box(row, "Label", 0f, 0f, 300f, 60f, image: false).SceneObject.AddComponent<UiText>();
            label.Text = "<b>Row</b> <color=#FFCC00>" + i + "</color> 需要经理";
        }

        var slider = UiScene.Box(canvas, "Slider", 500f, 0f, 300f, 40f).SceneObject.AddComponent<UiSlider>();
        slider.FillRect = UiScene.Box(slider, "Fill", 0f, 0f, 0f, 40f);
        slider.Value = 0.5f;

        // Warm up with a drag in progress over the list.
        _scene.Pointer.Press(new Vector2(200f, 300f));
        // These frames start the drag and fill caches and lists before the first reading.
        for (int i = 0; i < 10; i++)
        {
            _scene.Pointer.MoveTo(new Vector2(200f, 300f - i));
            _scene.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The pointer runs from 290 down to 271 and jumps back every 20 frames, so the layout
            // keeps changing and the measured frames are not idle.
            _scene.Pointer.MoveTo(new Vector2(200f, 290f - (i % 20)));
            _scene.Ui.Refresh();
            _scene.Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 30 row images and 30 labels already make 60, and the styled labels split into more
        // pieces, so this shows that the rows were really drawn.
        Assert.True(_scene.Ui.DrawList.Count > 60);
        Assert.True(scroll.IsDragging);
        // The pointer's Y has dropped below where it was pressed, so content that follows the drag
        // must have a negative offset.
        Assert.True(content.AnchoredPosition.Y < 0f);
    }
}
