/*
 * Converts document fields to JSON text and back without losing the difference between integers,
 * doubles, timestamps and write markers. Serialize goes through WriteMap and WriteValue, which
 * call each other for nested values, into a buffer and writer kept per thread. Deserialize first
 * tries the token reader (TryReadBody, ReadToken); when that gives null, it parses again with
 * JsonDocument (ReadMap, ReadValue, ReadTagged), which either succeeds or words the error. Both
 * readers hand tagged objects to TagValue, but their other rules are written twice and have to be
 * changed together. Markers pass only where allowMarkers is true.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvi.Cloud;

/// <summary>
/// The JSON form of document fields, used for stored bodies and on the wire. Plain JSON where it
/// is unambiguous: null, true/false, strings, arrays, objects as maps, integers written without
/// a point, doubles always with a point or exponent. Timestamps are {"$timestamp":"ISO-8601 UTC"},
/// non-finite doubles {"$double":"NaN"}; in writes the markers are {"$serverTimestamp":true} and
/// {"$delete":true}, the list transforms {"$arrayUnion":[...]} and {"$arrayRemove":[...]}. A map key starting with "$" is stored with one more "$" in front.
/// </summary>
public static class CloudJson
{
    /// <summary>
    /// These tags are part of the stored format: bodies already written with one stop being
    /// readable if its text changes.
    /// </summary>
    private const string TimestampTag = "$timestamp";
    private const string DoubleTag = "$double";
    private const string ServerTimestampTag = "$serverTimestamp";
    private const string DeleteTag = "$delete";
    private const string ArrayUnionTag = "$arrayUnion";
    private const string ArrayRemoveTag = "$arrayRemove";

    /// <summary>Longest body the stores accept (about a megabyte, as a document limit).</summary>
    public const int MaxBodyBytes = 1_048_576;

    // Each thread keeps its writer and buffer: the writer asks for 4 KB at its first write, which
    // a fresh buffer per body would allocate for every commit.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;
    /// <summary>
    /// Created on first use rather than by an initializer, because an initializer on a ThreadStatic
    /// field runs for one thread only and the others would see null.
    /// </summary>
    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;
    /// <summary>
    /// Compared with the buffer's capacity, not with the bytes written, since the capacity is what
    /// the thread would go on holding.
    /// </summary>
    private const int KeptScratchBytes = 64 * 1024;

    /// <summary>
    /// Gives the fields as JSON text, or throws DocumentTooLargeException when its UTF-8 form is
    /// over MaxBodyBytes. With allowMarkers false, a FieldValue among the fields is refused by
    /// WriteValue.
    /// </summary>
    public static string Serialize(IReadOnlyDictionary<string, object?> fields, bool allowMarkers = false)
    {
        ArrayBufferWriter<byte> buffer = scratch ??= new ArrayBufferWriter<byte>(4096);
        // Both resets come before writing because an earlier call may have thrown halfway through
        // a map, leaving bytes in the buffer and an open object in the writer.
        buffer.ResetWrittenCount();
        Utf8JsonWriter writer = scratchWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        try
        {
            WriteMap(writer, fields, allowMarkers);
            writer.Flush();
            // The limit counts UTF-8 bytes, not characters, so "ü" costs two. A body of exactly
            // 1,048,576 bytes still passes.
            if (buffer.WrittenCount > MaxBodyBytes)
            {
                throw new DocumentTooLargeException($"Document is {buffer.WrittenCount} bytes; at most {MaxBodyBytes} are allowed.");
            }

            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            // A large body's buffer is not kept for the thread's lifetime.
            if (buffer.Capacity > KeptScratchBytes)
            {
                scratch = null;
                // The writer goes too because it still refers to the large buffer and would keep
                // it alive.
                scratchWriter = null;
            }
        }
    }

    /// <summary>
    /// Null text throws ArgumentNullException; malformed JSON, a root that is not an object and a
    /// misplaced tag end as InvalidArgument. Bad input is parsed twice, good input normally once.
    /// </summary>
    public static Dictionary<string, object?> Deserialize(string json, bool allowMarkers = false)
    {
        ArgumentNullException.ThrowIfNull(json);

        // Read straight off the text; whatever that cannot read is read again below, which words the error.
        if (TryReadBody(json, allowMarkers) is { } fields)
        {
            return fields;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = DocumentFields.MaxDepth + 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new CloudException(ErrorKind.InvalidArgument, "A document body must be a JSON object.");
            }

            // The root is read as a plain map, never as a tagged value: {"$double":"NaN"} as a
            // whole body makes the token reader give null, and ReadMap then rejects the tag.
            return ReadMap(document.RootElement, allowMarkers);
        }
        catch (JsonException e)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A document body is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Throws on an unpaired surrogate instead of quietly replacing it. The exception is an
    /// ArgumentException, which TryReadBody turns into null.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A body read token by token, without building a JSON document first: a stored body is parsed
    /// on every read and again in every commit that updates it. Null when the body is not a valid one.
    /// </summary>
    private static Dictionary<string, object?>? TryReadBody(string json, bool allowMarkers)
    {
        byte[]? rented = null;
        try
        {
            int length = StrictUtf8.GetByteCount(json);
            // Bodies up to 2048 bytes stay on the stack. A rented array may be longer than asked
            // for, so it is cut to the exact length; otherwise leftover bytes would be read as
            // part of the body.
            Span<byte> utf8 = length <= 2048 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
            StrictUtf8.GetBytes(json, utf8);
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = DocumentFields.MaxDepth + 4 });
            // The checks depend on their order: ReadToken consumes the object up to its closing
            // brace, and only then does the last Read show whether anything follows. A tagged root
            // yields something other than a dictionary and so also gives null.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || ReadToken(ref reader, allowMarkers) is not Dictionary<string, object?> map
                || reader.Read())
            {
                return null;
            }

            return map;
        }
        catch (Exception e) when (e is JsonException or CloudException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        finally
        {
            if (rented is not null)
            {
                // The array can go back here because the map holds strings that GetString created,
                // not views into the buffer.
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The value that starts at the reader's token, as <see cref="ReadValue"/> reads it; leaves the reader on its last token.</summary>
    private static object? ReadToken(ref Utf8JsonReader reader, bool allowMarkers)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // The spelling decides the type: 5 becomes a long, while 5.0 and 5e0 become
                // doubles. WriteValue relies on this when it appends ".0".
                if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0)
                {
                    return reader.GetDouble();
                }

                return reader.TryGetInt64(out long l) ? l : throw new CloudException(ErrorKind.InvalidArgument, "Integer does not fit in 64 bits.");
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadToken(ref reader, allowMarkers));
                }

                return list;
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                bool first = true;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    // A leading "$" has three meanings: "$x" as the first key opens a tagged
                    // value, "$$x" anywhere is the escaped key "$x", and "$x" after another key is
                    // an error.
                    if (name.StartsWith('$'))
                    {
                        if (first && !name.StartsWith("$$", StringComparison.Ordinal))
                        {
                            reader.Read();
                            object? payload;
                            if (reader.TokenType == JsonTokenType.StartArray && IsListTag(name))
                            {
                                // Elements of a list transform are read without markers, matching
                                // WriteValue, so a delete or server timestamp inside $arrayUnion
                                // is refused.
                                payload = ReadToken(ref reader, allowMarkers: false);
                            }
                            else
                            {
                                payload = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                                // Moves past a nested object or array to its end and does nothing
                                // on a plain value, so the next Read has to meet the closing brace
                                // of the tagged object.
                                reader.Skip();
                            }

                            object? tagged = TagValue(name, payload, allowMarkers);
                            return reader.Read() && reader.TokenType == JsonTokenType.EndObject
                                ? tagged
                                : throw new CloudException(ErrorKind.InvalidArgument, $"Tag \"{name}\" must stand alone in its object.");
                        }

                        if (!name.StartsWith("$$", StringComparison.Ordinal))
                        {
                            throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected tag \"{name}\" in a document body.");
                        }

                        name = name[1..];
                    }

                    first = false;
                    reader.Read();
                    // A repeated key overwrites the earlier one: {"a":1,"a":2} gives 2. ReadMap
                    // does the same.
                    map[name] = ReadToken(ref reader, allowMarkers);
                }

                return map;
            default:
                throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected JSON {reader.TokenType}.");
        }
    }

    /// <summary>Writes one value (document value or, when allowed, a marker).</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value, bool allowMarkers = false)
    {
        // Case order matters: finite doubles come before the other doubles, and list transforms
        // before the remaining markers. Integers must be boxed as long, since an int matches no
        // case and is refused.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d when double.IsFinite(d):
                string text = d.ToString("R", CultureInfo.InvariantCulture);
                // A whole double prints without a point, so 5.0 would come out as "5" and be read
                // back as a long. The suffix makes it "5.0"; 1E+20 already has an exponent and
                // stays as it is.
                if (text.IndexOfAny(['.', 'E', 'e']) < 0)
                {
                    text += ".0";
                }

                writer.WriteRawValue(text, skipInputValidation: true);
                break;
            case double d:
                writer.WriteStartObject();
                // NaN is tested first because d > 0 is false for it, which would label it
                // "-Infinity".
                writer.WriteString(DoubleTag, double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                writer.WriteEndObject();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case DateTime dt:
                writer.WriteStartObject();
                // Seven fraction digits keep every tick of a DateTime. ToUniversalTime treats an
                // Unspecified kind as local time, so such a value is shifted by the machine's
                // offset.
                writer.WriteString(TimestampTag, dt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                break;
            case FieldValue { Transform: not FieldTransform.None } transform when allowMarkers:
                writer.WriteStartObject();
                writer.WritePropertyName(transform.Transform == FieldTransform.ArrayUnion ? ArrayUnionTag : ArrayRemoveTag);
                writer.WriteStartArray();
                foreach (object? element in transform.Elements)
                {
                    WriteValue(writer, element);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
                break;
            case FieldValue marker when allowMarkers:
                writer.WriteStartObject();
                // The marker is recognised by reference, so only the shared ServerTimestamp
                // instance gets that tag; any other marker reaching this case is written as a
                // delete.
                writer.WriteBoolean(ReferenceEquals(marker, FieldValue.ServerTimestamp) ? ServerTimestampTag : DeleteTag, true);
                writer.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, object?> map:
                WriteMap(writer, map, allowMarkers);
                break;
            // Covariance lets lists of reference types match, such as List<string>, but not lists
            // of value types: a List<long> falls through to the refusal.
            case IReadOnlyList<object?> list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(writer, item, allowMarkers);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new CloudException(ErrorKind.InvalidArgument, $"A {DocumentFields.TypeName(value)} is not a document value.");
        }
    }

    /// <summary>Reads one value written by <see cref="WriteValue"/>.</summary>
    public static object? ReadValue(JsonElement element, bool allowMarkers = false)
    {
        // Has to accept and return the same as ReadToken, because Deserialize may use either for
        // the same kind of body.
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                string raw = element.GetRawText();
                if (raw.IndexOfAny(['.', 'E', 'e']) >= 0)
                {
                    return element.GetDouble();
                }

                if (element.TryGetInt64(out long l))
                {
                    return l;
                }

                throw new CloudException(ErrorKind.InvalidArgument, $"Integer {raw} does not fit in 64 bits.");
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (JsonElement item in element.EnumerateArray())
                {
                    list.Add(ReadValue(item, allowMarkers));
                }

                return list;
            case JsonValueKind.Object:
                // Null from ReadTagged means an ordinary map, the empty object included; a
                // malformed tag throws there instead of falling through to ReadMap.
                return ReadTagged(element, allowMarkers) ?? ReadMap(element, allowMarkers);
            default:
                throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected JSON {element.ValueKind}.");
        }
    }

    private static void WriteMap(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> map, bool allowMarkers)
    {
        writer.WriteStartObject();
        foreach ((string key, object? item) in map)
        {
            // The extra "$" keeps a field's own name from being taken for a tag: "$delete" is
            // stored as "$$delete" and "$$a" as "$$$a". The readers remove exactly one.
            writer.WritePropertyName(key.StartsWith('$') ? "$" + key : key);
            WriteValue(writer, item, allowMarkers);
        }

        writer.WriteEndObject();
    }

    private static Dictionary<string, object?> ReadMap(JsonElement element, bool allowMarkers)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty property in element.EnumerateObject())
        {
            string name = property.Name;
            if (name.StartsWith('$'))
            {
                // Reached by a tag at the root of the body, or by one that follows an ordinary
                // key, as in {"a":1,"$delete":true}.
                if (!name.StartsWith("$$", StringComparison.Ordinal))
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected tag \"{name}\" in a document body.");
                }

                name = name[1..];
            }

            map[name] = ReadValue(property.Value, allowMarkers);
        }

        return map;
    }

    private static object? ReadTagged(JsonElement element, bool allowMarkers)
    {
        using JsonElement.ObjectEnumerator properties = element.EnumerateObject();
        if (!properties.MoveNext())
        {
            return null;
        }

        JsonProperty first = properties.Current;
        if (!first.Name.StartsWith('$') || first.Name.StartsWith("$$", StringComparison.Ordinal))
        {
            return null;
        }

        // A tagged object has exactly one property, so a second one is an error rather than data
        // to be dropped.
        if (properties.MoveNext())
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Tag \"{first.Name}\" must stand alone in its object.");
        }

        // A payload that is neither a string nor a list under a list tag becomes null, which
        // TagValue accepts only for the server timestamp and delete markers.
        object? payload = first.Value.ValueKind switch
        {
            JsonValueKind.String => first.Value.GetString(),
            JsonValueKind.Array when IsListTag(first.Name) => ReadValue(first.Value),
            _ => null,
        };
        return TagValue(first.Name, payload, allowMarkers);
    }

    private static bool IsListTag(string tag) => tag is ArrayUnionTag or ArrayRemoveTag;

    /// <summary>The value a tagged object stands for; <paramref name="payload"/> is the tag's value when that is a string (or a list, for a list tag).</summary>
    private static object? TagValue(string tag, object? payload, bool allowMarkers)
    {
        string? text = payload as string;
        switch (tag)
        {
            case ArrayUnionTag when allowMarkers && payload is List<object?> elements:
                return FieldValue.Transformation(FieldTransform.ArrayUnion, elements);
            case ArrayRemoveTag when allowMarkers && payload is List<object?> elements:
                return FieldValue.Transformation(FieldTransform.ArrayRemove, elements);
            case TimestampTag when text is not null:
                // The F specifiers make the fraction optional, so endings such as 05Z, 05.5Z and
                // 05.5000000Z all parse, though WriteValue writes seven digits. The final Z is
                // required.
                if (DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime time))
                {
                    // The kind has to be Utc, or writing the value again would shift it as if it
                    // were local time.
                    return DateTime.SpecifyKind(time, DateTimeKind.Utc);
                }

                throw new CloudException(ErrorKind.InvalidArgument, $"\"{text}\" is not a UTC timestamp.");
            case DoubleTag when text is not null:
                // Matching is exact and case-sensitive, and a finite number such as "1.5" is
                // refused here, since those are written as plain JSON numbers.
                return text switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => throw new CloudException(ErrorKind.InvalidArgument, $"\"{text}\" is not a special double."),
                };
            case ServerTimestampTag when allowMarkers:
                return FieldValue.ServerTimestamp;
            case DeleteTag when allowMarkers:
                return FieldValue.Delete;
            default:
                // Besides unknown tags, this catches known ones whose condition failed: a marker
                // while allowMarkers is false, a list tag without a list, or a timestamp whose
                // payload is not a string.
                throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected tag \"{tag}\" in a document body.");
        }
    }
}
