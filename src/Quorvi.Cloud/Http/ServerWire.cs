using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quorvi.Cloud.Http;

/// <summary>
/// What the HTTP transport adds to <see cref="CloudWire"/>'s message forms: the get request,
/// the status code of each error kind, the write-id header and small JSON helpers.
/// </summary>
public static class ServerWire
{
    public const string JsonContentType = "application/json";

    /// <summary>Header naming a commit, so the server answers a resent copy from its receipt instead of applying it twice.</summary>
    public const string WriteIdHeader = "X-Write-Id";

    public static string WriteGetRequest(DocumentPath path) =>
        Build(w =>
        {
            w.WriteStartObject();
            w.WriteString("collection", path.Collection);
            w.WriteString("id", path.Id);
            w.WriteEndObject();
        });

    public static DocumentPath ReadGetRequest(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            return new DocumentPath(RequiredString(document.RootElement, "collection"), RequiredString(document.RootElement, "id"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text that is not valid Unicode (an escaped lone surrogate).
            throw new CloudException(ErrorKind.InvalidArgument, "A malformed request: " + e.Message, e);
        }
    }

    /// <summary>The error a server answer carries, or null when the body is not one.</summary>
    public static CloudException? ReadError(string body)
    {
        try
        {
            return CloudWire.DeserializeError(body);
        }
        catch (CloudException)
        {
            return null;
        }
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

    public static string Build(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string RequiredString(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement p) && p.ValueKind == JsonValueKind.String
            ? p.GetString()!
            : throw new CloudException(ErrorKind.InvalidArgument, $"The message lacks a valid \"{name}\".");
}
