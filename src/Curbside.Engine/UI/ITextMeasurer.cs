namespace Curbside.Engine.UI;

/// <summary>Measures text for layout. The desktop plugs in its font; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);

    /// <summary>
    /// Extra room a font puts between two characters at <paramref name="fontSize"/>, which
    /// <see cref="MeasureWidth"/> counts only between the characters it measures: text measured in parts is this
    /// much wider at each join than the parts' widths added up.
    /// </summary>
    float LetterSpacing(float fontSize) => 0f;
}
