using System.Numerics;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// Text in a UI rectangle, with the rich subset of <see cref="UiRichText"/> when <see cref="RichText"/> is on.
/// Wraps at spaces (and between CJK characters), aligns by <see cref="Alignment"/>, optionally shrinks to fit.
/// Parsing happens only when the text changes, layout only when the text, size or settings change. A number given
/// to <see cref="SetNumber"/>, or characters given to <see cref="SetCharacters"/> (tags and all), are shown from the
/// text's own character buffer, so a new number makes no string.
/// </summary>
public sealed class UiText : UiGraphic
{
    // Room for a short text's runs and pieces from the start, so a text first filled in play (a label on a pooled
    // object, a panel's first message) does not allocate them then.
    private const int FirstPieces = 4;
    private readonly List<UiTextRun> _runs = new(FirstPieces);
    private readonly List<string> _links = [];
    private readonly List<UiTextPiece> _pieces = new(FirstPieces);
    private string _text = "";
    private float _fontSize = 32f;
    private float _minFontSize = 10f;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _parsed;
    private int _settingsVersion;
    private int _layoutVersion = -1;
    private int _layoutMeasurer = -1;
    private Vector2 _layoutSize = new(float.NaN);
    private ITextMeasurer? _lastMeasurer;
    private NumberText? _number;
    private bool _showsNumber;
    // The runs' characters when own characters hold tags (tags removed); made at the first such characters.
    private char[]? _runCharacters;

    /// <summary>The text shown; while the text's own characters are shown, those (a string made when asked for).</summary>
    [LevelValue]
    public string Text
    {
        get => _showsNumber ? _number!.ToString() : _text;
        set
        {
            value ??= "";
            if (_showsNumber || !string.Equals(_text, value, StringComparison.Ordinal))
            {
                _showsNumber = false;
                _text = value;
                _parsed = false;
                _settingsVersion++;
            }
        }
    }

    /// <summary>
    /// Whether the text shows its own characters, given to <see cref="SetNumber"/> or <see cref="SetCharacters"/>
    /// (until <see cref="Text"/> is set).
    /// </summary>
    public bool ShowsNumber => _showsNumber;

    /// <summary>
    /// Shows <paramref name="number"/>'s invariant digits, written into the text's own buffer rather than a new string;
    /// the text is laid out again only when the number changes. The digits are one plain run (no tags).
    /// </summary>
    public void SetNumber(int number) => ShowOwnCharacters((_number ??= new NumberText()).Set(number));

    /// <summary>
    /// Shows a copy of <paramref name="characters"/> (an amount formatted by the caller into a span, or a rich line
    /// written around one), kept in the text's own buffer like <see cref="SetNumber"/>'s digits: nothing changes when
    /// they are the characters shown already. With <see cref="RichText"/> on their tags are read as <see cref="Text"/>'s
    /// are, into runs that hold slices of the text's own characters rather than strings.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> characters) => ShowOwnCharacters((_number ??= new NumberText()).Set(characters));

    /// <summary>Makes the buffer <see cref="SetNumber"/> writes into now, so the first number shown in play allocates nothing.</summary>
    public void ReserveNumber() => _number ??= new NumberText();

    private void ShowOwnCharacters(bool changed)
    {
        if (changed || !_showsNumber)
        {
            _showsNumber = true;
            _parsed = false;
            _settingsVersion++;
        }
    }

