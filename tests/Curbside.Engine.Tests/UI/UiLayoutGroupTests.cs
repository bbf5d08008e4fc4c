/*
 * Checks how a UiLayoutGroup places and sizes the children of a 400 × 300 list whose top left
 * corner is at (100, 100). Build makes the list and its items, a test then sets the group's
 * properties, and one refresh runs the layout. The expected numbers are screen pixels, which equal
 * canvas units in this scene, and are compared through UiLayoutTests.AssertRect.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiLayoutGroupTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (UiLayoutGroup Group, UiRect[] Children) Build(UiLayoutDirection direction, int count, float childWidth, float childHeight)
    {
        var canvas = _scene.Canvas("Canvas");
        var list = UiScene.Box(canvas, "List", 100f, 100f, 400f, 300f, image: false);
        var group = list.SceneObject.AddComponent<UiLayoutGroup>();
        group.Direction = direction;
        var children = new UiRect[count];
        for (int i = 0; i < count; i++)
        {
            // The items start at (999, 999), far from any expected place, so a group that did
            // nothing would fail. The centred pivot set next makes the group allow for the pivot
            // when it places an item by its corner.
            children[i] = UiScene.Box(list, "Item" + i, 999f, 999f, childWidth, childHeight);
            children[i].Pivot = new Vector2(0.5f);
        }

        return (group, children);
    }

    [Fact]
    public void A_vertical_group_stacks_children_inside_the_padding_with_spacing()
    {
        var (group, items) = Build(UiLayoutDirection.Vertical, 3, 100f, 50f);
        group.PaddingLeft = 5f;
        group.PaddingTop = 10f;
        group.Spacing = 4f;

        _scene.Ui.Refresh();

        // The first item starts at 100 + 5 across and 100 + 10 down. Each next one is 50 + 4 = 54
        // lower: 110, 164, 218.
        UiLayoutTests.AssertRect(new UiBounds(105f, 110f, 100f, 50f), items[0].ScreenRect);
        UiLayoutTests.AssertRect(new UiBounds(105f, 164f, 100f, 50f), items[1].ScreenRect);
        UiLayoutTests.AssertRect(new UiBounds(105f, 218f, 100f, 50f), items[2].ScreenRect);
    }

    /// <summary>
    /// The row is 80 + 20 + 80 = 180 wide, which leaves 220 across and 250 down. Center takes half
    /// of each (210, 225), BottomRight all of it (320, 350).
    /// </summary>
    [Theory]
    [InlineData(UiAlignment.TopLeft, 100f, 100f)]
    [InlineData(UiAlignment.Center, 210f, 225f)]
    [InlineData(UiAlignment.BottomRight, 320f, 350f)]
    public void A_horizontal_group_aligns_the_row_as_a_block(UiAlignment alignment, float firstX, float y)
    {
        var (group, items) = Build(UiLayoutDirection.Horizontal, 2, 80f, 50f);
        group.ChildAlignment = alignment;
        group.Spacing = 20f;

        _scene.Ui.Refresh();

        UiLayoutTests.AssertRect(new UiBounds(firstX, y, 80f, 50f), items[0].ScreenRect);
        UiLayoutTests.AssertRect(new UiBounds(firstX + 100f, y, 80f, 50f), items[1].ScreenRect);
    }

    [Fact]
    public void Controlled_sizes_share_the_row_and_fill_across_it()
    {
        var (group, items) = Build(UiLayoutDirection.Horizontal, 4, 10f, 10f);
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.Spacing = 10f;
        group.PaddingTop = 20f;

        _scene.Ui.Refresh();

        // Three gaps of 10 leave 370 for four items, so each is 92.5 wide. The top padding cuts
        // the height to 280. The last item starts at 100 + 3 × 102.5 = 407.5.
        UiLayoutTests.AssertRect(new UiBounds(100f, 120f, 92.5f, 280f), items[0].ScreenRect);
        UiLayoutTests.AssertRect(new UiBounds(407.5f, 120f, 92.5f, 280f), items[3].ScreenRect);
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var (_, items) = Build(UiLayoutDirection.Vertical, 3, 100f, 50f);
        items[0].SceneObject.SetActive(false);
        items[1].IgnoreLayout = true;
        items[1].AnchoredPosition = new Vector2(300f, 300f);

        _scene.Ui.Refresh();

        // The third item moves up into the first slot, with no gap left for the other two, and the
        // ignored item keeps the position it was given.
        UiLayoutTests.AssertRect(new UiBounds(100f, 100f, 100f, 50f), items[2].ScreenRect);
        Assert.Equal(new Vector2(300f, 300f), items[1].AnchoredPosition);
    }

    [Fact]
    public void Resize_to_fit_makes_the_group_as_tall_as_its_children()
    {
        var (group, _) = Build(UiLayoutDirection.Vertical, 3, 100f, 50f);
        group.ResizeToFit = true;
        group.Spacing = 5f;
        group.PaddingTop = 10f;
        group.PaddingBottom = 10f;

        _scene.Ui.Refresh();

        // Three items of 50, two gaps of 5 and padding of 10 + 10 make 180, so the list shrinks
        // from its initial 300.
        Assert.Equal(180f, group.GetComponent<UiRect>()!.Size.Y, 3);
    }

    [Fact]
    public void Children_that_stretch_keep_their_laid_out_size_when_a_group_takes_them_over()
    {
        var canvas = _scene.Canvas("Canvas");
        var list = UiScene.Box(canvas, "List", 0f, 0f, 400f, 300f, image: false);
        var child = UiScene.Box(list, "Stretch", 0f, 0f, 0f, 60f);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(1f, 0f);
        // Anchored across the full width, the child is 400 - 100 = 300 wide. The refresh before
        // the group is added works out that size, which must survive: the raw -100 is no usable
        // width once the anchors stop stretching.
        child.SizeDelta = new Vector2(-100f, 60f);
        _scene.Ui.Refresh();

        list.SceneObject.AddComponent<UiLayoutGroup>();
        _scene.Ui.Refresh();

        Assert.Equal(new Vector2(300f, 60f), child.Size);
    }
}
