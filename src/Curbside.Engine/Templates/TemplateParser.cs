/*
 * Turns the UTF-8 bytes of one template file into a tree of TemplateNode objects, stopping at the
 * first problem with a TemplateException. Parse opens the JSON document and hands its root to
 * ReadNode, which recurses through "children" and passes component and override entries to their
 * own readers. Small typed readers check the JSON kind of each value, and the file, object path
 * and key travel down the calls only so that errors can say where they arose. Field values are
 * kept as raw JSON rather than interpreted. No mutable state is shared between calls, so
 * TemplateLibrary can parse on its prefetch worker and on the caller's thread at once.
 */
using System.Numerics;
using System.Text.Json;

namespace Curbside.Engine.Templates;

/// <summary>Reads a template file into nodes, checking its shape (keys, kinds, arrays) but not types or fields.</summary>
internal static class TemplateParser
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// By default the JSON reader rejects both comments and trailing commas, so hand-written files
    /// that use them load only because of these options.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads UTF-8 template text (a leading byte-order mark is skipped).</summary>
    public static TemplateNode Parse(string templatePath, ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith(Utf8Bom))
        {
            // The JSON parser treats a byte-order mark as an invalid first character, so it has to
            // go first. Slicing only moves the start of the view; the bytes are not copied.
            utf8 = utf8[Utf8Bom.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? -1) + 1;
            string where = line > 0 ? "invalid JSON at line " + line : "invalid JSON";
            throw new TemplateException(templatePath, null, null, null, where + ": " + FirstSentence(e.Message), e);
        }

        // Disposing the document invalidates its elements, so whatever a node keeps must be copied
        // out before this block ends: strings through GetString, field values through the Clone in
        // ReadObject.
        using (document)
        {
            return ReadNode(templatePath, document.RootElement, ".", isFileRoot: true);
        }
    }

    /// <summary>
    /// Fills a node from one JSON object and recurses for its children. Keys that are absent leave
    /// their field null or their list empty, so "not given" stays distinct from a given false or
    /// zero. If a key is repeated, the later scalar replaces the earlier one, but repeated arrays
    /// append to the same list.
    /// </summary>
    private static TemplateNode ReadNode(string file, JsonElement json, string path, bool isFileRoot)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, path, null, null, "an object must be a JSON object, got " + LevelValueReader.Describe(json));
        }

        var node = new TemplateNode();
        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            string key = property.Name;
            switch (key)
            {
                case "name":
                    node.Name = ReadString(file, path, key, value);
                    // Object paths are joined with '/', so a name such as "Body/Door" would look
                    // the same as a Door inside Body.
                    if (node.Name.Length == 0 || node.Name.Contains('/'))
                    {
                        throw new TemplateException(file, path, null, key, "a name must be non-empty and contain no '/'");
                    }

                    break;
                case "tag":
                    node.Tag = ReadString(file, path, key, value);
                    break;
                case "layer":
                    // TryGetInt32 throws on anything but a number, so the kind is tested first. It
                    // returns false for 2.5 or 3000000000, which then get the same error.
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int layer))
                    {
                        throw new TemplateException(file, path, null, key, "expected a whole number, got " + LevelValueReader.Describe(value));
                    }

                    node.Layer = layer;
                    break;
                case "active":
                    node.Active = ReadBool(file, path, key, value);
                    break;
                case "persistent":
                    // The key itself is refused below the root, even with the value false.
                    if (!isFileRoot)
                    {
                        throw new TemplateException(file, path, null, key, "only the template's root object can be persistent");
                    }

                    node.Persistent = ReadBool(file, path, key, value);
                    break;
                case "position":
                    node.Position = ReadVector3(file, path, key, value);
                    break;
                case "rotation":
                    node.Rotation = VectorMath.FromEuler(ReadVector3(file, path, key, value));
                    break;
                case "scale":
                    node.Scale = ReadVector3(file, path, key, value);
                    break;
                case "template":
                    // Only the kind is checked here; the path is kept as written, and a missing
                    // target is not noticed while parsing.
                    node.TemplatePath = ReadString(file, path, key, value);
                    break;
                case "components":
                    foreach (var (item, index) in ReadArray(file, path, key, value))
                    {
                        node.Components.Add(ReadComponent(file, path, index, item));
                    }

                    break;
                case "children":
                    foreach (var (item, index) in ReadArray(file, path, key, value))
                    {
                        // The path is worked out before the child is read, so that an error in the
                        // child's own name or kind can already be located.
                        string childPath = ChildPath(path, item, index);
                        node.Children.Add(ReadNode(file, item, childPath, isFileRoot: false));
                    }

                    break;
                case "overrides":
                    foreach (var (item, index) in ReadArray(file, path, key, value))
                    {
                        node.Overrides.Add(ReadOverride(file, path, index, item));
                    }

                    break;
                default:
                    throw new TemplateException(file, path, null, null,
                        "unknown key '" + key + "' (allowed: name, tag, layer, active, persistent, position, rotation, scale, "
                        + "components, children, template, overrides)");
            }
        }

        // This check waits until the loop is over because "overrides" may come before "template"
        // in the file. An empty overrides array passes on any object.
        if (node.Overrides.Count > 0 && node.TemplatePath is null)
        {
            throw new TemplateException(file, path, null, "overrides", "overrides only apply to an object that places a template");
        }

        return node;
    }

    private static TemplateComponentSpec ReadComponent(string file, string path, int index, JsonElement json)
    {
        // Serves as the key part of error messages, for example "components[2].type" for the third
        // entry.
        string where = "components[" + index + "]";
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, path, null, where, "expected an object, got " + LevelValueReader.Describe(json));
        }

        string? typeName = null;
        string? id = null;
        // A component is enabled unless the file says otherwise, and values stays null when the
        // key is absent, which readers of the node must allow for.
        bool enabled = true;
        TemplateValues? values = null;
        foreach (var property in json.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    typeName = ReadString(file, path, where + ".type", property.Value);
                    break;
                case "id":
                    id = ReadString(file, path, where + ".id", property.Value);
                    break;
                case "enabled":
                    enabled = ReadBool(file, path, where + ".enabled", property.Value);
                    break;
                case "values":
                    values = new TemplateValues(ReadObject(file, path, where + ".values", property.Value));
                    break;
                default:
                    throw new TemplateException(file, path, null, where,
                        "unknown key '" + property.Name + "' (allowed: type, id, enabled, values)");
            }
        }

        // Catches both a missing and an empty type. Whether the type exists is not checked here.
        if (string.IsNullOrEmpty(typeName))
        {
            throw new TemplateException(file, path, null, where, "a component needs a \"type\"");
        }

        return new TemplateComponentSpec { TypeName = typeName, Id = id, Enabled = enabled, Values = values };
    }

    private static TemplateOverride ReadOverride(string file, string path, int index, JsonElement json)
    {
        string where = "overrides[" + index + "]";
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, path, null, where, "expected an object, got " + LevelValueReader.Describe(json));
        }

        // Without an "object" key the override keeps the default path ".", the same path Parse
        // gives to a file's root.
        var result = new TemplateOverride();
        // Values is declared non-null but starts out null, so this flag records that the key was
        // seen. An empty object counts as given.
        bool hasValues = false;
        foreach (var property in json.EnumerateObject())
        {
            switch (property.Name)
            {
                case "object":
                    result.ObjectPath = ReadString(file, path, where + ".object", property.Value);
                    break;
                case "component":
                    result.ComponentType = ReadString(file, path, where + ".component", property.Value);
                    break;
                case "id":
                    result.Id = ReadString(file, path, where + ".id", property.Value);
                    break;
                case "values":
                    result.Values = new TemplateValues(ReadObject(file, path, where + ".values", property.Value));
                    hasValues = true;
                    break;
                default:
                    throw new TemplateException(file, path, null, where,
                        "unknown key '" + property.Name + "' (allowed: object, component, id, values)");
            }
        }

        // Either one is enough to address a component, and both may be given.
        if (result.ComponentType is null && result.Id is null)
        {
            throw new TemplateException(file, path, null, where, "an override needs a \"component\" type or an \"id\"");
        }

        if (!hasValues)
        {
            throw new TemplateException(file, path, null, where, "an override needs \"values\"");
        }

        return result;
    }

    /// <summary>
    /// Builds the path used in error messages. Under the root a child named Body is "Body", and its
    /// unnamed third child is "Body/#2". The kind is tested first because TryGetProperty throws on
    /// anything but an object.
    /// </summary>
    private static string ChildPath(string parentPath, JsonElement child, int index)
    {
        string name = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var n)
            && n.ValueKind == JsonValueKind.String ? n.GetString()! : "#" + index;
        return parentPath == "." ? name : parentPath + "/" + name;
    }

    /// <summary>
    /// Being an iterator, this runs its kind check only when the caller starts enumerating, not at
    /// the call itself.
    /// </summary>
    private static IEnumerable<(JsonElement Item, int Index)> ReadArray(string file, string path, string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException(file, path, null, key, "expected an array, got " + LevelValueReader.Describe(value));
        }

        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            yield return (item, index++);
        }
    }

    private static JsonElement ReadObject(string file, string path, string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, path, null, key, "expected an object, got " + LevelValueReader.Describe(value));
        }

        // The clone owns its data, so the values stay readable after Parse has disposed the
        // document.
        return value.Clone();
    }

    /// <summary>
    /// A JSON null is rejected like any other wrong kind; to leave a field unset, the key must be
    /// omitted.
    /// </summary>
    private static string ReadString(string file, string path, string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException(file, path, null, key, "expected a string, got " + LevelValueReader.Describe(value));
        }

        return value.GetString()!;
    }

    private static bool ReadBool(string file, string path, string key, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new TemplateException(file, path, null, key, "expected true or false, got " + LevelValueReader.Describe(value)),
    };

    private static Vector3 ReadVector3(string file, string path, string key, JsonElement value)
    {
        if (!LevelValueReader.TryReadFloats(value, 3, out var numbers))
        {
            throw new TemplateException(file, path, null, key, "expected [x, y, z], got " + LevelValueReader.Describe(value));
        }

        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// JSON error messages append position details after the first sentence, and Parse already
    /// states the line. "Bad value. LineNumber: 3" has its ". " at index 9, so the first ten
    /// characters, "Bad value.", are kept; a message without ". " is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }
}
