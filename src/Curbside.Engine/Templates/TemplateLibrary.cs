using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// The host's templates: JSON files under the assets folder, loaded by path without extension
/// (<c>"Levels/Level_1"</c> is <c>assets/Levels/Level_1.json</c>), parsed once and cached, and instantiated whole:
/// every object and field of the tree is in place before the first creation hook runs.
/// Files under <c>assets/Data/</c> are not templates.
/// </summary>
public sealed class TemplateLibrary : IHostService
{
    /// <summary>Top-level assets folder that holds other JSON data, not templates.</summary>
    public const string DataFolder = "Data";

    private readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);

    // Files parsed ahead on a worker thread (see Prefetch), each taken over by its first Get. Replaced, not cleared,
    // when the cache is dropped, so a prefetch still running fills the old set.
    private Prefetched _prefetched = new();
    private EngineHost? _host;
    private string? _assetsRoot;

    public TemplateLibrary()
    {
    }

    public TemplateLibrary(string assetsRoot) => _assetsRoot = System.IO.Path.GetFullPath(assetsRoot);

    /// <summary>
    /// The assets folder. Defaults to the nearest <c>assets/</c> found walking up from the application's folder;
    /// setting it drops every cached template.
    /// </summary>
    public string AssetsRoot
    {
        get => _assetsRoot ??= FindAssetsDirectory() ?? System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        set
        {
            _assetsRoot = System.IO.Path.GetFullPath(value);
            ClearCache();
        }
    }

    void IHostService.Attach(EngineHost host) => _host = host;

    /// <summary>Makes the component types of <paramref name="assembly"/> findable by name (assemblies named Curbside* are found on their own).</summary>
    public static void RegisterAssembly(Assembly assembly) => ComponentTypeIndex.Register(assembly);

    /// <summary>
    /// Registers <paramref name="assembly"/> and, on a worker thread, indexes the component types templates can name
    /// and finds the fields they may set on each, so the first instantiation finds that reflection done. Safe to call
    /// again; the caches it fills are shared and locked.
    /// </summary>
    public static Task WarmUp(Assembly assembly)
    {
        RegisterAssembly(assembly);
        return Task.Factory.StartNew(static () =>
        {
            foreach (var type in ComponentTypeIndex.IndexAll())
            {
                try
                {
                    LevelMembers.For(type);
                    ComponentHookTable.For(type);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The instantiation that needs this type meets the same problem and reports it.
                }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The nearest directory named <c>assets</c> at or above <paramref name="startDirectory"/> (default: the application's folder).</summary>
    public static string? FindAssetsDirectory(string? startDirectory = null)
    {
        for (var directory = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            string candidate = System.IO.Path.Combine(directory.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The template at <paramref name="path"/>; a missing or malformed file is a <see cref="TemplateException"/>.</summary>
    public Template Get(string path)
    {
        string key = Normalize(path);
        if (_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_prefetched.Nodes.TryRemove(key, out var parsed))
        {
            var ready = new Template(this, key, parsed);
            _cache[key] = ready;
            return ready;
        }

        string file = FilePath(key);
        byte[] text;
        try
        {
            // Parsed straight from the file's UTF-8 bytes: no text copy of the file is made.
            text = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new TemplateException(key, null, null, null, "template '" + key + "' not found (looked for " + file + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(key, null, null, null, "template '" + key + "' cannot be read: " + e.Message, e);
        }

        var template = new Template(this, key, TemplateParser.Parse(key, text));
        _cache[key] = template;
        return template;
    }

    public bool TryGet(string path, out Template template)
    {
        try
        {
            template = Get(path);
            return true;
        }
        catch (TemplateException)
        {
            template = null!;
            return false;
        }
    }

    /// <summary>Whether a template file exists at <paramref name="path"/> (an invalid path is simply absent).</summary>
    public bool Exists(string path)
    {
        if (!TryNormalize(path, out string key))
        {
            return false;
        }

        return _cache.ContainsKey(key) || _prefetched.Nodes.ContainsKey(key) || File.Exists(FilePath(key));
    }

    /// <summary>
    /// Reads and parses, on a worker thread, the template at <paramref name="path"/> and every template it places or
    /// names (nested objects, <c>{"template": ...}</c> values), so that the instantiation that follows finds its files
    /// parsed. Each template still becomes the library's at its first <see cref="Get"/>, on the caller's thread; a
    /// file that cannot be read or parsed is left for that Get to report. Each path is read once per cache.
    /// </summary>
    public Task Prefetch(string path)
    {
        if (!TryNormalize(path, out string key) || _cache.ContainsKey(key))
        {
            return Task.CompletedTask;
        }

        var prefetched = _prefetched;
        string root = AssetsRoot;
        return Task.Factory.StartNew(() => prefetched.Read(key, root), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Every template path under the assets folder, sorted ordinally.</summary>
    public IEnumerable<string> AllPaths()
    {
        string root = AssetsRoot;
        var paths = new List<string>();
        if (!Directory.Exists(root))
        {
            return paths;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            string relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            relative = relative[..^".json".Length];
            if (!relative.StartsWith(DataFolder + "/", StringComparison.Ordinal))
            {
                paths.Add(relative);
            }
        }

        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>Forgets parsed templates, so changed files are read again.</summary>
    public void ClearCache()
    {
        _cache.Clear();
        _prefetched = new Prefetched();
    }

    public SceneObject Instantiate(string path, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Instantiate(Get(path), parent, position, rotation);

    /// <summary>
    /// Builds the whole tree of <paramref name="template"/> (under <paramref name="parent"/> with its local placement,
    /// then at the given world position and rotation when given), sets every field, and only then runs the creation
    /// hooks and then the enable hooks, in tree order. Objects that start inactive are created on first activation.
    /// On any error nothing of the tree stays in the world.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Instantiate(template, parent, position, rotation, beforeHooks: null);

    /// <summary>
    /// As <see cref="Instantiate(Template, Transform?, Vector3?, Quaternion?)"/>, and runs <paramref name="beforeHooks"/>
    /// once the whole tree is built and placed with every field set, just before the first creation hook: what only
    /// the hooks need can be made ready while the tree is built.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation, Action? beforeHooks)
    {
        ArgumentNullException.ThrowIfNull(template);
        var world = (_host ?? EngineHost.Current).World;
        var builder = new TemplateBuilder(this, world, problems: null);
        world.BeginBatch();
        try
        {
            var root = builder.Build(template, parent?.SceneObject)!;
            builder.ApplyValues();
            if (parent is null && template.Persistent)
            {
                root.MarkPersistent();
            }

            if (position is { } worldPosition)
            {
                root.Transform.Position = worldPosition;
            }

            if (rotation is { } worldRotation)
            {
                root.Transform.Rotation = worldRotation;
            }

            beforeHooks?.Invoke();
            return root;
        }
        catch
        {
            // Destroyed objects count as gone at once, and the batch end skips their hooks.
            builder.Root?.Destroy();
            throw;
        }
        finally
        {
            world.EndBatch();
        }
    }

    /// <summary>Unloads the level (every non-persistent root) and instantiates <paramref name="path"/> in its place.</summary>
    public SceneObject LoadLevel(string path)
    {
        var template = Get(path);
        (_host ?? EngineHost.Current).World.DestroyNonPersistent();
        return Instantiate(template);
    }

    /// <summary>Builds <paramref name="template"/> into <paramref name="world"/> without ending the batch: no hook runs.</summary>
    internal void DryRun(Template template, World world, List<TemplateException> problems)
    {
        var builder = new TemplateBuilder(this, world, problems);
        world.BeginBatch();
        builder.Build(template, null);
        builder.ApplyValues();
    }

    /// <summary>Looks up a template another one names; the problem text reads well inside the naming file's error.</summary>
    internal Template? GetReferenced(string path, out string? problem)
    {
        problem = null;
        if (!TryNormalize(path, out string key))
        {
            problem = "'" + path + "' is not a template path (write it like \"Prefabs/Car\")";
            return null;
        }

        if (!Exists(key))
        {
            problem = "template '" + key + "' not found (looked for " + FilePath(key) + ")";
            return null;
        }

        try
        {
            return Get(key);
        }
        catch (TemplateException e)
        {
            problem = "template '" + key + "' is broken: " + e.Message;
            return null;
        }
    }

    private string FilePath(string key) => System.IO.Path.Combine(AssetsRoot, key + ".json");

    private static string Normalize(string path)
    {
        if (!TryNormalize(path, out string key))
        {
            throw new TemplateException(path ?? "", null, null, null,
                "'" + path + "' is not a template path (write it like \"Prefabs/Car\": relative, '/'-separated, no '..')");
        }

        return key;
    }

    private static bool TryNormalize(string? path, out string key)
    {
        key = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }

        string text = path.Trim().Replace('\\', '/');
        if (text.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            text = text[..^".json".Length];
        }

        if (text.StartsWith('/') || text.Contains(':'))
        {
            return false;
        }

        foreach (var part in text.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        key = text;
        return true;
    }

    /// <summary>Templates parsed ahead for one cache: the parsed files and every path a prefetch has claimed.</summary>
    private sealed class Prefetched
    {
        public readonly ConcurrentDictionary<string, TemplateNode> Nodes = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, bool> _claimed = new(StringComparer.Ordinal);

        public void Read(string first, string assetsRoot)
        {
            var pending = new Queue<string>();
            pending.Enqueue(first);
            while (pending.TryDequeue(out string? key))
            {
                if (!_claimed.TryAdd(key, true))
                {
                    continue;
                }

                TemplateNode node;
                try
                {
                    node = TemplateParser.Parse(key, File.ReadAllBytes(System.IO.Path.Combine(assetsRoot, key + ".json")));
                }
                catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
                {
                    continue;
                }

                // The node is read here before it is handed over, never after.
                QueueReferences(node, pending);
                Nodes.TryAdd(key, node);
            }
        }

        private static void QueueReferences(TemplateNode node, Queue<string> pending)
        {
            if (node.TemplatePath is { } placed && TryNormalize(placed, out string placedKey))
            {
                pending.Enqueue(placedKey);
            }

            foreach (var component in node.Components)
            {
                if (component.Values is { } values)
                {
                    QueueNamed(values.Json, pending);
                }
            }

            foreach (var entry in node.Overrides)
            {
                QueueNamed(entry.Values.Json, pending);
            }

            foreach (var child in node.Children)
            {
                QueueReferences(child, pending);
            }
        }

        // Template references in field values: {"template": "Prefabs/Name"}, at any depth of lists and records.
        private static void QueueNamed(JsonElement json, Queue<string> pending)
        {
            if (json.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in json.EnumerateArray())
                {
                    QueueNamed(item, pending);
                }
            }
            else if (json.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in json.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        if (property.NameEquals("template") && TryNormalize(property.Value.GetString(), out string key))
                        {
                            pending.Enqueue(key);
                        }
                    }
                    else
                    {
                        QueueNamed(property.Value, pending);
                    }
                }
            }
        }
    }
}
