/*
 * Converts snapshots, commits, commit results and errors to JSON text and back, in pairs of
 * methods whose property names must change together. Each serializing method hands a callback to
 * Write, which owns the buffer and JSON writer and returns the text. Each deserializing method
 * hands a callback to Read, which parses the text, passes on the root element and turns malformed
 * input into an InvalidArgument error. The String, Time and ParseTime helpers keep null checks and
 * the time format the same throughout. The class holds no state between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvi.Cloud;

/// <summary>
/// JSON forms of what crosses between a networked client and the server: snapshots, commit
/// requests and results, and errors. Field values use <see cref="CloudJson"/>'s form. Every
/// read validates paths and rebuilds writes through <see cref="DocumentWrite"/>'s factories,
/// so a request off the wire is held to the same rules as one made in-process.
/// </summary>
public static class CloudWire
{
    public static string SerializeSnapshot(DocumentSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("collection", snapshot.Path.Collection);
            w.WriteString("id", snapshot.Path.Id);
            w.WriteBoolean("exists", snapshot.Exists);
            w.WriteNumber("version", snapshot.Version);
            // A missing document has null times, so reading their values outside this check would
            // throw. Its JSON ends after the version.
            if (snapshot.Exists)
            {
                w.WriteString("createTime", Time(snapshot.CreateTime!.Value));
                w.WriteString("updateTime", Time(snapshot.UpdateTime!.Value));
                w.WritePropertyName("fields");
                CloudJson.WriteValue(w, snapshot.Fields);
            }

            w.WriteEndObject();
        });
    }

    public static DocumentSnapshot DeserializeSnapshot(string json) => Read(json, root =>
    {
        var path = new DocumentPath(String(root, "collection"), String(root, "id"));
        // The times and fields are looked up only past this check, since a missing document's JSON
        // lacks them. Its version is not read either: Missing sets it to 0.
        if (!root.GetProperty("exists").GetBoolean())
        {
            return DocumentSnapshot.Missing(path);
        }

        var fields = (Dictionary<string, object?>)CloudJson.ReadValue(root.GetProperty("fields"))!;
        return DocumentSnapshot.Found(path, fields, root.GetProperty("version").GetInt64(),
            ParseTime(String(root, "createTime")), ParseTime(String(root, "updateTime")));
    });

    public static string SerializeCommit(CommitRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("writes");
            foreach (DocumentWrite write in request.Writes)
            {
                w.WriteStartObject();
                w.WriteString("kind", write.Kind.ToString());
                w.WriteString("collection", write.Path.Collection);
                w.WriteString("id", write.Path.Id);
                // A write without fields omits the property instead of writing null.
                // DeserializeCommit asks for it on every kind except Delete, so a write of another
                // kind must carry it.
                if (write.Fields is not null)
                {
                    w.WritePropertyName("fields");
                    // Markers are allowed here and in DeserializeCommit, as the commit has yet to
                    // replace them. Snapshots hold stored values and use the default form.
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
    }

    public static CommitRequest DeserializeCommit(string json) => Read(json, root =>
    {
        var writes = new List<DocumentWrite>();
        foreach (JsonElement item in root.GetProperty("writes").EnumerateArray())
        {
            var path = new DocumentPath(String(item, "collection"), String(item, "id"));
            // TryParse also accepts numeric text, so "99" would parse into an undefined kind;
            // IsDefined refuses it. Case matters: "set" does not match Set.
            if (!Enum.TryParse(String(item, "kind"), ignoreCase: false, out DocumentWriteKind kind) || !Enum.IsDefined(kind))
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"Unknown write kind \"{String(item, "kind")}\".");
            }

            // A Delete gets null even if the JSON carries fields. For other kinds a null or an
            // array fails the cast and is refused here, while an absent property throws
            // KeyNotFoundException, which Read converts.
            Dictionary<string, object?>? fields = kind == DocumentWriteKind.Delete ? null
                : CloudJson.ReadValue(item.GetProperty("fields"), allowMarkers: true) as Dictionary<string, object?>
                  ?? throw new CloudException(ErrorKind.InvalidArgument, "A write's fields must be a map.");
            writes.Add(kind switch
            {
                DocumentWriteKind.Set => DocumentWrite.Set(path, fields!),
                DocumentWriteKind.Create => DocumentWrite.Create(path, fields!),
                DocumentWriteKind.Update => DocumentWrite.Update(path, fields!),
                _ => DocumentWrite.Delete(path),
            });
        }

        var reads = new List<ReadVersion>();
        foreach (JsonElement item in root.GetProperty("reads").EnumerateArray())
        {
            long version = item.GetProperty("version").GetInt64();
            // Zero passes on purpose: it is the version of a missing document, so a commit can
            // depend on a document still being absent.
            if (version < 0)
            {
                throw new CloudException(ErrorKind.InvalidArgument, "A read version cannot be negative.");
            }

            reads.Add(new ReadVersion(new DocumentPath(String(item, "collection"), String(item, "id")), version));
        }

        return new CommitRequest(writes, reads);
    });

    public static string SerializeCommitResult(CommitResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("commitTime", Time(result.CommitTime));
            w.WriteStartArray("versions");
            foreach (long v in result.Versions)
            {
                w.WriteNumberValue(v);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// ToArray has to run inside the callback. Read disposes the JSON document on return, and a
    /// lazy Select would touch its elements only after that.
    /// </summary>
    public static CommitResult DeserializeCommitResult(string json) => Read(json, root =>
        new CommitResult(ParseTime(String(root, "commitTime")),
            root.GetProperty("versions").EnumerateArray().Select(v => v.GetInt64()).ToArray()));

    /// <summary>An error as {"kind":"NotFound","message":"..."}; the message is the one the caller sees.</summary>
    public static string SerializeError(CloudException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("kind", error.Kind.ToString());
            w.WriteString("message", error.Message);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// An unknown kind becomes Internal with its message kept, so the caller still gets an error to
    /// show. Text that is not a well-formed error makes Read throw an InvalidArgument error instead
    /// of returning one.
    /// </summary>
    public static CloudException DeserializeError(string json) => Read(json, root =>
    {
        string message = String(root, "message");
        return Enum.TryParse(String(root, "kind"), out ErrorKind kind) && Enum.IsDefined(kind)
            ? new CloudException(kind, message)
            : new CloudException(ErrorKind.Internal, message);
    });

    /// <summary>
    /// Disposing the writer flushes its last bytes into the buffer, so the text must be taken after
    /// the using block. The 256 bytes are only a starting size; the buffer grows as needed.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The callback's result must not hold on to any JsonElement, because the document is disposed
    /// on return. The parse limit is 20 + 8 = 28 levels: a commit's field map already sits at level
    /// 4, inside the root, the writes array and the write object. A CloudException from the
    /// callback passes through unchanged, while a missing property, a wrong JSON type or a number
    /// such as 1.5 read as an integer is converted below.
    /// </summary>
    private static T Read<T>(string json, Func<JsonElement, T> read)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = DocumentFields.MaxDepth + 8 });
            return read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A malformed request or reply: " + e.Message, e);
        }
    }

    /// <summary>
    /// GetString returns null for a JSON null, which is refused here by name. A number or object
    /// throws InvalidOperationException, left to Read to convert.
    /// </summary>
    private static string String(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new CloudException(ErrorKind.InvalidArgument, $"\"{name}\" must not be null.");

    /// <summary>
    /// Seven fraction digits are whole 100 ns ticks, so a time survives the round trip exactly;
    /// half a second is written as ".5000000". A time of unspecified kind is taken as local by
    /// ToUniversalTime.
    /// </summary>
    private static string Time(DateTime time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The F digits are optional, so ".5" or no fraction at all is accepted as well as the seven
    /// digits Time writes. The quoted Z is plain text to the parser, so AssumeUniversal is what
    /// keeps the time from being read as local.
    /// </summary>
    private static DateTime ParseTime(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime time)
            ? DateTime.SpecifyKind(time, DateTimeKind.Utc)
            : throw new CloudException(ErrorKind.InvalidArgument, $"\"{text}\" is not a UTC time.");
}
