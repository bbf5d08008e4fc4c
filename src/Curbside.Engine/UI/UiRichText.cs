using System.Globalization;
using System.Text;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>
/// Parses the rich-text subset the UI understands into runs: <c>&lt;color=#RRGGBB[AA]&gt;</c> (also #RGB and a few
/// colour names), <c>&lt;size=N&gt;</c> (units; <c>N%</c> of the current size), <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;u&gt;</c>, <c>&lt;link="id"&gt;…&lt;/link&gt;</c> and <c>&lt;br&gt;</c>, each closed by its <c>&lt;/…&gt;</c>.
/// Tag names are case-insensitive. Anything else in angle brackets is kept as literal text.
/// </summary>
public static class UiRichText
{
    private readonly record struct SizeState(float Size, float Factor);

    /// <summary>
    /// Fills <paramref name="runs"/> and <paramref name="links"/> (link ids in order of appearance). A text without tags
    /// becomes one run holding the text itself; a run whose characters equal the run at its place before the call keeps
    /// that run's text, so a text whose tags stay and one part changes makes only the changed part. Nothing else is
    /// allocated: the parse state is kept between calls (main thread only, as the UI is).
    /// </summary>
    public static void Parse(string? text, List<UiTextRun> runs, List<string> links)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(links);
        if (string.IsNullOrEmpty(text))
        {
            runs.Clear();
            links.Clear();
            return;
        }

        if (text.IndexOf('<') < 0)
        {
            runs.Clear();
            links.Clear();
            runs.Add(new UiTextRun(text, false, Color.White, 0f, 1f, UiTextStyle.None, -1));
            return;
        }

