/*
 * Writes template JSON into a temporary assets folder, builds it through
 * TemplateLibrary.Instantiate and compares the fields of the resulting components with the JSON.
 * It covers plain values, references to objects, components and templates, and what two copies of
 * one template share. The constructor takes the library from a headless host and must point
 * AssetsRoot at the temporary folder before anything is built. xUnit creates a new instance of the
 * class for each test, so tests share neither host nor files.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Tests.Templates;

public sealed class LevelValueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();
    private readonly TemplateLibrary _library;

    public LevelValueTests()
    {
        _library = _host.GetService<TemplateLibrary>();
        _library.AssetsRoot = _assets.Root;
    }

    public void Dispose()
    {
        // The host goes first, since its library reads from the assets folder that is deleted
        // next.
        _host.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Every_kind_of_value_is_read_into_its_field()
    {
        // Most keys equal the member they fill, but "price" and "_note" are read into Price and
        // Note. The second offer leaves out its note and mode to show what an unset member holds.
        _assets.Write("Prefabs/Values", """
            {
              "components": [ { "type": "TplValues", "values": {
                "Count": 3, "Big": 9000000000, "Speed": 2.5, "Ratio": 0.125, "Flag": true, "Text": "hello",
                "Mode": "Slow", "Flags": ["Red", "Blue"],
                "Point": [1, 2], "Offset": [1, 2, 3], "Turn": [0, 90, 0],
                "Tint": "#FF000080", "Shade": [0, 0.5, 1],
                "Numbers": [1, 2, 3], "Words": ["a", "b"], "Modes": ["Fast", "Idle"],
                "Offers": [ { "Price": 10, "Id": 3, "_note": "cheap", "Mode": "Fast" }, { "Price": 20, "Id": 4 } ],
                "Range": { "Min": 1, "Max": 4 },
                "Weights": { "sedan": 0.5, "truck": 2 },
                "Maybe": null,
                "price": 42,
                "Duration": 1.5,
                "Laps": 3
              } } ]
            }
            """);

        var values = _library.Instantiate("Prefabs/Values").GetComponent<TplValues>()!;

        Assert.Equal((3, 9000000000L, 2.5f, 0.125, true, "hello"), (values.Count, values.Big, values.Speed, values.Ratio, values.Flag, values.Text));
        Assert.Equal(TplMode.Slow, values.Mode);
        Assert.Equal(TplFlags.Red | TplFlags.Blue, values.Flags);
        Assert.Equal(new Vector2(1, 2), values.Point);
        Assert.Equal(new Vector3(1, 2, 3), values.Offset);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.9999 allows a difference
        // of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(VectorMath.FromEuler(new Vector3(0, 90, 0)), values.Turn)) > 0.9999f);
        // The hex pairs are red, green, blue and alpha: FF is 1 and 80 is 128, which gives
        // 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), values.Tint);
        // Three numbers give a colour without alpha, which is then 1.
        Assert.Equal(new Color(0, 0.5f, 1, 1), values.Shade);
        Assert.Equal([1, 2, 3], values.Numbers);
        Assert.Equal(["a", "b"], values.Words);
        Assert.Equal([TplMode.Fast, TplMode.Idle], values.Modes);
        // The members missing from the second offer come out as an empty note and Idle.
        Assert.Equal([(10, 3, "cheap", TplMode.Fast), (20, 4, "", TplMode.Idle)],
            values.Offers.Select(o => (o.Price, o.Id, o.Note, o.Mode)));
        Assert.Equal((1f, 4f), (values.Range.Min, values.Range.Max));
        Assert.Equal(2f, values.Weights["truck"]);
        Assert.Null(values.Maybe);
        Assert.Equal(42, values.Price);
        Assert.Equal((1.5f, 3), (values.Duration, values.Laps));
    }

    [Fact]
    public void References_reach_objects_transforms_components_and_templates_before_creation_hooks()
    {
        _assets.Write("Prefabs/Money", """{ "name": "Money" }""");
        _assets.Write("Levels/Refs", """
            {
              "children": [
                { "name": "World", "children": [
                  { "name": "Stack", "components": [
                    { "type": "TplMarker", "id": "first", "values": { "Tag": "one" } },
                    { "type": "TplMarker", "id": "second", "values": { "Tag": "two" } } ] },
                  { "name": "Spot_1" }, { "name": "Spot_2" } ] },
                { "name": "Wiring", "components": [ { "type": "TplRefs", "values": {
                  "Target": { "object": "." },
                  "Anchor": { "object": "World/Spot_2" },
                  "Marker": { "object": "World/Stack" },
                  "AnyComponent": { "object": "World/Stack", "component": "TplMarker" },
                  "ById": { "object": "World/Stack", "id": "second" },
                  "Prefab": { "template": "Prefabs/Money" },
                  "Points": [ { "object": "World/Spot_1" }, { "object": "./World/Spot_2" } ],
                  "Pools": [ { "ObjectPrefab": { "template": "Prefabs/Money" }, "Parent": { "object": "World" }, "Count": 3 } ]
                } } ] }
              ]
            }
            """);

        // Wiring refers to objects by paths that start at the template's root, not at Wiring
        // itself, so "." is the level and "World/Spot_2" is found from there.
        var level = _library.Instantiate("Levels/Refs");
        var refs = level.FindChild("Wiring")!.GetComponent<TplRefs>()!;
        var stack = level.FindChild("World/Stack")!;

        Assert.Same(level, refs.Target);
        Assert.Same(level.FindChild("World/Spot_2")!.Transform, refs.Anchor);
        // Stack has two markers. A reference without an id takes the first, tagged "one", and the
        // id "second" picks the other.
        Assert.Equal("one", refs.Marker!.Tag);
        // The marker recorded at creation must already be the final one, so references have to be
        // filled in before creation hooks run.
        Assert.Same(refs.Marker, refs.MarkerAtCreate);
        Assert.Same(stack.GetComponent<TplMarker>(), refs.AnyComponent);
        Assert.Equal("two", refs.ById!.Tag);
        // A template reference yields the very object that Get returns, not a copy of it.
        Assert.Same(_library.Get("Prefabs/Money"), refs.Prefab);
        // The second point was written as "./World/Spot_2", so a leading "./" must change nothing.
        // The order of the list is kept.
        Assert.Equal(["Spot_1", "Spot_2"], refs.Points.Select(p => p.SceneObject.Name));
        var pool = Assert.Single(refs.Pools);
        Assert.Equal(("Prefabs/Money", "World", 3), (pool.ObjectPrefab!.Path, pool.Parent!.SceneObject.Name, pool.Count));

        // The referenced template can be built directly from the field, at a position of the
        // caller's choice.
        var money = refs.Prefab!.Instantiate(position: new Vector3(0, 0, 2));
        Assert.Equal(("Money", new Vector3(0, 0, 2)), (money.Name, money.Transform.Position));
    }

    [Fact]
    public void A_template_built_again_gives_each_copy_the_same_values_and_its_own_lists_and_references()
    {
        // The Prefab field names the template it sits in. That is allowed, because a reference in
        // a field does not place a copy inside the template.
        _assets.Write("Prefabs/Copy", """
            {
              "children": [ { "name": "Spot" } ],
              "components": [
                { "type": "TplValues", "values": {
                  "Text": "hello", "Speed": 2.5, "Mode": "Slow", "Offset": [1, 2, 3], "Tint": "#FF000080", "Maybe": 5,
                  "Numbers": [1, 2], "Range": { "Min": 1, "Max": 4 }, "Weights": { "sedan": 0.5 } } },
                { "type": "TplRefs", "values": { "Anchor": { "object": "Spot" }, "Prefab": { "template": "Prefabs/Copy" } } }
              ]
            }
            """);

        var first = _library.Instantiate("Prefabs/Copy");
        var second = _library.Instantiate("Prefabs/Copy");
        var a = first.GetComponent<TplValues>()!;
        var b = second.GetComponent<TplValues>()!;
        // The first copy is changed only after both are built. If the copies shared a list,
        // dictionary or range object, the checks on the second would see 3, "truck" or 9.
        a.Numbers.Add(3);
        a.Weights["truck"] = 2;
        a.Range.Max = 9;

        Assert.Equal(("hello", 2.5f, TplMode.Slow, new Vector3(1, 2, 3), new Color(1, 0, 0, 128 / 255f), (int?)5),
            (b.Text, b.Speed, b.Mode, b.Offset, b.Tint, b.Maybe));
        Assert.Equal([1, 2], b.Numbers);
        Assert.Equal(["sedan"], b.Weights.Keys);
        Assert.Equal(4f, b.Range.Max);
        // Each Anchor must lead to the Spot of its own copy. A reference resolved once and reused
        // would tie both copies to the same object.
        Assert.Same(second.FindChild("Spot")!.Transform, second.GetComponent<TplRefs>()!.Anchor);
        Assert.Same(first.FindChild("Spot")!.Transform, first.GetComponent<TplRefs>()!.Anchor);
        // Templates, unlike objects in the scene, are shared between the copies.
        Assert.Same(first.GetComponent<TplRefs>()!.Prefab, second.GetComponent<TplRefs>()!.Prefab);
    }
}
