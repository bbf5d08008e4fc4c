/*
 * Builds broken templates and checks that each fails with a TemplateException whose message leads
 * to the mistake: the file, the object's path, the component and the field. One theory puts a
 * faulty component into a fixed level, another feeds in whole broken files, and the last asks for
 * paths that are missing or malformed. The constructor points the library at a temporary assets
 * folder and writes two small templates that the cases refer to. Messages are compared by
 * fragment, so a case states only the part it is about.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Tests.Templates;

public sealed class TemplateErrorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();
    private readonly TemplateLibrary _library;

    public TemplateErrorTests()
    {
        _library = _host.GetService<TemplateLibrary>();
        _library.AssetsRoot = _assets.Root;
        // Ok has a child Body and no components, so an override can miss either the object
        // ("Wheel") or the component (TplMarker on Body). Cycle places itself, so building it
        // could never end.
        _assets.Write("Prefabs/Ok", """{ "children": [ { "name": "Body" } ] }""");
        _assets.Write("Prefabs/Cycle", """{ "children": [ { "template": "Prefabs/Cycle" } ] }""");
    }

    public void Dispose()
    {
        // The host goes first, since its library reads from the assets folder that is deleted
        // next.
        _host.Dispose();
        _assets.Dispose();
    }

    // Two component types with the same simple name, to show that such a name must be written in full.
    internal sealed class ClashA
    {
        /// <summary>
        /// This type and the one in ClashB share the simple name TplTwin and differ only in the
        /// outer class. The error for "TplTwin" must list both full names.
        /// </summary>
        internal sealed class TplTwin : Component
        {
        }
    }

    internal sealed class ClashB
    {
        internal sealed class TplTwin : Component
        {
        }
    }

    // Each fixture puts one broken thing at World/Stack_3 of Levels/Level_1.
    [Theory]
    [InlineData("""{ "type": "TplValues", "values": { "Count": "abc" } }""",
        "Levels/Level_1.json: object 'World/Stack_3', component TplValues, field 'Count': expected a number, got \"abc\"")]
    [InlineData("""{ "type": "TplValues", "values": { "Count": 2.5 } }""",
        "Levels/Level_1.json: object 'World/Stack_3', component TplValues, field 'Count': expected a whole number, got 2.5")]
    [InlineData("""{ "type": "TplValues", "values": { "Mode": "fast" } }""",
        "field 'Mode': 'fast' is not a TplMode; expected one of Idle, Fast, Slow")]
    [InlineData("""{ "type": "TplValues", "values": { "Mode": "1" } }""",
        "field 'Mode': '1' is not a TplMode; expected one of Idle, Fast, Slow")]
    [InlineData("""{ "type": "TplValues", "values": { "Mode": "Fast, Slow" } }""",
        "field 'Mode': 'Fast, Slow' is not a TplMode")]
    [InlineData("""{ "type": "TplValues", "values": { "Cuont": 1 } }""",
        "component TplValues, field 'Cuont': unknown field; fields that can be set: Big, Count,")]
    [InlineData("""{ "type": "TplValues", "values": { "Unmarked": 1 } }""",
        "field 'Unmarked': unknown field")]
    [InlineData("""{ "type": "TplValues", "values": { "Offers": [ { "Price": 1 }, { "Price": "x" } ] } }""",
        "component TplValues, field 'Offers[1].Price': expected a number, got \"x\"")]
    [InlineData("""{ "type": "TplValues", "values": { "Laps": -1 } }""",
        "component TplValues, field 'Laps': setting it failed: laps cannot be negative")]
    [InlineData("""{ "type": "TplValues", "values": { "Offset": [1, 2] } }""",
        "field 'Offset': expected [x, y, z], got an array of 2")]
    [InlineData("""{ "type": "TplValues", "values": { "Tint": "red" } }""",
        "field 'Tint': expected a colour")]
    [InlineData("""{ "type": "TplMoneyStack" }""",
        "Levels/Level_1.json: object 'World/Stack_3', component TplMoneyStack: unknown component type 'TplMoneyStack'")]
    [InlineData("""{ "type": "tplvalues" }""",
        "unknown component type 'tplvalues' (did you mean 'TplValues'?)")]
    [InlineData("""{ "type": "TplTwin" }""",
        "component type name 'TplTwin' is ambiguous: Curbside.Engine.Tests.Templates.TemplateErrorTests.ClashA.TplTwin, Curbside.Engine.Tests.Templates.TemplateErrorTests.ClashB.TplTwin")]
    [InlineData("""{ "type": "TplRefs", "values": { "Anchor": { "object": "World/Spot_9" } } }""",
        "component TplRefs, field 'Anchor': no object 'World/Spot_9' in the template: 'World' has no child 'Spot_9' (children: 'Stack_3', 'Twin', 'Twin')")]
    [InlineData("""{ "type": "TplRefs", "values": { "Anchor": { "object": "World/Twin" } } }""",
        "field 'Anchor': path 'World/Twin' is ambiguous: 'World' has 2 children named 'Twin'")]
    [InlineData("""{ "type": "TplRefs", "values": { "Marker": { "object": "World" } } }""",
        "field 'Marker': object 'World' has no component with TplMarker (it has: none)")]
    [InlineData("""{ "type": "TplRefs", "values": { "Marker": { "object": ".", "id": "nope" } } }""",
        "field 'Marker': object '.' has no component with id 'nope'")]
    [InlineData("""{ "type": "TplRefs", "values": { "Marker": "World" } }""",
        "field 'Marker': expected a reference {\"object\": \"path\"}")]
    [InlineData("""{ "type": "TplRefs", "values": { "Prefab": { "template": "Prefabs/Nope" } } }""",
        "component TplRefs, field 'Prefab': template 'Prefabs/Nope' not found")]
    public void Errors_name_the_file_the_object_the_component_and_the_field(string component, string expected)
    {
        // The component under test replaces the word COMPONENT; plain replacement leaves the JSON
        // braces as they are. The two children named Twin serve the ambiguous path case, and World
        // has no components, so looking for a marker on it reports "it has: none".
        _assets.Write("Levels/Level_1", """
            { "children": [ { "name": "World", "children": [
                { "name": "Stack_3", "components": [ COMPONENT ] }, { "name": "Twin" }, { "name": "Twin" } ] } ] }
            """.Replace("COMPONENT", component));

        // Throws accepts exactly this type, so failures from elsewhere must be wrapped. With Laps
        // at -1, the complaint raised by setting the value has to arrive inside a
        // TemplateException that names the field.
        var error = Assert.Throws<TemplateException>(() => _library.Instantiate("Levels/Level_1"));

        // Enum values must match a name exactly. "fast", "1" and "Fast, Slow" are all refused,
        // though .NET's own enum parsing can accept the last two and, when told to ignore case,
        // the first.
        Assert.Contains(expected, error.Message);
        // TemplatePath holds the path as it was asked for, without the ".json" that the message
        // shows.
        Assert.Equal("Levels/Level_1", error.TemplatePath);
    }

    /// <summary>
    /// Each row is a whole template file, and a null expectation marks the one that must load. In
    /// the cycle case the message lists the chain of placements: Broken places Cycle, and Cycle
    /// places itself, so Prefabs/Cycle stands there twice.
    /// </summary>
    [Theory]
    [InlineData("""{ "children": [ { "name": "A", } ], }""", null)] // trailing commas and comments are allowed
    [InlineData("""{ "children": [ { "name": "A" ] }""", "Levels/Broken.json: invalid JSON at line 2")]
    [InlineData("""{ "name": "A", "colour": "red" }""", "Levels/Broken.json: object '.': unknown key 'colour'")]
    [InlineData("""{ "children": [ { "name": "Deep", "persistent": true } ] }""",
        "object 'Deep', field 'persistent': only the template's root object can be persistent")]
    [InlineData("""{ "children": [ { "name": "Car", "template": "Prefabs/Nope" } ] }""",
        "Levels/Broken.json: object 'Car', field 'template': template 'Prefabs/Nope' not found")]
    [InlineData("""{ "children": [ { "template": "Prefabs/Cycle" } ] }""",
        "field 'template': templates place each other in a cycle: Levels/Broken → Prefabs/Cycle → Prefabs/Cycle")]
    [InlineData("""{ "children": [ { "name": "Car", "template": "Prefabs/Ok", "overrides": [ { "object": "Wheel", "component": "TplMarker", "values": {} } ] } ] }""",
        "object 'Car', field 'overrides': no object 'Wheel' in the template")]
    [InlineData("""{ "children": [ { "name": "Car", "template": "Prefabs/Ok", "overrides": [ { "object": "Body", "component": "TplMarker", "values": {} } ] } ] }""",
        "object 'Car/Body', component TplMarker: the override's component is not on this object")]
    [InlineData("""{ "components": [ { "type": "TplMarker", "id": "x" }, { "type": "TplMarker", "id": "x" } ] }""",
        "component id 'x' is used twice on this object")]
    public void Structural_errors_name_the_file_and_the_object(string json, string? expected)
    {
        _assets.Write("Levels/Broken", "// a level\n" + json);

        if (expected is null)
        {
            // Reaching the child's name proves that the file was read in spite of its comment and
            // trailing commas.
            Assert.Equal("A", _library.Instantiate("Levels/Broken").Children[0].Name);
            return;
        }

        var error = Assert.Throws<TemplateException>(() => _library.Instantiate("Levels/Broken"));
        Assert.Contains(expected, error.Message);
        // After a failed build no object called Broken, the last part of the template's path, may
        // be found in the world.
        Assert.Null(_host.World.FindObject("Broken"));
    }

    /// <summary>
    /// The first path is well formed but has no file, while "../secrets" and the empty path are
    /// refused for their form. The expected messages keep the two kinds apart.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Missing", "Prefabs/Missing.json: template 'Prefabs/Missing' not found")]
    [InlineData("../secrets", "is not a template path")]
    [InlineData("", "is not a template path")]
    public void A_missing_or_invalid_path_is_a_template_exception(string path, string expected)
    {
        var error = Assert.Throws<TemplateException>(() => _library.Get(path));

        Assert.Contains(expected, error.Message);
        // For the same paths Exists answers false and does not throw, so a caller can ask before
        // it calls Get.
        Assert.False(_library.Exists(path));
    }
}
