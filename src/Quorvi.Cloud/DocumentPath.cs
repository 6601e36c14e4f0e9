using System.Security.Cryptography;
using System.Text;

namespace Quorvi.Cloud;

/// <summary>
/// A validated document address: one collection name and one document id. Neither part may
/// hold a "/" or be "." or "..", so a scanned text used as an id can only ever name a single
/// document of the collection it is used in.
/// </summary>
public readonly record struct DocumentPath
{
    /// <summary>Longest id or collection name, in UTF-8 bytes.</summary>
    public const int MaxSegmentBytes = 1500;

    public DocumentPath(string collection, string id)
    {
        ValidateCollection(collection);
        ValidateId(id);
        Collection = collection;
        Id = id;
    }

    public string Collection { get; }

    public string Id { get; }

    public override string ToString() => Collection + "/" + Id;

    /// <summary>Parses "collection/id"; refuses any other shape with <see cref="ErrorKind.InvalidArgument"/>.</summary>
    public static DocumentPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        if (slash < 0 || path.IndexOf('/', slash + 1) >= 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"\"{Shorten(path)}\" is not a document path of the form collection/id.");
        }

        return new DocumentPath(path[..slash], path[(slash + 1)..]);
    }

    public static void ValidateId(string id) => ValidateSegment(id, "Document id", reservedAllowed: false);

    public static void ValidateCollection(string name) => ValidateSegment(name, "Collection name", reservedAllowed: false);

    /// <summary>Collection names of the form __name__ are kept for the backend's own records.</summary>
    internal static bool IsReserved(string segment) =>
        segment.Length >= 4 && segment.StartsWith("__", StringComparison.Ordinal) && segment.EndsWith("__", StringComparison.Ordinal);

    internal static void ValidateSegment(string segment, string what, bool reservedAllowed)
    {
        if (segment is null)
        {
            throw new CloudException(ErrorKind.InvalidArgument, what + " must not be null.");
        }

        if (segment.Length == 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, what + " must not be empty.");
        }

        if (segment.Contains('/'))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"{what} \"{Shorten(segment)}\" must not contain \"/\".");
        }

        if (segment is "." or "..")
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"{what} must not be \"{segment}\".");
        }

        if (!reservedAllowed && IsReserved(segment))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"{what} \"{Shorten(segment)}\" is reserved (names of the form __name__ are).");
        }

        int bytes;
        try
        {
            bytes = StrictUtf8.GetByteCount(segment);
        }
        catch (EncoderFallbackException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, what + " is not valid Unicode text.");
        }

        if (bytes > MaxSegmentBytes)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"{what} is {bytes} bytes long; at most {MaxSegmentBytes} UTF-8 bytes are allowed.");
        }
    }

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}

/// <summary>Random ids for new documents and accounts.</summary>
public static class AutoId
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Length of the id of a document created by an add.</summary>
    public const int DocumentIdLength = 20;

    /// <summary>Length of an account's user id.</summary>
    public const int UserIdLength = 28;

    public static string NewDocumentId() => RandomNumberGenerator.GetString(Alphabet, DocumentIdLength);

    public static string NewUserId() => RandomNumberGenerator.GetString(Alphabet, UserIdLength);
}
