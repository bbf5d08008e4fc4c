/*
 * Turns a template's JSON into .NET values, chosen by the declared type of the member that
 * receives them. ReadMembers matches keys to members, Read picks a converter by type, and the
 * converters for arrays, lists, maps and records call back into Read, extending the field path
 * used in errors. Failures are TemplateExceptions built through the context; ReadMembers either
 * gathers them in a list and goes on to the next key or, without a list, lets the first one
 * escape. Object references are looked up under the context's Root, so the objects they name must
 * exist before the values are read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// Converts template JSON into field values: numbers, bools, strings, enums by name, vectors, euler rotations,
/// colours, lists, arrays, string-keyed maps, plain records, and references to objects, components and templates.
/// </summary>
internal static class LevelValueReader
{
    /// <summary>
    /// The order of the type tests matters, as several overlap: the first match decides. The result
    /// is boxed as the declared type or something assignable to it, ready for LevelMember.TrySet.
    /// </summary>
    public static object? Read(JsonElement json, Type type, string field, LevelValueContext context)
    {
        // Unwrapped first so that null is accepted for an int? while the same null for an int is
        // refused below.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return json.ValueKind == JsonValueKind.Null ? null : Read(json, underlying, field, context);
        }

        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                throw context.Error(field, "null is not a " + TypeName(type));
            }

            return null;
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Expected(context, field, "a string", json);
        }

        // bool is a primitive too, so it must be handled before the number branch, which would
        // refuse true and false.
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(context, field, "true or false", json),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(json, type, field, context);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(json, type, field, context);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ReadVector(json, type, field, context);
        }

        if (type == typeof(Color))
        {
            return ReadColor(json, field, context);
        }

        if (type == typeof(Template))
        {
            return ReadTemplateReference(json, field, context);
        }

        if (type.IsArray)
        {
            return ReadArray(json, type.GetElementType()!, field, context);
        }

        // Lists and maps must be tested before references: IReadOnlyList<T> or IDictionary<string,
        // T> is an interface, and the reference branch takes any interface left over.
        if (ListElementType(type) is { } elementType)
        {
            return ReadList(json, elementType, field, context);
        }

        if (MapValueType(type) is { } valueType)
        {
            return ReadMap(json, valueType, field, context);
        }

        // An interface field is filled with a component that implements it; ReadObjectReference
        // checks that the one found fits.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return ReadObjectReference(json, type, field, context);
        }

        if (type == typeof(object) || type.IsAbstract || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer)
        {
            throw context.Error(field, "a " + TypeName(type) + " cannot be set from a template");
        }

        // Whatever is left is treated as a plain record, structs included, and built from its
        // members.
        return ReadRecord(json, type, field, context);
    }

    /// <summary>Reads every key of <paramref name="values"/> into the matching member of <paramref name="target"/>.</summary>
    public static void ReadMembers(JsonElement values, object target, string fieldPrefix, LevelValueContext context,
        List<TemplateException>? problems)
    {
        // Members come from the target's runtime type, so fields added by a derived type can be
        // set as well.
        var members = LevelMembers.For(target.GetType());
        foreach (var property in values.EnumerateObject())
        {
            string name = property.Name;
            // The path grows with nesting: the key "hp" inside the field "stats" is reported as
            // "stats.hp", while an empty prefix leaves "hp".
            ReadMember(members, name, property.Value, target, fieldPrefix.Length == 0 ? name : fieldPrefix + "." + name, context, problems);
        }
    }

    /// <summary>
    /// Reads the keys of a template entry, split when its file was parsed, into <paramref name="target"/>; values no
    /// one can change are read once and kept with the entry.
    /// </summary>
    public static void ReadMembers(TemplateValues values, object target, LevelValueContext context, List<TemplateException>? problems)
    {
        var members = LevelMembers.For(target.GetType());
        var entries = values.Members;
        for (int i = 0; i < entries.Length; i++)
        {
            // The position i identifies the entry in the store of kept values, so it must stay in
            // step with Members.
            ReadMember(members, entries[i].Key, entries[i].Value, target, entries[i].Key, context, problems, values, i);
        }
    }

    /// <summary>
    /// Finds the member, gets its value from the kept ones or from the JSON, and sets it. Without
    /// kept, as for records nested in a value, the JSON is read each time.
    /// </summary>
    private static void ReadMember(Dictionary<string, LevelMember> members, string name, JsonElement json, object target, string field,
        LevelValueContext context, List<TemplateException>? problems, TemplateValues? kept = null, int index = -1)
    {
        try
        {
            if (!members.TryGetValue(name, out var member))
            {
                // Thrown inside the try on purpose: an unknown key is then gathered like any other
                // problem and the remaining keys are still read.
                throw context.Error(field, "unknown field; " + LevelMembers.Describe(members));
            }

            // The member's type is passed with the index, since the value was converted for that
            // type.
            if (kept is null || !kept.TryGetRead(index, member.Type, out object? value))
            {
                value = Read(json, member.Type, field, context);
                // A list or record kept here would be shared by the targets it is set on, and an
                // object reference belongs to one tree, so those are read anew for each target.
                if (kept != null && IsUnchangeable(member.Type))
                {
                    // A value whose reading throws never gets here, so a bad entry is read and
                    // reported again for the next target.
                    kept.KeepRead(index, member.Type, value);
                }
            }

            if (member.TrySet(target, value) is { } problem)
            {
                throw context.Error(field, problem);
            }
        }
        catch (TemplateException e) when (problems != null)
        {
            problems.Add(e);
        }
    }

    /// <summary>
    /// True for the types whose values read from the same JSON are alike and cannot be changed through the field
    /// they are set in: strings, numbers, bools, enums, vectors, colours (copied into the field) and templates.
    /// </summary>
    private static bool IsUnchangeable(Type type)
    {
        // A nullable is judged by what it wraps, so int? counts as int.
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(Vector2)
            || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)
            || type == typeof(Template);
    }

    private static object ReadVector(JsonElement json, Type type, string field, LevelValueContext context)
    {
        // One buffer serves the four types; the slices matter because TryReadFloats demands
        // exactly as many numbers as the span is long.
        Span<float> v = stackalloc float[4];
        if (type == typeof(Vector2))
        {
            return TryReadFloats(json, v[..2]) ? new Vector2(v[0], v[1]) : throw Expected(context, field, "[x, y]", json);
        }

        if (type == typeof(Vector3))
        {
            return TryReadFloats(json, v[..3]) ? new Vector3(v[0], v[1], v[2]) : throw Expected(context, field, "[x, y, z]", json);
        }

        if (type == typeof(Vector4))
        {
            return TryReadFloats(json, v) ? new Vector4(v[0], v[1], v[2], v[3]) : throw Expected(context, field, "[x, y, z, w]", json);
        }

        // What remains is Quaternion, written as three euler angles in degrees rather than its
        // four components.
        return TryReadFloats(json, v[..3])
            ? VectorMath.FromEuler(new Vector3(v[0], v[1], v[2]))
            : throw Expected(context, field, "euler angles in degrees [x, y, z]", json);
    }

    private static object ReadEnum(JsonElement json, Type type, string field, LevelValueContext context)
    {
        // A [Flags] enum may be an array of names, combined by OR: with A = 1 and C = 4, ["A",
        // "C"] gives 5. An empty array gives the value 0. For other enums an array falls through
        // to the error below.
        if (json.ValueKind == JsonValueKind.Array && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            foreach (var item in json.EnumerateArray())
            {
                bits |= Convert.ToUInt64(ReadEnum(item, type, field, context), CultureInfo.InvariantCulture);
            }

            return Enum.ToObject(type, bits);
        }

        if (json.ValueKind != JsonValueKind.String)
        {
            throw context.Error(field, "expected the name of a " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + "), got " + Describe(json));
        }

        // Only a name as declared: no numbers, no other casing, no comma lists.
        string name = json.GetString()!;
        if (!Enum.IsDefined(type, name))
        {
            throw context.Error(field, "'" + name + "' is not a " + type.Name + "; expected one of " + string.Join(", ", Enum.GetNames(type)));
        }

        // Parse alone would also take "3" or "A, B"; the IsDefined test above is what keeps those
        // out.
        return Enum.Parse(type, name, ignoreCase: false);
    }

    /// <summary>
    /// Returns a box of exactly the requested type. Fractional types and ulong have their own
    /// cases; the other integers go through long and are then narrowed.
    /// </summary>
    private static object ReadNumber(JsonElement json, Type type, string field, LevelValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Expected(context, field, "a number", json);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single:
                float single = (float)json.GetDouble();
                // A number can fit a double and not a float: 1e39 turns into infinity in the cast
                // and is refused here.
                return float.IsFinite(single) ? single : throw Expected(context, field, "a number in the float range", json);
            case TypeCode.Double:
                return json.GetDouble();
            case TypeCode.Decimal:
                return json.TryGetDecimal(out decimal d) ? d : throw Expected(context, field, "a decimal number", json);
            case TypeCode.UInt64:
                // Read directly because the upper half of the ulong range, from
                // 9223372036854775808 on, does not fit the long used below.
                return json.TryGetUInt64(out ulong u) ? u : throw Expected(context, field, "a whole number (ulong)", json);
            case TypeCode.Char:
                throw context.Error(field, "a char cannot be set from a template; use a string");
        }

        // Refuses fractions such as 1.5 instead of rounding them, as well as numbers beyond the
        // long range.
        if (!json.TryGetInt64(out long whole))
        {
            throw Expected(context, field, "a whole number", json);
        }

        try
        {
            // ChangeType checks the range: 300 for a byte overflows and becomes an error naming
            // the byte range, where a plain cast would wrap it to 44.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Expected(context, field, "a whole number in the " + TypeName(type) + " range", json);
        }
    }

    private static object ReadColor(JsonElement json, string field, LevelValueContext context)
    {
        // A string that does not parse is not reported here: it fails both array attempts too and
        // ends in the error that lists the accepted forms.
        if (json.ValueKind == JsonValueKind.String && json.GetString() is { } hex && hex.StartsWith('#') && Color.TryParseHex(hex, out var parsed))
        {
            return parsed;
        }

        Span<float> v = stackalloc float[4];
        if (TryReadFloats(json, v))
        {
            return new Color(v[0], v[1], v[2], v[3]);
        }

        // Trying four numbers first does no harm to an array of three, as the length is checked
        // before anything is written.
        if (TryReadFloats(json, v[..3]))
        {
            return new Color(v[0], v[1], v[2]);
        }

        throw Expected(context, field, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1", json);
    }

    private static Template ReadTemplateReference(JsonElement json, string field, LevelValueContext context)
    {
        // Exactly one property is allowed, so an extra or misspelt key beside "template" is an
        // error and not silently dropped.
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("template", out var pathJson)
            || pathJson.ValueKind != JsonValueKind.String || CountProperties(json) != 1)
        {
            throw Expected(context, field, "a template reference {\"template\": \"Prefabs/Name\"}", json);
        }

        string path = pathJson.GetString()!;
        return context.Builder.Library.GetReferenced(path, out string? problem) ?? throw context.Error(field, problem!);
    }

    /// <summary>
    /// Resolves in two steps: the path picks an object under Root, then an id, a component name or
    /// else the field's own type picks the component on it.
    /// </summary>
    private static object? ReadObjectReference(JsonElement json, Type type, string field, LevelValueContext context)
    {
        const string Shape = "a reference {\"object\": \"path\"} (optionally with \"component\": \"Type\" or \"id\": \"componentId\")";
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("object", out var pathJson) || pathJson.ValueKind != JsonValueKind.String)
        {
            throw Expected(context, field, Shape, json);
        }

        string? componentName = null;
        string? id = null;
        foreach (var property in json.EnumerateObject())
        {
            switch (property.Name)
            {
                case "object":
                    break;
                case "component" when property.Value.ValueKind == JsonValueKind.String:
                    componentName = property.Value.GetString();
                    break;
                case "id" when property.Value.ValueKind == JsonValueKind.String:
                    id = property.Value.GetString();
                    break;
                default:
                    // Reached by an unknown key and also by "component" or "id" with a value that
                    // is not a string, since their cases require one.
                    throw Expected(context, field, Shape, json);
            }
        }

        string path = pathJson.GetString()!;
        var target = TemplateBuilder.FindPath(context.Root, path, out string? missing);
        if (target is null)
        {
            throw context.Error(field, missing!);
        }

        // These two are found by the path alone, so naming a component as well is refused.
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            if (componentName != null || id != null)
            {
                throw context.Error(field, "a " + type.Name + " field takes {\"object\": \"path\"} without a component");
            }

            return type == typeof(SceneObject) ? target : target.Transform;
        }

        Component? found;
        string wanted;
        // The id takes precedence: when it is given, a component name beside it is not resolved.
        if (id != null)
        {
            found = context.Builder.FindById(target, id);
            wanted = "id '" + id + "'";
        }
        else
        {
            var componentType = type;
            if (componentName != null)
            {
                // Built directly instead of through context.Error so that IsUnknownType can be
                // set. It is true when no type has the name and false when the name is ambiguous,
                // told apart by the first word of the text from ComponentTypeIndex.Resolve.
                componentType = ComponentTypeIndex.Resolve(componentName, out string? problem)
                    ?? throw new TemplateException(context.Template.Path, context.ObjectPath, context.ComponentType, field, problem!)
                    {
                        IsUnknownType = problem!.StartsWith("unknown", StringComparison.Ordinal),
                    };
            }

            found = target.GetComponent(componentType);
            wanted = TypeName(componentType);
        }

        if (found is null)
        {
            throw context.Error(field, "object '" + path + "' has no component with " + wanted + " (it has: " + ComponentList(target) + ")");
        }

        // An id or a component name can lead to a component the field cannot hold; caught here,
        // the error can name both types.
        if (!type.IsInstanceOfType(found))
        {
            throw context.Error(field, "component " + found.GetType().Name + " on '" + path + "' is not a " + TypeName(type));
        }

        return found;
    }

    private static Array ReadArray(JsonElement json, Type elementType, string field, LevelValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Expected(context, field, "an array", json);
        }

        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The index becomes part of the path, so a bad third element of "doors" is reported as
            // "doors[2]".
            array.SetValue(Read(item, elementType, field + "[" + index + "]", context), index);
            index++;
        }

        return array;
    }

    /// <summary>
    /// Builds a List&lt;T&gt; even when the field is declared as one of the interfaces
    /// ListElementType accepts, as List&lt;T&gt; implements them.
    /// </summary>
    private static IList ReadList(JsonElement json, Type elementType, string field, LevelValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Expected(context, field, "an array", json);
        }

        // Made by its constructor without arguments, which needs no call stub of its own for each element type.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            list.Add(Read(item, elementType, field + "[" + index + "]", context));
            index++;
        }

        return list;
    }

    private static IDictionary ReadMap(JsonElement json, Type valueType, string field, LevelValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Expected(context, field, "an object", json);
        }

        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
        foreach (var property in json.EnumerateObject())
        {
            // Set through the indexer, so a repeated key replaces the earlier value where Add
            // would throw. Errors name the entry as in prices["tea"].
            map[property.Name] = Read(property.Value, valueType, field + "[\"" + property.Name + "\"]", context);
        }

        return map;
    }

    private static object ReadRecord(JsonElement json, Type type, string field, LevelValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Expected(context, field, "an object with the fields of " + TypeName(type), json);
        }

        object instance;
        try
        {
            // Private constructors without parameters are accepted too. A struct is created boxed,
            // and its fields are set inside that box, so it must stay an object until it is
            // returned.
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw context.Error(field, TypeName(type) + " needs a constructor without parameters to be read from a template");
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw context.Error(field, "creating a " + TypeName(type) + " failed: " + e.InnerException.Message);
        }

        // With no list to gather in, the first bad key abandons the whole record, and the
        // ReadMember that asked for it records one problem with the full path.
        ReadMembers(json, instance, field, context, problems: null);
        return instance;
    }

    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        // Compares the generic definition itself, so a class derived from List<T> does not match
        // and is read as a record.
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static Type? MapValueType(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        // The key must be string because JSON property names are. The definition is tested first,
        // which guarantees that two arguments exist.
        return (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
            && arguments[0] == typeof(string)
            ? arguments[1]
            : null;
    }

    /// <summary>Reads a JSON array of exactly <paramref name="values"/>.Length numbers into <paramref name="values"/>.</summary>
    public static bool TryReadFloats(JsonElement json, Span<float> values)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != values.Length)
        {
            return false;
        }

        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                // Numbers before the bad item are already in the span, so its contents mean
                // nothing after false.
                return false;
            }

            values[index++] = (float)item.GetDouble();
        }

        return true;
    }

    public static bool TryReadFloats(JsonElement json, int count, out float[] values)
    {
        values = [];
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return false;
        }

        // Filled apart from the out parameter, so a caller sees either all the numbers or, after
        // false, an empty array.
        var result = new float[count];
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            result[index++] = (float)item.GetDouble();
        }

        values = result;
        return true;
    }

    /// <summary>A short description of a JSON value for error messages: the text itself, cut when long.</summary>
    public static string Describe(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                return "an object";
            case JsonValueKind.Array:
                return "an array of " + json.GetArrayLength();
            default:
                string raw = json.GetRawText();
                // Cut text comes to 40 characters as well: 37 kept plus the three dots.
                return raw.Length > 40 ? raw[..37] + "..." : raw;
        }
    }

    /// <summary>
    /// Writes a type roughly as C# source does, working inwards: an int?[] gives "int?[]" and a
    /// List&lt;float&gt; gives "List&lt;float&gt;".
    /// </summary>
    public static string TypeName(Type type)
    {
        // Must come before the generic branch, which would write int? as "Nullable<int>".
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying) + "?";
        }

        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            string name = type.Name;
            int tick = name.IndexOf('`');
            var arguments = type.GetGenericArguments();
            var parts = new string[arguments.Length];
            for (int i = 0; i < arguments.Length; i++)
            {
                parts[i] = TypeName(arguments[i]);
            }

            // The runtime name of List<T> is "List`1", cut at the tick. A type nested in a generic
            // one can be generic without a tick, and then the name is used whole.
            return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", parts) + ">";
        }

        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            _ => type.Name,
        };
    }

    /// <summary>
    /// Returns the exception without throwing it, so callers can write throw inside conditional and
    /// switch expressions.
    /// </summary>
    private static TemplateException Expected(LevelValueContext context, string field, string what, JsonElement got) =>
        context.Error(field, "expected " + what + ", got " + Describe(got));

    private static int CountProperties(JsonElement json)
    {
        // Counts repeated names separately, so {"template": ..., "template": ...} gives 2 and is
        // refused by ReadTemplateReference.
        int count = 0;
        foreach (var _ in json.EnumerateObject())
        {
            count++;
        }

        return count;
    }

    private static string ComponentList(SceneObject target)
    {
        if (target.Components.Count == 0)
        {
            return "none";
        }

        var names = new List<string>(target.Components.Count);
        foreach (var component in target.Components)
        {
            names.Add(component.GetType().Name);
        }

        return string.Join(", ", names);
    }
}
