/*
 * Covers a dictionary that is stored as two parallel JSON arrays, one of keys and one of values.
 * Read deserializes text and copies the entries into a plain dictionary, which the reading and
 * writing tests compare with what they expect. The last test exercises lookup, adding and removal
 * directly, without JSON.
 */
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class SerializableDictionaryTests
{
    private sealed class Scores : SerializableDictionary<string, int>
    {
    }

    private enum Place
    {
        Home,
        Away,
    }

    private static Dictionary<string, int> Read(string json)
    {
        var read = JsonRecord.Deserialize<Scores>(json)!;
        var pairs = new Dictionary<string, int>();
        foreach (var pair in read)
        {
            pairs.Add(pair.Key, pair.Value);
        }

        return pairs;
    }

    /// <summary>
    /// Arrays of unequal length yield an empty map rather than a partial one, and so does a missing
    /// array. With equal lengths a repeated key is accepted and the later value wins, so "a" ends
    /// as 2.
    /// </summary>
    [Theory]
    [InlineData("""{"m_keys":["a","b"],"m_values":[1,2]}""", "a=1,b=2")]
    [InlineData("""{"m_keys":["a","b"],"m_values":[1]}""", "")]
    [InlineData("""{"m_keys":["a","a"],"m_values":[1,2]}""", "a=2")]
    [InlineData("""{"m_keys":["a"]}""", "")]
    [InlineData("""{"m_values":[1]}""", "")]
    public void Reading_rebuilds_the_map_only_from_arrays_of_equal_length(string json, string expected)
    {
        var pairs = Read(json);
        Assert.Equal(expected, string.Join(",", pairs.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Writing_lays_the_pairs_out_as_two_arrays()
    {
        Assert.Equal("""{"m_keys":[],"m_values":[]}""", JsonRecord.Serialize(new Scores()));

        var scores = new Scores { ["a"] = 1, ["b"] = 2 };
        string json = JsonRecord.Serialize(scores);
        Assert.Equal("""{"m_keys":["a","b"],"m_values":[1,2]}""", json);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, Read(json));
        // A second trip through JSON must reproduce the text exactly, including the order of the
        // pairs.
        Assert.Equal(json, JsonRecord.Serialize(JsonRecord.Deserialize<Scores>(json)));
    }

    [Fact]
    public void Pair_removal_needs_key_and_value_and_missing_keys_answer_the_default()
    {
        var scores = new Scores { ["a"] = 1 };
        // The key exists but its value is 1, so asking to remove the pair with 2 must leave the
        // entry alone.
        Assert.False(scores.Remove(new KeyValuePair<string, int>("a", 2)));
        Assert.True(scores.ContainsKey("a"));
        Assert.True(scores.Remove(new KeyValuePair<string, int>("a", 1)));

        var byPlace = new SerializableDictionary<Place, object>();
        Assert.False(byPlace.TryGetValue(Place.Away, out object? value));
        Assert.Null(value);
        Assert.Throws<KeyNotFoundException>(() => byPlace[Place.Home]);
        byPlace.Add(Place.Home, "x");
        Assert.Throws<ArgumentException>(() => byPlace.Add(Place.Home, "y"));
    }
}
