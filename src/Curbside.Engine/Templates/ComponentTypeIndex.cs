/*
 * Answers component type names from two dictionaries, by simple and by full name, filled lazily by
 * scanning assemblies. Resolve looks there first; after a plain miss it has IndexNewAssemblies
 * scan what was loaded or registered since the last scan, then looks once more. Register just
 * queues an assembly, whose types are read at the next scan, while IndexAll forces a scan. The
 * entry points hold Gate while they touch the shared collections, and the private helpers rely on
 * their caller holding it.
 */
using System.Reflection;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// Finds component types by the name a template writes: the simple name, or the full name when simple names clash.
/// Searches the engine, assemblies registered by hand, and every loaded assembly whose name starts with "Curbside".
/// </summary>
internal static class ComponentTypeIndex
{
    private const string AutoPrefix = "Curbside";
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = [typeof(Component).Assembly];
    /// <summary>
    /// Assemblies already scanned; those in Registered but not here are the work of the next scan.
    /// </summary>
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Contains(assembly))
            {
                Registered.Add(assembly);
            }
        }
    }

    /// <summary>The component type named <paramref name="name"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            // A clash also ends the search here, with a null type: scanning more assemblies could
            // not make the name unique.
            if (Lookup(name, out var type, out problem) || problem != null)
            {
                return type;
            }

            // A miss may be a type of an assembly loaded since the last look: index what is new and try again.
            if (IndexNewAssemblies() && (Lookup(name, out type, out problem) || problem != null))
            {
                return type;
            }

            // LevelValueReader tests whether this text starts with "unknown" to set IsUnknownType,
            // so keep that first word.
            problem = "unknown component type '" + name + "'" + Suggestion(name) + " (searched " + SearchedAssemblies() + ")";
            return null;
        }
    }

    /// <summary>Indexes every assembly searched (registered or named Curbside*) and returns the component types found.</summary>
    public static List<Type> IndexAll()
    {
        lock (Gate)
        {
            IndexNewAssemblies();
            // A nested type sits under two full-name keys, so the set keeps it from being returned
            // twice.
            var types = new HashSet<Type>(ByFullName.Values);
            return [.. types];
        }
    }

    /// <summary>
    /// Has three outcomes: true with the type, false with a problem for a clash, and false without
    /// a problem for a miss, which lets Resolve scan and retry.
    /// </summary>
    private static bool Lookup(string name, out Type? type, out string? problem)
    {
        problem = null;
        // The full name goes first, so a type outside any namespace can be reached even when its
        // simple name is shared.
        if (ByFullName.TryGetValue(name, out type))
        {
            return true;
        }

        if (BySimpleName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }

            var names = new List<string>(candidates.Count);
            foreach (var candidate in candidates)
            {
                names.Add(candidate.FullName!.Replace('+', '.'));
            }

            names.Sort(StringComparer.Ordinal);
            problem = "component type name '" + name + "' is ambiguous: " + string.Join(", ", names) + "; write the full name";
        }

        type = null;
        return false;
    }

    private static bool IndexNewAssemblies()
    {
        bool added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Dynamic assemblies are left out here, though one registered by hand is still scanned
            // below.
            if (!assembly.IsDynamic && assembly.GetName().Name is { } assemblyName
                && assemblyName.StartsWith(AutoPrefix, StringComparison.Ordinal) && !Registered.Contains(assembly))
            {
                Registered.Add(assembly);
            }
        }

        foreach (var assembly in Registered)
        {
            if (Indexed.Add(assembly))
            {
                IndexAssembly(assembly);
                added = true;
            }
        }

        return added;
    }

    private static void IndexAssembly(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Some types failed to load: their slots are null, skipped below, and the rest are
            // still indexed.
            types = e.Types;
        }

        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
            {
                continue;
            }

            if (!BySimpleName.TryGetValue(type.Name, out var list))
            {
                list = [];
                BySimpleName[type.Name] = list;
            }

            list.Add(type);
            // Nested types get both spellings: "Game.Door+Lock" and "Game.Door.Lock" lead to the
            // same type.
            ByFullName[type.FullName!] = type;
            ByFullName[type.FullName!.Replace('+', '.')] = type;
        }
    }

    private static string Suggestion(string name)
    {
        // Compares whole names without regard to case, so "door" suggests "Door" but "Dor"
        // suggests nothing.
        foreach (var simpleName in BySimpleName.Keys)
        {
            if (string.Equals(simpleName, name, StringComparison.OrdinalIgnoreCase))
            {
                return " (did you mean '" + simpleName + "'?)";
            }
        }

        return "";
    }

    private static string SearchedAssemblies()
    {
        var names = new List<string>(Registered.Count);
        foreach (var assembly in Registered)
        {
            names.Add(assembly.GetName().Name ?? "?");
        }

        return string.Join(", ", names);
    }
}
