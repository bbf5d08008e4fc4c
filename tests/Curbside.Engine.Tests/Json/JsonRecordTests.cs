/*
 * Pins down how JsonRecord turns records into JSON text and back, using the types of JsonFixtures
 * and two small private ones. The tests cover the exact text, round trips, hook order, partial
 * input, error positions and paths, culture and allocation. Expected texts are compared character
 * by character, so a change in member order or number format fails here. Bad input must raise
 * JsonFormatException, whereas a record that contains itself must raise InvalidOperationException.
 */
using System.Globalization;
using Curbside.Engine.Json;
using static Curbside.Engine.Tests.Json.JsonFixtures;

namespace Curbside.Engine.Tests.Json;

public sealed class JsonRecordTests
{
    /// <summary>
    /// Id and _odometer come from Vehicle and so precede Car's own members. The unmarked private
    /// fields and the getter-only properties are absent, and the enum is written as its number, so
    /// Happy becomes 3.
    /// </summary>
    [Fact]
    public void Members_are_written_compact_in_declaration_order_base_class_first()
    {
        var car = new Car { Id = "c1", Speed = 2.25f, Driver = Mood.Happy, Tip = 7, Parked = true, Doors = 3 };
        car.Place = new Spot { X = 1f, Z = -0.5f };
        car.Drive(42);

        Assert.Equal(
            """{"Id":"c1","_odometer":42,"Speed":2.25,"Driver":3,"Tip":7,"Parked":true,"Place":{"X":1,"Z":-0.5},"Fuel":0.5,"Doors":3}""",
            JsonRecord.Serialize(car));
    }

    private sealed class Holder
    {
        public int[]? Numbers;
        public List<string>? Names;
        public Dictionary<string, int>? Map;
    }

    /// <summary>
    /// Only the dictionary keeps its null. Once written, a null list can no longer be told from an
    /// empty one.
    /// </summary>
    [Fact]
    public void Null_arrays_and_lists_are_written_as_empty_ones() =>
        Assert.Equal("""{"Numbers":[],"Names":[],"Map":null}""", JsonRecord.Serialize(new Holder()));

    [Fact]
    public void Text_written_read_and_written_again_is_byte_for_byte_the_same()
    {
        string first = JsonRecord.Serialize(SampleGarage());
        Garage? read = JsonRecord.Deserialize<Garage>(first);
        string second = JsonRecord.Serialize(read);

        // Comparing texts covers each written member at once and needs no equality on the records
        // themselves.
        Assert.Equal(first, second);
        Assert.Equal(JsonRecord.Serialize(JsonRecord.Deserialize<Garage>(second)), second);
    }

    [Fact]
    public void Reading_restores_every_kind_of_member()
    {
        Garage read = JsonRecord.Deserialize<Garage>(JsonRecord.Serialize(SampleGarage()))!;

        Car first = read.Cars[0];
        Assert.Equal(("c1", 0.1f, Mood.Happy, 3, true, 2, 1200), (first.Id, first.Speed, first.Driver, first.Tip, first.Parked, first.Doors, first.Odometer));
        // Drive(1200) had set this field to 1200, but it is not in the text, so the car that was
        // read has its initial 5.
        Assert.Equal(5, first.Scratch);
        Assert.Equal(1e-7f, first.Place.Z);
        Assert.Equal(1.0 / 3.0, read.Cars[1].Fuel);
        Assert.Null(read.Cars[1].Tip);
        Assert.Equal("spare", Assert.Single(read.Spares).Id);
        Assert.Equal(["wash", "valet"], read.Prices.Keys);
        Assert.Equal("none", read.Slots[-1]);
        Assert.Equal(0.19m, read.Tax);
        Assert.Equal(ulong.MaxValue, read.Big);
        Assert.Equal('A', read.Grade);
        // Object identity is not kept: the one car stored in two places is written twice and comes
        // back as two equal but separate objects.
        Assert.NotSame(read.Cars[1], read.Featured);
        Assert.Equal(read.Cars[1].Id, read.Featured!.Id);
        // A member declared as object has no target type, so its content comes back as general
        // containers, with 2 as a long and 1.5 as a double.
        var extra = Assert.IsType<Dictionary<string, object?>>(read.Extra);
        Assert.Equal(2L, extra["level"]);
        Assert.Equal(new object?[] { "a", 1.5, true, null }, Assert.IsType<List<object?>>(extra["names"]));
        Assert.True(float.IsNaN(read.Floats[0]));
        // Negative zero compares equal to zero, so only the sign shows that the minus survived.
        Assert.True(float.IsNegative(read.Floats[2]));
    }

