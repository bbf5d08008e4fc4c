using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// One thing the UI asks the renderer to draw, in screen pixels (origin top-left). Commands are drawn in list order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>Top-left corner and size of the (unrotated) rectangle.</summary>
    public Vector2 Position;
    public Vector2 Size;

    /// <summary>Rotation in degrees about <see cref="Pivot"/> (0..1 of the rectangle).</summary>
    public float Rotation;
    public Vector2 Pivot;

    public Color Color;

    /// <summary>Sprite name for images (null: a plain filled rectangle); text for text commands.</summary>
    public string? Sprite;
    public string? Text;

    public float FontSize;

    /// <summary>0 left, 1 centre, 2 right; vertical 0 top, 1 middle, 2 bottom.</summary>
    public byte HorizontalAlign;
    public byte VerticalAlign;

    /// <summary>Radial fill amount in [0, 1] for images; 1 draws the whole image.</summary>
    public float FillAmount;

    /// <summary>Corner radius in pixels for rounded rectangles.</summary>
    public float CornerRadius;

    /// <summary>Outline thickness in pixels (0: filled).</summary>
    public float OutlineThickness;
}
