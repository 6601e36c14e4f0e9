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
/// {"$delete":true}. A map key starting with "$" is stored with one more "$" in front.
/// </summary>
public static class CloudJson
{
    private const string TimestampTag = "$timestamp";
    private const string DoubleTag = "$double";
    private const string ServerTimestampTag = "$serverTimestamp";
    private const string DeleteTag = "$delete";

    /// <summary>Longest body the stores accept (about a megabyte, as a document limit).</summary>
    public const int MaxBodyBytes = 1_048_576;

    // Each thread keeps its writer and buffer: the writer asks for 4 KB at its first write, which
    // a fresh buffer per body would allocate for every commit.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;
    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;
    private const int KeptScratchBytes = 64 * 1024;

    public static string Serialize(IReadOnlyDictionary<string, object?> fields, bool allowMarkers = false)
    {
        ArrayBufferWriter<byte> buffer = scratch ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        Utf8JsonWriter writer = scratchWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        try
        {
            WriteMap(writer, fields, allowMarkers);
            writer.Flush();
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
                scratchWriter = null;
            }
        }
    }

    public static Dictionary<string, object?> Deserialize(string json, bool allowMarkers = false)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = DocumentFields.MaxDepth + 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new CloudException(ErrorKind.InvalidArgument, "A document body must be a JSON object.");
            }

            return ReadMap(document.RootElement, allowMarkers);
        }
        catch (JsonException e)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A document body is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>Writes one value (document value or, when allowed, a marker).</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value, bool allowMarkers = false)
    {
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
                if (text.IndexOfAny(['.', 'E', 'e']) < 0)
                {
                    text += ".0";
                }

                writer.WriteRawValue(text, skipInputValidation: true);
                break;
            case double d:
                writer.WriteStartObject();
                writer.WriteString(DoubleTag, double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                writer.WriteEndObject();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case DateTime dt:
                writer.WriteStartObject();
                writer.WriteString(TimestampTag, dt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                break;
            case FieldValue marker when allowMarkers:
                writer.WriteStartObject();
                writer.WriteBoolean(ReferenceEquals(marker, FieldValue.ServerTimestamp) ? ServerTimestampTag : DeleteTag, true);
                writer.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, object?> map:
                WriteMap(writer, map, allowMarkers);
                break;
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

        if (properties.MoveNext())
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Tag \"{first.Name}\" must stand alone in its object.");
        }

        switch (first.Name)
        {
            case TimestampTag when first.Value.ValueKind == JsonValueKind.String:
                if (DateTime.TryParseExact(first.Value.GetString(), "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime time))
                {
                    return DateTime.SpecifyKind(time, DateTimeKind.Utc);
                }

                throw new CloudException(ErrorKind.InvalidArgument, $"\"{first.Value.GetString()}\" is not a UTC timestamp.");
            case DoubleTag when first.Value.ValueKind == JsonValueKind.String:
                return first.Value.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    string other => throw new CloudException(ErrorKind.InvalidArgument, $"\"{other}\" is not a special double."),
                    null => throw new CloudException(ErrorKind.InvalidArgument, "Empty special double."),
                };
            case ServerTimestampTag when allowMarkers:
                return FieldValue.ServerTimestamp;
            case DeleteTag when allowMarkers:
                return FieldValue.Delete;
            default:
                throw new CloudException(ErrorKind.InvalidArgument, $"Unexpected tag \"{first.Name}\" in a document body.");
        }
    }
}
