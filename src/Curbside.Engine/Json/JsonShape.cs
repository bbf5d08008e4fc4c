/*
 * Turns a .NET type into the plan that reading and writing follow. For returns the cached shape or
 * runs the constructor, where Classify picks the kind and, for a record, CollectMembers walks the
 * inheritance chain while the IsIncluded checks choose fields and properties. Only the one type is
 * examined at that point: Element and each member's Shape call For on first use, which lets a type
 * refer to itself. A type that cannot be handled gets the kind Unsupported and a reason instead of
 * an exception, so Kind has to be checked before the other properties are relied on.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Curbside.Engine.Json;

/// <summary>
/// What the serializer knows about one type: its kind, element and key types, and for records the members in
/// declaration order. Built once per type on first use and cached for the life of the process.
/// </summary>
internal sealed class JsonShape
{
    /// <summary>
    /// DeclaredOnly limits each query to one class level. The callers walk the base types
    /// themselves, because reflection on a derived type does not return the private members of its
    /// bases.
    /// </summary>
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Threads racing on a new type may each build a shape, but GetOrAdd keeps one and returns that
    /// one to them all.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonShape> _cache = new();

    private readonly JsonMember[] _members = [];
    /// <summary>
    /// Null unless the type is a record; TryGetMember relies on this.
    /// </summary>
    private readonly Dictionary<string, JsonMember>? _membersByName;
    private JsonShape? _element;

    private JsonShape(Type type)
    {
        Type = type;
        IsValueType = type.IsValueType;
        HasHooks = typeof(IJsonHooks).IsAssignableFrom(type);
        Kind = Classify(type, out Type? element, out Type? key, out Type? concrete, out string? unsupported);
        ElementType = element;
        KeyType = key;
        // Differs from the declared type only for collection interfaces: IList<int> is created as
        // List<int>.
        ConcreteType = concrete ?? type;
        Unsupported = unsupported;
        // For kinds other than Enum and Dictionary, UnderlyingKind stays at the zero value,
        // Unsupported.
        if (Kind == JsonKind.Enum)
        {
            UnderlyingKind = Classify(Enum.GetUnderlyingType(type), out _, out _, out _, out _);
        }
        else if (Kind == JsonKind.Dictionary)
        {
            // Keys have already passed IsSupportedKey, so this yields String or an integer kind. A
            // key enum declared over byte gives Byte.
            UnderlyingKind = key == typeof(string)
                ? JsonKind.String
                : Classify(key!.IsEnum ? Enum.GetUnderlyingType(key) : key, out _, out _, out _, out _);
        }
        else if (Kind == JsonKind.Record)
        {
            _members = CollectMembers(type);
            // Ordinal comparison makes member names case-sensitive when reading. Add has already
            // removed duplicate names, so no entry is overwritten here.
            _membersByName = new Dictionary<string, JsonMember>(_members.Length, StringComparer.Ordinal);
            foreach (JsonMember member in _members)
            {
                _membersByName[member.Name] = member;
            }
        }
    }

    public Type Type { get; }

    public JsonKind Kind { get; }

    /// <summary>Integer kind behind an enum, or the key kind of a dictionary.</summary>
    public JsonKind UnderlyingKind { get; }

    public bool IsValueType { get; }

    public bool HasHooks { get; }

    /// <summary>Nullable underlying type, array or list element type, dictionary value type.</summary>
    public Type? ElementType { get; }

    /// <summary>
    /// Set for dictionaries, including those rejected for their key type; null otherwise.
    /// </summary>
    public Type? KeyType { get; }

    /// <summary>The type to create when reading (a list or dictionary for collection interfaces).</summary>
    public Type ConcreteType { get; }

    /// <summary>
    /// The reason, present exactly when Kind is Unsupported.
    /// </summary>
    public string? Unsupported { get; }

    /// <summary>
    /// Valid only where ElementType is set; for other kinds For receives null and throws. It is
    /// resolved late because a class Node holding a List&lt;Node&gt; would otherwise describe
    /// itself without end.
    /// </summary>
    public JsonShape Element => _element ??= For(ElementType!);

    public ReadOnlySpan<JsonMember> Members => _members;

    public static JsonShape For(Type type)
    {
        return _cache.GetOrAdd(type, static t => new JsonShape(t));
    }

    /// <summary>
    /// Returns false for an unknown name and for any shape that is not a record; member is then
    /// null despite its non-nullable type.
    /// </summary>
    public bool TryGetMember(string name, out JsonMember member)
    {
        if (_membersByName != null && _membersByName.TryGetValue(name, out JsonMember? found))
        {
            member = found;
            return true;
        }

        member = null!;
        return false;
    }

    /// <summary>
    /// The order of the tests matters. Nullable types come first, since int? would otherwise fall
    /// through to Record, and enums precede the type-code switch, which would report their
    /// underlying integer. Strings, arrays and lists must be recognized before the general
    /// IEnumerable test rejects them, and collection interfaces before the interface test does.
    /// </summary>
    private static JsonKind Classify(Type type, out Type? element, out Type? key, out Type? concrete, out string? unsupported)
    {
        element = null;
        key = null;
        concrete = null;
        unsupported = null;

        if (Nullable.GetUnderlyingType(type) is Type underlying)
        {
            element = underlying;
            return JsonKind.Nullable;
        }

        if (type.IsEnum)
        {
            return JsonKind.Enum;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return JsonKind.Bool;
            case TypeCode.Char: return JsonKind.Char;
            case TypeCode.String: return JsonKind.String;
            case TypeCode.SByte: return JsonKind.SByte;
            case TypeCode.Byte: return JsonKind.Byte;
            case TypeCode.Int16: return JsonKind.Int16;
            case TypeCode.UInt16: return JsonKind.UInt16;
            case TypeCode.Int32: return JsonKind.Int32;
            case TypeCode.UInt32: return JsonKind.UInt32;
            case TypeCode.Int64: return JsonKind.Int64;
            case TypeCode.UInt64: return JsonKind.UInt64;
            case TypeCode.Single: return JsonKind.Single;
            case TypeCode.Double: return JsonKind.Double;
            case TypeCode.Decimal: return JsonKind.Decimal;
            case TypeCode.DateTime: return JsonKind.DateTime;
        }

        if (type == typeof(TimeSpan))
        {
            return JsonKind.TimeSpan;
        }

        if (type == typeof(Guid))
        {
            return JsonKind.Guid;
        }

        if (type == typeof(object))
        {
            return JsonKind.Any;
        }

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                unsupported = "multi-dimensional arrays are not supported";
                return JsonKind.Unsupported;
            }

            element = type.GetElementType();
            return JsonKind.Array;
        }

        if (type.IsGenericType)
        {
            // Matches the exact generic definition only. A class deriving from List<int> does not
            // match and goes on to the IEnumerable test below.
            Type definition = type.GetGenericTypeDefinition();
            Type[] arguments = type.GetGenericArguments();
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
                || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>)
                || definition == typeof(IReadOnlyCollection<>))
            {
                element = arguments[0];
                concrete = typeof(List<>).MakeGenericType(element);
                return JsonKind.List;
            }

            if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>)
                || definition == typeof(IReadOnlyDictionary<,>))
            {
                key = arguments[0];
                element = arguments[1];
                if (!IsSupportedKey(key))
                {
                    unsupported = $"dictionary keys of type {key} are not supported (use string, an integer or an enum)";
                    return JsonKind.Unsupported;
                }

                concrete = typeof(Dictionary<,>).MakeGenericType(key, element);
                return JsonKind.Dictionary;
            }
        }

        if (type.IsInterface || type.IsAbstract)
        {
            unsupported = "abstract types and interfaces cannot be created when reading";
            return JsonKind.Unsupported;
        }

        // A collection class that declares its own stored form (hooks or marked members) is written as a record.
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && !DeclaresStoredForm(type))
        {
            unsupported = "only arrays, List<T> and Dictionary<K,V> collections are supported";
            return JsonKind.Unsupported;
        }

        // Whatever is left is a class or struct described by its members, even if none of them
        // qualifies.
        return JsonKind.Record;
    }

    private static bool DeclaresStoredForm(Type type)
    {
        if (typeof(IJsonHooks).IsAssignableFrom(type))
        {
            return true;
        }

        // Checks each level separately, so a private marked member in a base class also counts.
        for (Type? level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (MemberInfo member in level.GetMembers(DeclaredInstance))
            {
                if (member.IsDefined(typeof(JsonFieldAttribute), inherit: false))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Accepts string, enums and the eight integer types; bool, char, Guid and the rest are
    /// refused.
    /// </summary>
    private static bool IsSupportedKey(Type key)
    {
        if (key == typeof(string) || key.IsEnum)
        {
            return true;
        }

        switch (Type.GetTypeCode(key))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return true;
            default:
                return false;
        }
    }

    // Base class members first, then each class's own members in declaration order. Fields and properties live in
    // separate metadata tables, so an auto-property takes the place of its backing field among the fields; a property
    // with hand-written accessors follows its class's fields.
    private static JsonMember[] CollectMembers(Type type)
    {
        // Filled from the derived class up to its topmost base, then read backwards so that base
        // members come first.
        var chain = new List<Type>();
        for (Type? level = type; level != null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            chain.Add(level);
        }

        var members = new List<JsonMember>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            Type level = chain[i];
            PropertyInfo[] properties = level.GetProperties(DeclaredInstance);
            // Holds the properties already added at their backing field's position, so the second
            // loop does not add them again.
            var placed = new HashSet<PropertyInfo>();
            foreach (FieldInfo field in level.GetFields(DeclaredInstance))
            {
                if (field.Name.StartsWith('<'))
                {
                    PropertyInfo? owner = FindAutoProperty(properties, field.Name);
                    if (owner != null && IsIncluded(owner, out string? ownerName))
                    {
                        placed.Add(owner);
                        Add(members, new JsonMember(ownerName, owner));
                    }

                    // Skips the backing field even when its property was excluded, so it never
                    // appears in the text under its own name.
                    continue;
                }

                if (IsIncluded(field, out string? name))
                {
                    Add(members, new JsonMember(name, field));
                }
            }

            foreach (PropertyInfo property in properties)
            {
                if (!placed.Contains(property) && IsIncluded(property, out string? name))
                {
                    Add(members, new JsonMember(name, property));
                }
            }
        }

        return members.ToArray();
    }

    // A member hiding a base member of the same name replaces it.
    private static void Add(List<JsonMember> members, JsonMember member)
    {
        // The new member goes to the end rather than into the old slot: with Id, Name collected, a
        // derived Id gives Name, Id. Names are compared as they appear in the text, so a JsonField
        // name can replace a member too.
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Name == member.Name)
            {
                members.RemoveAt(i);
                break;
            }
        }

        members.Add(member);
    }

    private static PropertyInfo? FindAutoProperty(PropertyInfo[] properties, string backingFieldName)
    {
        // For "<Speed>k__BackingField" the marker is found at 6, and the 5 characters from index 1
        // give "Speed". Without the marker the index is -1 and the result is null.
        int end = backingFieldName.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 1)
        {
            return null;
        }

        ReadOnlySpan<char> name = backingFieldName.AsSpan(1, end - 1);
        foreach (PropertyInfo property in properties)
        {
            if (name.SequenceEqual(property.Name))
            {
                return property;
            }
        }

        return null;
    }

    private static bool IsIncluded(FieldInfo field, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        name = null;
        // These exclusions come before the marker is read, so JsonField cannot bring in a readonly
        // field.
        if (field.IsLiteral || field.IsInitOnly || !IsWritableType(field.FieldType)
            || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(JsonIgnoreAttribute))
            || field.IsDefined(typeof(CompilerGeneratedAttribute)))
        {
            return false;
        }

        JsonFieldAttribute? marker = field.GetCustomAttribute<JsonFieldAttribute>();
        if (!field.IsPublic && marker == null)
        {
            return false;
        }

        name = marker?.Name ?? field.Name;
        return true;
    }

    private static bool IsIncluded(PropertyInfo property, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        name = null;
        MethodInfo? getter = property.GetMethod;
        MethodInfo? setter = property.SetMethod;
        // Accessors of any visibility pass here, but a missing one or an indexer rules the
        // property out. Visibility is judged further down.
        if (getter == null || setter == null || property.GetIndexParameters().Length > 0
            || !IsWritableType(property.PropertyType) || property.IsDefined(typeof(JsonIgnoreAttribute)))
        {
            return false;
        }

        // An override keeps the place its base declaration already has.
        if (getter.GetBaseDefinition().DeclaringType != getter.DeclaringType)
        {
            // The base property's accessors are virtual, so using them still reaches the override.
            // A JsonField placed only on the override is not consulted.
            return false;
        }

        JsonFieldAttribute? marker = property.GetCustomAttribute<JsonFieldAttribute>();
        // An unmarked property needs both accessors public; one with a private setter is included
        // only when marked.
        if (marker == null && !(getter.IsPublic && setter.IsPublic))
        {
            return false;
        }

        name = marker?.Name ?? property.Name;
        return true;
    }

    private static bool IsWritableType(Type type)
    {
        // Pointers, references and ref structs cannot be held as plain objects, which is how
        // JsonMember passes values. The delegate test also keeps out the fields behind events.
        return !type.IsPointer && !type.IsByRef && !type.IsByRefLike && !typeof(Delegate).IsAssignableFrom(type);
    }
}
