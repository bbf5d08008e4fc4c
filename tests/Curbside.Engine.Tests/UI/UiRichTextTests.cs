/*
 * Checks rich text from tag parsing through layout to the draw list. The parser tests call
 * UiRichText directly, while the layout tests build a UiText through Label in a headless scene and
 * then read its Pieces, Runs and sizes. Layout happens on Refresh or Frame, so a test that changes
 * a label runs one of them before it reads the pieces. The allocation tests first run the same
 * path to warm it, then compare the thread's allocation counter before and after a loop. Unless a
 * test swaps the measurer, a narrow character is 0.55 × the font size wide, 11 px at 20 px.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public sealed class UiRichTextTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The parser fills lists that the caller owns. Link ids go into links, and a run refers to its
    /// link by index in that list, with -1 for none.
    /// </summary>
    private static List<UiTextRun> Parse(string text, out List<string> links)
    {
        var runs = new List<UiTextRun>();
        links = [];
        UiRichText.Parse(text, runs, links);
        return runs;
    }

    /// <summary>
    /// Closing an inner tag brings back what was in force outside it. After &lt;/size&gt;, "d" is
    /// back to size 0, meaning no size was given, but is still inside the colour. Only
    /// &lt;/color&gt; clears that, so "e" has none.
    /// </summary>
    [Fact]
    public void Colour_size_and_style_tags_split_the_text_into_runs_and_nest()
    {
        var runs = Parse("a<color=#FF0000>b<size=20><b>c</b></size>d</color>e", out _);

        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.False(runs[0].HasColor);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(20f, runs[2].Size);
        Assert.Equal(UiTextStyle.Bold, runs[2].Style);
        Assert.True(runs[3].HasColor);
        Assert.Equal(0f, runs[3].Size);
        Assert.False(runs[4].HasColor);
    }

    /// <summary>
    /// Expected channels are the hex byte divided by 255, compared to four decimals: CE is 206 /
    /// 255 = 0.80784 and the alpha 80 is 128 / 255 = 0.50196. Three-digit hex, quotes around the
    /// value, upper-case tag names and a colour name are accepted too, and alpha is 1 when left
    /// out.
    /// </summary>
    [Theory]
    [InlineData("<color=#02CE55>x</color>", 0.00784f, 0.80784f, 0.33333f, 1f)]
    [InlineData("<color=\"#ffffe0\">x</color>", 1f, 1f, 0.87843f, 1f)]
    [InlineData("<COLOR=#F00>x</COLOR>", 1f, 0f, 0f, 1f)]
    [InlineData("<color=#00000080>x</color>", 0f, 0f, 0f, 0.50196f)]
    [InlineData("<color=red>x</color>", 1f, 0f, 0f, 1f)]
    public void Colour_values_parse_in_the_forms_texts_use(string text, float r, float g, float b, float a)
    {
        var run = Assert.Single(Parse(text, out _));
        Assert.True(run.HasColor);
        Assert.Equal(r, run.Color.R, 4);
        Assert.Equal(g, run.Color.G, 4);
        Assert.Equal(b, run.Color.B, 4);
        Assert.Equal(a, run.Color.A, 4);
    }

    /// <summary>
    /// An unknown tag stays together with its closing tag. A known tag with an unreadable value
    /// stays as text, but its closing tag is still taken out, so
    /// "&lt;color=nonsense&gt;x&lt;/color&gt;" shows as "&lt;color=nonsense&gt;x". A &lt;br&gt;
    /// turns into a line feed.
    /// </summary>
    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("1<br>2", "1\n2")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<", "<")]
    public void Unknown_or_broken_tags_stay_as_literal_text(string text, string shown) =>
        Assert.Equal(shown, UiRichText.StripTags(text));

    [Fact]
    public void Percent_sizes_scale_the_size_in_force()
    {
        // The percentage is not multiplied into the size: run "b" keeps the enclosing 40 and
        // carries 0.5 beside it, instead of a finished 20.
        var runs = Parse("<size=40>a<size=50%>b</size></size>", out _);
        Assert.Equal(40f, runs[1].Size);
        Assert.Equal(0.5f, runs[1].SizeFactor);
    }

    [Fact]
    public void An_underlined_link_keeps_its_id_and_marks_its_run()
    {
        const string url = "https://example.com/privacy";
        var runs = Parse("accept our <U><link=\"" + url + "\">privacy policy</link></U>.", out var links);

        Assert.Equal([url], links);
        // Link 0 is the first entry of links, not a flag. The full stop after the closing tags
        // must be back at -1, or it would be clickable as well.
        var linked = Assert.Single(runs, r => r.Link == 0);
        Assert.Equal("privacy policy", linked.Text);
        Assert.Equal(UiTextStyle.Underline, linked.Style);
        Assert.Equal(-1, runs[^1].Link);
    }

    [Fact]
    public void The_space_before_a_link_stays_when_the_font_spaces_its_letters()
    {
        // A font that puts 2 px between letters, as the window's does: "our " drawn whole is wider than its words.
        _scene.Ui.TextMeasurer = new SpacedMeasurer();
        // The measurer must be in place before Label is called, because Label lays the text out at
        // once.
        var label = Label("you accept our <U><link=\"https://example.com/privacy\">privacy policy</link></U>.");

        Assert.Equal(["you accept our ", "privacy policy", "."], label.Pieces.Select(p => p.Text));
        for (int i = 1; i < label.Pieces.Count; i++)
        {
            UiTextPiece before = label.Pieces[i - 1];
            float drawnEnd = before.Position.X + _scene.Ui.TextMeasurer.MeasureWidth(before.Text, 20f, false);
            // MeasureWidth counts gaps only inside a text, so the gap between two pieces is added
            // here. "you accept our " has 15 characters: 150 + 14 × 2 = 178 wide, and the link
            // starts 180 after it. Adding up its three words measured apart gives 174, which loses
            // two gaps and would pull the link into the space.
            Assert.Equal(drawnEnd + 2f, label.Pieces[i].Position.X, 3);
            Assert.Equal(_scene.Ui.TextMeasurer.MeasureWidth(before.Text, 20f, false), before.Size.X, 3);
        }
    }

    private sealed class SpacedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// n characters have n - 1 gaps. Without the check for empty text the width would come out
        /// as -2.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            text.IsEmpty ? 0f : (text.Length * 10f) + ((text.Length - 1) * LetterSpacing(fontSize));

        public float LineHeight(float fontSize) => fontSize * 1.2f;

        public float LetterSpacing(float fontSize) => 2f;
    }

    /// <summary>
    /// Each call makes a canvas of its own, so several labels can lie over each other at the origin
    /// without sharing layout. No image is added, which leaves the text as the only thing to draw,
    /// and the Refresh at the end means Pieces can be read as soon as this returns.
    /// </summary>
    private UiText Label(string text, float width = 1000f, float height = 200f, float fontSize = 20f)
    {
        var canvas = _scene.Canvas("Canvas");
        var rect = UiScene.Box(canvas, "Label", 0f, 0f, width, height, image: false);
        var label = rect.SceneObject.AddComponent<UiText>();
        label.FontSize = fontSize;
        label.Text = text;
        _scene.Ui.Refresh();
        return label;
    }

    [Fact]
    public void The_link_hit_test_finds_the_link_under_a_screen_point()
    {
        // 20 px font: 11 px per character; "Read " covers 0..55, "terms" 55..110.
        var label = Label("Read <link=\"terms\">terms</link> now");

        Assert.Equal(0, label.FindLinkAt(new Vector2(60f, 10f)));
        Assert.Equal("terms", label.FindLinkIdAt(new Vector2(100f, 20f)));
        Assert.Equal(-1, label.FindLinkAt(new Vector2(20f, 10f)));
        Assert.Equal(-1, label.FindLinkAt(new Vector2(130f, 10f)));
        // The box is 200 px high, so this point is inside the label and under the link's columns,
        // but below its single 24 px line. The test goes by the text, not by the box.
        Assert.Equal(-1, label.FindLinkAt(new Vector2(60f, 100f)));
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_between_wide_characters()
    {
        // "aaa bbb" needs 77 px and only 70 are there, so each word gets a line. The space at the
        // break stays at the end of the earlier piece.
        var words = Label("aaa bbb ccc", width: 70f);
        Assert.Equal(["aaa ", "bbb ", "ccc"], words.Pieces.Select(p => p.Text));
        Assert.Equal([0, 1, 2], words.Pieces.Select(p => p.Line));

        // A wide character takes the full font size, 20 px: two make 40 and fit into 45, a third
        // would need 60. The break comes without any space in the text.
        var cjk = Label("需要经理", width: 45f);
        Assert.Equal(["需要", "经理"], cjk.Pieces.Select(p => p.Text));
        Assert.Equal(40f, cjk.TextSize.X, 3);
    }

    [Fact]
    public void Explicit_line_breaks_start_new_lines_and_alignment_centres_each_line()
    {
        var label = Label("ab\nabcd", width: 200f, height: 100f);
        // Label has already laid the text out with the default alignment, so the new one needs
        // another Refresh to show.
        label.Alignment = UiAlignment.Center;
        _scene.Ui.Refresh();

        // 11 px per character, 24 px per line: lines of 22 and 44 px in a 200 × 100 box.
        Assert.Equal(89f, label.Pieces[0].Position.X, 3);
        // Lines are centred one by one, (200 - 22) / 2 = 89 and (200 - 44) / 2 = 78, but
        // vertically as one 48 px block: (100 - 48) / 2 = 26, then 24 more.
        Assert.Equal(78f, label.Pieces[1].Position.X, 3);
        Assert.Equal(26f, label.Pieces[0].Position.Y, 3);
        Assert.Equal(50f, label.Pieces[1].Position.Y, 3);
    }

    [Fact]
    public void Auto_size_shrinks_the_font_until_the_text_fits()
    {
        var label = Label("abcdefghij", width: 100f, height: 100f, fontSize: 40f);
        label.AutoSize = true;
        // With wrapping off the width alone decides. Size 19 would need 104.5 px, so 18 is the
        // largest whole size that fits.
        label.Wrap = false;
        _scene.Ui.Refresh();

        // 10 characters × 0.55 × size ≤ 100 → size 18.
        Assert.Equal(18f, label.AppliedFontSize);
        Assert.True(label.TextSize.X <= 100f);
    }

    [Fact]
    public void Text_is_laid_out_again_only_when_something_changes()
    {
        var label = Label("steady");
        var before = label.Pieces[0].Text;
        _scene.Ui.Refresh();
        // Identity is compared, not equality: a Refresh with nothing changed must leave the very
        // same string in the piece.
        Assert.Same(before, label.Pieces[0].Text);

        label.Text = "changed";
        _scene.Ui.Refresh();
        Assert.Equal("changed", label.Pieces[0].Text);
    }

    [Fact]
    public void A_plain_text_changing_from_frame_to_frame_allocates_nothing_in_parse_or_layout()
    {
        string[] values = ["1", "12", "123", "7", "88"];
        var label = Label(values[0]);
        // Two rounds through the values before counting, so that one-time costs such as first
        // calls and growing buffers stay out of the measured loop.
        for (int i = 0; i < values.Length * 2; i++)
        {
            label.Text = values[i % values.Length];
            _scene.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.Text = values[i % values.Length];
            _scene.Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A plain text's piece holds the caller's own string and not a copy. The last pass is i =
        // 99, and 99 % 5 = 4 picks "88".
        Assert.Same(values[99 % values.Length], label.Pieces[0].Text);
    }

    [Fact]
    public void Numbers_never_shown_before_are_laid_out_and_drawn_from_the_text_s_own_characters_without_allocating()
    {
        var label = Label("Waiting");
        label.SetNumber(7);
        _scene.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(100_000 + (i * 37));
            _scene.Frame();
        }

        // The counter is read before the checks, since ToString and reading Text below may create
        // strings of their own. The last number is 100,000 + 99 × 37 = 103,663.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var list = _scene.Ui.DrawList;
        Assert.Equal(0, allocated);
        Assert.Equal(1, list.Count);
        Assert.Equal("103663", list[0].ShownText.ToString());
        Assert.Equal("103663", label.Pieces[0].Shown.ToString());
        Assert.Equal(6 * EstimatingTextMeasurer.NarrowWidth * 20f, label.TextSize.X, 3);
        Assert.Equal("103663", label.Text);

        // Assigning Text ends the number display, so the digits must not linger in what is drawn.
        label.Text = "Waiting";
        _scene.Frame();
        Assert.False(label.ShowsNumber);
        Assert.Equal("Waiting", list[0].ShownText.ToString());
    }

    [Fact]
    public void Characters_formatted_into_a_span_are_shown_from_the_text_s_own_buffer_without_allocating()
    {
        var label = Label("Waiting");
        label.SetCharacters("12.3K");
        _scene.Frame();
        string shown = label.Text;
        // Setting equal characters again counts as no change: the string that Text already made is
        // kept, not built anew.
        label.SetCharacters("12.3K");
        Assert.Same(shown, label.Text);

        // The same stack memory is overwritten on each pass, so the label has to keep the
        // characters in a buffer of its own. The last value is 9,000 + 99 × 37 = 12,663, with the
        // N0 format adding the comma.
        Span<char> characters = stackalloc char[16];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            (9_000 + (i * 37)).TryFormat(characters, out int written, "N0", CultureInfo.InvariantCulture);
            label.SetCharacters(characters[..written]);
            _scene.Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("12,663", _scene.Ui.DrawList[0].ShownText.ToString());
        Assert.Equal("12,663", label.Text);

        // Forty characters are more than any text set before, so the label's storage must cope
        // with a longer one. The short number after it must leave none of the old characters
        // behind, and SetNumber writes no thousands separator.
        string longer = new('8', 40);
        label.SetCharacters(longer);
        _scene.Frame();
        Assert.Equal(longer, label.Pieces[0].Shown.ToString());
        label.SetNumber(12663);
        _scene.Frame();
        Assert.Equal("12663", label.Text);
    }

    [Fact]
    public void Labels_left_empty_until_play_take_their_first_words_without_allocating()
    {
        var labels = new List<UiText>();
        for (int i = 0; i < 6; i++)
        {
            labels.Add(Label(string.Empty));
        }

        // One label of the kind first, so parse and layout are warm.
        var warm = Label(string.Empty);
        warm.Text = "Full";
        _scene.Frame();

        // Single lines: a line of its own is a piece of the text, made as it is first shown.
        string[] words = ["Full", "Tip Jar Is Empty", "$12", "+5"];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The assignments are inside the measured stretch as well as the frame that lays them all
        // out, so neither step may allocate. Six labels share four words, which puts "+5" on label
        // 3.
        for (int i = 0; i < labels.Count; i++)
        {
            labels[i].Text = words[i % words.Length];
        }

        _scene.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("Full", labels[0].Pieces[0].Text);
        Assert.Equal("+5", labels[3].Pieces[0].Text);
    }

    [Fact]
    public void A_rich_text_parsed_again_keeps_the_runs_that_did_not_change_and_makes_only_the_changed_one()
    {
        string[] values = ["<color=#F00>Cash</color> 10 <b>now</b>", "<color=#F00>Cash</color> 20 <b>now</b>"];
        var label = Label(values[0]);
        // These instances are kept from the first parse. Finding the same ones after all the
        // changes shows that an unchanged run reuses its string.
        var cash = label.Runs[0].Text;
        var now = label.Runs[2].Text;
        for (int i = 0; i < 4; i++)
        {
            label.Text = values[i % 2];
            _scene.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The warm-up ends on values[1] and this loop begins with values[0], so each of the 50
        // passes is a real change. The last, i = 49, leaves " 20 " on show.
        for (int i = 0; i < 50; i++)
        {
            label.Text = values[i % 2];
            _scene.Frame();
        }

        long perChange = (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        Assert.Same(cash, label.Runs[0].Text);
        Assert.Same(now, label.Runs[2].Text);
        Assert.Equal(" 20 ", label.Runs[1].Text);
        Assert.Equal(Color.Red, label.Runs[0].Color);
        Assert.Equal(UiTextStyle.Bold, label.Runs[2].Style);
        // The one changed run's new string (" 20 ": a 4-character string is 32 bytes) is all a change makes.
        Assert.InRange(perChange, 1, 40);
    }

    [Fact]
    public void Rich_characters_written_into_a_span_read_their_tags_as_the_same_text_does_and_allocate_nothing()
    {
        var own = Label("");
        var plain = Label("");
        Span<char> line = stackalloc char[64];
        // The warm-up amount has four digits like the measured ones, so the text's length is the
        // same throughout.
        own.SetCharacters(WriteGain(line, 9_999));
        _scene.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int amount = 1_000; amount < 1_100; amount++)
        {
            own.SetCharacters(WriteGain(line, amount));
            _scene.Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Must match what WriteGain writes for 1099 character by character, spelling included, as
        // the two labels are compared below.
        plain.Text = "You earned <color=#ffffe0>1099</color> dolars";
        _scene.Frame();

        Assert.Equal(0, allocated);
        Assert.Equal(plain.Text, own.Text);
        Assert.Equal(3, own.Pieces.Count);
        for (int i = 0; i < plain.Pieces.Count; i++)
        {
            Assert.Equal(plain.Pieces[i].Shown.ToString(), own.Pieces[i].Shown.ToString());
            Assert.Equal(plain.Pieces[i].Position, own.Pieces[i].Position);
            Assert.Equal(plain.Pieces[i].Color, own.Pieces[i].Color);
            Assert.Equal(plain.Pieces[i].HasColor, own.Pieces[i].HasColor);
        }

        Assert.Equal("1099", own.Runs[1].Shown.ToString());
        // With rich text off the tags are ordinary characters, so the three pieces become one that
        // shows the whole text, 45 characters at 11 px = 495 px, still on a single line.
        own.RichText = false;
        _scene.Frame();
        Assert.Equal(own.Text, Assert.Single(own.Pieces).Shown.ToString());
    }

    /// <summary>
    /// Writes into the caller's span and returns a slice of it, so the result is good only until
    /// the next call with the same span. The fixed parts take 26 + 15 = 41 characters, which leaves
    /// 23 of the 64 for digits.
    /// </summary>
    private static ReadOnlySpan<char> WriteGain(Span<char> line, int amount)
    {
        "You earned <color=#ffffe0>".CopyTo(line);
        int at = "You earned <color=#ffffe0>".Length;
        amount.TryFormat(line[at..], out int digits, default, CultureInfo.InvariantCulture);
        at += digits;
        "</color> dolars".CopyTo(line[at..]);
        return line[..(at + "</color> dolars".Length)];
    }
}
