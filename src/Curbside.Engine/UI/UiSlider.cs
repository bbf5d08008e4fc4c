/*
 * Holds the last assigned number unclamped and derives the visible value from it on each read,
 * applying the bounds and optional rounding. A press or drag becomes a 0..1 position along the
 * direction, which passes through NormalizedValue and Value to SetValue, and then to Notify.
 * UiSystem calls Drive during layout, after this element's rectangle is placed and before its
 * children are laid out, so child fill and handle anchors take effect in the same refresh.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill rectangle (its anchors are driven from the
/// start edge to the value) and an optional handle. When interactable, pressing or dragging on it sets the value.
/// </summary>
public sealed class UiSlider : Component, IPointerPressHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    /// <summary>
    /// Raw assigned value, possibly outside the bounds or fractional; read Value for the effective
    /// one.
    /// </summary>
    private float _value;

    [LevelValue]
    public UiDirection Direction { get; set; } = UiDirection.LeftToRight;

    [LevelValue]
    public UiRect? FillRect { get; set; }

    [LevelValue]
    public UiRect? HandleRect { get; set; }

    [LevelValue]
    public bool Interactable { get; set; } = true;

    [LevelValue]
    public bool WholeNumbers { get; set; }

    [LevelValue]
    public float Min
    {
        get => _min;
        set => SetBounds(value, _max);
    }

    [LevelValue]
    public float Max
    {
        get => _max;
        set => SetBounds(_min, value);
    }

    /// <summary>The value, kept within the bounds (a value set before its bounds is clamped once they are known).</summary>
    [LevelValue]
    public float Value
    {
        get => Clamped(_value);
        set => SetValue(value, notify: true);
    }

    /// <summary>The value as 0..1 between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public float NormalizedValue
    {
        // Equal or inverted bounds give 0, which also avoids dividing by zero. With bounds 10 and
        // 20, a value of 15 gives 0.5.
        get => _max > _min ? (Value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => MoveTo(e.Position);

    void IDragHandler.OnDrag(PointerEvent e) => MoveTo(e.Position);

    internal void Drive()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is UiDirection.LeftToRight or UiDirection.RightToLeft;
        bool reversed = Direction is UiDirection.RightToLeft or UiDirection.BottomToTop;
        // Anchors count from the left or top, so reversed directions fill back from the far edge:
        // n = 0.25 fills 0.75..1 and puts the handle at 0.75.
        float from = reversed ? 1f - n : 0f;
        float to = reversed ? 1f : n;
        float handleAt = reversed ? 1f - n : n;

        if (!Component.IsAbsent(FillRect))
        {
            var fill = FillRect!;
            // Only the anchors along the slider's axis are driven; the cross axis keeps its own.
            fill.AnchorMin = horizontal ? new Vector2(from, fill.AnchorMin.Y) : new Vector2(fill.AnchorMin.X, from);
            fill.AnchorMax = horizontal ? new Vector2(to, fill.AnchorMax.Y) : new Vector2(fill.AnchorMax.X, to);
        }

        if (!Component.IsAbsent(HandleRect))
        {
            var handle = HandleRect!;
            handle.AnchorMin = horizontal ? new Vector2(handleAt, handle.AnchorMin.Y) : new Vector2(handle.AnchorMin.X, handleAt);
            handle.AnchorMax = horizontal ? new Vector2(handleAt, handle.AnchorMax.Y) : new Vector2(handle.AnchorMax.X, handleAt);
        }
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var rect = GetComponent<UiRect>();
        if (!Interactable || rect is null)
        {
            return;
        }

        var normalized = rect.ScreenToNormalized(screenPoint);
        float along = Direction is UiDirection.LeftToRight or UiDirection.RightToLeft ? normalized.X : normalized.Y;
        along = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Direction is UiDirection.RightToLeft or UiDirection.BottomToTop ? 1f - along : along;
    }

    private float Clamped(float value)
    {
        // Math.Clamp throws when low exceeds high, which can happen while Min and Max are assigned
        // one after the other, hence the ordering.
        float low = MathF.Min(_min, _max), high = MathF.Max(_min, _max);
        value = Math.Clamp(value, low, high);
        // MathF.Round sends midpoints to the even number, so 2.5 becomes 2.
        return WholeNumbers ? MathF.Round(value) : value;
    }

    private void SetBounds(float min, float max)
    {
        // Bounds alone can change the effective value: with a raw value of 5, raising Max from 1
        // to 10 moves Value from 1 to 5 and notifies.
        float before = Value;
        _min = float.IsFinite(min) ? min : _min;
        _max = float.IsFinite(max) ? max : _max;
        Notify(before);
    }

    private void SetValue(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        float before = Value;
        // Stored unclamped so that bounds assigned later can still admit it.
        _value = value;
        if (notify)
        {
            Notify(before);
        }
    }

    private void Notify(float before)
    {
        // Compares effective values, so with WholeNumbers a move from 3.1 to 3.4 raises nothing.
        float value = Value;
        if (value != before && ValueChanged is { } changed)
        {
            try
            {
                changed(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Slider listener of '" + Name + "'");
            }
        }
    }
}
