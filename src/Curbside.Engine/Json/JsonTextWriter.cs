/*
 * Produces compact JSON text from a value by following the JsonShape of its declared type. Write
 * is the entry point: it picks a buffer, lets WriteValue recurse through records, dictionaries and
 * lists, then decodes the UTF-8 bytes into a string. The depth passed down counts the containers
 * already open, and CheckDepth stops the recursion at a fixed limit. Buffer, writer and busy flag
 * are per thread and belong together, so they must be reset or dropped together after a write.
 * Spellings chosen here, such as numeric enum keys and named non-finite floats, are ones
 * JsonTextReader accepts.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Curbside.Engine.Json;

/// <summary>
/// Writes values as compact JSON: members in declaration order, invariant numbers, floats in their shortest
/// round-trip form, enums as numbers, non-finite floats as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class JsonTextWriter
{
    /// <summary>
    /// Depth starts at 0, so containers at depths 0 to 127 pass. JsonTextReader takes its own
    /// nesting limit from this constant.
    /// </summary>
    public const int MaxDepth = 128;

    private static readonly JsonWriterOptions _options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        MaxDepth = MaxDepth + 2,
    };

    // Kept above this size, a buffer would hold on to the memory of one unusually large text for good.
    private const int MaxKeptBuffer = 1 << 20;

    // One buffer and writer per thread, reused by every write, so a periodic save makes only its text. A write
    // started from inside another (a record's hook) gets its own.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    /// <summary>
    /// Bound to the buffer in _buffer, so one must not be replaced without the other.
    /// </summary>
    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    /// <summary>
    /// True while this thread's shared writer holds an unfinished document.
    /// </summary>
    [ThreadStatic]
    private static bool _writing;

    /// <summary>A writer with the options every write here uses, for callers that write a record member by member.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, _options);

    public static string Write(object? value, Type declaredType)
    {
        // Reached when a BeforeWrite hook calls Write. The shared buffer then holds half of the
        // outer document, so this text gets a separate buffer and its depth count starts again at
        // 0.
        if (_writing)
        {
            var own = new ArrayBufferWriter<byte>(256);
            using (var ownWriter = new Utf8JsonWriter(own, _options))
            {
                WriteValue(ownWriter, value, JsonShape.For(declaredType), 0);
            }

            // Read after the using block because disposing the writer flushes its last bytes into
            // the buffer.
            return Encoding.UTF8.GetString(own.WrittenSpan);
        }

        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        var writer = _writer ??= new Utf8JsonWriter(buffer, _options);
        _writing = true;
        try
        {
            WriteValue(writer, value, JsonShape.For(declaredType), 0);
            // The writer holds bytes back until it is flushed; without this, WrittenSpan would
            // miss the end of the text.
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            // The finally block also covers a write that failed half way: resetting both objects
            // keeps its partial output and open brackets out of the next text. A buffer grown past
            // 1,048,576 bytes is dropped with its writer, and the next write creates a new pair.
            _writing = false;
            if (buffer.Capacity > MaxKeptBuffer)
            {
                _buffer = null;
                _writer = null;
            }
            else
            {
                buffer.ResetWrittenCount();
                writer.Reset(buffer);
            }
        }
    }

    /// <summary>
    /// The shape, not the value's runtime type, decides the form, except under Any. Values arrive
    /// boxed, so each cast has to name the exact type.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, JsonShape shape, int depth)
    {
        if (value is null)
        {
            // A missing array or list is stored as an empty one, so readers never meet a null collection.
            if (shape.Kind is JsonKind.Array or JsonKind.List)
            {
                writer.WriteStartArray();
                writer.WriteEndArray();
            }
            else
            {
                // Dictionaries, records, strings and empty nullables stay null here, unlike arrays
                // and lists.
                writer.WriteNullValue();
            }

            return;
        }

        switch (shape.Kind)
        {
            case JsonKind.Bool:
                writer.WriteBooleanValue((bool)value);
                break;
            case JsonKind.Char:
                writer.WriteStringValue(((char)value).ToString());
                break;
            case JsonKind.String:
                writer.WriteStringValue((string)value);
                break;
            case JsonKind.SByte:
            case JsonKind.Byte:
            case JsonKind.Int16:
            case JsonKind.UInt16:
            case JsonKind.Int32:
            case JsonKind.UInt32:
            case JsonKind.Int64:
                // Unboxing an int straight to long would throw, so Convert does the widening. Each
                // kind in this group fits in a long, uint included; ulong does not and has its own
                // case.
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case JsonKind.UInt64:
                writer.WriteNumberValue((ulong)value);
                break;
            case JsonKind.Single:
                WriteSingle(writer, (float)value);
                break;
            case JsonKind.Double:
                WriteDouble(writer, (double)value);
                break;
            case JsonKind.Decimal:
                writer.WriteNumberValue((decimal)value);
                break;
            case JsonKind.Enum:
                // An enum over ulong can hold values above long.MaxValue, for which ToInt64 would
                // throw an OverflowException.
                if (shape.UnderlyingKind == JsonKind.UInt64)
                {
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                break;
            case JsonKind.DateTime:
                writer.WriteStringValue(((DateTime)value).ToString("O", CultureInfo.InvariantCulture));
                break;
            case JsonKind.TimeSpan:
                writer.WriteStringValue(((TimeSpan)value).ToString("c", CultureInfo.InvariantCulture));
                break;
            case JsonKind.Guid:
                writer.WriteStringValue((Guid)value);
                break;
            case JsonKind.Nullable:
                // A filled nullable is boxed as its plain value, so the element shape can take it
                // as it is. Depth stays the same because no container is opened.
                WriteValue(writer, value, shape.Element, depth);
                break;
            case JsonKind.Array:
            case JsonKind.List:
                CheckDepth(depth, shape);
                writer.WriteStartArray();
                foreach (object? item in (IEnumerable)value)
                {
                    WriteValue(writer, item, shape.Element, depth + 1);
                }

                writer.WriteEndArray();
                break;
            case JsonKind.Dictionary:
                WriteDictionary(writer, value, shape, depth);
                break;
            case JsonKind.Any:
                // Untyped values are written by the shape of what they really are. A bare object
                // has no content to describe, so it becomes {} without a shape lookup.
                Type runtimeType = value.GetType();
                if (runtimeType == typeof(object))
                {
                    writer.WriteStartObject();
                    writer.WriteEndObject();
                }
                else
                {
                    WriteValue(writer, value, JsonShape.For(runtimeType), depth);
                }

                break;
            case JsonKind.Record:
                WriteRecord(writer, value, shape, depth);
                break;
            default:
                throw new NotSupportedException($"{shape.Type} cannot be written as JSON: {shape.Unsupported}.");
        }
    }

    private static void WriteRecord(Utf8JsonWriter writer, object value, JsonShape shape, int depth)
    {
        // The check comes before the hook and the brace, so a record that contains itself is
        // stopped before more work is done on it.
        CheckDepth(depth, shape);
        if (shape.HasHooks)
        {
            ((IJsonHooks)value).BeforeWrite();
        }

        writer.WriteStartObject();
        // Members are fetched after BeforeWrite has run, so a hook can still fill or change what
        // gets written.
        foreach (JsonMember member in shape.Members)
        {
            writer.WritePropertyName(member.EncodedName);
            WriteValue(writer, member.GetValue(value), member.Shape, depth + 1);
        }

        writer.WriteEndObject();
    }

    private static void WriteDictionary(Utf8JsonWriter writer, object value, JsonShape shape, int depth)
    {
        CheckDepth(depth, shape);
        // Entries are listed through the non-generic interface, so a type that offers only the
        // generic dictionary interfaces is refused.
        if (value is not IDictionary dictionary)
        {
            throw new NotSupportedException($"{value.GetType()} cannot be written as JSON: it is not an IDictionary.");
        }

        writer.WriteStartObject();
        IDictionaryEnumerator entries = dictionary.GetEnumerator();
        while (entries.MoveNext())
        {
            writer.WritePropertyName(KeyText(entries.Key, shape));
            WriteValue(writer, entries.Value, shape.Element, depth + 1);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// JSON names must be strings, so integer and enum keys become invariant decimal text: an enum
    /// key with value 3 is written as "3". ParseKey in the reader tries numbers before names to
    /// match.
    /// </summary>
    private static string KeyText(object key, JsonShape shape)
    {
        if (key is string text)
        {
            return text;
        }

        return shape.UnderlyingKind == JsonKind.UInt64
            ? Convert.ToUInt64(key, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
            : Convert.ToInt64(key, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The value stays a float up to formatting. Widened to double first, 0.1f would come out as
    /// 0.10000000149011612 instead of 0.1.
    /// </summary>
    private static void WriteSingle(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            WriteRoundTrip(writer, value);
        }
        else
        {
            // NaN is tested first because it compares false with everything and would otherwise be
            // written as "-Infinity".
            writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            WriteRoundTrip(writer, value);
        }
        else
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    // The shortest round-trip form, formatted straight into the output.
    private static void WriteRoundTrip<T>(Utf8JsonWriter writer, T value) where T : IUtf8SpanFormattable, IFormattable
    {
        // Ample for the shortest form of a double, so the string fallback below, which allocates,
        // serves formats that do not fit.
        Span<byte> text = stackalloc byte[64];
        if (value.TryFormat(text, out int written, "R", CultureInfo.InvariantCulture))
        {
            // Validation can be skipped because a finite number in the invariant culture is
            // already valid JSON, as in 0.1 or 1E+16. Callers must therefore sort out NaN and the
            // infinities first. The writer still adds the comma between items.
            writer.WriteRawValue(text[..written], skipInputValidation: true);
        }
        else
        {
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        }
    }

    /// <summary>
    /// Called before a container is opened, with the count of those around it: 127 passes and 128
    /// throws. Without it, a cycle would recurse until the stack overflows, which ends the process
    /// and cannot be caught.
    /// </summary>
    private static void CheckDepth(int depth, JsonShape shape)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException(
                $"JSON nesting deeper than {MaxDepth} levels while writing {shape.Type}; does a record contain itself?");
        }
    }
}
