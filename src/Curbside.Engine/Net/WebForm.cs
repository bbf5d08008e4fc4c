using System.Text;

namespace Curbside.Engine.Net;

/// <summary>
/// The fields of a URL-encoded form, kept in the order they were added (the server sees them in that order).
/// A name may repeat; values are sent as given.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public int Count => _fields.Count;

    public WebForm Add(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    /// <summary>The value of the first field called <paramref name="name"/>, or null.</summary>
    public string? Get(string name)
    {
        foreach (KeyValuePair<string, string> field in _fields)
        {
            if (string.Equals(field.Key, name, StringComparison.Ordinal))
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The field names in order, joined by commas; safe to log (no values).</summary>
    public string DescribeNames()
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<string, string> field in _fields)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }

            text.Append(field.Key);
        }

        return text.ToString();
    }
}