    /// <summary>
    /// The values sit at the edges of the float format. 16777217 has no exact float form and is
    /// already 16777216 when it reaches the test, so the round trip has to keep that value.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_exactly(float value)
    {
        string text = JsonRecord.Serialize(new Spot { X = value, Z = value });
        Spot read = JsonRecord.Deserialize<Spot>(text);

        // Bits are compared because 0 and -0 are equal as numbers, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.X));
        Assert.Equal(text, JsonRecord.Serialize(read));
    }

    /// <summary>
    /// BeforeWrite has to run before a node's members are written because it fills the list behind
    /// "tags". AfterRead runs once the children are complete, which the logged counts prove: root
    /// already sees its 2 children.
    /// </summary>
    [Fact]
    public void Hooks_run_parent_first_when_writing_and_children_first_when_reading()
    {
        var leaf = new HookNode { Name = "leaf" };
        var branch = new HookNode { Name = "branch", Children = [leaf] };
        var root = new HookNode { Name = "root", Children = [new HookNode { Name = "first" }, branch] };
        root.Tags.UnionWith(["zeta", "alpha"]);
        // The log is shared by all nodes on this thread, so it is emptied before each phase.
        HookNode.Log.Clear();

        string text = JsonRecord.Serialize(root);
        Assert.Equal(["before root", "before first", "before branch", "before leaf"], HookNode.Log);
        Assert.Contains("\"tags\":[\"alpha\",\"zeta\"]", text);

        HookNode.Log.Clear();
        HookNode read = JsonRecord.Deserialize<HookNode>(text)!;
        Assert.Equal(["after first (0 children)", "after leaf (0 children)", "after branch (1 children)", "after root (2 children)"], HookNode.Log);
        // A HashSet promises no order, so the tags are sorted before the comparison.
        Assert.Equal(["alpha", "zeta"], read.Tags.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A null for the plain double Fuel leaves its initial 0.5, while the nullable Tip accepts it.
    /// The unknown members hold nested values, which must be skipped as a whole for the rest to
    /// parse.
    /// </summary>
    [Fact]
    public void Missing_members_keep_their_initial_values_and_unknown_ones_are_skipped()
    {
        Car car = JsonRecord.Deserialize<Car>(
            """{"Speed":3,"Unknown":{"deep":[1,{"x":[]}],"s":"t"},"Tip":null,"Fuel":null,"Later":[true]}""")!;

        Assert.Equal(3f, car.Speed);
        Assert.Equal(0.5, car.Fuel);
        Assert.Equal(4, car.Doors);
        Assert.Null(car.Tip);
        Assert.Equal("", car.Id);
    }

    /// <summary>
    /// A named list is replaced, not appended to: the two sample cars give way to the single new
    /// one, while Prices and Spares keep their content.
    /// </summary>
    [Fact]
    public void Overwrite_replaces_only_the_named_members()
    {
        Garage garage = SampleGarage();
        JsonRecord.Overwrite("""{"Name":"Uptown","Cash":-5,"Cars":[{"Id":"new"}]}""", garage);

        Assert.Equal("Uptown", garage.Name);
        Assert.Equal(-5, garage.Cash);
        Assert.Equal("new", Assert.Single(garage.Cars).Id);
        Assert.Equal(12, garage.Prices["valet"]);
        Assert.Equal("spare", garage.Spares[0].Id);
    }

    /// <summary>
    /// A null gives null for a class but 0 for an int. An enum is read from its number or its name,
    /// and 5.0 fits an int because it has no fraction, unlike the 1.5 that is rejected for Tip
    /// below.
    /// </summary>
    [Fact]
    public void Top_level_values_other_than_records_work()
    {
        Assert.Equal("[1,2,3]", JsonRecord.Serialize(new List<int> { 1, 2, 3 }));
        Assert.Equal([Mood.Angry, Mood.Happy], JsonRecord.Deserialize<Mood[]>("[-2,\"Happy\"]"));
        Assert.Null(JsonRecord.Deserialize<Car>("null"));
        Assert.Equal(0, JsonRecord.Deserialize<int>("null"));
        Assert.Equal("null", JsonRecord.Serialize(null));
        Assert.Equal(12L, JsonRecord.Deserialize("12", typeof(long)));
        Assert.Equal(5, JsonRecord.Deserialize<int>("5.0"));
    }

    /// <summary>
    /// The parser is strict: comments, single quotes, trailing commas, leading zeros and text after
    /// the value are all refused. So is a bare NaN, which means a NaN float must be written in some
    /// other form to survive its round trip.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"Speed\":}")]
    [InlineData("{\"Speed\":1,}")]
    [InlineData("{'Speed':1}")]
    [InlineData("{\"Speed\":1} trailing")]
    [InlineData("{\"Speed\":1}{}")]
    [InlineData("// comment\n{}")]
    [InlineData("{\"Id\":\"unterminated}")]
    [InlineData("{\"Speed\":01}")]
    [InlineData("{\"Speed\":NaN}")]
    public void Malformed_text_throws_a_format_error_with_its_position(string text)
    {
        JsonFormatException error = Assert.Throws<JsonFormatException>(() => JsonRecord.Deserialize<Car>(text));
        // Lines and columns count from 1, so even an empty text reports a usable position.
        Assert.True(error.Line >= 1 && error.Column >= 1, error.Message);
        Assert.StartsWith("Malformed JSON at line ", error.Message);
    }

    /// <summary>
    /// These texts are valid JSON whose values do not fit the member. 3000000000 is above the int
    /// limit of 2147483647, and 1e60 is beyond the float range. The path "$" stands for the root,
    /// as when an array arrives in place of a Car.
    /// </summary>
    [Theory]
    [InlineData("{\"Speed\":\"fast\"}", "$.Speed")]
    [InlineData("{\"Tip\":1.5}", "$.Tip")]
    [InlineData("{\"Tip\":3000000000}", "$.Tip")]
    [InlineData("{\"Place\":{\"X\":true}}", "$.Place.X")]
    [InlineData("{\"Driver\":\"Sleepy\"}", "$.Driver")]
    [InlineData("{\"Id\":7}", "$.Id")]
    [InlineData("{\"Speed\":1e60}", "$.Speed")]
    [InlineData("[1]", "$")]
    public void A_value_of_the_wrong_type_names_its_path(string text, string path)
    {
        JsonFormatException error = Assert.Throws<JsonFormatException>(() => JsonRecord.Deserialize<Car>(text));
        Assert.Equal(path, error.Path);
    }

    [Fact]
    public void Nested_errors_name_list_indexes_and_dictionary_keys()
    {
        JsonFormatException inList = Assert.Throws<JsonFormatException>(
            () => JsonRecord.Deserialize<Garage>("{\"Cars\":[{},\n{\"Speed\":[]}]}"));
        Assert.Equal("$.Cars[1].Speed", inList.Path);
        Assert.Equal(2, inList.Line);

        // Slots has int keys, so the key text itself must convert to a number.
        JsonFormatException badKey = Assert.Throws<JsonFormatException>(
            () => JsonRecord.Deserialize<Garage>("{\"Slots\":{\"x\":\"a\"}}"));
        Assert.Contains("\"x\"", badKey.Message);
    }

    [Fact]
    public void A_record_that_contains_itself_fails_clearly_instead_of_overflowing()
    {
        var node = new HookNode { Name = "loop" };
        node.Children.Add(node);
        // A stack overflow cannot be caught and would end the whole test process, so the cycle has
        // to be detected while writing.
        Assert.Throws<InvalidOperationException>(() => JsonRecord.Serialize(node));
    }

    /// <summary>
    /// German and French write a decimal comma, so culture-bound formatting would turn 0.1 into
    /// 0,1, which JSON reads as two values.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Text_does_not_depend_on_the_current_culture(string culture)
    {
        string invariant = JsonRecord.Serialize(SampleGarage());
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            string local = JsonRecord.Serialize(SampleGarage());
            Assert.Equal(invariant, local);
            Assert.Contains("\"Speed\":0.1", local);
            Assert.Equal(local, JsonRecord.Serialize(JsonRecord.Deserialize<Garage>(local)));
            Assert.Equal(2.25f, JsonRecord.Deserialize<Car>("{\"Speed\":2.25}")!.Speed);
        }
        finally
        {
            // Restored even after a failed assertion, or the culture would stay set for later work
            // on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    private sealed class Tag
    {
        public string? Name;
        public string? Colour;
    }

    [Fact]
    public void A_repeated_write_allocates_only_its_text()
    {
        var tag = new Tag { Name = "valet", Colour = "red" };
        // Any one-time work for the type happens in this write and so stays out of the
        // measurement.
        string first = JsonRecord.Serialize(tag);

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = JsonRecord.Serialize(tag);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("{\"Name\":\"valet\",\"Colour\":\"red\"}", again);
        Assert.Equal(first, again);
        // A string takes two bytes per character plus a small fixed overhead, for which 32 bytes
        // are allowed. The text has 31 characters, so the limit is 94 bytes and leaves no room for
        // a temporary buffer of similar size.
        Assert.True(allocated <= 32 + 2 * again.Length, $"{allocated} bytes for a text of {again.Length} characters");
    }
}
