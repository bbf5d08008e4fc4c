using System.Text.Json;

namespace Curbside.Engine.Templates;

/// <summary>
/// The field values of a template entry: the JSON object and its keys, split once when the file is parsed, so every
/// instance of the template reads them without making the key strings again. A value that cannot change once read
/// (a number, a string, a vector, a colour, a template) is kept after its first reading, so the instances of a
/// template built again and again (pooled cars, customers) share it instead of reading it anew.
/// </summary>
internal sealed class TemplateValues
{
    private readonly ReadValue?[] _read;

    public TemplateValues(JsonElement json)
    {
        Json = json;
        int count = 0;
        foreach (var property in json.EnumerateObject())
        {
            count++;
        }

        Members = new KeyValuePair<string, JsonElement>[count];
        int index = 0;
        foreach (var property in json.EnumerateObject())
        {
            Members[index++] = new KeyValuePair<string, JsonElement>(property.Name, property.Value);
        }

        _read = new ReadValue?[count];
    }

    public JsonElement Json { get; }

    public KeyValuePair<string, JsonElement>[] Members { get; }

    /// <summary>The value of member <paramref name="index"/> read before as a <paramref name="type"/>, if kept.</summary>
    public bool TryGetRead(int index, Type type, out object? value)
    {
        // One reference read: a value kept by another thread is seen whole or not at all.
        if (_read[index] is { } read && read.Type == type)
        {
            value = read.Value;
            return true;
        }

        value = null;
        return false;
    }

    /// <summary>Keeps the value of member <paramref name="index"/> read as a <paramref name="type"/>; only for values no one can change.</summary>
    public void KeepRead(int index, Type type, object? value) => _read[index] = new ReadValue(type, value);

    private sealed record ReadValue(Type Type, object? Value);
}
