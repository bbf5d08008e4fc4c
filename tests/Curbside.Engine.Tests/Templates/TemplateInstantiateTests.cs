/*
 * Checks how template files written as JSON become scene objects: hook order, placement, nesting
 * with overrides, level loading, failure and reading ahead. The tests mostly write small templates
 * into a temporary assets folder, build them through the library taken from a headless host, then
 * inspect the resulting tree. TplProbe components report their hooks to a static journal, which
 * the constructor empties so that a test sees its own entries alone. The library must point at the
 * temporary folder before the first template is read.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Tests.Templates;

public sealed class TemplateInstantiateTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host and the folder both exist by
    /// the time the library is fetched and given its root.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TempAssets _assets = new();
    private readonly TemplateLibrary _library;

    public TemplateInstantiateTests()
    {
        // The journal is static and outlives the test instance. Entries left by an earlier test
        // would break the exact list comparisons below.
        TplProbe.Journal.Clear();
        _library = _host.GetService<TemplateLibrary>();
        _library.AssetsRoot = _assets.Root;
    }

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Allows a distance under 1e-4, because positions that pass through rotations and parent
    /// transforms pick up float rounding. Values expected to come through unchanged are compared
    /// exactly instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_template_file_saved_with_a_byte_order_mark_builds_like_any_other()
    {
        Directory.CreateDirectory(Path.Combine(_assets.Root, "Prefabs"));
        // Written directly, since the encoding has to be chosen here to put the mark in front of
        // the JSON. The é takes two bytes in UTF-8, so a wrong decoding would show in the label.
        File.WriteAllText(Path.Combine(_assets.Root, "Prefabs", "Marked.json"),
            """{ "name": "Marked", "components": [ { "type": "TplProbe", "values": { "Label": "é" } } ] }""",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var root = _library.Instantiate("Prefabs/Marked");

        Assert.Equal("Marked", root.Name);
        Assert.Equal("é", root.GetComponent<TplProbe>()!.Label);
    }

    [Fact]
    public void Creation_hooks_run_after_the_whole_tree_is_built_then_enable_hooks_in_tree_order()
    {
        // The file gives its root no name, so the root is named after the last part of the path,
        // "Tree".
        _assets.Write("Prefabs/Tree", """
            {
              "components": [ { "type": "TplProbe", "values": { "Label": "root" } } ],
              "children": [
                { "name": "A", "components": [ { "type": "TplProbe", "values": { "Label": "a" } } ],
                  "children": [ { "name": "A1", "components": [ { "type": "TplProbe", "values": { "Label": "a1" } } ] } ] },
                { "name": "B", "components": [ { "type": "TplProbe", "values": { "Label": "b" } } ] }
              ]
            }
            """);

        var root = _library.Instantiate("Prefabs/Tree");

        Assert.Equal("Tree", root.Name);
        var a = root.FindChild("A")!.GetComponent<TplProbe>()!;
        // A's creation hook ran before B's, yet B already existed with its field set, under the same parent.
        Assert.Equal("b", a.SiblingLabelAtCreate);
        Assert.True(a.HadParentAtCreate);
        Assert.Equal(2, a.SiblingCountAtCreate);
        // Both passes go depth first with a parent ahead of its children: root, a, a1, b. The
        // enable pass starts after the last create, so an enable hook can rely on the whole tree
        // having been created.
        Assert.Equal(
            ["root.create", "a.create", "a1.create", "b.create", "root.enable", "a.enable", "a1.enable", "b.enable"],
            TplProbe.Journal);
    }

    [Fact]
    public void Inactive_objects_are_created_on_first_activation_and_disabled_components_are_created_but_not_enabled()
    {
        // Two different switches are compared: Asleep is an inactive object with an enabled
        // component, Off an active object with a disabled component.
        _assets.Write("Prefabs/Sleeper", """
            {
              "children": [
                { "name": "Asleep", "active": false, "components": [ { "type": "TplProbe", "values": { "Label": "asleep" } } ] },
                { "name": "Off", "components": [ { "type": "TplProbe", "enabled": false, "values": { "Label": "off" } } ] }
              ]
            }
            """);

        var root = _library.Instantiate("Prefabs/Sleeper");
        // Off gets its creation hook although its component is disabled, while Asleep gets no hook
        // at all until its object becomes active.
        Assert.Equal(["off.create"], TplProbe.Journal);

        // Activation runs the delayed creation hook and then the enable hook within the call; no
        // frame is stepped before the journal is read.
        root.FindChild("Asleep")!.SetActive(true);
        Assert.Equal(["off.create", "asleep.create", "asleep.enable"], TplProbe.Journal);
        Assert.False(root.FindChild("Off")!.GetComponent<TplProbe>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Placement_comes_from_the_template_then_the_parent_and_the_given_world_position_and_rotation()
    {
        _assets.Write("Prefabs/Placed", """
            { "name": "Placed", "tag": "Car", "layer": 3, "position": [1, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "children": [ { "name": "Wheel", "position": [0, 0, 1] } ] }
            """);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // With a parent and no position, the template's own position counts as local: 10 from the
        // parent plus 1 from the file gives 11 on X.
        var local = _library.Instantiate("Prefabs/Placed", parent.Transform);
        Assert.Same(parent, local.Parent);
        Near(new Vector3(11, 0, 0), local.Transform.Position);
        Near(new Vector3(0, 90, 0), local.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), local.Transform.LocalScale);
        Assert.Equal(("Car", 3), (local.Tag, local.Layer));
        // Child at local +Z under a parent turned 90° about Y and scaled 2: two units along world +X.
        Near(new Vector3(13, 0, 0), local.FindChild("Wheel")!.Transform.Position);

        // A position and rotation passed in are in world space and replace the template's. The
        // result stands at (0, 0, 5) although the parent is at X 10, and the 90° turn from the
        // file is gone.
        var placed = _library.Instantiate("Prefabs/Placed", parent.Transform, new Vector3(0, 0, 5), Quaternion.Identity);
        Near(new Vector3(0, 0, 5), placed.Transform.Position);
        Near(Vector3.Zero, placed.Transform.EulerAngles);

        var template = _library.Get("Prefabs/Placed");
        // The path with and without its extension leads to one cached template, so a change to how
        // paths become cache keys must keep both forms equal.
        Assert.Same(template, _library.Get("Prefabs/Placed.json"));
        Assert.Equal("Placed", template.Name);
        Near(new Vector3(1, 0, 0), template.Position);
    }

    [Fact]
    public void Nested_templates_take_overrides_and_their_objects_are_addressable_by_path()
    {
        // The component carries the id "stats", which lets an override find it without naming its
        // object or type.
        _assets.Write("Prefabs/Car", """
            {
              "name": "Car",
              "components": [ { "type": "TplValues", "id": "stats", "values": { "Count": 1, "Speed": 5 } } ],
              "children": [ { "name": "Body", "components": [ { "type": "TplMarker", "values": { "Tag": "body" } } ] } ]
            }
            """);
        // Here the root of a file is itself a placed template. Its override raises Speed from 5 to
        // 9 and leaves Count at the 1 set in Prefabs/Car.
        _assets.Write("Prefabs/SportsCar", """
            { "template": "Prefabs/Car", "scale": [1, 0.5, 1],
              "overrides": [ { "id": "stats", "values": { "Speed": 9 } } ] }
            """);
        // The level uses the other form of override, by object path and component type, for Car_1.
        // For Car_2 it adds a component and a child on top of a template that already nests
        // another.
        _assets.Write("Levels/Garage", """
            {
              "children": [
                { "template": "Prefabs/Car", "name": "Car_1", "position": [1, 0, 0],
                  "overrides": [ { "object": "Body", "component": "TplMarker", "values": { "Tag": "red" } } ] },
                { "template": "Prefabs/SportsCar", "name": "Car_2", "position": [2, 0, 0], "active": false,
                  "components": [ { "type": "TplRefs", "values": { "Marker": { "object": "Car_2/Body" } } } ],
                  "children": [ { "name": "Spoiler" } ] },
                { "name": "Lookout", "components": [ { "type": "TplRefs", "values": {
                    "Marker": { "object": "Car_1/Body" }, "Anchor": { "object": "Car_2/Spoiler" } } } ] }
              ]
            }
            """);

        var level = _library.Instantiate("Levels/Garage");

        var car1 = level.FindChild("Car_1")!;
        Assert.Equal(new Vector3(1, 0, 0), car1.Transform.LocalPosition);
        Assert.Equal("red", car1.FindChild("Body")!.GetComponent<TplMarker>()!.Tag);
        // Car_1's override touches the Body marker alone, so the value from the car's own file is
        // still in place.
        Assert.Equal(1, car1.GetComponent<TplValues>()!.Count);

        var car2 = level.FindChild("Car_2")!;
        Assert.False(car2.ActiveSelf);
        // The level sets no scale for Car_2, so the one from Prefabs/SportsCar holds.
        Assert.Equal(new Vector3(1, 0.5f, 1), car2.Transform.LocalScale);
        Assert.Equal(9f, car2.GetComponent<TplValues>()!.Speed);
        // Children added where a template is placed come after the children the template brings.
        Assert.Equal(["Body", "Spoiler"], car2.Children.Select(c => c.Name));
        // Reference paths start at the root of the file they are written in, here the level.
        Assert.Equal("body", car2.GetComponent<TplRefs>()!.Marker!.Tag);

        var lookout = level.FindChild("Lookout")!.GetComponent<TplRefs>()!;
        // The reference reaches the marker with its override applied. Anchor is a Transform field,
        // so the same kind of object path yields that object's transform, even under the inactive
        // Car_2.
        Assert.Equal("red", lookout.Marker!.Tag);
        Assert.Same(car2.FindChild("Spoiler")!.Transform, lookout.Anchor);
    }

    [Fact]
    public void Templates_from_the_real_assets_folder_nest_with_overrides()
    {
        // A separate library whose root is left unset, so it reads the project's own assets and
        // not the temporary folder.
        var library = new TemplateLibrary();
        Assert.True(library.Exists("Scenes/Main"));
        Assert.Contains("Prefabs/Test/CrateRow", library.AllPaths());

        var row = library.Instantiate("Prefabs/Test/CrateRow");

        var left = row.FindChild("Left")!;
        var right = row.FindChild("Right")!;
        Assert.Equal(("Crate", new Vector3(1, 2, 1)), (left.Tag, left.Transform.LocalScale));
        // Adds two local offsets as they stand. Left's scale of 2 on Y is not applied, so the sum
        // is not the lid's position in the row's space.
        Near(new Vector3(-2, 1, 0), left.FindChild("Lid")!.Transform.LocalPosition + left.Transform.LocalPosition);
        Assert.False(right.ActiveSelf);
        Assert.Equal(["Lid", "Label"], right.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_persistent_root_survives_LoadLevel_and_the_previous_level_does_not()
    {
        // The persistent mark in the file is what sets this root apart from the two levels loaded
        // after it.
        _assets.Write("Scenes/Main", """{ "name": "Main", "persistent": true, "children": [ { "name": "Main Camera" } ] }""");
        _assets.Write("Levels/Level_1", """{ "children": [ { "name": "Road" } ] }""");
        _assets.Write("Levels/Level_2", """{ "children": [ { "name": "Bridge" } ] }""");

        var main = _library.LoadLevel("Scenes/Main");
        var first = _library.LoadLevel("Levels/Level_1");
        var second = _library.LoadLevel("Levels/Level_2");
        // One frame passes before the checks, so a destroy that is finished during a frame has had
        // its chance to complete.
        _host.Step();

        Assert.True(main.IsAlive);
        Assert.True(main.IsPersistent);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsAlive);
        // Level_1 has left the list of roots, and Level_2 takes its name from its file because the
        // template gives none.
        Assert.Equal(["Main", "Level_2"], _host.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_failed_instantiation_leaves_nothing_in_the_world_and_runs_no_hook()
    {
        // "many" cannot become the integer Count. The fault sits in the last child, after two
        // probes whose objects and hooks would give away a partial build.
        _assets.Write("Prefabs/HalfBroken", """
            {
              "components": [ { "type": "TplProbe", "values": { "Label": "root" } } ],
              "children": [
                { "name": "Fine", "components": [ { "type": "TplProbe", "values": { "Label": "fine" } } ] },
                { "name": "Broken", "components": [ { "type": "TplValues", "values": { "Count": "many" } } ] }
              ]
            }
            """);
        var parent = new SceneObject("Parent");

        Assert.Throws<TemplateException>(() => _library.Instantiate("Prefabs/HalfBroken", parent.Transform));

        Assert.Empty(TplProbe.Journal);
        Assert.Null(_host.World.FindObject("HalfBroken"));
        // Inactive objects are searched too, as a leftover that was never activated would
        // otherwise go unnoticed.
        Assert.Null(_host.World.FindFirst<TplProbe>(includeInactive: true));
        // The journal is read again after a frame to catch hooks that were merely postponed, and
        // the parent must have no child left by then.
        _host.Step();
        Assert.Empty(parent.Children);
        Assert.Empty(TplProbe.Journal);
    }

    [Fact]
    public void Work_given_to_an_instantiation_runs_once_every_field_is_set_and_before_the_first_creation_hook()
    {
        _assets.Write("Prefabs/Pair", """
            {
              "components": [ { "type": "TplProbe", "values": { "Label": "root" } } ],
              "children": [ { "name": "B", "components": [ { "type": "TplProbe", "values": { "Label": "b" } } ] } ]
            }
            """);

        // The three nulls leave out the parent, the world position and the rotation; the last
        // argument is the work to run between building and the creation hooks.
        var root = _library.Instantiate(_library.Get("Prefabs/Pair"), null, null, null, () =>
        {
            var labels = _host.World.FindAll<TplProbe>(includeInactive: true).Select(p => p.Label);
            // Sorting the labels keeps the entry independent of the order in which the world
            // returns its components. Both labels being present proves that the child's fields
            // were set too.
            TplProbe.Journal.Add("before:" + string.Join(",", labels.Order(StringComparer.Ordinal)));
        });

        Assert.Equal("Pair", root.Name);
        Assert.Equal(["before:b,root", "root.create", "b.create", "root.enable", "b.enable"], TplProbe.Journal);
    }

    /// <summary>
    /// Without clearing, the build must ignore the files rewritten after the read and show "ahead".
    /// With clearing, it must read them again and show "later".
    /// </summary>
    [Theory]
    [InlineData(false, "ahead")]
    [InlineData(true, "later")]
    public void A_template_read_ahead_builds_with_the_templates_it_places_and_names_as_they_were_read(bool clearCache, string expected)
    {
        WriteLot("ahead");
        ReadAhead("Levels/Lot");

        // What the worker read is what the build uses, unless the cache was dropped since.
        WriteLot("later");
        if (clearCache)
        {
            _library.ClearCache();
        }

        var lot = _library.Instantiate("Levels/Lot");

        Assert.Equal(expected, lot.GetComponent<TplProbe>()!.Label);
        // Car is placed as a child, whereas Cone and Coin below are named in reference fields, one
        // directly and one inside a list entry. Their files were rewritten before these calls, so
        // a template read this late would carry the wrong label.
        Assert.Equal(expected, lot.FindChild("Car")!.GetComponent<TplProbe>()!.Label);
        var refs = lot.GetComponent<TplRefs>()!;
        Assert.Equal(expected, refs.Prefab!.Instantiate().GetComponent<TplProbe>()!.Label);
        Assert.Equal(expected, refs.Pools[0].ObjectPrefab!.Instantiate().GetComponent<TplProbe>()!.Label);
    }

    [Fact]
    public void A_broken_template_read_ahead_is_reported_by_the_build_that_needs_it()
    {
        _assets.Write("Prefabs/Broken", """{ "name": "Broken", "colour": "red" }""");
        // The message of a plain read serves as the yardstick. The cache is then dropped so that
        // the read-ahead starts from nothing.
        string expected = Assert.Throws<TemplateException>(() => _library.Get("Prefabs/Broken")).Message;
        _library.ClearCache();

        // Waiting on a faulted task would throw here, so the read-ahead has to finish normally and
        // leave the error for the build to report.
        ReadAhead("Prefabs/Broken");

        Assert.Equal(expected, Assert.Throws<TemplateException>(() => _library.Instantiate("Prefabs/Broken")).Message);
    }

    // The read-ahead runs on a worker thread; these tests look at what it left once it is done.
    private void ReadAhead(string path) => _library.Prefetch(path).Wait();

    /// <summary>
    /// Gives all four files the same label, so that one stale or early read among them shows up as
    /// a mismatch.
    /// </summary>
    private void WriteLot(string label)
    {
        foreach (string name in new[] { "Car", "Cone", "Coin" })
        {
            _assets.Write("Prefabs/" + name, "{ \"components\": [ { \"type\": \"TplProbe\", \"values\": { \"Label\": \"" + label + "\" } } ] }");
        }

        // The replacement is case-sensitive: it fills in LABEL and leaves the field name "Label"
        // alone. A plain raw string also keeps the JSON braces literal.
        _assets.Write("Levels/Lot", """
            {
              "components": [
                { "type": "TplProbe", "values": { "Label": "LABEL" } },
                { "type": "TplRefs", "values": {
                    "Prefab": { "template": "Prefabs/Cone" },
                    "Pools": [ { "ObjectPrefab": { "template": "Prefabs/Coin" } } ] } }
              ],
              "children": [ { "template": "Prefabs/Car", "name": "Car" } ]
            }
            """.Replace("LABEL", label, StringComparison.Ordinal));
    }
}
