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

    /// <summary>Fills <paramref name="runs"/> and <paramref name="links"/> (link ids in order of appearance).</summary>
    public static void Parse(string? text, List<UiTextRun> runs, List<string> links)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(links);
        runs.Clear();
        links.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var colors = new List<Color>();
        var sizes = new List<SizeState>();
        int bold = 0, italic = 0, underline = 0, link = -1;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }

            var size = sizes.Count > 0 ? sizes[^1] : new SizeState(0f, 1f);
            var style = (bold > 0 ? UiTextStyle.Bold : 0) | (italic > 0 ? UiTextStyle.Italic : 0)
                | (underline > 0 ? UiTextStyle.Underline : 0);
            runs.Add(new UiTextRun(
                current.ToString(), colors.Count > 0, colors.Count > 0 ? colors[^1] : Color.White, size.Size, size.Factor, style, link));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i + 1)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryApply(tag, Flush, current, colors, sizes, links, ref bold, ref italic, ref underline, ref link))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            current.Append(c);
            i++;
        }

        Flush();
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

    private static bool TryApply(
        ReadOnlySpan<char> tag, Action flush, StringBuilder current, List<Color> colors, List<SizeState> sizes, List<string> links,
        ref int bold, ref int italic, ref int underline, ref int link)
    {
        bool closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..].Trim() : tag;
        int equals = body.IndexOf('=');
        var name = (equals >= 0 ? body[..equals] : body).Trim();
        var value = equals >= 0 ? Unquote(body[(equals + 1)..].Trim()) : [];

        if (closing)
        {
            if (equals >= 0)
            {
                return false;
            }

            if (Is(name, "b"))
            {
                flush();
                bold = Math.Max(0, bold - 1);
            }
            else if (Is(name, "i"))
            {
                flush();
                italic = Math.Max(0, italic - 1);
            }
            else if (Is(name, "u"))
            {
                flush();
                underline = Math.Max(0, underline - 1);
            }
            else if (Is(name, "color"))
            {
                flush();
                if (colors.Count > 0)
                {
                    colors.RemoveAt(colors.Count - 1);
                }
            }
            else if (Is(name, "size"))
            {
                flush();
                if (sizes.Count > 0)
                {
                    sizes.RemoveAt(sizes.Count - 1);
                }
            }
            else if (Is(name, "link"))
            {
                flush();
                link = -1;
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
                flush();
                bold++;
            }
            else if (Is(name, "i"))
            {
                flush();
                italic++;
            }
            else if (Is(name, "u"))
            {
                flush();
                underline++;
            }
            else if (Is(name, "br"))
            {
                current.Append('\n');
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

            flush();
            colors.Add(color);
            return true;
        }

        if (Is(name, "size"))
        {
            if (!TryParseSize(value, sizes.Count > 0 ? sizes[^1] : new SizeState(0f, 1f), out var size))
            {
                return false;
            }

            flush();
            sizes.Add(size);
            return true;
        }

        if (Is(name, "link"))
        {
            flush();
            links.Add(value.ToString());
            link = links.Count - 1;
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

                return Color.TryParseHex("#" + wide.ToString(), out color);
            }

            return Color.TryParseHex(value.ToString(), out color);
        }

        Color? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.5f, 0f),
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            _ => null,
        };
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
