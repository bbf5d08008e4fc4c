/*
 * Checks the stats that keep a dictionary, a list or a model as JSON text. Such a stat has two
 * sides that must agree: the live object handed out by Get, and the text in Current that can be
 * saved. A change to the live object refreshes the text and raises Changed, while Set and
 * Reconstruct go the other way and load the object from text. Text that cannot be read must leave
 * both sides, and the link between them, as they were.
 */
using Curbside.Engine.Json;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class JsonStatTests
{
    /// <summary>
    /// Keys and values are stored as two parallel arrays: the value of a key stands at the same
    /// position in the second array.
    /// </summary>
    private const string EmptyDict = "{\"_keys\":[],\"_values\":[]}";

    [Fact]
    public void An_empty_dictionary_stat_holds_the_stored_form_of_an_empty_map()
    {
        var stat = new DictStat<int, int>(string.Empty);
        Assert.Empty(stat.Get<ObservableDict<int, int>>());
        Assert.Equal(EmptyDict, stat.Current);
    }

    [Fact]
    public void Changes_through_the_live_dictionary_mark_the_stat_and_refresh_its_text()
    {
        var stat = new DictStat<int, int>(string.Empty);
        int raised = 0;
        stat.Changed += () => raised++;
        ObservableDict<int, int> counts = stat.Get<ObservableDict<int, int>>();

        counts[13] = 0;
        counts[13] = counts[13] + 1;

        Assert.True(stat.IsDirty);
        // Two assignments give two events, the first for adding the key and the second for
        // replacing its value; the read in between raises nothing.
        Assert.Equal(2, raised);
        Assert.Equal("{\"_keys\":[13],\"_values\":[1]}", stat.Current);
    }

    [Fact]
    public void Reconstruct_hands_out_a_new_dictionary_and_detaches_the_old_one()
    {
        var stat = new DictStat<int, int>(string.Empty);
        ObservableDict<int, int> before = stat.Get<ObservableDict<int, int>>();
        // Until the stat is reconstructed, Get returns the same instance, so callers may hold on
        // to it.
        Assert.Same(before, stat.Get<ObservableDict<int, int>>());

        const string saved = "{\"_keys\":[4],\"_values\":[2]}";
        stat.Reconstruct(saved);
        ObservableDict<int, int> after = stat.Get<ObservableDict<int, int>>();

        Assert.NotSame(before, after);
        Assert.Equal(2, after[4]);
        Assert.False(stat.IsDirty);
        // A holder of the old dictionary can still write to it, but this must neither mark the
        // stat nor alter its text.
        before[9] = 9;
        Assert.False(stat.IsDirty);
        Assert.Equal(saved, stat.Current);
    }

    [Fact]
    public void Set_replaces_the_contents_from_text_only()
    {
        var stat = new DictStat<int, int>("{\"_keys\":[1,2],\"_values\":[5,6]}");
        ObservableDict<int, int> live = stat.Get<ObservableDict<int, int>>();
        int raised = 0;
        stat.Changed += () => raised++;

        // Setting the text it already has counts as no change: the result is false and nothing is
        // raised.
        Assert.False(stat.Set(stat.Current));
        Assert.Equal(0, raised);

        // Unlike Reconstruct, Set refills the dictionary already handed out, so its holders see
        // the new pairs. The spaces in the given text are gone from Current, which is written anew
        // from the contents.
        Assert.True(stat.Set("{ \"_keys\" : [1, 2], \"_values\" : [5, 7] }"));
        Assert.Equal(4, raised); // the clear, each pair, the end
        Assert.Same(live, stat.Get<ObservableDict<int, int>>());
        Assert.Equal("{\"_keys\":[1,2],\"_values\":[5,7]}", stat.Current);

        // Set takes text, not a dictionary, and Get gives out only the stat's own collection type;
        // a mismatch throws instead of being converted.
        Assert.Throws<InvalidCastException>(() => stat.Set(new ObservableDict<int, int>()));
        Assert.Throws<InvalidCastException>(() => stat.Get<List<int>>());
    }

    // Unreadable text must change nothing: otherwise the next save pass would store text that cannot be read back.
    [Theory]
    [InlineData("{\"_keys\":[1,")]
    [InlineData("not json")]
    [InlineData("{\"_keys\":[\"x\"],\"_values\":[1]}")]
    public void Unreadable_text_leaves_the_dictionary_stat_as_it_was(string damaged)
    {
        const string saved = "{\"_keys\":[3],\"_values\":[8]}";
        var stat = new DictStat<int, int>(saved);
        ObservableDict<int, int> live = stat.Get<ObservableDict<int, int>>();

        Assert.ThrowsAny<FormatException>(() => stat.Set(damaged));
        Assert.ThrowsAny<FormatException>(() => stat.Reconstruct(damaged));

        Assert.Equal(saved, stat.Current);
        Assert.False(stat.IsDirty);
        Assert.Same(live, stat.Get<ObservableDict<int, int>>());
        // The dictionary must not only be the same but still be watched, so a change made after
        // the failed loads has to reach the stat.
        live[3] = 9;
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_keys\":[3],\"_values\":[9]}", stat.Current);
    }

    [Fact]
    public void Empty_text_means_an_empty_dictionary()
    {
        var stat = new DictStat<int, int>("{\"_keys\":[3],\"_values\":[8]}");
        stat.Reconstruct(string.Empty);
        Assert.Empty(stat.Get<ObservableDict<int, int>>());

        var other = new DictStat<int, int>("{\"_keys\":[3],\"_values\":[8]}");
        // True, because the pair that was there is gone; empty text is a valid value here, not an
        // unreadable one.
        Assert.True(other.Set(string.Empty));
        Assert.Empty(other.Get<ObservableDict<int, int>>());
        Assert.Equal(EmptyDict, other.Current);
    }

    [Fact]
    public void A_list_stat_accepts_a_bare_array_when_created()
    {
        var stat = new ListStat<int>("[4,5,6]");
        Assert.Equal([4, 5, 6], stat.Get<ObservableList<int>>());
        // The bare array is accepted on reading only; from then on the text has the wrapped form.
        Assert.Equal("{\"_list\":[4,5,6]}", stat.Current);
    }

    [Fact]
    public void Unreadable_text_leaves_the_list_stat_as_it_was()
    {
        var stat = new ListStat<int>("[1]");
        string saved = stat.Current;
        Assert.ThrowsAny<FormatException>(() => stat.Set("{\"_list\":[1,"));
        Assert.ThrowsAny<FormatException>(() => stat.Reconstruct("[[["));
        Assert.Equal(saved, stat.Current);
        Assert.Equal([1], stat.Get<ObservableList<int>>());
    }

    [Fact]
    public void A_model_stat_refreshes_its_text_before_it_raises()
    {
        var stat = new ObjectStat<CarModel>(string.Empty);
        // The text stays empty although Get already supplies a model: it is first written when the
        // model reports a change.
        Assert.Equal(string.Empty, stat.Current);
        CarModel car = stat.Get<CarModel>();
        string? textWhenRaised = null;
        // The handler reads Current during the event. If the stat raised first and wrote
        // afterwards, the handler would see the old empty text.
        stat.Changed += () => textWhenRaised = stat.Current;

        car.SetSpeed(7);

        Assert.Equal("{\"Speed\":7}", textWhenRaised);
        // The model it already holds is no change, and a value that is no model is refused with an
        // exception.
        Assert.False(stat.Set(car));
        Assert.Throws<InvalidCastException>(() => stat.Set(5));
    }

    [Fact]
    public void A_model_stat_keeps_its_model_on_unreadable_text_and_takes_empty_text_as_a_new_model()
    {
        var stat = new ObjectStat<CarModel>("{\"Speed\":3}");
        CarModel car = stat.Get<CarModel>();

        Assert.ThrowsAny<FormatException>(() => stat.Set("{\"Speed\":"));
        Assert.Same(car, stat.Get<CarModel>());
        Assert.Equal("{\"Speed\":3}", stat.Current);

        // Here Set replaces the model, unlike a dictionary stat, which keeps its instance; callers
        // must fetch the model again.
        Assert.True(stat.Set(string.Empty));
        Assert.Equal(0, stat.Get<CarModel>().Speed);
        car.SetSpeed(9);
        Assert.Equal(string.Empty, stat.Current); // the old model is no longer watched
    }

    [Fact]
    public void The_registry_tells_the_json_stats_apart_by_their_type()
    {
        // The runtime name of a generic type ends in a mark for its number of type arguments,
        // hence Contains and not Equal.
        Assert.Contains("ObservableDict", new DictStat<int, int>(string.Empty).GetStatType().Name, StringComparison.Ordinal);
        Assert.Contains("ObservableList", new ListStat<int>(string.Empty).GetStatType().Name, StringComparison.Ordinal);
        // A model stat reports the interface, not CarModel, so the concrete model type cannot be
        // read from it.
        Assert.Equal(typeof(IObservableModel), new ObjectStat<CarModel>(string.Empty).GetStatType());
        Assert.Equal("{\"Speed\":0}", JsonRecord.Serialize(new CarModel()));
    }

    /// <summary>
    /// A minimal model for the tests. Only SetSpeed raises the event, so writing the field directly
    /// would go unnoticed by a stat; the field is set before the event because the stat serializes
    /// the model while handling it.
    /// </summary>
    public sealed class CarModel : IObservableModel
    {
        public int Speed;

        public event Action? PropertyChanged;

        public void SetSpeed(int speed)
        {
            Speed = speed;
            PropertyChanged?.Invoke();
        }
    }
}