        ParseTags(text, runs, links, null);
    }

    /// <summary>
    /// Parses <paramref name="text"/> as <see cref="Parse(string?, List{UiTextRun}, List{string})"/> does without making
    /// the runs' strings: each run's characters are copied into <paramref name="characters"/> (at least as long as the
    /// text, as tags only take characters away) and the run carries that slice in <see cref="UiTextRun.Characters"/>.
    /// Only a link's id is made as a string. The slices change at the next parse into the same characters.
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, List<UiTextRun> runs, List<string> links, char[] characters)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(characters);
        if (characters.Length < text.Length)
        {
            throw new ArgumentException("The run characters must be at least as long as the text.", nameof(characters));
        }

        runs.Clear();
        links.Clear();
        if (text.IsEmpty)
        {
            return;
        }

        if (text.IndexOf('<') < 0)
        {
            text.CopyTo(characters);
            runs.Add(new UiTextRun("", false, Color.White, 0f, 1f, UiTextStyle.None, -1, characters.AsMemory(0, text.Length)));
            return;
        }

        ParseTags(text, runs, links, characters);
    }

    private static void ParseTags(ReadOnlySpan<char> text, List<UiTextRun> runs, List<string> links, char[]? characters)
    {
        var state = _state ??= new ParseState();
        state.Begin(runs, links, characters);
        try
        {
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '<')
                {
                    int close = text[(i + 1)..].IndexOf('>') + i + 1;
                    if (close > i + 1)
                    {
                        var tag = text[(i + 1)..close].Trim();
                        if (TryApply(tag, state))
                        {
                            i = close + 1;
                            continue;
                        }
                    }
                }

                state.Current.Append(c);
                i++;
            }

            state.Flush();
        }
        finally
        {
            state.End();
        }
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string StripTags(string? text)
    {
        var runs = new List<UiTextRun>();
        Parse(text, runs, []);
        var builder = new StringBuilder();
        foreach (var run in runs)
        {
            builder.Append(run.Text);
        }

        return builder.ToString();
    }

    [ThreadStatic]
    private static ParseState? _state;

    // What a parse has open: the run being gathered, the colour and size stacks, the style depths and the open link.
    private sealed class ParseState
    {
        public readonly StringBuilder Current = new();
        public readonly List<Color> Colors = [];
        public readonly List<SizeState> Sizes = [];
        private readonly List<string> _previous = [];
        public List<UiTextRun> Runs = null!;
        public List<string> Links = null!;
        // Where the runs' characters go instead of strings of their own, and how many are written.
        private char[]? _characters;
        private int _written;
        public int Bold;
        public int Italic;
        public int Underline;
        public int Link = -1;

        public void Begin(List<UiTextRun> runs, List<string> links, char[]? characters)
        {
            _characters = characters;
            _written = 0;
            _previous.Clear();
            for (int r = 0; r < runs.Count; r++)
            {
                _previous.Add(runs[r].Text);
            }

            runs.Clear();
            links.Clear();
            Runs = runs;
            Links = links;
            Current.Clear();
            Colors.Clear();
            Sizes.Clear();
            Bold = Italic = Underline = 0;
            Link = -1;
        }

        public void End()
        {
            _previous.Clear();
            _characters = null;
            Runs = null!;
            Links = null!;
        }

        public void Flush()
        {
            if (Current.Length == 0)
            {
                return;
            }

            var size = Sizes.Count > 0 ? Sizes[^1] : new SizeState(0f, 1f);
            var style = (Bold > 0 ? UiTextStyle.Bold : 0) | (Italic > 0 ? UiTextStyle.Italic : 0)
                | (Underline > 0 ? UiTextStyle.Underline : 0);
            bool hasColor = Colors.Count > 0;
            var color = hasColor ? Colors[^1] : Color.White;
            if (_characters is null)
            {
                Runs.Add(new UiTextRun(TextOfCurrent(), hasColor, color, size.Size, size.Factor, style, Link));
            }
            else
            {
                int length = Current.Length;
                Current.CopyTo(0, _characters.AsSpan(_written, length), length);
                Runs.Add(new UiTextRun("", hasColor, color, size.Size, size.Factor, style, Link, _characters.AsMemory(_written, length)));
                _written += length;
            }

            Current.Clear();
        }

        // The run's text: the one the same place held before when its characters are the same, else a new string.
        private string TextOfCurrent()
        {
            int index = Runs.Count;
            if (index < _previous.Count && Same(_previous[index], Current))
            {
                return _previous[index];
            }

            return Current.ToString();
        }

        private static bool Same(string text, StringBuilder builder)
        {
            if (text.Length != builder.Length)
            {
                return false;
            }

            for (int k = 0; k < text.Length; k++)
            {
                if (text[k] != builder[k])
                {
                    return false;
                }
            }

            return true;
        }
    }

    private static bool TryApply(ReadOnlySpan<char> tag, ParseState state)
    {
        bool closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..].Trim() : tag;
        int equals = body.IndexOf('=');
        var name = (equals >= 0 ? body[..equals] : body).Trim();
        var value = equals >= 0 ? Unquote(body[(equals + 1)..].Trim()) : [];
        var colors = state.Colors;
        var sizes = state.Sizes;

        if (closing)
        {
            if (equals >= 0)
            {
                return false;
            }

            if (Is(name, "b"))
            {
                state.Flush();
                state.Bold = Math.Max(0, state.Bold - 1);
            }
            else if (Is(name, "i"))
            {
                state.Flush();
                state.Italic = Math.Max(0, state.Italic - 1);
            }
            else if (Is(name, "u"))
            {
                state.Flush();
                state.Underline = Math.Max(0, state.Underline - 1);
            }
            else if (Is(name, "color"))
            {
                state.Flush();
                if (colors.Count > 0)
                {
                    colors.RemoveAt(colors.Count - 1);
                }
            }
            else if (Is(name, "size"))
            {
                state.Flush();
                if (sizes.Count > 0)
                {
                    sizes.RemoveAt(sizes.Count - 1);
                }
            }
            else if (Is(name, "link"))
            {
                state.Flush();
                state.Link = -1;
            }
            else
            {
                return false;
            }

            return true;
        }

        if (equals < 0)
        {
            if (Is(name, "b"))
            {
                state.Flush();
                state.Bold++;
            }
            else if (Is(name, "i"))
            {
                state.Flush();
                state.Italic++;
            }
            else if (Is(name, "u"))
            {
                state.Flush();
                state.Underline++;
            }
            else if (Is(name, "br"))
            {
                state.Current.Append('\n');
            }
            else
            {
                return false;
            }

            return true;
        }

        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out var color))
            {
                return false;
            }

            state.Flush();
            colors.Add(color);
            return true;
        }

        if (Is(name, "size"))
        {
            if (!TryParseSize(value, sizes.Count > 0 ? sizes[^1] : new SizeState(0f, 1f), out var size))
            {
                return false;
            }

            state.Flush();
            sizes.Add(size);
            return true;
        }

        if (Is(name, "link"))
        {
            state.Flush();
            var links = state.Links;
            links.Add(value.ToString());
            state.Link = links.Count - 1;
            return true;
        }

        return false;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, SizeState outer, out SizeState size)
    {
        size = outer;
        if (value.EndsWith("%"))
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float percent)
                || !(percent > 0f) || !float.IsFinite(percent))
            {
                return false;
            }

            size = outer with { Factor = outer.Factor * percent / 100f };
            return true;
        }

        if (value.EndsWith("px"))
        {
            value = value[..^2];
        }

        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float units) || !(units > 0f)
            || !float.IsFinite(units))
        {
            return false;
        }

        size = new SizeState(units, 1f);
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int k = 0; k < hex.Length; k++)
                {
                    wide[2 * k] = hex[k];
                    wide[2 * k + 1] = hex[k];
                }

                return Color.TryParseHex(wide, out color);
            }

            return Color.TryParseHex(value, out color);
        }

        Color? named = null;
        if (Is(value, "white"))
        {
            named = Color.White;
        }
        else if (Is(value, "black"))
        {
            named = Color.Black;
        }
        else if (Is(value, "red"))
        {
            named = Color.Red;
        }
        else if (Is(value, "green"))
        {
            named = Color.Green;
        }
        else if (Is(value, "blue"))
        {
            named = Color.Blue;
        }
        else if (Is(value, "yellow"))
        {
            named = Color.Yellow;
        }
        else if (Is(value, "grey") || Is(value, "gray"))
        {
            named = Color.Gray;
        }
        else if (Is(value, "orange"))
        {
            named = new Color(1f, 0.5f, 0f);
        }
        else if (Is(value, "purple"))
        {
            named = new Color(0.63f, 0.13f, 0.94f);
        }

        color = named ?? Color.White;
        return named.HasValue;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    private static bool Is(ReadOnlySpan<char> name, string expected) => name.Equals(expected, StringComparison.OrdinalIgnoreCase);
}
