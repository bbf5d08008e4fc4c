using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// A stretch of text with one style, as rich text parses into. <see cref="Size"/> 0 means the text's own font size;
/// <see cref="SizeFactor"/> scales whichever size applies. <see cref="Link"/> indexes the text's links, -1 for none.
/// A run parsed from a text's own characters carries them in <see cref="Characters"/> (its <see cref="Text"/> is
/// empty); <see cref="Shown"/> reads either.
/// </summary>
public readonly record struct UiTextRun(
    string Text,
    bool HasColor,
    Color Color,
    float Size,
    float SizeFactor,
    UiTextStyle Style,
    int Link,
    ReadOnlyMemory<char> Characters = default)
{
    /// <summary>The characters the run shows.</summary>
    public ReadOnlySpan<char> Shown => Characters.IsEmpty ? Text.AsSpan() : Characters.Span;
}
