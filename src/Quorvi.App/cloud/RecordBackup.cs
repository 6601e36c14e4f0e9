/*
 * Turns a user's collection record and its find dates into a self-checking JSON file, and reads
 * such a file back. ToBytes has WritePayload build the inner object, then wraps it with a format
 * name, a version and a checksum. Parse goes the other way in stages: size, text encoding, JSON
 * syntax, header and checksum in ReadHeader, then each value in ReadPayload. Any stage that fails
 * throws BackupRefusedException, so a caller gets a complete RecordBackup or none. Nothing here
 * stores the result or touches the live record. Writer and reader must agree on field names, null
 * handling and date layout.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Quorvi.Catalog;
using static Quorvi.App.Cloud.FirebaseManager;

namespace Quorvi.App.Cloud;

/// <summary>A backup file could not be taken; <see cref="Exception.Message"/> is the text shown to the user.</summary>
public sealed class BackupRefusedException(string message) : Exception(message);

/// <summary>What a backup holds: the user record and the date of each find.</summary>
public sealed record RecordBackup(UserData Record, IReadOnlyDictionary<string, DateTime> FindDates, DateTime CreatedUtc)
{
    public const string FORMAT = "quorvi-backup";
    /// <summary>
    /// Parse takes versions from 1 up to this number and answers a higher one with NEWER_VERSION.
    /// The reader refuses record fields it does not know, so a file with a new field under an
    /// unchanged version would be reported as malformed instead of newer.
    /// </summary>
    public const int VERSION = 1;

    /// <summary>Far above any real backup (a full one is about 2 KB); anything larger is refused unread.</summary>
    public const int MAX_BYTES = 64 * 1024;

    /// <summary>Longest shipping field taken from a file.</summary>
    public const int MAX_TEXT_LENGTH = 1000;

    public const string TOO_LARGE = "This file is too large to be a Quorvi backup.";
    public const string NOT_A_BACKUP = "This file is not a Quorvi backup.";
    public const string NEWER_VERSION = "This backup was made by a newer version of Quorvi; update the app to restore it.";
    public const string DAMAGED = "This backup is damaged: its checksum does not match its contents.";
    public const string UNKNOWN_CHARACTER = "This backup names a character that is not in the album.";
    public const string DUPLICATE_CHARACTER = "This backup lists a character twice.";
    public const string BAD_RECORD = "This backup's collection record is incomplete or malformed.";
    /// <summary>
    /// Also used when findDates is not an object at all. A bad createdAt is reported as BAD_RECORD
    /// instead.
    /// </summary>
    public const string BAD_DATE = "This backup holds a find date that is not valid.";

    /// <summary>
    /// The names allowed inside "record"; Property refuses any other. The list is shared with the
    /// transfer check, so a change there also changes which backups can be read.
    /// </summary>
    private static IReadOnlyList<string> RecordFields => Quorvi.Cloud.Transfers.UserRecordCheck.Fields;
    private static IReadOnlyList<string> ShippingFields => Quorvi.Cloud.Transfers.UserRecordCheck.ShippingFields;

    /// <summary>
    /// The file's bytes: {"format", "version", "payload", "sha256"}, the checksum being SHA-256 of
    /// the payload's text exactly as written, so any change to the payload is caught.
    /// </summary>
    public byte[] ToBytes()
    {
        // Built first and kept as bytes, because the same bytes are both embedded in the file and
        // hashed.
        byte[] payload = WritePayload();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("format", FORMAT);
            json.WriteNumber("version", VERSION);
            json.WritePropertyName("payload");
            // Written raw so the file holds exactly the hashed bytes; parsing and writing them
            // again could change escapes or spacing and break the checksum. Validation is skipped
            // because WritePayload has just produced them with a JSON writer.
            json.WriteRawValue(payload, skipInputValidation: true);
            json.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(payload)));
            json.WriteEndObject();
        }

        // Read only after the writer's using block has ended, since disposing the writer flushes
        // its last output into the buffer.
        return buffer.ToArray();
    }

    /// <summary>Reads a backup as untrusted input.</summary>
    /// <exception cref="BackupRefusedException">The file is refused; the message says why.</exception>
    public static RecordBackup Parse(ReadOnlySpan<byte> bytes)
    {
        // A file of exactly 65,536 bytes still passes; one byte more is refused before anything is
        // copied or parsed.
        if (bytes.Length > MAX_BYTES)
        {
            throw new BackupRefusedException(TOO_LARGE);
        }

        // Text only: invalid UTF-8 would otherwise pass the parser inside strings and fail later, unchecked.
        if (!Utf8.IsValid(bytes))
        {
            throw new BackupRefusedException(NOT_A_BACKUP);
        }

        JsonDocument document;
        try
        {
            // The span is copied because the document keeps reading from its memory after Parse
            // returns. The format nests four deep (root, payload, record, then shippingInfo or the
            // id array), so a depth of 8 leaves room while stopping deeply nested input.
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw new BackupRefusedException(NOT_A_BACKUP);
        }

        // JsonElement values point into the document and cannot be read once it is disposed, so
        // ReadPayload must finish, with all values copied out, inside this block.
        using (document)
        {
            JsonElement payload;
            try
            {
                payload = ReadHeader(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // An escape of half a surrogate pair decodes to no text.
                throw new BackupRefusedException(NOT_A_BACKUP);
            }

            // Reading a string or a property name that does not decode to text throws
            // InvalidOperationException; here the header has already passed, so the record gets
            // the blame.
            try
            {
                return ReadPayload(payload);
            }
            catch (InvalidOperationException)
            {
                throw new BackupRefusedException(BAD_RECORD);
            }
        }
    }

    /// <summary>Checks format, version and checksum; the payload they vouch for.</summary>
    private static JsonElement ReadHeader(JsonElement root)
    {
        // ReadInt gives null for a version that is text, a fraction or beyond int, so those are
        // refused here along with 0 and negative numbers.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT
            || !root.TryGetProperty("version", out var versionElement) || ReadInt(versionElement) is not { } version || version < 1)
        {
            throw new BackupRefusedException(NOT_A_BACKUP);
        }

        // Decided before the payload and checksum are looked at, so a later version may lay those
        // out differently and the user is still told to update.
        if (version > VERSION)
        {
            throw new BackupRefusedException(NEWER_VERSION);
        }

        if (!root.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("sha256", out var sum) || sum.ValueKind != JsonValueKind.String)
        {
            throw new BackupRefusedException(NOT_A_BACKUP);
        }

        // GetRawText returns the payload as it stands in the file, spacing and escapes included.
        // Parse has already ensured valid UTF-8, so encoding it again gives the bytes that ToBytes
        // hashed. Even an added space inside the payload therefore changes the sum.
        byte[] payloadBytes = Encoding.UTF8.GetBytes(payload.GetRawText());
        byte[] expected = SHA256.HashData(payloadBytes);
        byte[]? stated = TryHex(sum.GetString()!);
        if (stated is null || !CryptographicOperations.FixedTimeEquals(stated, expected))
        {
            throw new BackupRefusedException(DAMAGED);
        }

        // A matching sum shows only that the payload agrees with its checksum, not that its values
        // make sense; ReadPayload still checks those.
        return payload;
    }

    /// <summary>
    /// The property names here must be the ones ReadPayload and ReadShipping ask for: a missing
    /// field is refused on reading, even where its value could be null.
    /// </summary>
    private byte[] WritePayload()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("createdAt", FormatTimestamp(CreatedUtc));
            json.WriteStartObject("record");
            json.WriteStartArray("collectedCharacters");
            foreach (string id in Record.collectedCharacters)
            {
                json.WriteStringValue(id);
            }

            json.WriteEndArray();
            json.WriteStartObject("shippingInfo");
            // A missing shippingInfo is written as an object with default fields, because
            // ReadShipping refuses null in its place.
            var shipping = Record.shippingInfo ?? new ShippingInfo();
            WriteText(json, "fullName", shipping.fullName);
            WriteText(json, "email", shipping.email);
            WriteText(json, "fullAddress", shipping.fullAddress);
            WriteText(json, "phoneNumber", shipping.phoneNumber);
            json.WriteEndObject();
            json.WriteBoolean("prizeRedeemed", Record.prizeRedeemed);
            WriteText(json, "lastUpdateTimestamp", Record.lastUpdateTimestamp);
            WriteText(json, "prizeCode", Record.prizeCode);
            json.WriteNumber("collectionResetCount", Record.collectionResetCount);
            json.WriteEndObject();
            json.WriteStartObject("findDates");
            // Sorted by ordinal key so that equal contents give equal bytes and an equal checksum,
            // whatever order the dictionary enumerates in.
            foreach (var (id, date) in FindDates.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                json.WriteString(id, FormatTimestamp(date));
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Null is stored as JSON null and not as empty text, so ReadText can give back the same
    /// distinction.
    /// </summary>
    private static void WriteText(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }

    private static RecordBackup ReadPayload(JsonElement payload)
    {
        if (!payload.TryGetProperty("createdAt", out var createdAt) || ParseDate(createdAt) is not { } created
            || !payload.TryGetProperty("record", out var record) || record.ValueKind != JsonValueKind.Object)
        {
            throw new BackupRefusedException(BAD_RECORD);
        }

        // The initializers run from top to bottom, so with several bad fields the first one listed
        // here decides the message.
        var data = new UserData
        {
            collectedCharacters = ReadIds(Property(record, "collectedCharacters", RecordFields)),
            shippingInfo = ReadShipping(Property(record, "shippingInfo", RecordFields)),
            prizeRedeemed = Property(record, "prizeRedeemed", RecordFields).ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new BackupRefusedException(BAD_RECORD),
            },
            lastUpdateTimestamp = ReadText(Property(record, "lastUpdateTimestamp", RecordFields)),
            prizeCode = ReadText(Property(record, "prizeCode", RecordFields)),
            collectionResetCount = ReadInt(Property(record, "collectionResetCount", RecordFields)) is { } resets && resets >= 0
                ? resets
                : throw new BackupRefusedException(BAD_RECORD),
        };

        var dates = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        // The dates are optional: without findDates the backup loads with an empty dictionary.
        if (payload.TryGetProperty("findDates", out var findDates))
        {
            if (findDates.ValueKind != JsonValueKind.Object)
            {
                throw new BackupRefusedException(BAD_DATE);
            }

            foreach (var entry in findDates.EnumerateObject())
            {
                // Checked for every entry, even one that will be dropped, and before its date: an
                // unknown name with a bad date reports UNKNOWN_CHARACTER.
                if (Catalogue.Find(entry.Name) is null)
                {
                    throw new BackupRefusedException(UNKNOWN_CHARACTER);
                }

                // Dates of characters not in the record are of no use; they are dropped, not refused.
                if (ParseDate(entry.Value) is not { } date)
                {
                    throw new BackupRefusedException(BAD_DATE);
                }

                if (data.collectedCharacters.Contains(entry.Name))
                {
                    // Assigned by index, so a name repeated in the JSON keeps its last date
                    // instead of throwing as Add would.
                    dates[entry.Name] = date;
                }
            }
        }

        return new RecordBackup(data, dates, created);
    }

    // Exactly the record's fields: one the app does not know is refused rather than dropped unseen.
    private static JsonElement Property(JsonElement obj, string name, IReadOnlyList<string> known)
    {
        // Each call scans the whole object, whichever field is asked for, so an unknown name is
        // refused before the requested value is returned.
        foreach (var property in obj.EnumerateObject())
        {
            if (!known.Contains(property.Name))
            {
                throw new BackupRefusedException(BAD_RECORD);
            }
        }

        return obj.TryGetProperty(name, out var value) ? value : throw new BackupRefusedException(BAD_RECORD);
    }

    private static List<string> ReadIds(JsonElement array)
    {
        // Bounds the work of the loop, whose Contains searches the list so far for each item. With
        // 30 catalogue entries, an array of 60 is still read item by item, so a repeated id gets
        // its own message, while 61 is refused outright.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > Catalogue.Entries.Count * 2)
        {
            throw new BackupRefusedException(BAD_RECORD);
        }

        var ids = new List<string>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new BackupRefusedException(BAD_RECORD);
            }

            string id = item.GetString()!;
            if (Catalogue.Find(id) is null)
            {
                throw new BackupRefusedException(UNKNOWN_CHARACTER);
            }

            if (ids.Contains(id))
            {
                throw new BackupRefusedException(DUPLICATE_CHARACTER);
            }

            ids.Add(id);
        }

        return ids;
    }

    private static ShippingInfo ReadShipping(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new BackupRefusedException(BAD_RECORD);
        }

        return new ShippingInfo
        {
            fullName = ReadText(Property(obj, "fullName", ShippingFields)),
            email = ReadText(Property(obj, "email", ShippingFields)),
            fullAddress = ReadText(Property(obj, "fullAddress", ShippingFields)),
            phoneNumber = ReadText(Property(obj, "phoneNumber", ShippingFields)),
        };
    }

    /// <summary>
    /// Null for anything but a whole number in int range: "3" in quotes, 1.5 and 2147483648 all
    /// give null, which callers turn into a refusal.
    /// </summary>
    private static int? ReadInt(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) ? number : null;

    private static string? ReadText(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new BackupRefusedException(BAD_RECORD);
        }

        string text = value.GetString()!;
        // Too long a text is refused, not cut: 1000 UTF-16 units pass, 1001 do not. The limit also
        // covers lastUpdateTimestamp and prizeCode.
        return text.Length <= MAX_TEXT_LENGTH ? text : throw new BackupRefusedException(BAD_RECORD);
    }

    /// <summary>
    /// The layout must match the one FormatTimestamp writes, with exactly seven fraction digits.
    /// The quoted Z is only a literal to the parser, so AssumeUniversal is what makes the time UTC,
    /// and AdjustToUniversal keeps it from being converted to local time.
    /// </summary>
    private static DateTime? ParseDate(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
        && DateTime.TryParseExact(value.GetString(), "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : null;

    /// <summary>
    /// A SHA-256 sum is 32 bytes, hence 64 hex digits, in either letter case. Null for any other
    /// length or character, which ReadHeader reports as DAMAGED.
    /// </summary>
    private static byte[]? TryHex(string text)
    {
        try
        {
            return text.Length == 64 ? Convert.FromHexString(text) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
