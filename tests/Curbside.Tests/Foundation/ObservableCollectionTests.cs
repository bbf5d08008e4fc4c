/*
 * Pins how the observable dictionary and list and the default-answering dictionary behave: their
 * stored JSON, how often Changed is raised, copying, listening to contained models, and disposal.
 * Every test builds its own collections and counts notifications in a local variable raised by a
 * Changed handler. Pairs turns a dictionary into comparable text, and Model exposes its handler
 * count so that a leaked subscription shows up as a number. Abandon exists for the garbage
 * collection test, which needs collections that nothing refers to any more.
 */
using System.Runtime.CompilerServices;
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class ObservableCollectionTests
{
    private sealed class Model : IObservableModel
    {
        public event Action? PropertyChanged;

        /// <summary>
        /// An event without handlers is null, hence the fallback to 0. A model subscribed to twice
        /// would count 2, so the tests also notice double listening.
        /// </summary>
        public int Subscribers => PropertyChanged?.GetInvocationList().Length ?? 0;

        public void Touch() => PropertyChanged?.Invoke();
    }

    // Walks the pairs by hand: CopyTo, which LINQ may use, is not supported.
    private static string Pairs(ObservableDict<int, int> dict)
    {
        // Sorting by key makes the text independent of the dictionary's own enumeration order, and
        // Add would throw if a key were enumerated twice.
        var pairs = new SortedDictionary<int, int>();
        foreach (var pair in dict)
        {
            pairs.Add(pair.Key, pair.Value);
        }

        return string.Join(",", pairs.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// The key array decides the entries: three keys with one value give 5 and then int's default 0
    /// twice, while a surplus 6 is dropped. For a repeated key the later value wins, and if either
    /// array is absent the result is empty.
    /// </summary>
    [Theory]
    [InlineData("""{"_keys":[1,2,3],"_values":[5]}""", "1=5,2=0,3=0")]
    [InlineData("""{"_keys":[1],"_values":[5,6]}""", "1=5")]
    [InlineData("""{"_keys":[1,1],"_values":[5,6]}""", "1=6")]
    [InlineData("""{"_keys":[1]}""", "")]
    [InlineData("""{"_values":[1]}""", "")]
    public void Reading_pads_missing_values_and_drops_surplus_ones(string json, string expected)
    {
        var dict = JsonRecord.Deserialize<ObservableDict<int, int>>(json)!;
        Assert.Equal(expected, Pairs(dict));
    }

    [Fact]
    public void Stored_text_is_two_compact_arrays()
    {
        Assert.Equal("""{"_keys":[],"_values":[]}""", JsonRecord.Serialize(new ObservableDict<int, int>()));

        var dict = new ObservableDict<int, int> { [13] = 2 };
        Assert.Equal("""{"_keys":[13],"_values":[2]}""", JsonRecord.Serialize(dict));

        var read = JsonRecord.Deserialize<ObservableDict<int, int>>("""{"_keys":[13],"_values":[2]}""")!;
        Assert.Equal(2, read[13]);
        Assert.Equal("""{"_keys":[13],"_values":[2]}""", JsonRecord.Serialize(read));
    }

    [Fact]
    public void A_list_is_stored_as_its_element_list()
    {
        var list = new ObservableList<int> { 3, 1 };
        Assert.Equal("""{"_list":[3,1]}""", JsonRecord.Serialize(list));
        Assert.Equal("""{"_list":[]}""", JsonRecord.Serialize(new ObservableList<string>()));
        var read = JsonRecord.Deserialize<ObservableList<int>>("""{"_list":[4,5]}""")!;
        Assert.Equal([4, 5], read);
    }

    [Fact]
    public void Every_change_raises_once_and_a_miss_raises_nothing()
    {
        var dict = new ObservableDict<int, int>();
        int raised = 0;
        dict.Changed += () => raised++;

        // Clearing a dictionary that is already empty still counts as a change.
        dict.Clear();
        Assert.Equal(1, raised);
        // Storing the same value again raises too, as no equality check suppresses it: one Clear
        // plus two writes make 3.
        dict[1] = 5;
        dict[1] = 5;
        Assert.Equal(3, raised);
        dict.Add(2, 0);
        Assert.Equal(4, raised);
        // A rejected duplicate and a removal that finds nothing must both leave the count at 4.
        Assert.Throws<ArgumentException>(() => dict.Add(2, 1));
        Assert.False(dict.Remove(9));
        Assert.Equal(4, raised);
        Assert.True(dict.Remove(2));
        Assert.Equal(5, raised);
        Assert.Throws<KeyNotFoundException>(() => dict[7]);
        Assert.Throws<NotImplementedException>(() => dict.CopyTo(new KeyValuePair<int, int>[2], 0));
        Assert.Throws<NotImplementedException>(() => dict.Remove(new KeyValuePair<int, int>(1, 5)));
        Assert.Equal(5, raised);

        var list = new ObservableList<string>();
        int listRaised = 0;
        list.Changed += () => listRaised++;
        list.Clear();
        list.Add("a");
        // Overwriting with an equal element also raises, so Clear, Add and this write give 3, and
        // the failed Remove adds nothing.
        list[0] = "a";
        Assert.False(list.Remove("zz"));
        Assert.Equal(3, listRaised);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(4));
        Assert.Equal(3, listRaised);
    }

    [Fact]
    public void Copies_are_independent_and_raise_nothing()
    {
        var source = new ObservableDict<int, int> { [1] = 1 };
        int sourceRaised = 0;
        source.Changed += () => sourceRaised++;
        // Counting starts from zero here, so the single raise expected on the source can come from
        // Remove(1) alone and not from being copied.
        sourceRaised = 0;

        var copy = new ObservableDict<int, int>(source);
        int copyRaised = 0;
        copy.Changed += () => copyRaised++;
        copy[2] = 2;
        source.Remove(1);

        Assert.Equal("1=1,2=2", Pairs(copy));
        Assert.Equal(string.Empty, Pairs(source));
        Assert.Equal(1, copyRaised);
        Assert.Equal(1, sourceRaised);

        var list = new ObservableList<int> { 1 };
        var listCopy = new ObservableList<int>(list);
        list.Add(2);
        Assert.Equal([1], listCopy);
    }

    [Fact]
    public void Models_put_in_with_add_are_listened_to_and_with_the_indexer_are_not()
    {
        var dict = new ObservableDict<string, Model>();
        var added = new Model();
        var indexed = new Model();
        dict.Add("a", added);
        dict["b"] = indexed;
        int raised = 0;
        dict.Changed += () => raised++;

        indexed.Touch();
        Assert.Equal(0, raised);
        added.Touch();
        Assert.Equal(1, raised);

        dict.Remove("a");
        Assert.Equal(0, added.Subscribers);

        // The model was released by the dictionary just above, so the count of 1 belongs to the
        // list, whose initializer calls Add.
        var list = new ObservableList<Model> { added };
        Assert.Equal(1, added.Subscribers);
        list.Clear();
        Assert.Equal(0, added.Subscribers);
    }

    [Fact]
    public void A_custom_dictionary_answers_its_default_without_inserting()
    {
        var dict = new CustomDictionary<string, int>(7);
        Assert.Equal(7, dict["missing"]);
        Assert.False(dict.ContainsKey("missing"));

        dict["x"] = 1;
        // The copy takes the entries but not the default of 7: a missing key now answers int's 0
        // unless a new default is passed, as with 3 below.
        var copy = new CustomDictionary<string, int>(dict);
        Assert.Equal(1, copy["x"]);
        Assert.Equal(0, copy["missing"]);
        Assert.Equal(3, new CustomDictionary<string, int>(dict, 3)["missing"]);
    }

    [Fact]
    public void Dispose_clears_raising_once_and_drops_model_subscriptions()
    {
        var model = new Model();
        var dict = new ObservableDict<int, Model>();
        dict.Add(1, model);
        int raised = 0;
        dict.Changed += () => raised++;

        dict.Dispose();

        Assert.Equal(1, raised);
        Assert.Empty(dict);
        Assert.Equal(0, model.Subscribers);
    }

    // On the text as written destruction cleared the collection from a finaliser, running handlers on the
    // collector's thread.
    [Fact]
    public void A_collection_let_go_without_dispose_never_raises_from_the_collector()
    {
        var raised = new List<int>();
        Abandon(raised);
        // The first collection finds the unreachable objects, the wait lets any finalizers finish,
        // and the second collection reclaims what they held. Asserting without the wait could miss
        // a late handler.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Empty(raised);
    }

    /// <summary>
    /// Without inlining, the two locals stay in this method's frame and are dead once it returns;
    /// inlined, they might be kept alive in the caller through the collection. The handlers capture
    /// just the raised list, so the caller holds no path back to the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon(List<int> raised)
    {
        var dict = new ObservableDict<int, int> { [1] = 1 };
        dict.Changed += () => raised.Add(Environment.CurrentManagedThreadId);
        var list = new ObservableList<int> { 1 };
        list.Changed += () => raised.Add(Environment.CurrentManagedThreadId);
    }
}
