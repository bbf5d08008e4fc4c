using System.Globalization;
using System.Text;

namespace Curbside.Game.UI;

/// <summary>
/// Keeps a typed business name fit for the sign and the save: at most <see cref="MaxLength"/> characters, no control
/// or invisible formatting characters, no line breaks, and no angle brackets (the interface texts read them as
/// markup). Every kind of space becomes a plain space; letters of any script, digits, symbols and emoji stay.
/// </summary>
internal static class BusinessNameFilter
{
    public const int MaxLength = 24;

    /// <summary>The cleaned text, spaces kept where they are (a preview of what is being typed).</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        StringBuilder? builder = null;
        int kept = 0;
        for (int i = 0; i < text.Length && kept < MaxLength; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool keep;
            char replacement = c;
            if (pair)
            {
                keep = kept + 2 <= MaxLength && IsAllowed(CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, text[i + 1])));
            }
            else if (char.IsSurrogate(c) || c == '<' || c == '>')
            {
                keep = false;
            }
            else if (char.IsWhiteSpace(c))
            {
                // Tabs and line breaks are white space too; a one-line name holds plain spaces only.
                keep = CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator || c == '\t';
                replacement = ' ';
            }
            else
            {
                keep = IsAllowed(CharUnicodeInfo.GetUnicodeCategory(c));
            }

            int width = pair ? 2 : 1;
            if (keep && (pair || replacement == c) && builder is null)
            {
                kept += width;
                i += width - 1;
                continue;
            }

            builder ??= new StringBuilder(text, 0, i, Math.Min(text.Length, MaxLength));
            if (keep)
            {
                builder.Append(replacement);
                if (pair)
                {
                    builder.Append(text[i + 1]);
                }

                kept += width;
            }

            i += width - 1;
        }

        if (builder != null)
        {
            return builder.ToString();
        }

        return kept == text.Length ? text : text[..kept];
    }

    /// <summary>The name to store: cleaned and without surrounding spaces; empty when nothing usable is left.</summary>
    public static string ToName(string? text) => Clean(text).Trim();

    private static bool IsAllowed(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse
            or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
