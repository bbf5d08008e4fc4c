namespace Curbside.Engine.Json;

/// <summary>
/// JSON as plain values: objects become <c>Dictionary&lt;string, object?&gt;</c> (members in text order),
/// arrays <c>List&lt;object?&gt;</c>, numbers <see cref="long"/> when whole and in range, else <see cref="double"/>,
/// and strings, booleans and null as themselves.
/// </summary>
public static class JsonTree
{
    /// <exception cref="JsonFormatException">The text is not well-formed JSON.</exception>
    public static object? Parse(string json)
    {
        return JsonTextReader.Read(json, JsonShape.For(typeof(object)), null);
    }

    public static bool TryParse(string? json, out object? tree)
    {
        tree = null;
        if (json == null)
        {
            return false;
        }

        try
        {
            tree = Parse(json);
            return true;
        }
        catch (JsonFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Compact text for a tree of dictionaries with string keys, lists, strings, numbers, booleans and nulls
    /// (records inside are written as <see cref="JsonRecord"/> would).
    /// </summary>
    public static string Write(object? tree)
    {
        return JsonTextWriter.Write(tree, typeof(object));
    }

    /// <summary>The member <paramref name="name"/> of an object node, when the node is an object that has it.</summary>
    public static bool TryGetMember(object? node, string name, out object? value)
    {
        if (node is Dictionary<string, object?> map && map.TryGetValue(name, out value))
        {
            return true;
        }

        value = null;
        return false;
    }
}
