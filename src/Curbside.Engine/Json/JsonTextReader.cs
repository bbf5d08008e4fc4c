/*
 * Turns JSON text into objects by walking a Utf8JsonReader over its UTF-8 bytes, guided by a
 * JsonShape that says what kind of value to expect. Read makes one instance per document, moves to
 * the first token and hands over to ReadValue, which picks a branch by kind and recurses through
 * the list, dictionary and record readers. Each of these starts with the reader on the first token
 * of its value and must leave it on the last, because the calling loops advance from there. The
 * instance carries the bytes and the path to the current value, and both serve error reports.
 * Problems found here are built by Error, while those the tokenizer finds are converted in Read.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Curbside.Engine.Json;

/// <summary>
/// Reads JSON text into typed values (records, collections, primitives) or into plain trees. Strict JSON: no
/// comments, no trailing commas, nothing after the value. Every problem becomes a <see cref="JsonFormatException"/>.
/// </summary>
internal sealed class JsonTextReader
{
    /// <summary>
    /// The depth limit is shared with the writer's CheckDepth. It also bounds the recursion of
    /// ReadValue and ReadTree, since the tokenizer throws a JsonException on deeper nesting before
    /// they can go further down.
    /// </summary>
    private static readonly JsonReaderOptions _options = new()
    {
        MaxDepth = JsonTextWriter.MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// Kept beside the reader because Error scans these bytes again to turn a token offset into a
    /// line and column. The reader itself is a ref struct and cannot be a field, so it travels by
    /// ref through each method.
    /// </summary>
    private readonly byte[] _utf8;
    // Member names, or null with an index for array items; joined only when an error is reported.
    private readonly List<(string? Name, int Index)> _path = new();

    private JsonTextReader(string json)
    {
        _utf8 = Encoding.UTF8.GetBytes(json);
    }

    /// <summary>Reads a whole document as <paramref name="shape"/>, or into <paramref name="target"/> when given.</summary>
    public static object? Read(string json, JsonShape shape, object? target)
    {
        ArgumentNullException.ThrowIfNull(json);
        var state = new JsonTextReader(json);
        var reader = new Utf8JsonReader(state._utf8, _options);
        try
        {
            // Moves onto the first token, as the read methods expect. Empty or blank text makes
            // this call throw a JsonException, which the catch below converts.
            reader.Read();
            object? result;
            if (target != null)
            {
                // ReadMembers assumes the reader stands on an opening brace, so another token,
                // null included, is refused before target is touched. An error further on leaves
                // target with the members set up to that point.
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw state.Mismatch(ref reader, "an object");
                }

                state.ReadMembers(ref reader, target, shape);
                result = target;
            }
            else
            {
                result = state.ReadValue(ref reader, shape);
            }

            // The value's last token has been consumed, so this must find the end of the text.
            // Further content makes the call throw or return true, and both ways end in a
            // JsonFormatException.
            if (reader.Read())
            {
                throw state.Error(ref reader, "unexpected text after the end of the value");
            }

            return result;
        }
        catch (JsonException e)
        {
            throw new JsonFormatException(Trim(e.Message), state.PathText(), (e.LineNumber ?? -1) + 1, (e.BytePositionInLine ?? -1) + 1, e);
        }
    }

    /// <summary>
    /// Returns a boxed value whose type fits the shape exactly, since callers store it through
    /// untyped setters and collections. The token type is tested before the matching TryGet or
    /// GetString call because those throw InvalidOperationException on the wrong kind of token.
    /// </summary>
    private object? ReadValue(ref Utf8JsonReader reader, JsonShape shape)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            // Null is settled before the kind is looked at. A value type gets its default, so a
            // null inside a list of int is stored as 0, where adding a real null would throw.
            // CreateInstance gives null for a nullable type, and a reference type such as a list
            // also becomes null.
            return shape.IsValueType ? Activator.CreateInstance(shape.Type) : null;
        }

        switch (shape.Kind)
        {
            case JsonKind.Bool:
                if (reader.TokenType == JsonTokenType.True)
                {
                    return true;
                }

                if (reader.TokenType == JsonTokenType.False)
                {
                    return false;
                }

                throw Mismatch(ref reader, "true or false");
            case JsonKind.Char:
                string? character = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                // Length counts UTF-16 units, so an emoji that needs a surrogate pair has length 2
                // and is refused, as is an empty string.
                if (character is not { Length: 1 })
                {
                    throw Mismatch(ref reader, "a one-character string");
                }

                return character[0];
            case JsonKind.String:
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw Mismatch(ref reader, "a string");
                }

                return reader.GetString();
            case JsonKind.SByte:
            case JsonKind.Byte:
            case JsonKind.Int16:
            case JsonKind.UInt16:
            case JsonKind.Int32:
            case JsonKind.UInt32:
            case JsonKind.Int64:
            case JsonKind.UInt64:
                return ReadInteger(ref reader, shape.Kind);
            case JsonKind.Single:
                return ReadSingle(ref reader);
            case JsonKind.Double:
                return ReadDouble(ref reader);
            case JsonKind.Decimal:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDecimal(out decimal money))
                {
                    throw Mismatch(ref reader, "a decimal number");
                }

                return money;
            case JsonKind.Enum:
                return ReadEnum(ref reader, shape);
            case JsonKind.DateTime:
                // RoundtripKind keeps the UTC, local or unspecified kind that the writer's "O"
                // format puts in the text; without it a UTC time would come back converted to
                // local time.
                if (reader.TokenType != JsonTokenType.String
                    || !DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date))
                {
                    throw Mismatch(ref reader, "a date string");
                }

                return date;
            case JsonKind.TimeSpan:
                if (reader.TokenType != JsonTokenType.String
                    || !TimeSpan.TryParseExact(reader.GetString(), "c", CultureInfo.InvariantCulture, out TimeSpan span))
                {
                    throw Mismatch(ref reader, "a time span string");
                }

                return span;
            case JsonKind.Guid:
                if (reader.TokenType != JsonTokenType.String || !Guid.TryParse(reader.GetString(), out Guid guid))
                {
                    throw Mismatch(ref reader, "a GUID string");
                }

                return guid;
            case JsonKind.Nullable:
                // Null was handled at the top, so the element shape reads a real value here.
                // Boxing makes a T and a filled nullable T the same object, so no wrapping is
                // needed.
                return ReadValue(ref reader, shape.Element);
            case JsonKind.Array:
                return ReadArray(ref reader, shape);
            case JsonKind.List:
                return ReadList(ref reader, shape);
            case JsonKind.Dictionary:
                return ReadDictionary(ref reader, shape);
            case JsonKind.Any:
                return ReadTree(ref reader);
            case JsonKind.Record:
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw Mismatch(ref reader, "an object");
                }

                // The record is built before its members are read, so a member absent from the
                // text keeps what the constructor gave it.
                object record = Create(ref reader, shape);
                ReadMembers(ref reader, record, shape);
                return record;
            default:
                // Here the type is at fault and not the text. The catch in Read takes
                // JsonException alone, so callers see this as NotSupportedException.
                throw new NotSupportedException($"{shape.Type} cannot be read from JSON: {shape.Unsupported}.");
        }
    }

    /// <summary>
    /// Fills an existing object, either a fresh record or the caller's target. It expects the
    /// reader on the opening brace and leaves it on the closing one. A name that occurs twice is
    /// set twice, so the last value stands.
    /// </summary>
    private void ReadMembers(ref Utf8JsonReader reader, object record, JsonShape shape)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            if (!shape.TryGetMember(name, out JsonMember member))
            {
                // Skip jumps to the closing token of an object or array and stays put on a simple
                // value, so the next Read in the loop lands on the following name in both cases.
                reader.Skip();
                continue;
            }

            // null for a plain value-type member keeps what the member already holds.
            if (reader.TokenType == JsonTokenType.Null && member.Shape.IsValueType && member.Shape.Kind != JsonKind.Nullable)
            {
                continue;
            }

            // The entry is removed only after a successful read. When an exception passes through,
            // it must stay, because PathText uses the leftover entries to name the failing value;
            // a finally block here would empty the path too early.
            _path.Add((name, 0));
            member.SetValue(record, ReadValue(ref reader, member.Shape));
            _path.RemoveAt(_path.Count - 1);
        }

        // Runs after the closing brace, when the members are in place. Nested records finish
        // first, so an outer hook sees inner records whose own hooks have already run.
        if (shape.HasHooks)
        {
            ((IJsonHooks)record).AfterRead();
        }
    }

    /// <summary>
    /// The length is unknown until the closing bracket, so the items are gathered in a typed list
    /// first and then copied to an array of exactly that size.
    /// </summary>
    private Array ReadArray(ref Utf8JsonReader reader, JsonShape shape)
    {
        IList items = ReadList(ref reader, shape);
        Array array = Array.CreateInstance(shape.ElementType!, items.Count);
        items.CopyTo(array, 0);
        return array;
    }

    private IList ReadList(ref Utf8JsonReader reader, JsonShape shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Mismatch(ref reader, "an array");
        }

        // ReadArray passes its array shape here too, so that case needs a temporary List of the
        // element type; a list shape names the type to create itself.
        Type listType = shape.Kind == JsonKind.Array ? typeof(List<>).MakeGenericType(shape.ElementType!) : shape.ConcreteType;
        var list = (IList)Activator.CreateInstance(listType)!;
        JsonShape element = shape.Element;
        int index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            _path.Add((null, index));
            list.Add(ReadValue(ref reader, element));
            _path.RemoveAt(_path.Count - 1);
            index++;
        }

        return list;
    }

    private IDictionary ReadDictionary(ref Utf8JsonReader reader, JsonShape shape)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Mismatch(ref reader, "an object");
        }

        var dictionary = (IDictionary)Activator.CreateInstance(shape.ConcreteType)!;
        JsonShape element = shape.Element;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            // The key is parsed while the reader is still on the name, so an error points at the
            // key and not at its value. The path then ends at the dictionary, and the message
            // quotes the key.
            object key = ParseKey(ref reader, name, shape);
            reader.Read();
            _path.Add((name, 0));
            // The indexer replaces an earlier entry where Add would throw. That matters for
            // repeated names and for different spellings of one key: "1" and "01" both parse to
            // the integer 1.
            dictionary[key] = ReadValue(ref reader, element);
            _path.RemoveAt(_path.Count - 1);
        }

        return dictionary;
    }

    /// <summary>
    /// Turns a member name back into a dictionary key, undoing the writer's KeyText. The result
    /// must be boxed as the exact key type, because a Dictionary keyed by int rejects a boxed long.
    /// Numbers are tried first, since enum keys are written as numbers, and enum names after that.
    /// </summary>
    private object ParseKey(ref Utf8JsonReader reader, string name, JsonShape shape)
    {
        Type keyType = shape.KeyType!;
        if (keyType == typeof(string))
        {
            return name;
        }

        // Values above long.MaxValue fit only in a ulong, so this kind has its own parse. The
        // number styles used in both branches refuse spaces and thousands separators.
        if (shape.UnderlyingKind == JsonKind.UInt64)
        {
            if (ulong.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out ulong big))
            {
                return keyType.IsEnum ? Enum.ToObject(keyType, big) : big;
            }
        }
        else if (long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number)
            && TryNarrow(number, shape.UnderlyingKind, out object? narrowed))
        {
            return keyType.IsEnum ? Enum.ToObject(keyType, narrowed) : narrowed;
        }

        // Names are matched with case. A numeric text that failed above, such as "300" for a byte
        // enum, also comes through here and is refused again because it overflows the underlying
        // type.
        if (keyType.IsEnum && Enum.TryParse(keyType, name, false, out object? named))
        {
            return named!;
        }

        throw Error(ref reader, $"\"{name}\" is not a valid {keyType.Name} key");
    }

    /// <summary>
    /// Returns the number boxed as the exact type that kind names, which ReadEnum and the member
    /// setters rely on. Plain digits take the exact integer route. Other spellings go through
    /// double: 1e3 fails TryGetInt64, reads as 1000.0, equals its own floor and is narrowed to
    /// 1000, while 2.5 differs from its floor and is refused. The bound is 2 to the 53rd, beyond
    /// which a double can no longer tell neighbouring whole numbers apart.
    /// </summary>
    private object ReadInteger(ref Utf8JsonReader reader, JsonKind kind)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (kind == JsonKind.UInt64)
            {
                if (reader.TryGetUInt64(out ulong big))
                {
                    return big;
                }
            }
            else if (reader.TryGetInt64(out long whole) && TryNarrow(whole, kind, out object? narrowed))
            {
                return narrowed;
            }

            // Hand-written text may spell a whole number as 5.0 or 1e3.
            if (reader.TryGetDouble(out double real) && Math.Floor(real) == real && Math.Abs(real) < 9.007199254740992E15
                && (kind != JsonKind.UInt64 ? TryNarrow((long)real, kind, out object? fromReal) : TryUnsigned(real, out fromReal)))
            {
                return fromReal;
            }

            // ValueSpan holds the whole token because the reader was built over one continuous
            // array. Fractions and overflow both end here: 300 for a Byte fails TryNarrow on the
            // integer route and again on the double route.
            throw Error(ref reader, $"{Encoding.UTF8.GetString(reader.ValueSpan)} is not a whole number in the range of {kind}");
        }

        throw Mismatch(ref reader, "a whole number");
    }

    /// <summary>
    /// Value means something only when this returns true, as casting a negative double to ulong
    /// gives no useful number. Negative zero passes and becomes 0.
    /// </summary>
    private static bool TryUnsigned(double real, out object value)
    {
        value = (ulong)real;
        return real >= 0;
    }

    /// <summary>
    /// Checks the range before the cast, which would otherwise wrap without notice: 300 cast to
    /// byte is 44. Each case boxes its own type because unboxing needs an exact match. On false,
    /// narrowed still holds the boxed long and must be ignored.
    /// </summary>
    private static bool TryNarrow(long value, JsonKind kind, out object narrowed)
    {
        narrowed = value;
        switch (kind)
        {
            case JsonKind.SByte:
                if (value < sbyte.MinValue || value > sbyte.MaxValue) return false;
                narrowed = (sbyte)value;
                return true;
            case JsonKind.Byte:
                if (value < byte.MinValue || value > byte.MaxValue) return false;
                narrowed = (byte)value;
                return true;
            case JsonKind.Int16:
                if (value < short.MinValue || value > short.MaxValue) return false;
                narrowed = (short)value;
                return true;
            case JsonKind.UInt16:
                if (value < ushort.MinValue || value > ushort.MaxValue) return false;
                narrowed = (ushort)value;
                return true;
            case JsonKind.Int32:
                if (value < int.MinValue || value > int.MaxValue) return false;
                narrowed = (int)value;
                return true;
            case JsonKind.UInt32:
                if (value < uint.MinValue || value > uint.MaxValue) return false;
                narrowed = (uint)value;
                return true;
            case JsonKind.Int64:
                return true;
            case JsonKind.UInt64:
                if (value < 0) return false;
                narrowed = (ulong)value;
                return true;
            default:
                return false;
        }
    }

    private object ReadSingle(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Parsing can round a huge number to infinity and still succeed, as 1e39 does for a
            // float, so the finite test is what rejects it. Infinity is accepted only when spelled
            // as a string.
            if (reader.TryGetSingle(out float value) && float.IsFinite(value))
            {
                return value;
            }

            throw Error(ref reader, $"{Encoding.UTF8.GetString(reader.ValueSpan)} is out of the range of a float");
        }

        // Strings are accepted for the three names in TryNamedNumber and nothing else, so a quoted
        // "1.5" is a mismatch.
        if (reader.TokenType == JsonTokenType.String && TryNamedNumber(reader.GetString(), out double named))
        {
            return (float)named;
        }

        throw Mismatch(ref reader, "a number");
    }

    private object ReadDouble(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetDouble(out double value) && double.IsFinite(value))
            {
                return value;
            }

            throw Error(ref reader, $"{Encoding.UTF8.GetString(reader.ValueSpan)} is out of the range of a double");
        }

        if (reader.TokenType == JsonTokenType.String && TryNamedNumber(reader.GetString(), out double named))
        {
            return named;
        }

        throw Mismatch(ref reader, "a number");
    }

    /// <summary>
    /// Knows the exact spellings that WriteSingle and WriteDouble produce, since JSON has no number
    /// literal for these values. Case matters.
    /// </summary>
    private static bool TryNamedNumber(string? text, out double value)
    {
        switch (text)
        {
            case "NaN":
                value = double.NaN;
                return true;
            case "Infinity":
                value = double.PositiveInfinity;
                return true;
            case "-Infinity":
                value = double.NegativeInfinity;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>
    /// The writer emits numbers, which are read in the range of the underlying type. ToObject does
    /// not check that a member with that value exists, so undeclared numbers and flag combinations
    /// pass. Strings are matched to member names with case.
    /// </summary>
    private object ReadEnum(ref Utf8JsonReader reader, JsonShape shape)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return Enum.ToObject(shape.Type, ReadInteger(ref reader, shape.UnderlyingKind));
        }

        if (reader.TokenType == JsonTokenType.String && Enum.TryParse(shape.Type, reader.GetString(), false, out object? named))
        {
            return named!;
        }

        throw Mismatch(ref reader, $"a {shape.Type.Name} value");
    }

    /// <summary>
    /// Reads without a shape: objects become dictionaries with ordinal keys, arrays become lists,
    /// and numbers become long where they can and double otherwise. So 5 gives a long, while 5.0
    /// and 9223372036854775808, one above long.MaxValue, give doubles. A repeated name keeps its
    /// last value.
    /// </summary>
    private object? ReadTree(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    _path.Add((name, 0));
                    map[name] = ReadTree(ref reader);
                    _path.RemoveAt(_path.Count - 1);
                }

                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    _path.Add((null, list.Count));
                    list.Add(ReadTree(ref reader));
                    _path.RemoveAt(_path.Count - 1);
                }

                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // -0 stays a double so it is written back as -0.
                if (reader.TryGetInt64(out long whole) && (whole != 0 || reader.ValueSpan[0] != (byte)'-'))
                {
                    return whole;
                }

                if (reader.TryGetDouble(out double real) && double.IsFinite(real))
                {
                    return real;
                }

                throw Error(ref reader, $"{Encoding.UTF8.GetString(reader.ValueSpan)} is out of the range of a double");
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>
    /// Private constructors are accepted too. The missing-constructor exception is replaced so that
    /// the error carries the position and path of the value being read.
    /// </summary>
    private object Create(ref Utf8JsonReader reader, JsonShape shape)
    {
        try
        {
            return Activator.CreateInstance(shape.Type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Error(ref reader, $"{shape.Type} has no parameterless constructor to read into");
        }
    }

    private JsonFormatException Mismatch(ref Utf8JsonReader reader, string expected)
    {
        return Error(ref reader, $"expected {expected} but found {Describe(reader.TokenType)}");
    }

    private JsonFormatException Error(ref Utf8JsonReader reader, string problem)
    {
        long offset = reader.TokenStartIndex;
        long line = 1;
        long lineStart = 0;
        for (long i = 0; i < offset && i < _utf8.Length; i++)
        {
            if (_utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return new JsonFormatException(problem, PathText(), line, offset - lineStart + 1);
    }

    /// <summary>
    /// Joins the open entries from the outside in: items, index 2, name gives $.items[2].name. An
    /// empty path gives $, the root value.
    /// </summary>
    private string PathText()
    {
        var text = new StringBuilder("$");
        foreach ((string? name, int index) in _path)
        {
            if (name != null)
            {
                text.Append('.').Append(name);
            }
            else
            {
                text.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
        }

        return text.ToString();
    }

    private static string Describe(JsonTokenType token)
    {
        return token switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "a string",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            _ => token.ToString(),
        };
    }

    // The reader appends its own position to the message; ours is in the exception's fields.
    private static string Trim(string message)
    {
        // IndexOf gives -1 when the marker is absent, and the message is then kept whole. A marker
        // at 0 also keeps it, since cutting there would leave nothing.
        int position = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return position > 0 ? message[..position] : message;
    }
}
