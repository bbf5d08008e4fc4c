using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// One thing the UI asks the renderer to draw, in screen pixels (origin top-left, y down); for world-space canvases
/// in canvas units from the canvas's top-left (see <see cref="Canvas.CanvasToWorld"/>). Commands are drawn in list order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>
    /// Top-left corner and size of the (unrotated) rectangle. For clip commands: the clip rectangle to use from here on
    /// (already intersected with the enclosing clips; a pop carries the enclosing clip, or the whole surface).
    /// </summary>
    public Vector2 Position;
    public Vector2 Size;

    /// <summary>Rotation in degrees, clockwise on screen, about <see cref="Pivot"/> (0..1 of the rectangle).</summary>
    public float Rotation;
    public Vector2 Pivot;

    /// <summary>Final colour, UI group alpha already applied.</summary>
    public Color Color;

    /// <summary>Sprite name for images (null: a plain filled rectangle); text for text commands.</summary>
    public string? Sprite;
    public string? Text;

    /// <summary>A text command's characters when they are not a string of their own (a shown number's digits).</summary>
    public ReadOnlyMemory<char> TextCharacters;

    /// <summary>Font size in pixels for text commands (the rectangle is the text's own box, drawn from its top-left).</summary>
    public float FontSize;

    /// <summary>0 left, 1 centre, 2 right; vertical 0 top, 1 middle, 2 bottom.</summary>
    public byte HorizontalAlign;
    public byte VerticalAlign;

    /// <summary>Fill amount in [0, 1] for images, used as <see cref="FillMethod"/> says; 1 draws the whole image.</summary>
    public float FillAmount;

    /// <summary>Corner radius in pixels for rounded rectangles.</summary>
    public float CornerRadius;

    /// <summary>Outline thickness in pixels (0: filled).</summary>
    public float OutlineThickness;

    /// <summary>How <see cref="FillAmount"/> cuts the image.</summary>
    public UiFillMethod FillMethod;

    /// <summary>Bold, italic and underline for text commands.</summary>
    public UiTextStyle TextStyle;

    /// <summary>The characters a text command draws: <see cref="TextCharacters"/>, or else <see cref="Text"/>.</summary>
    public readonly ReadOnlySpan<char> ShownText => TextCharacters.IsEmpty ? Text.AsSpan() : TextCharacters.Span;
}
