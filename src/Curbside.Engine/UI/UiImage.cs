using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>A coloured rectangle or a named sprite, optionally rounded, outlined or partly filled.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>Sprite name the renderer looks up; empty draws a plain rectangle.</summary>
    [LevelValue]
    public string? Sprite { get; set; }

    [LevelValue]
    public UiFillMethod FillMethod { get; set; }

    /// <summary>How much of the image is drawn (0..1) when <see cref="FillMethod"/> is not None.</summary>
    [LevelValue]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount;
    }

    /// <summary>Corner radius in own units.</summary>
    [LevelValue]
    public float CornerRadius { get; set; }

    /// <summary>Outline thickness in own units; 0 fills the shape.</summary>
    [LevelValue]
    public float OutlineThickness { get; set; }

    internal override void Emit(UiDrawList list, UiRect rect, float alpha)
    {
        var color = Color;
        float a = color.A * alpha;
        if (a <= 0f || (FillMethod != UiFillMethod.None && _fillAmount <= 0f))
        {
            return;
        }

        ref var command = ref list.Add();
        command.Kind = string.IsNullOrEmpty(Sprite) ? UiDrawKind.Rect : UiDrawKind.Image;
        Place(rect, ref command);
        command.Color = color with { A = a };
        command.Sprite = string.IsNullOrEmpty(Sprite) ? null : Sprite;
        command.FillMethod = FillMethod;
        command.FillAmount = FillMethod == UiFillMethod.None ? 1f : _fillAmount;
        var scale = rect.ScreenScale;
        float unit = MathF.Min(scale.X, scale.Y);
        command.CornerRadius = MathF.Max(0f, CornerRadius) * unit;
        command.OutlineThickness = MathF.Max(0f, OutlineThickness) * unit;
    }
}
