/*
 * Checks JsonTree, which parses JSON without a target type into dictionaries, lists and plain
 * values, and writes such trees back as compact text. Parse raises JsonFormatException for bad
 * text, while TryParse returns false and a null tree. TryGetMember then looks up members in a
 * parsed tree.
 */
using System.Globalization;
using Curbside.Engine.Json;

namespace Curbside.Engine.Tests.Json;

public sealed class JsonTreeTests
{
    [Fact]
    public void Objects_become_ordered_maps_and_numbers_long_or_double()
    {
        object? tree = JsonTree.Parse(
            """{"zeta":1,"alpha":[1.5,-2,1e3,9223372036854775808,true,false,null,"s\u00e9"],"mid":{}}""");

        var map = Assert.IsType<Dictionary<string, object?>>(tree);
        Assert.Equal(["zeta", "alpha", "mid"], map.Keys);
        Assert.Equal(1L, map["zeta"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(map["mid"]));
        var list = Assert.IsType<List<object?>>(map["alpha"]);
        // 9223372036854775808 is one above the largest long and 1e3 has an exponent, so both
        // become doubles, while -2 stays a long.
        Assert.Equal(new object?[] { 1.5, -2L, 1000.0, 9223372036854775808.0, true, false, null, "sé" }, list);
    }

    /// <summary>
    /// The -0 keeps its sign only if it is not read as a long, which has no negative zero.
    /// </summary>
    [Theory]
    [InlineData("""{"b":1,"a":[1.5,-2,true,null,"x"],"c":{"d":[]}}""")]
    [InlineData("""[0.1,1E+20,-0,"需要经理","tab\tquote\"slash\\"]""")]
    [InlineData("\"just text\"")]
    [InlineData("42")]
    [InlineData("null")]
    public void Compact_text_round_trips_byte_for_byte(string text)
    {
        Assert.Equal(text, JsonTree.Write(JsonTree.Parse(text)));
    }

    /// <summary>
    /// The later value overwrites the earlier one in place, so a becomes 3 yet stays ahead of b.
    /// </summary>
    [Fact]
    public void Duplicate_members_keep_the_last_value_in_the_first_place()
    {
        Assert.Equal("""{"a":3,"b":2}""", JsonTree.Write(JsonTree.Parse("""{"a":1,"b":2,"a":3}""")));
    }

    /// <summary>
    /// 1e999 is beyond the range of a double and is refused rather than turned into infinity.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2")]
    [InlineData("{\"a\" 1}")]
    [InlineData("tru")]
    [InlineData("1e999")]
    public void Try_parse_rejects_what_parse_would_throw_for(string? text)
    {
        Assert.False(JsonTree.TryParse(text, out object? tree));
        Assert.Null(tree);
        if (text != null)
        {
            Assert.Throws<JsonFormatException>(() => JsonTree.Parse(text));
        }
    }

    [Fact]
    public void Deep_nesting_is_a_format_error_not_a_crash()
    {
        // The brackets are balanced, so depth alone must cause the error.
        string deep = new string('[', 5000) + new string(']', 5000);
        Assert.Throws<JsonFormatException>(() => JsonTree.Parse(deep));
    }

    [Fact]
    public void Trees_are_culture_independent()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("[1.5,2.25]", JsonTree.Write(new List<object?> { 1.5, 2.25f }));
            Assert.Equal(0.5, Assert.IsType<List<object?>>(JsonTree.Parse("[0.5]"))[0]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Try_get_member_reads_object_nodes_only()
    {
        object? tree = JsonTree.Parse("""{"level":{"id":7}}""");
        Assert.True(JsonTree.TryGetMember(tree, "level", out object? level));
        Assert.True(JsonTree.TryGetMember(level, "id", out object? id));
        Assert.Equal(7L, id);
        // The node is the number 7, not an object, so the lookup returns false instead of
        // throwing.
        Assert.False(JsonTree.TryGetMember(id, "x", out _));
        Assert.False(JsonTree.TryGetMember(tree, "missing", out _));
    }
}
