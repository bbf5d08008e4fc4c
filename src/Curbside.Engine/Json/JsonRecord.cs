using System.Buffers;
using System.Text.Json;

namespace Curbside.Engine.Json;

/// <summary>
/// Serializer for plain records: public fields, public properties with a getter and setter, and non-public members
/// marked <see cref="JsonFieldAttribute"/>, written in declaration order (base class first) as compact invariant
/// text. Text written, read back and written again is byte for byte the same.
/// <para>
/// Reading: members missing from the text keep their initializer values, unknown members are skipped, a null for a
/// plain value-type member keeps its value. Malformed text or a value of the wrong type throws
/// <see cref="JsonFormatException"/>; the caller decides on a fallback.
/// </para>
/// <para>
/// Supported: bool, char, string, all integer types, float, double, decimal, enums (written as numbers),
/// DateTime, TimeSpan, Guid, nullables, arrays, List&lt;T&gt;, Dictionary&lt;K,V&gt; with string, integer or enum
/// keys, nested records (classes or structs with a parameterless constructor), and <see cref="object"/> members
/// (written by runtime type, read as a <see cref="JsonTree"/>).
/// </para>
/// </summary>
public static class JsonRecord
{
    /// <summary>Compact JSON text for <paramref name="value"/>, described by its runtime type.</summary>
    public static string Serialize(object? value)
    {
        return JsonTextWriter.Write(value, value?.GetType() ?? typeof(object));
    }

    /// <summary>
    /// A JSON writer over <paramref name="output"/> that writes as <see cref="Serialize"/> does (compact, the same
    /// escaping), for a record written member by member into a buffer the caller reuses. Keep it and
    /// <see cref="Utf8JsonWriter.Reset(IBufferWriter{byte})"/> it between writes.
    /// </summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        return JsonTextWriter.CreateWriter(output);
    }

    /// <exception cref="JsonFormatException">The text is malformed or does not fit <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string json)
    {
        return (T?)JsonTextReader.Read(json, JsonShape.For(typeof(T)), null);
    }

    /// <exception cref="JsonFormatException">The text is malformed or does not fit <paramref name="type"/>.</exception>
    public static object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return JsonTextReader.Read(json, JsonShape.For(type), null);
    }

    /// <summary>
    /// Reads a JSON object into an existing record: members named in the text are replaced, the others are left as
    /// they are. The text may already have been partly applied when a <see cref="JsonFormatException"/> is thrown.
    /// </summary>
    public static void Overwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        JsonShape shape = JsonShape.For(target.GetType());
        if (shape.Kind != JsonKind.Record)
        {
            throw new ArgumentException($"{target.GetType()} is not a record type that can be overwritten.", nameof(target));
        }

        JsonTextReader.Read(json, shape, target);
    }
}
