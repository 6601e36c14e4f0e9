/*
 * Converts document requests, snapshots, commits, commit results and errors to JSON text and back.
 * Each Write method hands Build a callback that fills a JSON writer; the Read methods for messages
 * take a parsed element and fetch members through the typed helpers at the end, which throw
 * InvalidArgument when one is missing or has the wrong type. ReadError instead takes raw text and
 * returns null when it finds no error in it. Member names are literals repeated in the writing and
 * reading halves, so both must change together.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvi.Cloud.Http;

/// <summary>
/// The JSON the server and its HTTP clients exchange. Document fields travel in
/// <see cref="CloudJson"/>'s form (markers included in writes), so both ends agree on every value.
/// </summary>
public static class CloudWire
{
    public const string JsonContentType = "application/json";

    /// <summary>
    /// Seven fraction digits match the 100 ns tick of DateTime, so a time survives the round trip
    /// exactly. T and Z are quoted literals: the Z is matched as text and sets no offset.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>
    /// ToUniversalTime treats a time of unspecified kind as local and shifts it, so callers should
    /// pass times marked as UTC.
    /// </summary>
    public static string Time(DateTime time) => time.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The format must match in full: a text with three fraction digits is refused, and so is null.
    /// AssumeUniversal is needed because the literal Z gives the parser no zone; without it the
    /// text would be read as local time.
    /// </summary>
    public static DateTime ParseTime(string? text) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : throw new CloudException(ErrorKind.InvalidArgument, $"\"{text}\" is not a UTC time.");

    public static string WriteGetRequest(DocumentPath path) =>
        Build(w =>
        {
            w.WriteStartObject();
            w.WriteString("collection", path.Collection);
            w.WriteString("id", path.Id);
            w.WriteEndObject();
        });

    public static DocumentPath ReadGetRequest(JsonElement root) => ReadPath(root);

    public static string WriteSnapshot(DocumentSnapshot snapshot) =>
        Build(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("exists", snapshot.Exists);
            w.WriteNumber("version", snapshot.Version);
            // A missing document has no times or fields to send, so its message ends after the
            // version.
            if (snapshot.Exists)
            {
                w.WriteString("createTime", Time(snapshot.CreateTime!.Value));
                w.WriteString("updateTime", Time(snapshot.UpdateTime!.Value));
                w.WritePropertyName("fields");
                CloudJson.WriteValue(w, snapshot.Fields);
            }

            w.WriteEndObject();
        });

    /// <summary>
    /// The message does not name the document, so the caller passes the path it asked for.
    /// </summary>
    public static DocumentSnapshot ReadSnapshot(DocumentPath path, JsonElement root)
    {
        if (!Bool(root, "exists"))
        {
            return DocumentSnapshot.Missing(path);
        }

        // The cast gives null for any value that is not a map. That is reported as Internal,
        // because here the server's answer is at fault and not the caller's argument.
        var fields = CloudJson.ReadValue(Property(root, "fields")) as Dictionary<string, object?>
            ?? throw new CloudException(ErrorKind.Internal, "The server sent document fields that are not a map.");
        return DocumentSnapshot.Found(path, fields, Long(root, "version"),
            ParseTime(String(root, "createTime")), ParseTime(String(root, "updateTime")));
    }

    /// <summary>A commit; <paramref name="writeId"/> lets the server recognise a resent copy of it.</summary>
    public static string WriteCommitRequest(CommitRequest request, string? writeId = null) =>
        Build(w =>
        {
            w.WriteStartObject();
            // Left out entirely when null; the reader treats an absent id as null again.
            if (writeId is not null)
            {
                w.WriteString("writeId", writeId);
            }

            w.WriteStartArray("writes");
            foreach (DocumentWrite write in request.Writes)
            {
                w.WriteStartObject();
                // The enum member's name is the wire value and is read back case-sensitively, so
                // renaming a member changes the protocol.
                w.WriteString("kind", write.Kind.ToString());
                w.WriteString("collection", write.Path.Collection);
                w.WriteString("id", write.Path.Id);
                if (write.Fields is not null)
                {
                    w.WritePropertyName("fields");
                    // Markers are allowed here because a write carries them unresolved; the
                    // timestamp is filled in only when the commit is applied.
                    CloudJson.WriteValue(w, write.Fields, allowMarkers: true);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("reads");
            foreach (ReadVersion read in request.Reads)
            {
                w.WriteStartObject();
                w.WriteString("collection", read.Path.Collection);
                w.WriteString("id", read.Path.Id);
                w.WriteNumber("version", read.Version);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });

    /// <summary>Reads a commit sent by a client, validating paths, field names and values as the client library does.</summary>
    public static (CommitRequest Request, string? WriteId) ReadCommitRequest(JsonElement root)
    {
        var writes = new List<DocumentWrite>();
        // Unlike "reads" below, "writes" is required: a missing or non-array member throws.
        foreach (JsonElement item in Array(root, "writes"))
        {
            DocumentPath path = ReadPath(item);
            // Enum.TryParse also accepts numeric text such as "99", so IsDefined is needed to
            // refuse numbers that match no member.
            if (!Enum.TryParse(String(item, "kind"), ignoreCase: false, out DocumentWriteKind kind) || !Enum.IsDefined(kind))
            {
                throw new CloudException(ErrorKind.InvalidArgument, "Unknown write kind.");
            }

            if (kind == DocumentWriteKind.Delete)
            {
                // A delete is finished here, before "fields" is demanded, since its message need
                // not have any.
                writes.Add(DocumentWrite.Delete(path));
                continue;
            }

            var fields = CloudJson.ReadValue(Property(item, "fields"), allowMarkers: true) as Dictionary<string, object?>
                ?? throw new CloudException(ErrorKind.InvalidArgument, "Write fields must be a map.");
            // Delete has already left the loop, so the last arm serves Update. Any kind added to
            // the enum would land there too unless it gets its own arm.
            writes.Add(kind switch
            {
                DocumentWriteKind.Set => DocumentWrite.Set(path, fields),
                DocumentWriteKind.Create => DocumentWrite.Create(path, fields),
                _ => DocumentWrite.Update(path, fields),
            });
        }

        // An absent or non-array "reads" means that the commit depends on no earlier reads.
        var reads = new List<ReadVersion>();
        if (root.TryGetProperty("reads", out JsonElement readArray) && readArray.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in readArray.EnumerateArray())
            {
                long version = Long(item, "version");
                // Zero is valid: the document store counts a missing document as version 0, so a
                // read at 0 demands that the document still does not exist.
                if (version < 0)
                {
                    throw new CloudException(ErrorKind.InvalidArgument, "A read version cannot be negative.");
                }

                reads.Add(new ReadVersion(ReadPath(item), version));
            }
        }

        // An id that is not a string is treated as absent instead of failing the commit.
        string? writeId = root.TryGetProperty("writeId", out JsonElement id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        return (new CommitRequest(writes, reads), writeId);
    }

    public static string WriteCommitResult(CommitResult result) =>
        Build(w =>
        {
            w.WriteStartObject();
            w.WriteString("commitTime", Time(result.CommitTime));
            // Versions travel without paths, so their order is what ties each one to a write of
            // the request.
            w.WriteStartArray("versions");
            foreach (long v in result.Versions)
            {
                w.WriteNumberValue(v);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });

    public static CommitResult ReadCommitResult(JsonElement root) =>
        new(ParseTime(String(root, "commitTime")), Array(root, "versions").Select(v => v.GetInt64()).ToArray());

    public static string WriteError(ErrorKind kind, string message) =>
        Build(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteString("kind", kind.ToString());
            w.WriteString("message", message);
            w.WriteEndObject();
            w.WriteEndObject();
        });

    /// <summary>The error a server answer carries, or null when the body is not one.</summary>
    public static CloudException? ReadError(string body)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            // Returns an error only for an object with an "error" member whose kind parses. An
            // unknown kind name falls through to null; a missing "kind" or "message" throws
            // KeyNotFoundException, which the catch turns into null as well.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out JsonElement error)
                && Enum.TryParse(error.GetProperty("kind").GetString(), out ErrorKind kind))
            {
                // A JSON null as message falls back to the kind's name, so the exception still has
                // a text.
                return new CloudException(kind, error.GetProperty("message").GetString() ?? kind.ToString());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Not an error body of ours; the caller reports the status code instead.
        }

        return null;
    }

    /// <summary>The HTTP status that stands for an error kind.</summary>
    public static int StatusOf(ErrorKind kind) => kind switch
    {
        ErrorKind.NotFound or ErrorKind.UserNotFound => 404,
        ErrorKind.AlreadyExists or ErrorKind.Aborted or ErrorKind.EmailAlreadyInUse => 409,
        ErrorKind.InvalidArgument or ErrorKind.WeakPassword => 400,
        ErrorKind.Unauthenticated or ErrorKind.WrongPassword => 401,
        ErrorKind.PermissionDenied => 403,
        ErrorKind.ResourceExhausted => 429,
        ErrorKind.Unavailable => 503,
        _ => 500,
    };

    /// <summary>
    /// Runs the callback against a fresh in-memory writer and returns the JSON as a string. The
    /// callback must close each object and array it starts.
    /// </summary>
    public static string Build(Action<Utf8JsonWriter> write)
    {
        // 256 is only the starting capacity; the buffer grows as needed.
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds; otherwise the end of the JSON would be missing.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string String(JsonElement element, string name) =>
        Property(element, name) is { ValueKind: JsonValueKind.String } p ? p.GetString()! : throw Bad(name);

    /// <summary>
    /// TryGetInt64 fails for fractions and for numbers beyond the range of long, so 1.5 is refused
    /// like a missing member and is not rounded.
    /// </summary>
    public static long Long(JsonElement element, string name) =>
        Property(element, name) is { ValueKind: JsonValueKind.Number } p && p.TryGetInt64(out long v) ? v : throw Bad(name);

    public static bool Bool(JsonElement element, string name) =>
        Property(element, name) is { ValueKind: JsonValueKind.True or JsonValueKind.False } p ? p.GetBoolean() : throw Bad(name);

    private static JsonElement.ArrayEnumerator Array(JsonElement element, string name) =>
        Property(element, name) is { ValueKind: JsonValueKind.Array } p ? p.EnumerateArray() : throw Bad(name);

    /// <summary>
    /// The kind is tested first because TryGetProperty throws InvalidOperationException on anything
    /// but an object; this way a malformed message gives InvalidArgument. A JSON null counts as
    /// present here and is refused by the type tests of the callers.
    /// </summary>
    private static JsonElement Property(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) ? value : throw Bad(name);

    private static DocumentPath ReadPath(JsonElement element) => new(String(element, "collection"), String(element, "id"));

    private static CloudException Bad(string name) => new(ErrorKind.InvalidArgument, $"The message lacks a valid \"{name}\".");
}
