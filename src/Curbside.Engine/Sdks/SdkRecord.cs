namespace Curbside.Engine.Sdks;

/// <summary>
/// One call a simulated service received: the service, what was asked (an event name or an operation) and its
/// parameters, at a moment of real time since start-up.
/// </summary>
public sealed record SdkRecord(string Service, string Name, IReadOnlyDictionary<string, object?>? Parameters, double RealTime)
{
    /// <summary>The parameter's value, or null when the record has no such parameter.</summary>
    public object? this[string key] => Parameters != null && Parameters.TryGetValue(key, out object? value) ? value : null;

    public override string ToString()
    {
        if (Parameters is null || Parameters.Count == 0)
        {
            return Service + ": " + Name;
        }

        var text = new System.Text.StringBuilder(Service).Append(": ").Append(Name).Append(" {");
        bool first = true;
        foreach (KeyValuePair<string, object?> pair in Parameters)
        {
            text.Append(first ? " " : ", ").Append(pair.Key).Append('=').Append(FormatValue(pair.Value));
            first = false;
        }

        return text.Append(" }").ToString();
    }

    private static string FormatMap(System.Collections.IDictionary map)
    {
        var text = new System.Text.StringBuilder("{");
        bool first = true;
        foreach (System.Collections.DictionaryEntry entry in map)
        {
            text.Append(first ? " " : ", ").Append(entry.Key).Append('=').Append(FormatValue(entry.Value));
            first = false;
        }

        return text.Append(" }").ToString();
    }

    private static string FormatValue(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        System.Collections.IDictionary map => FormatMap(map),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
