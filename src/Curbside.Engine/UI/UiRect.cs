using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. UI space is screen-like: x right, y <b>down</b>,
/// anchors and pivot (0, 0) at the top-left and (1, 1) at the bottom-right, one unit = one canvas unit (a pixel of
/// the reference resolution).
/// <para>
/// The object's <see cref="Transform"/> stays the source of truth for placement: its local position is the pivot's
/// place relative to the parent's pivot, so tweens of local or world position move UI elements, and a screen-space
/// element's world position is its screen point in pixels (as <see cref="Cameras.Camera.WorldToScreen"/> gives).
/// <see cref="AnchoredPosition"/> is the same position measured from the anchor point instead. Local scale and the
/// local Z rotation (clockwise on screen) apply about the pivot.
/// </para>
/// Every object between a canvas and an element should carry a UiRect; one without passes its parent's rectangle
/// through unchanged (its own transform is not applied to the layout).
/// Computed values (<see cref="Size"/>, <see cref="ScreenRect"/>, <see cref="Contains"/>) are those of the last UI
/// refresh (every frame after late update; <see cref="UiSystem.Refresh"/> forces one).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private bool _inverseValid = true;

    internal Vector2 AnchorRef;
    internal SceneObject? LayoutParent;
    internal bool HasLayout;
    internal Vector2 ParentSize;
    internal int LayoutStamp = -1;
    internal UiScrollArea? ScrollDriver;

    [LevelValue]
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = Finite(value, _anchorMin);
    }

    [LevelValue]
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = Finite(value, _anchorMax);
    }

    /// <summary>The point (0..1 of the rectangle) that the position names and that scale and rotation turn about.</summary>
    [LevelValue]
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = Finite(value, _pivot);
    }

    /// <summary>Size added to the span between the anchors (the whole size when both anchors are one point).</summary>
    [LevelValue]
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = Finite(value, _sizeDelta);
    }

    /// <summary>The pivot's offset from the anchor point, in parent units (y down).</summary>
    [LevelValue]
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = Transform.LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorRef;
        }
        set
        {
            value = Finite(value, AnchoredPosition);
            var local = Transform.LocalPosition;
            var target = AnchorRef + value;
            if (local.X != target.X || local.Y != target.Y)
            {
                Transform.LocalPosition = new Vector3(target, local.Z);
            }
        }
    }

    /// <summary>Layout groups leave this element where it is.</summary>
    [LevelValue]
    public bool IgnoreLayout { get; set; }

    /// <summary>Size in own units from the last refresh.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The rectangle in own units, relative to the pivot.</summary>
    public UiBounds LocalRect => new(-_pivot.X * Size.X, -_pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The canvas this element was last laid out in (null before its first refresh).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>True when this element or an ancestor has a local scale of zero on x or y: it is neither drawn nor hit.</summary>
    public bool IsZeroScaled { get; private set; }

    /// <summary>Screen pixels per own unit on each axis (canvas units for world-space canvases).</summary>
    public Vector2 ScreenScale => new(new Vector2(_matrix.M11, _matrix.M12).Length(), new Vector2(_matrix.M21, _matrix.M22).Length());

    /// <summary>Total rotation on screen in degrees, clockwise.</summary>
    public float ScreenRotation => MathF.Atan2(_matrix.M12, _matrix.M11) * (180f / MathF.PI);

    /// <summary>Own units (pivot at the origin) to screen pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix => _matrix;

    /// <summary>The axis-aligned bounds of the four corners on screen.</summary>
    public UiBounds ScreenRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetScreenCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return UiBounds.FromMinMax(min, max);
        }
    }

    /// <summary>Fills four corners on screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var rect = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), _matrix);
        corners[1] = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y), _matrix);
        corners[2] = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), _matrix);
        corners[3] = Vector2.Transform(new Vector2(rect.X, rect.Y + rect.Height), _matrix);
    }

    /// <summary>Whether a screen point lies inside the (scaled, rotated) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!TryScreenToLocal(screenPoint, out var local))
        {
            return false;
        }

        return LocalRect.Contains(local);
    }

    /// <summary>A screen point in own units with the pivot at the origin; false when the element is squashed flat.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!_inverseValid)
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, _inverse);
        return true;
    }

    public Vector2 ScreenToLocal(Vector2 screenPoint) => TryScreenToLocal(screenPoint, out var local) ? local : Vector2.Zero;

    /// <summary>A point in own units (pivot at the origin) on screen.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, _matrix);

    /// <summary>A screen point as 0..1 of the rectangle, (0, 0) top-left (not clamped).</summary>
    public Vector2 ScreenToNormalized(Vector2 screenPoint)
    {
        var local = ScreenToLocal(screenPoint);
        return new Vector2(
            Size.X > 0f ? local.X / Size.X + _pivot.X : 0f,
            Size.Y > 0f ? local.Y / Size.Y + _pivot.Y : 0f);
    }

    /// <summary>Sets <see cref="SizeDelta"/> so the size becomes <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var span = (_anchorMax - _anchorMin) * ParentSize;
        SizeDelta = size - span;
    }

    /// <summary>Sets both anchors to the same point.</summary>
    public void SetAnchors(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Anchors to the parent's whole rectangle with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    // Layout from a parent rectangle of size parentSize whose pivot is parentPivot, placed by parentMatrix.
    internal void Layout(Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentMatrix, bool parentZero, Canvas canvas, int stamp)
    {
        var parentMin = -parentPivot * parentSize;
        var anchorMinPos = parentMin + _anchorMin * parentSize;
        var anchorMaxPos = parentMin + _anchorMax * parentSize;
        var size = anchorMaxPos - anchorMinPos + _sizeDelta;
        var anchorRef = anchorMinPos + (anchorMaxPos - anchorMinPos) * _pivot;

        var transform = Transform;
        var local = transform.LocalPosition;
        var parent = SceneObject.Parent;

        // Keep the anchored position when anchors or the parent's size move the anchor point. After a re-parenting
        // the transform already holds the placement the caller wanted, so the local position stays instead.
        if (!HasLayout || ReferenceEquals(LayoutParent, parent))
        {
            var shift = anchorRef - AnchorRef;
            if (shift.X != 0f || shift.Y != 0f)
            {
                local = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
                transform.LocalPosition = local;
            }
        }

        AnchorRef = anchorRef;
        LayoutParent = parent;
        HasLayout = true;
        ParentSize = parentSize;
        Size = size;

        var scale = transform.LocalScale;
        float angle = ZAngle(transform.LocalRotation);
        var localMatrix = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle)
            * Matrix3x2.CreateTranslation(local.X, local.Y);
        SetPlacement(localMatrix * parentMatrix, parentZero || IsFlat(scale.X) || IsFlat(scale.Y), canvas, stamp);
    }

    // Root of a canvas: the canvas decides size and placement.
    internal void LayoutAsRoot(Vector2 size, in Matrix3x2 matrix, Canvas canvas, int stamp)
    {
        Size = size;
        ParentSize = size;
        HasLayout = true;
        LayoutParent = SceneObject.Parent;
        SetPlacement(matrix, false, canvas, stamp);
    }

    private void SetPlacement(in Matrix3x2 matrix, bool zero, Canvas canvas, int stamp)
    {
        _matrix = matrix;
        _inverseValid = Matrix3x2.Invert(matrix, out _inverse);
        IsZeroScaled = zero || !_inverseValid;
        Canvas = canvas;
        LayoutStamp = stamp;
    }

    protected internal override void OnDestroyed()
    {
        ScrollDriver = null;
    }

    /// <summary>The rotation about Z (radians) of a quaternion: what a flat UI element shows of a 3D rotation.</summary>
    internal static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    private static bool IsFlat(float scale) => MathF.Abs(scale) < 1e-6f;

    private static Vector2 Finite(Vector2 value, Vector2 fallback) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : fallback;
}
