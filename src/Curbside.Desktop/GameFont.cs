using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Curbside.Engine.Hosting;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// The one font of the window, built from two files into one atlas: DejaVu Sans Bold for Latin text and Droid Sans
/// Fallback for Chinese (and anything DejaVu lacks). Raylib bakes only the characters asked for: those listed in
/// assets/Fonts/characters.txt (ASCII, Latin-1, Latin Extended-A, common punctuation, every character of the game's
/// data files; a test keeps the list complete) and the system's own Chinese strings. A character met later in a text
/// (a name typed, a string from code) joins the atlas, rebuilt before the next frame is drawn. Falls back to raylib's
/// built-in font when the files are missing.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int BaseSize = 48;
    private const int Padding = 4;

    /// <summary>The characters baked from the start, under the assets folder.</summary>
    public const string CharacterListPath = "Fonts/characters.txt";

    /// <summary>Texts the system shows from code rather than from data files.</summary>
    private const string BuiltInTexts = "需要经理需要代客";

    /// <summary>
    /// Blank characters number formats use (no-break, figure, thin and narrow no-break spaces) with their width as a
    /// share of a normal space; made from the space when a font has no glyph for them.
    /// </summary>
    private static readonly (int Codepoint, float Width)[] Spaces =
        [(0x00A0, 1f), (0x2007, 1.6f), (0x2008, 0.9f), (0x2009, 0.6f), (0x200A, 0.35f), (0x202F, 0.6f), (0x205F, 0.7f)];

    /// <summary>Every character below this is baked from the start, so texts made of them need no lookup.</summary>
    private const int AlwaysBakedBelow = 0x180;

    private readonly Utf8Text _utf8 = new();
    private readonly HashSet<int> _requested = [];
    private readonly List<int> _pending = [];
    private readonly string _latinPath = "";
    private readonly string _fallbackPath = "";
    private bool _owned;

    public GameFont(string? assetsDirectory)
    {
        string? fonts = assetsDirectory is null ? null : Path.Combine(assetsDirectory, "Fonts");
        string latin = fonts is null ? "" : Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        string fallback = fonts is null ? "" : Path.Combine(fonts, "DroidSansFallbackFull.ttf");
        if (File.Exists(latin) && File.Exists(fallback))
        {
            try
            {
                _latinPath = latin;
                _fallbackPath = fallback;
                int[] codepoints = CollectCodepoints(assetsDirectory!);
                _requested.UnionWith(codepoints);
                Font = Load(latin, fallback, codepoints);
                _owned = true;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Loading the fonts failed; using the built-in font");
            }
        }
        else
        {
            EngineLog.Warning("Font files not found under " + (fonts ?? "(no assets folder)") + "; using the built-in font.");
        }

        if (!_owned)
        {
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font { get; private set; }

    /// <summary>Extra space between characters, in pixels per pixel of font size.</summary>
    public static float SpacingFor(float size) => size * 0.02f;

    /// <summary>Bakes the characters met since the last call into a new atlas; call before drawing a frame.</summary>
    public void Refresh()
    {
        if (_pending.Count == 0 || !_owned)
        {
            _pending.Clear();
            return;
        }

        _pending.Clear();
        var codepoints = new int[_requested.Count];
        _requested.CopyTo(codepoints);
        Array.Sort(codepoints);
        try
        {
            var font = Load(_latinPath, _fallbackPath, codepoints);
            Raylib.UnloadFont(Font);
            Font = font;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Adding characters to the font failed");
        }
    }

    /// <summary>Size in pixels of one line of text (no line breaks are interpreted).</summary>
    public Vector2 MeasureLine(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return new Vector2(0f, size);
        }

        NoteCharacters(text);
        _utf8.Set(text);
        fixed (byte* bytes = _utf8.Bytes)
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)bytes, size, SpacingFor(size));
        }
    }

    /// <summary>Width of the widest line and the total height of <paramref name="text"/>, lines split at '\n'.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0f;
        int lines = 0;
        while (true)
        {
            int newline = text.IndexOf('\n');
            var line = newline < 0 ? text : text[..newline];
            width = MathF.Max(width, MeasureLine(line, size).X);
            lines++;
            if (newline < 0)
            {
                break;
            }

            text = text[(newline + 1)..];
        }

        return new Vector2(width, lines * LineHeight(size));
    }

    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>, turned about <paramref name="pivot"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, float rotation = 0f, Vector2 pivot = default)
    {
        if (text.IsEmpty)
        {
            return;
        }

        NoteCharacters(text);
        _utf8.Set(text);
        fixed (byte* bytes = _utf8.Bytes)
        {
            if (rotation == 0f)
            {
                Raylib.DrawTextEx(Font, (sbyte*)bytes, position, size, SpacingFor(size), color);
            }
            else
            {
                Raylib.DrawTextPro(Font, (sbyte*)bytes, pivot, pivot - position, rotation, size, SpacingFor(size), color);
            }
        }
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private void NoteCharacters(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < AlwaysBakedBelow)
            {
                continue;
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                continue;
            }

            // Asked for once, found or not, so a character neither font has does not rebuild the atlas again.
            if (_requested.Add(codepoint))
            {
                _pending.Add(codepoint);
            }
        }
    }

    /// <summary>
    /// Every character the font must draw from the start: the character list under the assets, or without it the
    /// fixed ranges and every character of the data files (a slow scan kept for a data folder without the list).
    /// </summary>
    internal static int[] CollectCodepoints(string assetsDirectory)
    {
        var set = new SortedSet<int>();
        foreach (var (space, _) in Spaces)
        {
            set.Add(space);
        }

        AddText(set, BuiltInTexts);
        string list = Path.Combine(assetsDirectory, CharacterListPath);
        try
        {
            if (File.Exists(list))
            {
                AddText(set, File.ReadAllText(list, Encoding.UTF8));
            }
            else
            {
                AddFixedRanges(set);
                foreach (string file in Directory.EnumerateFiles(assetsDirectory, "*.json", SearchOption.AllDirectories))
                {
                    AddText(set, File.ReadAllText(file, Encoding.UTF8));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Could not read the font's characters: " + e.Message);
            AddFixedRanges(set);
        }

        var codepoints = new int[set.Count];
        set.CopyTo(codepoints);
        return codepoints;
    }

    private static void AddFixedRanges(SortedSet<int> set)
    {
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        for (int c = 160; c < AlwaysBakedBelow; c++)
        {
            set.Add(c);
        }

        foreach (int c in "–—‘’‚“”„•…‰‹›€™←↑→↓✓×÷·°")
        {
            set.Add(c);
        }
    }

    private static void AddText(SortedSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && !Rune.IsControl(rune))
            {
                set.Add(rune.Value);
            }
        }
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms come from the fallback font.</summary>
    private static bool PrefersFallback(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static Font Load(string latinPath, string fallbackPath, int[] codepoints)
    {
        // The fallback font is asked only for what it draws: the characters it is preferred for and those DejaVu lacks.
        GlyphInfo* latin = LoadGlyphs(latinPath, codepoints);
        var forFallback = new List<int>();
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (PrefersFallback(codepoints[i]) || !HasGlyph(latin[i]))
            {
                forFallback.Add(codepoints[i]);
            }
        }

        int[] fallbackCodepoints = [.. forFallback];
        GlyphInfo* fallback = fallbackCodepoints.Length == 0 ? null : LoadGlyphs(fallbackPath, fallbackCodepoints);

        // One glyph per codepoint: the preferred font's when it has the character, else the other's.
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * (codepoints.Length + Spaces.Length)));
        int count = 0;
        int next = 0;
        var missing = new StringBuilder();
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo none = default;
            bool asked = next < fallbackCodepoints.Length && fallbackCodepoints[next] == codepoints[i];
            ref GlyphInfo other = ref asked ? ref fallback[next++] : ref none;
            bool fallbackFirst = PrefersFallback(codepoints[i]);
            ref GlyphInfo first = ref fallbackFirst ? ref other : ref latin[i];
            ref GlyphInfo second = ref fallbackFirst ? ref latin[i] : ref other;
            if (HasGlyph(first))
            {
                merged[count++] = first;
                Release(ref second);
            }
            else if (HasGlyph(second))
            {
                merged[count++] = second;
                Release(ref first);
            }
            else
            {
                if (!IsSpace(codepoints[i]))
                {
                    missing.Append("U+").Append(codepoints[i].ToString("X4", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
                }

                Release(ref first);
                Release(ref second);
            }
        }

        Raylib.MemFree(latin);
        if (fallback != null)
        {
            Raylib.MemFree(fallback);
        }

        count = AddMissingSpaces(merged, count);
        if (missing.Length > 0)
        {
            EngineLog.Info("Characters in neither font, not drawn: " + missing.ToString().TrimEnd());
        }

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(merged, &recs, count, BaseSize, Padding, 0);

        // The smaller levels are made here rather than by the driver, which on a software renderer keeps far more
        // memory for the job than the levels themselves take.
        Raylib.ImageMipmaps(&atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = merged,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        EngineLog.Debug("Font atlas: " + count + " characters, " + font.Texture.Width + "x" + font.Texture.Height + ".");
        return font;
    }

    // The file is read into native memory that is given back at once, so the fonts' megabytes do not stay behind in
    // the managed heap after the atlas is made.
    private static GlyphInfo* LoadGlyphs(string path, int[] codepoints)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        if (length <= 0 || length > int.MaxValue)
        {
            throw new InvalidDataException("The font file " + path + " is empty or too large.");
        }

        byte* data = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            int read = 0;
            while (read < length)
            {
                int got = RandomAccess.Read(file, new Span<byte>(data + read, (int)length - read), read);
                if (got <= 0)
                {
                    throw new InvalidDataException("The font file " + path + " ended early.");
                }

                read += got;
            }

            GlyphInfo* glyphs;
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, (int)length, BaseSize, points, codepoints.Length, FontType.Default);
            }

            return glyphs != null ? glyphs : throw new InvalidDataException("The font file " + path + " could not be read.");
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private static bool IsSpace(int codepoint)
    {
        foreach (var (space, _) in Spaces)
        {
            if (space == codepoint)
            {
                return true;
            }
        }

        return false;
    }

    private static int AddMissingSpaces(GlyphInfo* glyphs, int count)
    {
        int spaceAdvance = 0;
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Value == ' ')
            {
                spaceAdvance = glyphs[i].AdvanceX;
            }
        }

        if (spaceAdvance <= 0)
        {
            return count;
        }

        foreach (var (codepoint, share) in Spaces)
        {
            bool present = false;
            for (int i = 0; i < count && !present; i++)
            {
                present = glyphs[i].Value == codepoint;
            }

            if (present)
            {
                continue;
            }

            int width = Math.Max(1, (int)MathF.Round(spaceAdvance * share));
            glyphs[count++] = new GlyphInfo
            {
                Value = codepoint,
                AdvanceX = width,
                Image = new Image
                {
                    Data = Raylib.MemAlloc((uint)(width * BaseSize)),
                    Width = width,
                    Height = BaseSize,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayscale,
                },
            };
        }

        return count;
    }

    // A space has no bitmap but does advance; a missing character has neither.
    private static bool HasGlyph(in GlyphInfo glyph) => glyph.AdvanceX > 0 || glyph.Image.Data != null;

    private static void Release(ref GlyphInfo glyph)
    {
        if (glyph.Image.Data != null)
        {
            Raylib.UnloadImage(glyph.Image);
            glyph.Image.Data = null;
        }
    }
}
