using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// A stretch of text with one style, as rich text parses into. <see cref="Size"/> 0 means the text's own font size;
/// <see cref="SizeFactor"/> scales whichever size applies. <see cref="Link"/> indexes the text's links, -1 for none.
/// </summary>
public readonly record struct UiTextRun(
    string Text,
    bool HasColor,
    Color Color,
    float Size,
    float SizeFactor,
    UiTextStyle Style,
    int Link);
