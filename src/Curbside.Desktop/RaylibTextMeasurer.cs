using Curbside.Engine.UI;

namespace Curbside.Desktop;

/// <summary>Measures UI text with the window's font, so layout matches what is drawn.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly GameFont _font;

    public RaylibTextMeasurer(GameFont font) => _font = font;

    // The font is bold throughout, so a bold run measures the same.
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.IsEmpty || !(fontSize > 0f) ? 0f : _font.MeasureLine(text, fontSize).X;

    public float LineHeight(float fontSize) => GameFont.LineHeight(fontSize);

    // The font draws this much between every two characters, also where the layout joins two measured parts.
    public float LetterSpacing(float fontSize) => fontSize > 0f ? GameFont.SpacingFor(fontSize) : 0f;
}
