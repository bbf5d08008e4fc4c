/*
 * Supplies the sample types and the filled object graph that the serializer tests write and read
 * back. SampleGarage builds a Garage that mixes nested records, lists, arrays, dictionaries, an
 * enum, a nullable and extreme numbers, while HookNode logs its hook calls so that their order can
 * be asserted. Tests compare exact text, so member names, declaration order and initial values
 * here are part of the expected results.
 */
using Curbside.Engine.Json;

namespace Curbside.Engine.Tests.Json;

/// <summary>Small records covering what the serializer handles.</summary>
public static class JsonFixtures
{
    public enum Mood
    {
        Angry = -2,
        Calm = 0,
        Happy = 3,
    }

    public struct Spot
    {
        public float X;
        public float Z;
    }

    public class Vehicle
    {
        public string Id = "";

        /// <summary>
        /// Private, yet written under its own name "_odometer" because of the attribute.
        /// </summary>
        [JsonField]
        private int _odometer;

        // Not marked: stays out of the text.
        private int _scratch = 5;

        public int Odometer => _odometer;

        public int Scratch => _scratch;

        public void Drive(int distance)
        {
            // The odometer adds up while the scratch value is overwritten, so driving 10 and then
            // 5 leaves 15 and 5.
            _odometer += distance;
            _scratch = distance;
        }
    }

    public sealed class Car : Vehicle
    {
        private int _doors = 4;

        public float Speed = 1.5f;

        public Mood Driver = Mood.Calm;

        public int? Tip;

        public bool Parked { get; set; }

        public Spot Place;

        public double Fuel = 0.5;

        public int Doors
        {
            get => _doors;
            set => _doors = value;
        }

        /// <summary>
        /// Has no setter and is absent from the expected text, unlike Doors and Parked.
        /// </summary>
        public int ReadOnlyWheels => 4;
    }

    public sealed class Garage
    {
        public string Name = "Main";

        public List<Car> Cars = new();

        public Car[] Spares = [];

        public Dictionary<string, int> Prices = new();

        public Dictionary<int, string> Slots = new();

        public long Cash = 250;

        public Car? Featured;

        public object? Extra;

        public decimal Tax = 0.19m;

        public ulong Big = ulong.MaxValue;

        public char Grade = 'A';

        public List<float> Floats = new();
    }

    /// <summary>Records the hook calls of every node; one log per test thread.</summary>
    public sealed class HookNode : IJsonHooks
    {
        /// <summary>
        /// An initializer on a thread-static field would run for one thread only, so Log creates
        /// the list on first use in each thread.
        /// </summary>
        [ThreadStatic]
        private static List<string>? _log;

        public string Name = "";

        public List<HookNode> Children = new();

        // Kept as a set while in use and written as a sorted list.
        [JsonField("tags")]
        private List<string> _tagList = new();

        public static List<string> Log => _log ??= new List<string>();

        public HashSet<string> Tags { get; } = new();

        public void BeforeWrite()
        {
            Log.Add("before " + Name);
            // The private list carries the set into the text. Ordinal sorting makes the output
            // independent of the set's enumeration order and of the culture.
            _tagList = new List<string>(Tags);
            _tagList.Sort(StringComparer.Ordinal);
        }

        public void AfterRead()
        {
            Log.Add("after " + Name + " (" + Children.Count + " children)");
            // Emptied first so that the set ends up with exactly the tags that were read.
            Tags.Clear();
            Tags.UnionWith(_tagList);
        }
    }

    public static Garage SampleGarage()
    {
        var first = new Car { Id = "c1", Speed = 0.1f, Driver = Mood.Happy, Tip = 3, Parked = true, Doors = 2 };
        first.Place = new Spot { X = -1.25f, Z = 1e-7f };
        first.Drive(1200);
        // Goes into both Cars and Featured below, so a test can see what becomes of a shared
        // reference.
        var second = new Car { Id = "c2 \"quoted\" 需要", Driver = Mood.Angry, Fuel = 1.0 / 3.0 };
        return new Garage
        {
            Name = "Downtown",
            Cars = [first, second],
            Spares = [new Car { Id = "spare" }],
            Prices = new Dictionary<string, int> { ["wash"] = 5, ["valet"] = 12 },
            Slots = new Dictionary<int, string> { [3] = "c1", [-1] = "none" },
            Featured = second,
            Extra = new Dictionary<string, object?> { ["level"] = 2L, ["names"] = new List<object?> { "a", 1.5, true, null } },
            Floats = [float.NaN, float.PositiveInfinity, -0f, float.Epsilon, float.MaxValue, 123456.79f],
        };
    }
}
