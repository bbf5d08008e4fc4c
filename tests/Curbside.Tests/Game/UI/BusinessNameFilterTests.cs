/*
 * Pins down the two results of BusinessNameFilter: Clean gives the preview, with unwanted
 * characters removed and at most 24 characters kept, and ToName gives the stored name, which in
 * these cases is the same text without its outer spaces.
 */
using Curbside.Game.UI;

namespace Curbside.Tests.Game.UI;

public sealed class BusinessNameFilterTests
{
    [Theory]
    [InlineData("Luna Valet", "Luna Valet", "Luna Valet")]
    [InlineData("  Jo  ", "  Jo  ", "Jo")]
    [InlineData("<color=red>Red</color>", "color=redRed/color", "color=redRed/color")]
    [InlineData("Ann\nBo\tb\r", "AnnBo b", "AnnBo b")]
    [InlineData("\u202Eevil\u200Bname", "evilname", "evilname")]
    [InlineData("Caf\u00E9 \u4E1C\u4EAC", "Caf\u00E9 \u4E1C\u4EAC", "Caf\u00E9 \u4E1C\u4EAC")]
    [InlineData("A\u00A0B", "A B", "A B")]
    [InlineData("\uD83D\uDE97 Cars", "\uD83D\uDE97 Cars", "\uD83D\uDE97 Cars")]
    [InlineData(null, "", "")]
    [InlineData(" \t ", "   ", "")]
    public void Names_keep_letters_of_any_script_and_lose_markup_breaks_and_invisible_characters(string? typed, string preview, string stored)
    {
        // For "Ann\nBo\tb\r" the line breaks vanish and the tab becomes a space, giving "AnnBo b".
        Assert.Equal(preview, BusinessNameFilter.Clean(typed));
        Assert.Equal(stored, BusinessNameFilter.ToName(typed));
    }

    [Theory]
    [InlineData(30, 24)]
    [InlineData(24, 24)]
    [InlineData(5, 5)]
    public void Long_names_stop_at_the_limit(int typedLength, int keptLength) =>
        Assert.Equal(new string('x', keptLength), BusinessNameFilter.Clean(new string('x', typedLength)));

    [Fact]
    public void A_broken_half_of_a_character_pair_is_dropped()
    {
        // The text between the two surrogates keeps them from forming a pair, so each is a lone
        // half.
        string typed = "bad" + (char)0xD800 + "half" + (char)0xDC00;

        Assert.Equal("badhalf", BusinessNameFilter.Clean(typed));
    }

    [Fact]
    public void An_emoji_that_would_straddle_the_limit_is_dropped_whole()
    {
        // An emoji takes two chars, making 25 in all; a plain cut at 24 would keep half of it.
        string name = BusinessNameFilter.Clean(new string('x', 23) + "\uD83D\uDE97");

        Assert.Equal(new string('x', 23), name);
    }
}
