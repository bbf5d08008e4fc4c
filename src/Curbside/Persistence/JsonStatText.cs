using Curbside.Engine.Json;

namespace Curbside.Persistence;

/// <summary>Reading and writing the saved text of the JSON-backed stats.</summary>
internal static class JsonStatText
{
    /// <summary>The object of <paramref name="text"/>; empty text is a new, empty object.</summary>
    /// <exception cref="JsonFormatException">The text cannot be read as <typeparamref name="T"/>, or is null.</exception>
    public static T Read<T>(string? text)
        where T : class, new()
    {
        if (string.IsNullOrEmpty(text))
        {
            return new T();
        }

        return JsonRecord.Deserialize<T>(text)
            ?? throw new JsonFormatException("expected an object but found null", "$", 0, 0);
    }

    public static string Write(object value) => JsonRecord.Serialize(value);
}
