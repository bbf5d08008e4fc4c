using System.Reflection;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// The members a template may set on a type, found once per type: <see cref="LevelValueAttribute"/> members of the
/// type and its bases (private ones included) and, for plain records, public fields and settable properties too.
/// </summary>
internal static class LevelMembers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Dictionary<string, LevelMember>> Cache = [];

    public static Dictionary<string, LevelMember> For(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var members))
            {
                members = Discover(type, includePublic: !typeof(Component).IsAssignableFrom(type));
                Cache[type] = members;
            }

            return members;
        }
    }

    /// <summary>The keys of <paramref name="members"/> in a stable order, for error messages.</summary>
    public static string Describe(Dictionary<string, LevelMember> members)
    {
        if (members.Count == 0)
        {
            return "it has no [LevelValue] fields";
        }

        var keys = new List<string>(members.Keys);
        keys.Sort(StringComparer.Ordinal);
        return "fields that can be set: " + string.Join(", ", keys);
    }

    private static Dictionary<string, LevelMember> Discover(Type type, bool includePublic)
    {
        var members = new Dictionary<string, LevelMember>(StringComparer.Ordinal);
        for (var current = type; current != null && current != typeof(object) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(Declared))
            {
                var mark = field.GetCustomAttribute<LevelValueAttribute>();
                bool wanted = mark != null || (includePublic && field.IsPublic && !field.IsInitOnly);
                // A member of a derived type hides a base member with the same key.
                if (wanted && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    members.TryAdd(mark?.Name ?? field.Name, new LevelMember(mark?.Name ?? field.Name, field));
                }
            }

            foreach (var property in current.GetProperties(Declared))
            {
                if (property.GetIndexParameters().Length > 0)
                {
                    continue;
                }

                var mark = property.GetCustomAttribute<LevelValueAttribute>(inherit: true);
                bool wanted = mark != null || (includePublic && property.GetSetMethod(nonPublic: false) != null);
                if (wanted)
                {
                    members.TryAdd(mark?.Name ?? property.Name, new LevelMember(mark?.Name ?? property.Name, property));
                }
            }
        }

        return members;
    }
}
