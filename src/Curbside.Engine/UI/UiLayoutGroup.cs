using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// Places the active children (with a <see cref="UiRect"/>, not <see cref="UiRect.IgnoreLayout"/>) in a row or a
/// column inside the padding, in sibling order, <see cref="Spacing"/> apart, the block aligned by
/// <see cref="ChildAlignment"/>. The group sets the children's anchors to its top-left corner, and their positions.
/// With <see cref="ControlChildWidth"/> / <see cref="ControlChildHeight"/> it also sets their size on that axis:
/// along the layout axis equal shares of the room, across it the full room; otherwise a child keeps its own size.
/// <see cref="ResizeToFit"/> grows or shrinks this element along the layout axis to hold its children.
/// </summary>
public sealed class UiLayoutGroup : Component
{
    private readonly List<UiRect> _children = [];

    [LevelValue]
    public UiLayoutDirection Direction { get; set; } = UiLayoutDirection.Vertical;

    [LevelValue]
    public float Spacing { get; set; }

    [LevelValue]
    public float PaddingLeft { get; set; }

    [LevelValue]
    public float PaddingRight { get; set; }

    [LevelValue]
    public float PaddingTop { get; set; }

    [LevelValue]
    public float PaddingBottom { get; set; }

    [LevelValue]
    public UiAlignment ChildAlignment { get; set; }

    [LevelValue]
    public bool ControlChildWidth { get; set; }

    [LevelValue]
    public bool ControlChildHeight { get; set; }

    [LevelValue]
    public bool ResizeToFit { get; set; }

    private bool Vertical => Direction == UiLayoutDirection.Vertical;

    // Before the element's own rectangle: fit its size along the layout axis to the children.
    internal void FitOwnSize(UiRect self, Vector2 parentSize)
    {
        if (!ResizeToFit)
        {
            return;
        }

        CollectChildren();
        int axis = Vertical ? 1 : 0;
        bool controlled = Vertical ? ControlChildHeight : ControlChildWidth;
        float total = Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;
        for (int i = 0; i < _children.Count; i++)
        {
            total += controlled ? 0f : Axis(OwnSize(_children[i]), axis);
        }

        total += Spacing * Math.Max(0, _children.Count - 1);
        var span = (self.AnchorMax - self.AnchorMin) * parentSize;
        var delta = self.SizeDelta;
        self.SizeDelta = Vertical ? new Vector2(delta.X, total - span.Y) : new Vector2(total - span.X, delta.Y);
    }

    // After the element's own rectangle: place the children.
    internal void Arrange(UiRect self)
    {
        CollectChildren();
        int count = _children.Count;
        if (count == 0)
        {
            return;
        }

        var size = self.Size;
        var inner = new Vector2(
            MathF.Max(0f, size.X - PaddingLeft - PaddingRight), MathF.Max(0f, size.Y - PaddingTop - PaddingBottom));
        int along = Vertical ? 1 : 0;
        int across = 1 - along;
        bool controlAlong = Vertical ? ControlChildHeight : ControlChildWidth;
        bool controlAcross = Vertical ? ControlChildWidth : ControlChildHeight;
        float gaps = Spacing * (count - 1);
        float share = MathF.Max(0f, (Axis(inner, along) - gaps) / count);

        float total = gaps;
        for (int i = 0; i < count; i++)
        {
            total += controlAlong ? share : Axis(OwnSize(_children[i]), along);
        }

        var alignment = new Vector2((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);
        var padStart = new Vector2(PaddingLeft, PaddingTop);
        float cursor = Axis(padStart, along) + (Axis(inner, along) - total) * Axis(alignment, along);

        for (int i = 0; i < count; i++)
        {
            var child = _children[i];
            var own = OwnSize(child);
            float alongSize = controlAlong ? share : Axis(own, along);
            float acrossSize = controlAcross ? Axis(inner, across) : Axis(own, across);
            float acrossPos = Axis(padStart, across) + (Axis(inner, across) - acrossSize) * Axis(alignment, across);
            var childSize = Vertical ? new Vector2(acrossSize, alongSize) : new Vector2(alongSize, acrossSize);
            var topLeft = Vertical ? new Vector2(acrossPos, cursor) : new Vector2(cursor, acrossPos);

            if (child.AnchorMin != Vector2.Zero)
            {
                child.AnchorMin = Vector2.Zero;
            }

            if (child.AnchorMax != Vector2.Zero)
            {
                child.AnchorMax = Vector2.Zero;
            }

            child.SizeDelta = childSize;
            child.AnchoredPosition = topLeft + child.Pivot * childSize;
            cursor += alongSize + Spacing;
        }
    }

    private void CollectChildren()
    {
        _children.Clear();
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var rect = child.GetComponent<UiRect>();
            if (rect != null && !rect.IgnoreLayout)
            {
                _children.Add(rect);
            }
        }
    }

    // A child's size before the group has collapsed its anchors is its laid-out size.
    private static Vector2 OwnSize(UiRect child)
    {
        var delta = child.SizeDelta;
        var stretch = child.AnchorMax - child.AnchorMin;
        if (stretch == Vector2.Zero || !child.HasLayout)
        {
            return delta;
        }

        var size = child.Size;
        return new Vector2(stretch.X == 0f ? delta.X : size.X, stretch.Y == 0f ? delta.Y : size.Y);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
