using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// A scroll bar: <see cref="Value"/> 0..1 places the handle (a child rectangle sized by <see cref="Size"/>) along
/// <see cref="Direction"/>; the default bottom-to-top direction puts value 1 at the top. Pressing or dragging on the
/// bar moves the handle. A scroll area linked to the bar keeps both in step.
/// </summary>
public sealed class UiScrollbar : Component, IPointerPressHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;

    [LevelValue]
    public UiDirection Direction { get; set; } = UiDirection.BottomToTop;

    [LevelValue]
    public UiRect? HandleRect { get; set; }

    [LevelValue]
    public bool Interactable { get; set; } = true;

    [LevelValue]
    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    [LevelValue]
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size;
    }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => MoveTo(e.Position);

    void IDragHandler.OnDrag(PointerEvent e) => MoveTo(e.Position);

    internal void Drive()
    {
        var handle = HandleRect;
        if (Component.IsAbsent(handle))
        {
            return;
        }

        float start = Start(_value) * (1f - _size);
        switch (Direction)
        {
            case UiDirection.LeftToRight:
            case UiDirection.RightToLeft:
                handle!.AnchorMin = new Vector2(start, handle.AnchorMin.Y);
                handle.AnchorMax = new Vector2(start + _size, handle.AnchorMax.Y);
                break;
            default:
                handle!.AnchorMin = new Vector2(handle.AnchorMin.X, start);
                handle.AnchorMax = new Vector2(handle.AnchorMax.X, start + _size);
                break;
        }
    }

    // Where the handle starts (0..1 of the free room) for a value, in UI space (left / top = 0).
    private float Start(float value) => Direction is UiDirection.RightToLeft or UiDirection.BottomToTop ? 1f - value : value;

    private void MoveTo(Vector2 screenPoint)
    {
        var rect = GetComponent<UiRect>();
        if (!Interactable || rect is null || _size >= 1f)
        {
            return;
        }

        var normalized = rect.ScreenToNormalized(screenPoint);
        float along = Direction is UiDirection.LeftToRight or UiDirection.RightToLeft ? normalized.X : normalized.Y;
        float start = Math.Clamp((along - _size * 0.5f) / (1f - _size), 0f, 1f);
        SetValue(Start(start), notify: true);
    }

    private void SetValue(float value, bool notify)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _value;
        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify && ValueChanged is { } changed)
        {
            try
            {
                changed(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Scroll bar listener of '" + Name + "'");
            }
        }
    }
}
