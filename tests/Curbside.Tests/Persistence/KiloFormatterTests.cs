/*
 * Checks the short texts for amounts, such as "12.3K", from both the string form and the form that
 * writes into a span, which must agree. Below 10,000 the amount is written out with a group
 * separator, and from there on it is cut to one decimal and given a unit. The tests run under
 * several cultures, set by a CultureScope that lasts until the end of its block, because the
 * separator depends on the culture in part.
 */
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class KiloFormatterTests
{
    // The same texts in a culture that groups with "," and one that groups with ".".
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9.999")]
    [InlineData(-9999, "-9.999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(12399, "12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1050000, "1M")]
    [InlineData(1590000, "1.5M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(2147483647, "2.1B")]
    [InlineData(-10000, "-10K")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(-2147483647, "-2.1B")]
    [InlineData(int.MinValue, "-2.1B")] // has no positive counterpart: negated in a wider type
    public void Thirty_two_bit_amounts(int amount, string text)
    {
        // The decimal is cut, not rounded: 12399 gives 12.3K, and 999999 gives 999.9K and not
        // 1000K. A zero decimal is dropped, so 1050000 becomes 1M.
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(text, KiloFormatter.KiloFormat(amount));
            Assert.Equal(text, SpanForm(amount));
        }
    }

    [Theory]
    [InlineData(9999L, "9.999")]
    [InlineData(123456L, "123.4K")]
    [InlineData(999999999999L, "999.9B")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(2500000000000000L, "2500T")]
    [InlineData(-1500000000000L, "-1.5T")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void Sixty_four_bit_amounts(long amount, string text)
    {
        // T is the largest unit, so the number before it grows beyond three digits, without a
        // separator, as in 2500T.
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(text, KiloFormatter.KiloFormat(amount));
            Assert.Equal(text, SpanForm(amount));
        }
    }

    [Fact]
    public void A_culture_that_groups_with_a_blank_keeps_it()
    {
        using var scope = new CultureScope("fr-FR");
        string text = KiloFormatter.KiloFormat(9999);
        // Four digits and one separator, which stands at index 1.
        Assert.Equal(5, text.Length);
        // Which blank is used depends on the culture data of the platform, so the test accepts
        // more than one kind.
        Assert.True(char.IsWhiteSpace(text[1]) || text[1] == '\u202F', text);
        Assert.Equal("12.3K", KiloFormatter.KiloFormat(12345));
        Assert.Equal(text, SpanForm(9999));
    }

    [Theory]
    [InlineData(9999L, 4)]
    [InlineData(12345L, 4)]
    [InlineData(-2147483647L, 4)]
    [InlineData(long.MinValue, 8)]
    public void The_span_form_reports_a_span_too_short_for_the_text(long amount, int room)
    {
        using var scope = new CultureScope("en-US");
        Span<char> destination = stackalloc char[room];
        // The rooms are one character short: "9.999", "12.3K" and "-2.1B" need five, "-9223372T"
        // needs nine. A failed call must report zero characters written.
        Assert.False(KiloFormatter.TryKiloFormat(amount, destination, out int written));
        Assert.Equal(0, written);
    }

    // The characters the span form writes for an amount, with room to spare.
    private static string SpanForm(long amount)
    {
        Span<char> destination = stackalloc char[32];
        Assert.True(KiloFormatter.TryKiloFormat(amount, destination, out int written));
        return new string(destination[..written]);
    }
}
