using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// One laid-out piece of a text: a run's part on one line. <see cref="Position"/> is its top-left in the text
/// element's own units from the rectangle's top-left corner. A piece of a shown number carries its characters in
/// <see cref="Characters"/> (its <see cref="Text"/> is empty); <see cref="Shown"/> reads either.
/// </summary>
public readonly record struct UiTextPiece(
    string Text,
    Vector2 Position,
    Vector2 Size,
    float FontSize,
    bool HasColor,
    Color Color,
    UiTextStyle Style,
    int Link,
    int Line,
    ReadOnlyMemory<char> Characters = default)
{
    /// <summary>The characters the piece shows.</summary>
    public ReadOnlySpan<char> Shown => Characters.IsEmpty ? Text.AsSpan() : Characters.Span;
}
