namespace Curbside.Engine.UI;

/// <summary>
/// Font-free measuring for headless layout: each character is 0.55 × the font size wide, full-width (CJK) characters
/// 1.0 ×; lines are 1.2 × the font size apart.
/// </summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public const float NarrowWidth = 0.55f;
    public const float WideWidth = 1f;
    public const float LineSpacing = 1.2f;

    public static readonly EstimatingTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float units = 0f;
        foreach (char c in text)
        {
            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            units += char.IsHighSurrogate(c) || IsWide(c) ? WideWidth : NarrowWidth;
        }

        return units * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Characters that take a full em and may break a line anywhere: CJK, kana, hangul, full-width forms.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u1100' && c <= '\u115F') || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uAC00' && c <= '\uD7A3')
        || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFF60')
        || (c >= '\uFFE0' && c <= '\uFFE6');
}
