using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> (a descendant rectangle) inside <see cref="Viewport"/> (this element's rectangle when
/// none is set) by dragging and by the wheel, clamped so the content never leaves a gap when it is larger than the
/// viewport; smaller content sits at the top-left. Normalised positions follow the usual scroll-bar sense: vertical
/// 1 is the top, horizontal 0 the left. Put a <see cref="UiMask"/> on the viewport to clip the content.
/// </summary>
public sealed class UiScrollArea : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    private UiRect? _content;
    private UiScrollbar? _horizontalBar;
    private UiScrollbar? _verticalBar;
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;
    private float? _pendingHorizontal;
    private float? _pendingVertical;
    private float _horizontal;
    private float _vertical = 1f;

    [LevelValue]
    public UiRect? Content
    {
        get => _content;
        set
        {
            if (ReferenceEquals(_content, value))
            {
                return;
            }

            if (_content != null && ReferenceEquals(_content.ScrollDriver, this))
            {
                _content.ScrollDriver = null;
            }

            _content = value;
            if (IsActiveAndEnabled && value != null)
            {
                value.ScrollDriver = this;
            }
        }
    }

    [LevelValue]
    public UiRect? Viewport { get; set; }

    [LevelValue]
    public bool Horizontal { get; set; }

    [LevelValue]
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    [LevelValue]
    public float ScrollSensitivity { get; set; } = 40f;

    [LevelValue]
    public UiScrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set
        {
            Unhook();
            _horizontalBar = value;
            Hook();
        }
    }

    [LevelValue]
    public UiScrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            Unhook();
            _verticalBar = value;
            Hook();
        }
    }

    public bool IsDragging { get; private set; }

    /// <summary>0 shows the left edge of the content, 1 the right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _pendingHorizontal ?? _horizontal;
        set => _pendingHorizontal = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _pendingHorizontal;
    }

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => _pendingVertical ?? _vertical;
        set => _pendingVertical = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _pendingVertical;
    }

    /// <summary>Raised when the normalised position changes (horizontal, vertical).</summary>
    public event Action<Vector2>? PositionChanged;

    internal UiRect? ViewportRect => !Component.IsAbsent(Viewport) ? Viewport : GetComponent<UiRect>();

    /// <summary>Moves the content by <paramref name="delta"/> canvas units of the viewport (y down), on enabled axes.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var content = _content;
        var viewport = ViewportRect;
        if (Component.IsAbsent(content) || viewport is null || content!.SceneObject.Parent?.GetComponent<UiRect>() is not { } parent)
        {
            return;
        }

        delta = new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        if (delta == Vector2.Zero)
        {
            return;
        }

        // Viewport units → screen → the content's parent units.
        var screen = Vector2.TransformNormal(delta, viewport.LocalToScreenMatrix);
        if (!Matrix3x2.Invert(parent.LocalToScreenMatrix, out var toParent))
        {
            return;
        }

        var local = Vector2.TransformNormal(screen, toParent);
        var position = content.Transform.LocalPosition;
        content.Transform.LocalPosition = new Vector3(position.X + local.X, position.Y + local.Y, position.Z);
        _pendingHorizontal = null;
        _pendingVertical = null;
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e) => IsDragging = true;

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var viewport = ViewportRect;
        if (viewport is null || !Matrix3x2.Invert(viewport.LocalToScreenMatrix, out var toViewport))
        {
            return;
        }

        ScrollBy(Vector2.TransformNormal(e.Delta, toViewport));
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e) => IsDragging = false;

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        float amount = e.ScrollDelta * ScrollSensitivity;
        ScrollBy(Vertical ? new Vector2(0f, amount) : new Vector2(amount, 0f));
    }

    protected internal override void OnEnabled()
    {
        if (_content != null)
        {
            _content.ScrollDriver = this;
        }

        Hook();
    }

    protected internal override void OnDisabled()
    {
        if (_content != null && ReferenceEquals(_content.ScrollDriver, this))
        {
            _content.ScrollDriver = null;
        }

        Unhook();
        IsDragging = false;
    }

    // Called by the layout when it reaches the content, after the content's rectangle: apply a requested
    // normalised position, clamp, report.
    internal void Settle(UiRect content, Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentMatrix, bool parentZero, int stamp)
    {
        var viewport = ViewportRect;
        if (viewport is null || viewport.LayoutStamp != stamp || content.Canvas is not { } canvas)
        {
            return;
        }

        if (!viewport.TryScreenToLocal(Vector2.Zero, out _))
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetScreenCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = viewport.ScreenToLocal(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var view = viewport.LocalRect;
        var contentSize = max - min;
        var room = contentSize - view.Size;
        var offset = Vector2.Zero;
        if (Horizontal || _pendingHorizontal.HasValue)
        {
            offset.X = Clamp(min.X, room.X, view.X, _pendingHorizontal);
        }

        if (Vertical || _pendingVertical.HasValue)
        {
            offset.Y = Clamp(min.Y, room.Y, view.Y, _pendingVertical.HasValue ? 1f - _pendingVertical.Value : null);
        }

        _pendingHorizontal = null;
        _pendingVertical = null;

        if (offset != Vector2.Zero && Matrix3x2.Invert(parentMatrix, out var toParent))
        {
            var local = Vector2.TransformNormal(Vector2.TransformNormal(offset, viewport.LocalToScreenMatrix), toParent);
            var position = content.Transform.LocalPosition;
            content.Transform.LocalPosition = new Vector3(position.X + local.X, position.Y + local.Y, position.Z);
            content.Layout(parentSize, parentPivot, parentMatrix, parentZero, canvas, stamp);
            min += offset;
        }

        float horizontal = room.X > 0.01f ? Math.Clamp((view.X - min.X) / room.X, 0f, 1f) : 0f;
        float vertical = room.Y > 0.01f ? 1f - Math.Clamp((view.Y - min.Y) / room.Y, 0f, 1f) : 1f;
        SyncBar(_horizontalBar, horizontal, contentSize.X > 0f ? view.Width / contentSize.X : 1f);
        SyncBar(_verticalBar, vertical, contentSize.Y > 0f ? view.Height / contentSize.Y : 1f);
        if (horizontal != _horizontal || vertical != _vertical)
        {
            _horizontal = horizontal;
            _vertical = vertical;
            if (PositionChanged is { } changed)
            {
                try
                {
                    changed(new Vector2(horizontal, vertical));
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Scroll listener of '" + Name + "'");
                }
            }
        }
    }

    // Offset that moves the content's near edge (at contentMin, room larger than the view when positive) so that it
    // covers the view; with a target (0 = near edge shown, 1 = far edge shown) it goes there first.
    private static float Clamp(float contentMin, float room, float viewMin, float? target)
    {
        if (room <= 0f)
        {
            return viewMin - contentMin;
        }

        float wanted = target.HasValue ? viewMin - target.Value * room : contentMin;
        wanted = Math.Clamp(wanted, viewMin - room, viewMin);
        return wanted - contentMin;
    }

    private static void SyncBar(UiScrollbar? bar, float value, float size)
    {
        if (Component.IsAbsent(bar))
        {
            return;
        }

        bar!.SetValueWithoutNotify(value);
        bar.Size = Math.Clamp(size, 0f, 1f);
    }

    private void Hook()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (_horizontalBar != null)
        {
            _onHorizontalBar ??= value => HorizontalNormalizedPosition = value;
            _horizontalBar.ValueChanged += _onHorizontalBar;
        }

        if (_verticalBar != null)
        {
            _onVerticalBar ??= value => VerticalNormalizedPosition = value;
            _verticalBar.ValueChanged += _onVerticalBar;
        }
    }

    private void Unhook()
    {
        if (_horizontalBar != null && _onHorizontalBar != null)
        {
            _horizontalBar.ValueChanged -= _onHorizontalBar;
        }

        if (_verticalBar != null && _onVerticalBar != null)
        {
            _verticalBar.ValueChanged -= _onVerticalBar;
        }
    }
}
