/*
 * Turns a tree of template nodes into scene objects, then fills in the fields of their components.
 * Build walks the nodes through BuildNode and, where a node names another template, through
 * BuildNested, which carries that node along as a layer to apply on top of the nested root. The
 * walk puts values and overrides into a shared job list, each with the scope its paths belong to,
 * and component ids into a table per object. ApplyValues must run after Build: it works through
 * that list and finds override targets with FindPath and FindById. Nothing resets this state, so a
 * builder serves one instance.
 */
using System.Reflection;
using System.Text.Json;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// Builds one template instance in two passes: first every object and component of the tree (nested templates
/// expanded in place, in tree order), then every field value, so references can point anywhere in the tree. The
/// caller wraps both passes in a world batch, so creation hooks run only once the tree is whole.
/// In collecting mode (the validator's dry run) problems are gathered and the broken part skipped instead of thrown.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly World _world;
    /// <summary>
    /// Filled during Build and run in the same order, so a job queued later writes after an earlier
    /// one.
    /// </summary>
    private readonly List<ValueJob> _jobs = [];
    /// <summary>
    /// Ids are kept per object, so two objects may use the same one. A nested root and the nodes
    /// that placed it describe one object and therefore share a list.
    /// </summary>
    private readonly Dictionary<SceneObject, List<KeyValuePair<string, Component>>> _ids = [];
    /// <summary>
    /// Paths of the templates being expanded at the moment, outermost first. A nested template
    /// leaves the list when its expansion ends, so placing it twice side by side is no cycle.
    /// </summary>
    private readonly List<string> _templateStack = [];
    /// <summary>
    /// Null selects throwing mode; Report and ApplyValues branch on it.
    /// </summary>
    private readonly List<TemplateException>? _problems;

    public TemplateBuilder(TemplateLibrary library, World world, List<TemplateException>? problems)
    {
        Library = library;
        _world = world;
        _problems = problems;
    }

    public TemplateLibrary Library { get; }

    /// <summary>The first object made: the instance root, destroyed by the caller when building fails.</summary>
    public SceneObject? Root { get; private set; }

    /// <summary>
    /// The root node gets no parent path, so its path is "." even when it is attached to a parent.
    /// The result is null only in collecting mode, when the root places a template that cannot be
    /// expanded.
    /// </summary>
    public SceneObject? Build(Template template, SceneObject? parent)
    {
        _templateStack.Add(template.Path);
        var root = BuildNode(template.Root, new Scope(template), parent, null, []);
        _templateStack.RemoveAt(_templateStack.Count - 1);
        return root;
    }

    /// <summary>Sets every field value and override, in tree order, once the whole tree exists.</summary>
    public void ApplyValues()
    {
        foreach (var job in _jobs)
        {
            // The try sits inside the loop so that, in collecting mode, a failing job does not
            // stop the jobs after it. Without a problem list the filter is false, and the first
            // failure leaves the method with the later jobs not run.
            try
            {
                ApplyJob(job);
            }
            catch (TemplateException e) when (_problems != null)
            {
                _problems.Add(e);
            }
        }
    }

    /// <summary>
    /// Returns the earliest entry if an id was registered twice, and null for an unknown id or an
    /// object without ids.
    /// </summary>
    public Component? FindById(SceneObject target, string id)
    {
        if (_ids.TryGetValue(target, out var entries))
        {
            foreach (var entry in entries)
            {
                if (entry.Key == id)
                {
                    return entry.Value;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The object at <paramref name="path"/> below <paramref name="root"/> ("." is the root itself). A step that
    /// matches no child or more than one is a problem, so a reference never silently picks the wrong twin.
    /// </summary>
    public static SceneObject? FindPath(SceneObject root, string path, out string? problem)
    {
        problem = null;
        var node = root;
        int walkedEnd = 0;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            // Taken before rest is cut, this is the index in path where the step starts. In
            // "World/Stack_3" the second step starts at 13 - 7 = 6.
            int partStart = path.Length - rest.Length;
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            // Empty and "." steps stay on the current object, so "", ".", "./a" and "a//b" are all
            // accepted.
            if (part.Length == 0 || part is ".")
            {
                continue;
            }

            SceneObject? match = null;
            int count = 0;
            var children = node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                // Names are compared exactly, case included. A destroyed child neither matches nor
                // makes a name ambiguous.
                if (!child.IsDestroyed && part.SequenceEqual(child.Name))
                {
                    match ??= child;
                    count++;
                }
            }

            if (count == 0)
            {
                problem = "no object '" + path + "' in the template: '" + Walked(path, walkedEnd) + "' has no child '" + part.ToString()
                    + "' (children: " + ChildNames(node) + ")";
                return null;
            }

            if (count > 1)
            {
                problem = "path '" + path + "' is ambiguous: '" + Walked(path, walkedEnd) + "' has " + count + " children named '"
                    + part.ToString() + "'";
                return null;
            }

            node = match!;
            walkedEnd = partStart + part.Length;
        }

        return node;
    }

    /// <summary>
    /// The parent is the real scene parent, while parentPath is relative to the scope's own
    /// template and null for a file's root node. The outer list holds the nodes that placed this
    /// one as a nested root, innermost first, and is empty for ordinary children.
    /// </summary>
    private SceneObject? BuildNode(TemplateNode node, Scope scope, SceneObject? parent, string? parentPath, List<Layer> outer)
    {
        if (node.TemplatePath is { } nestedPath)
        {
            return BuildNested(node, nestedPath, scope, parent, parentPath, outer);
        }

        string name = node.Name ?? (parentPath is null ? scope.Template.FileName : "Object");
        // The outermost name wins. If Car's root is called "Body" and the unnamed root of RedCar
        // places Car, the default name makes it "RedCar"; a level node that places RedCar keeps
        // that name unless it has its own, such as "Car_2".
        foreach (var layer in outer)
        {
            name = layer.Node.Name ?? layer.DefaultName ?? name;
        }

        var sceneObject = new SceneObject(_world, name);
        // Set before components and children are made, so a failure further down still leaves the
        // caller a root to destroy.
        Root ??= sceneObject;
        if (parent != null)
        {
            sceneObject.SetParent(parent, keepWorldPlacement: false);
        }

        string path = parentPath is null ? "." : Combine(parentPath, name);
        scope.Root ??= sceneObject;
        ApplyPlacement(sceneObject, node);
        // One object has a path per layer: "." inside its own template, but "World/Car_2" in a
        // level that placed it under World. The paths use the final name, so they can be worked
        // out only after the name loop above.
        foreach (var layer in outer)
        {
            layer.Scope.Root ??= sceneObject;
            layer.Path = layer.ParentPath is null ? "." : Combine(layer.ParentPath, name);
            ApplyPlacement(sceneObject, layer.Node);
        }

        AddComponents(sceneObject, node.Components, scope, path);
        foreach (var layer in outer)
        {
            AddComponents(sceneObject, layer.Node.Components, layer.Scope, layer.Path);
        }

        foreach (var child in node.Children)
        {
            BuildNode(child, scope, sceneObject, path, []);
        }

        // Inner layers come before outer ones, and a layer's children before its overrides. An
        // override is thus queued after the values it replaces, and an outer override after an
        // inner one. Its object path starts at this object, not at the root of the layer's file.
        foreach (var layer in outer)
        {
            foreach (var child in layer.Node.Children)
            {
                BuildNode(child, layer.Scope, sceneObject, layer.Path, []);
            }

            foreach (var entry in layer.Node.Overrides)
            {
                _jobs.Add(new ValueJob(layer.Scope, layer.Path, entry, sceneObject));
            }
        }

        return sceneObject;
    }

    private SceneObject? BuildNested(TemplateNode node, string nestedPath, Scope scope, SceneObject? parent, string? parentPath,
        List<Layer> outer)
    {
        // The object does not exist yet, so an unnamed node is reported by the template it places:
        // "World/Prefabs/Car" for one under World.
        string where = parentPath is null ? "." : Combine(parentPath, node.Name ?? nestedPath);
        var nested = Library.GetReferenced(nestedPath, out string? problem);
        if (nested is null)
        {
            Report(new TemplateException(scope.Template.Path, where, null, "template", problem!));
            return null;
        }

        // Checked before anything of the nested template is built, which is what ends the
        // recursion. If A places B and B places A, the stack is A, B when A comes up again, and
        // the message shows A → B → A.
        if (_templateStack.Contains(nested.Path))
        {
            Report(new TemplateException(scope.Template.Path, where, null, "template",
                "templates place each other in a cycle: " + string.Join(" → ", _templateStack) + " → " + nested.Path));
            return null;
        }

        // This node's own settings apply on top of the nested template's root, innermost first.
        var layers = new List<Layer>(outer.Count + 1)
        {
            new(node, scope, parentPath, parentPath is null ? scope.Template.FileName : null),
        };
        // Outer layers are present when the root of a nested template itself places a template.
        // They go after this node to keep the list innermost first.
        layers.AddRange(outer);
        _templateStack.Add(nested.Path);
        try
        {
            // The nested root keeps the real parent but gets a null parent path, so paths in the
            // new scope start again at ".".
            return BuildNode(nested.Root, new Scope(nested), parent, null, layers);
        }
        finally
        {
            _templateStack.RemoveAt(_templateStack.Count - 1);
        }
    }

    /// <summary>
    /// Null means the node does not set a value, so what is already there stays. A nested root with
    /// scale 2 under a layer that sets only a position keeps scale 2 and takes the layer's
    /// position.
    /// </summary>
    private static void ApplyPlacement(SceneObject sceneObject, TemplateNode node)
    {
        if (node.Tag != null)
        {
            sceneObject.Tag = node.Tag;
        }

        if (node.Layer is { } layer)
        {
            sceneObject.Layer = layer;
        }

        var transform = sceneObject.Transform;
        if (node.Position is { } position)
        {
            transform.LocalPosition = position;
        }

        if (node.Rotation is { } rotation)
        {
            transform.LocalRotation = rotation;
        }

        if (node.Scale is { } scale)
        {
            transform.LocalScale = scale;
        }

        if (node.Active is { } active)
        {
            sceneObject.SetActive(active);
        }
    }

    private void AddComponents(SceneObject sceneObject, List<TemplateComponentSpec> specs, Scope scope, string path)
    {
        foreach (var spec in specs)
        {
            var type = ComponentTypeIndex.Resolve(spec.TypeName, out string? problem);
            if (type is null)
            {
                // The flag depends on the wording from ComponentTypeIndex: the problem must begin
                // with lower-case "unknown", here and in ApplyJob. In collecting mode the
                // component is skipped, with no id registered and no values queued.
                Report(new TemplateException(scope.Template.Path, path, spec.TypeName, null, problem!)
                {
                    IsUnknownType = problem!.StartsWith("unknown", StringComparison.Ordinal),
                });
                continue;
            }

            Component component;
            try
            {
                component = sceneObject.AddComponent(type);
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or ArgumentException)
            {
                // Reflection wraps what a constructor throws, so the message takes the inner
                // exception's text, while the caught exception stays attached.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Report(new TemplateException(scope.Template.Path, path, spec.TypeName, null, "could not create the component: " + cause.Message, e));
                continue;
            }

            if (!spec.Enabled)
            {
                component.Enabled = false;
            }

            if (spec.Id is { } id)
            {
                if (!_ids.TryGetValue(sceneObject, out var entries))
                {
                    entries = [];
                    _ids[sceneObject] = entries;
                }

                // Looked up before the new entry is added, or the component would find itself. In
                // collecting mode the duplicate is still added, but lookups return the first.
                if (FindById(sceneObject, id) != null)
                {
                    Report(new TemplateException(scope.Template.Path, path, spec.TypeName, null, "component id '" + id + "' is used twice on this object"));
                }

                entries.Add(new KeyValuePair<string, Component>(id, component));
            }

            if (spec.Values is { } values)
            {
                _jobs.Add(new ValueJob(scope, path, component, spec.TypeName, values));
            }
        }
    }

    /// <summary>
    /// Problems are thrown here rather than passed to Report, because ApplyValues catches them job
    /// by job in collecting mode.
    /// </summary>
    private void ApplyJob(ValueJob job)
    {
        if (job.Override is not { } entry)
        {
            ReadInto(job.Component!, job.ComponentType!, job.Values, job.Scope, job.Path);
            return;
        }

        var target = FindPath(job.OverrideBase!, entry.ObjectPath, out string? missing);
        // The override's path is joined to that of the object it starts from: job path
        // "World/Car_2" and "./Wheel" give "World/Car_2/Wheel".
        string path = entry.ObjectPath is "." or "" ? job.Path : Combine(job.Path, entry.ObjectPath.TrimStart('.', '/'));
        string label = entry.ComponentType ?? "#" + entry.Id;
        if (target is null)
        {
            throw new TemplateException(job.Scope.Template.Path, job.Path, null, "overrides", missing!);
        }

        Component? component;
        // An id takes precedence over a type; the type is resolved only when there is no id.
        if (entry.Id != null)
        {
            component = FindById(target, entry.Id);
        }
        else
        {
            var type = ComponentTypeIndex.Resolve(entry.ComponentType!, out string? problem)
                ?? throw new TemplateException(job.Scope.Template.Path, path, entry.ComponentType, null, problem!)
                {
                    IsUnknownType = problem!.StartsWith("unknown", StringComparison.Ordinal),
                };
            component = target.GetComponent(type);
        }

        if (component is null)
        {
            throw new TemplateException(job.Scope.Template.Path, path, label, null, "the override's component is not on this object");
        }

        ReadInto(component, label, entry.Values, job.Scope, path);
    }

    /// <summary>
    /// The scope's root is set by now, because BuildNode assigns it before it queues any job for
    /// that scope.
    /// </summary>
    private void ReadInto(Component component, string componentType, TemplateValues values, Scope scope, string path)
    {
        var context = new LevelValueContext
        {
            Builder = this,
            Template = scope.Template,
            Root = scope.Root!,
            ObjectPath = path,
            ComponentType = componentType,
        };
        LevelValueReader.ReadMembers(values, component, context, _problems);
    }

    /// <summary>
    /// Returns only in collecting mode, so the caller has to leave out the broken part itself after
    /// the call.
    /// </summary>
    private void Report(TemplateException problem)
    {
        if (_problems is null)
        {
            throw problem;
        }

        _problems.Add(problem);
    }

    /// <summary>The steps of <paramref name="path"/> before <paramref name="end"/>, as "a/b" ("." for none).</summary>
    private static string Walked(string path, int end)
    {
        var steps = new List<string>();
        foreach (string step in path[..end].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // A "." step did not move the walk, so it is dropped. If "./World/Stack_3" fails at
            // its last step, the path is cut at 7 and gives "World".
            if (step != ".")
            {
                steps.Add(step);
            }
        }

        return steps.Count == 0 ? "." : string.Join('/', steps);
    }

    /// <summary>
    /// The root's "." does not become a prefix: "." and "World" give "World", then "World" and
    /// "Stack_3" give "World/Stack_3".
    /// </summary>
    private static string Combine(string parentPath, string name) => parentPath == "." ? name : parentPath + "/" + name;

    /// <summary>
    /// Used only for the error text, so the list is cut off after 12 names to keep the message
    /// readable.
    /// </summary>
    private static string ChildNames(SceneObject node)
    {
        if (node.Children.Count == 0)
        {
            return "none";
        }

        var names = new List<string>();
        foreach (var child in node.Children)
        {
            if (!child.IsDestroyed)
            {
                names.Add("'" + child.Name + "'");
            }

            if (names.Count == 12)
            {
                names.Add("...");
                break;
            }
        }

        return string.Join(", ", names);
    }

    /// <summary>One template file's part of the instance: object paths and references in it start at its root.</summary>
    private sealed class Scope(Template template)
    {
        public Template Template { get; } = template;

        /// <summary>
        /// Empty until the file's first object is made. For a variant, that object comes from the
        /// template its root places, and is assigned through the layer.
        /// </summary>
        public SceneObject? Root { get; set; }
    }

    /// <summary>A node that placed a nested template; its settings apply on top of the nested root.</summary>
    private sealed class Layer(TemplateNode node, Scope scope, string? parentPath, string? defaultName)
    {
        public TemplateNode Node { get; } = node;

        public Scope Scope { get; } = scope;

        public string? ParentPath { get; } = parentPath;

        /// <summary>The file name, when this node is a file's root (a variant): it names the object unless overridden.</summary>
        public string? DefaultName { get; } = defaultName;

        /// <summary>
        /// Holds the object's path in this layer's scope once BuildNode has settled the name;
        /// components, children and overrides of the layer read it after that.
        /// </summary>
        public string Path { get; set; } = ".";
    }

    /// <summary>
    /// Comes in two forms, told apart by Override: null means the values go to Component, otherwise
    /// the target is searched for from OverrideBase when the job runs.
    /// </summary>
    private sealed class ValueJob
    {
        public ValueJob(Scope scope, string path, Component component, string componentType, TemplateValues values)
        {
            Scope = scope;
            Path = path;
            Component = component;
            ComponentType = componentType;
            Values = values;
        }

        public ValueJob(Scope scope, string path, TemplateOverride entry, SceneObject overrideBase)
        {
            Scope = scope;
            Path = path;
            Override = entry;
            OverrideBase = overrideBase;
            Values = entry.Values;
        }

        public Scope Scope { get; }

        public string Path { get; }

        public Component? Component { get; }

        public string? ComponentType { get; }

        public TemplateValues Values { get; }

        public TemplateOverride? Override { get; }

        public SceneObject? OverrideBase { get; }
    }
}
