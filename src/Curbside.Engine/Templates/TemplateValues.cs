using System.Text.Json;

namespace Curbside.Engine.Templates;

/// <summary>
/// The field values of a template entry: the JSON object and its keys, split once when the file is parsed, so every
/// instance of the template reads them without making the key strings again.
/// </summary>
internal sealed class TemplateValues
{
    public TemplateValues(JsonElement json)
    {
        Json = json;
        var members = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in json.EnumerateObject())
        {
            members.Add(new KeyValuePair<string, JsonElement>(property.Name, property.Value));
        }

        Members = [.. members];
    }

    public JsonElement Json { get; }

    public KeyValuePair<string, JsonElement>[] Members { get; }
}