    /// <summary>Font size in own units (the largest size when <see cref="AutoSize"/> is on).</summary>
    [LevelValue]
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value > 0f && float.IsFinite(value) ? value : _fontSize);
    }

    [LevelValue]
    public UiAlignment Alignment
    {
        get;
        set => Set(ref field, value);
    }

    [LevelValue]
    public bool Wrap
    {
        get;
        set => Set(ref field, value);
    } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    [LevelValue]
    public bool AutoSize
    {
        get;
        set => Set(ref field, value);
    }

    [LevelValue]
    public float MinFontSize
    {
        get => _minFontSize;
        set => Set(ref _minFontSize, value > 0f && float.IsFinite(value) ? value : _minFontSize);
    }

    /// <summary>Multiplier of the measurer's line height.</summary>
    [LevelValue]
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value > 0f && float.IsFinite(value) ? value : _lineSpacing);
    }

    /// <summary>Style applied to the whole text, on top of tags.</summary>
    [LevelValue]
    public UiTextStyle Style
    {
        get;
        set => Set(ref field, value);
    }

    /// <summary>Whether tags are read; off shows them literally.</summary>
    [LevelValue]
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _parsed = false;
                _settingsVersion++;
            }
        }
    }

    public IReadOnlyList<UiTextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Link ids in order of appearance; <see cref="FindLinkAt"/> returns indexes into this list.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            EnsureParsed();
            return _links;
        }
    }

    /// <summary>Pieces from the last layout; a shown number's pieces carry its digits in <see cref="UiTextPiece.Characters"/>.</summary>
    public IReadOnlyList<UiTextPiece> Pieces => _pieces;

    /// <summary>The font size the last layout used (smaller than <see cref="FontSize"/> when auto-size shrank it).</summary>
    public float AppliedFontSize { get; private set; }

    /// <summary>Width of the widest line and height of all lines from the last layout, in own units.</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>End of the last line (top of the caret) in own units from the rectangle's top-left, and the line height.</summary>
    public Vector2 CaretPosition { get; private set; }

    public float CaretHeight { get; private set; }

    /// <summary>Index into <see cref="Links"/> of the link under a screen point, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null || !rect.TryScreenToLocal(screenPoint, out var local))
        {
            return -1;
        }

        var point = local + rect.Pivot * rect.Size;
        foreach (var piece in _pieces)
        {
            if (piece.Link >= 0 && new UiBounds(piece.Position.X, piece.Position.Y, piece.Size.X, piece.Size.Y).Contains(point))
            {
                return piece.Link;
            }
        }

        return -1;
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLinkIdAt(Vector2 screenPoint)
    {
        int index = FindLinkAt(screenPoint);
        return index >= 0 && index < _links.Count ? _links[index] : null;
    }

    /// <summary>Width and height the text takes at its font size on one unwrapped block (for fitting rectangles).</summary>
    public Vector2 MeasurePreferredSize(ITextMeasurer? measurer = null)
    {
        EnsureParsed();
        return Arrange(measurer ?? EstimatingTextMeasurer.Instance, _fontSize, float.PositiveInfinity, float.PositiveInfinity, build: false);
    }

    internal void EnsureLayout(Vector2 size, ITextMeasurer measurer, int measurerVersion)
    {
        EnsureParsed();
        if (_layoutVersion == _settingsVersion && _layoutMeasurer == measurerVersion && ReferenceEquals(_lastMeasurer, measurer)
            && _layoutSize == size)
        {
            return;
        }

        _layoutVersion = _settingsVersion;
        _layoutMeasurer = measurerVersion;
        _lastMeasurer = measurer;
        _layoutSize = size;

        float width = MathF.Max(0f, size.X);
        float height = MathF.Max(0f, size.Y);
        float fontSize = _fontSize;
        if (AutoSize)
        {
            fontSize = FitFontSize(measurer, width, height);
        }

        AppliedFontSize = fontSize;
        TextSize = Arrange(measurer, fontSize, width, height, build: true);
    }

    internal override void Emit(UiDrawList list, UiRect rect, float alpha)
    {
        var baseColor = Color;
        if (_pieces.Count == 0 || baseColor.A * alpha <= 0f)
        {
            return;
        }

        var scale = rect.ScreenScale;
        float rotation = rect.ScreenRotation;
        var topLeft = -rect.Pivot * rect.Size;
        foreach (var piece in _pieces)
        {
            var color = piece.HasColor ? piece.Color with { A = piece.Color.A * baseColor.A } : baseColor;
            float a = color.A * alpha;
            if (a <= 0f)
            {
                continue;
            }

            ref var command = ref list.Add();
            command.Kind = UiDrawKind.Text;
            command.Position = rect.LocalToScreen(topLeft + piece.Position);
            command.Size = piece.Size * scale;
            command.Rotation = rotation;
            command.Pivot = Vector2.Zero;
            command.Color = color with { A = a };
            command.Text = piece.Text;
            command.TextCharacters = piece.Characters;
            command.FontSize = piece.FontSize * scale.Y;
            command.TextStyle = piece.Style;
            command.FillAmount = 1f;
        }
    }

    private float FitFontSize(ITextMeasurer measurer, float width, float height)
    {
        float max = _fontSize;
        float min = MathF.Min(_minFontSize, max);
        if (Fits(Arrange(measurer, max, width, height, build: false), width, height))
        {
            return max;
        }

        // Whole sizes between the bounds, found by halving.
        int low = (int)MathF.Ceiling(min), high = (int)MathF.Floor(max);
        float best = min;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            if (Fits(Arrange(measurer, mid, width, height, build: false), width, height))
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    private static bool Fits(Vector2 textSize, float width, float height) => textSize.X <= width + 0.01f && textSize.Y <= height + 0.01f;

    // Lays the runs out at fontSize within width; with build, fills the pieces (aligned within width × height).
    private Vector2 Arrange(ITextMeasurer measurer, float fontSize, float width, float height, bool build)
    {
        if (build)
        {
            _pieces.Clear();
        }

        bool wrap = Wrap && float.IsFinite(width);
        float scale = _fontSize > 0f ? fontSize / _fontSize : 1f;
        float defaultLine = measurer.LineHeight(fontSize) * _lineSpacing;
        float x = 0f, y = 0f, lineHeight = 0f, widest = 0f;
        int line = 0, lineFirstPiece = 0;
        bool wrappedLine = false;

        void EndLine(bool wrapped)
        {
            float h = lineHeight > 0f ? lineHeight : defaultLine;
            if (build)
            {
                // Pieces sit on the line's bottom so mixed sizes share a baseline.
                for (int p = lineFirstPiece; p < _pieces.Count; p++)
                {
                    var piece = _pieces[p];
                    _pieces[p] = piece with { Position = new Vector2(piece.Position.X, y + h - piece.Size.Y) };
                }
            }

            widest = MathF.Max(widest, x);
            if (build)
            {
                AlignLine(lineFirstPiece, x, width);
                lineFirstPiece = _pieces.Count;
            }

            y += h;
            x = 0f;
            lineHeight = 0f;
            line++;
            wrappedLine = wrapped;
        }

        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            float size = (run.Size > 0f ? run.Size * scale : fontSize) * run.SizeFactor;
            var style = run.Style | Style;
            bool bold = (style & UiTextStyle.Bold) != 0;
            float runLine = measurer.LineHeight(size) * _lineSpacing;
            float glyphHeight = measurer.LineHeight(size);
            // A run of the text's own characters reads their buffer; pieces of other runs share the run's string.
            string? runText = run.Characters.IsEmpty ? run.Text : null;
            ReadOnlyMemory<char> chars = runText is null ? run.Characters : runText.AsMemory();
            int pieceStart = -1;
            float pieceX = 0f, pieceWidth = 0f;
            int i = 0;

            void ClosePiece(int end)
            {
                if (pieceStart >= 0 && end > pieceStart && build)
                {
                    _pieces.Add(new UiTextPiece(
                        runText?.Substring(pieceStart, end - pieceStart) ?? "", new Vector2(pieceX, 0f), new Vector2(pieceWidth, glyphHeight),
                        size, run.HasColor, run.Color, style, run.Link, line, runText is null ? chars[pieceStart..end] : default));
                }

                pieceStart = -1;
                pieceWidth = 0f;
            }

            while (i < chars.Length)
            {
                var text = chars.Span;
                char c = text[i];
                if (c == '\n')
                {
                    ClosePiece(i);
                    EndLine(wrapped: false);
                    i++;
                    continue;
                }

                if (c == '\r')
                {
                    ClosePiece(i);
                    i++;
                    continue;
                }

                int end = TokenEnd(text, i);
                bool space = c == ' ' || c == '\t';
                var token = text[i..end];
                float w = measurer.MeasureWidth(token, size, bold);

                // The font's spacing at the join with what precedes on the line, as drawing the line whole puts it.
                float gap = x > 0f ? measurer.LetterSpacing(size) : 0f;

                if (space && x == 0f && wrappedLine)
                {
                    // Spaces that a wrap moved to the start of a line are dropped.
                    ClosePiece(i);
                    i = end;
                    continue;
                }

                if (wrap && !space && x > 0f && x + gap + w > width + 0.01f)
                {
                    ClosePiece(i);
                    EndLine(wrapped: true);
                    gap = 0f;
                }

                if (pieceStart < 0)
                {
                    pieceStart = i;
                    pieceX = x + gap;
                    pieceWidth = w;
                }
                else
                {
                    pieceWidth += gap + w;
                }

                x += gap + w;
                lineHeight = MathF.Max(lineHeight, runLine);
                i = end;
            }

            ClosePiece(chars.Length);
        }

        if (x > 0f || lineHeight > 0f || line == 0 || _runs.Count == 0 || EndsWithNewline())
        {
            EndLine(wrapped: false);
        }

        float total = y;
        if (build)
        {
            float vertical = Row(Alignment) * 0.5f;
            float offset = float.IsFinite(height) ? (height - total) * vertical : 0f;
            for (int p = 0; p < _pieces.Count; p++)
            {
                var piece = _pieces[p];
                _pieces[p] = piece with { Position = piece.Position + new Vector2(0f, offset) };
            }

            UpdateCaret(measurer, fontSize, width, offset, total);
        }

        return new Vector2(widest, total);
    }

    private bool EndsWithNewline() => _runs.Count > 0 && _runs[^1].Shown is [.., '\n'];

    private void AlignLine(int first, float lineWidth, float width)
    {
        float horizontal = Column(Alignment) * 0.5f;
        if (horizontal == 0f || !float.IsFinite(width))
        {
            return;
        }

        float shift = (width - lineWidth) * horizontal;
        for (int p = first; p < _pieces.Count; p++)
        {
            var piece = _pieces[p];
            _pieces[p] = piece with { Position = piece.Position + new Vector2(shift, 0f) };
        }
    }

    private void UpdateCaret(ITextMeasurer measurer, float fontSize, float width, float verticalOffset, float total)
    {
        float lineHeight = measurer.LineHeight(fontSize);
        CaretHeight = lineHeight;
        if (_pieces.Count == 0 || EndsWithNewline())
        {
            float startX = float.IsFinite(width) ? width * Column(Alignment) * 0.5f : 0f;
            CaretPosition = new Vector2(startX, verticalOffset + MathF.Max(0f, total - lineHeight));
            return;
        }

        var last = _pieces[^1];
        CaretPosition = new Vector2(last.Position.X + last.Size.X, last.Position.Y);
        CaretHeight = last.Size.Y;
    }

    private static int TokenEnd(ReadOnlySpan<char> text, int start)
    {
        char c = text[start];
        if (c == ' ' || c == '\t')
        {
            int k = start + 1;
            while (k < text.Length && (text[k] == ' ' || text[k] == '\t'))
            {
                k++;
            }

            return k;
        }

        if (IsBreakAnywhere(c))
        {
            return start + 1 < text.Length && char.IsHighSurrogate(c) && char.IsLowSurrogate(text[start + 1]) ? start + 2 : start + 1;
        }

        int end = start + 1;
        while (end < text.Length)
        {
            char next = text[end];
            if (next == ' ' || next == '\t' || next == '\n' || next == '\r' || IsBreakAnywhere(next))
            {
                break;
            }

            end++;
        }

        return end;
    }

    private static bool IsBreakAnywhere(char c) => EstimatingTextMeasurer.IsWide(c) || char.IsHighSurrogate(c);

    private static int Column(UiAlignment alignment) => (int)alignment % 3;

    private static int Row(UiAlignment alignment) => (int)alignment / 3;

    private void EnsureParsed()
    {
        if (_parsed)
        {
            return;
        }

        _parsed = true;
        if (_showsNumber)
        {
            ReadOnlySpan<char> shown = _number!.Span;
            if (_richText && shown.IndexOf('<') >= 0)
            {
                if (_runCharacters is null || _runCharacters.Length < shown.Length)
                {
                    _runCharacters = new char[Math.Max(shown.Length, (_runCharacters?.Length ?? 0) * 2)];
                }

                UiRichText.Parse(shown, _runs, _links, _runCharacters);
                return;
            }

            // One run whose characters are the number's buffer (the run's own text stays empty).
            _runs.Clear();
            _links.Clear();
            _runs.Add(new UiTextRun("", false, Color, 0f, 1f, UiTextStyle.None, -1, _number.Memory));
        }
        else if (_richText)
        {
            UiRichText.Parse(_text, _runs, _links);
        }
        else
        {
            _runs.Clear();
            _links.Clear();
            if (_text.Length > 0)
            {
                _runs.Add(new UiTextRun(_text, false, Color, 0f, 1f, UiTextStyle.None, -1));
            }
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _settingsVersion++;
        }
    }
}
