namespace Quorvi.Cloud;

/// <summary>
/// A document as read at one moment: whether it exists, its fields, its version (0 when it
/// does not exist; any write makes it grow) and its times. Field reads by type are strict:
/// a missing field or a value of another type throws <see cref="CloudFieldException"/>.
/// </summary>
public sealed class DocumentSnapshot
{
    private readonly Dictionary<string, object?> fields;

    private DocumentSnapshot(DocumentPath path, Dictionary<string, object?>? fields, long version, DateTime? createTime, DateTime? updateTime)
    {
        Path = path;
        this.fields = fields ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        Exists = fields is not null;
        Version = version;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    /// <summary>A document that does not exist.</summary>
    public static DocumentSnapshot Missing(DocumentPath path) => new(path, null, 0, null, null);

    /// <summary>An existing document; <paramref name="fields"/> must hold document values only (see <see cref="DocumentFields"/>).</summary>
    public static DocumentSnapshot Found(DocumentPath path, Dictionary<string, object?> fields, long version, DateTime createTime, DateTime updateTime)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (version <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(version), "An existing document has a version above 0.");
        }

        return new DocumentSnapshot(path, fields, version, createTime, updateTime);
    }

    public DocumentPath Path { get; }

    public string Id => Path.Id;

    public bool Exists { get; }

    /// <summary>Storage version: 0 for a missing document, then 1, 2, ... per write.</summary>
    public long Version { get; }

    public DateTime? CreateTime { get; }

    public DateTime? UpdateTime { get; }

    /// <summary>The top-level field names.</summary>
    public IReadOnlyCollection<string> FieldNames => fields.Keys;

    /// <summary>The stored fields, read only. Values are document values (see <see cref="DocumentFields"/>).</summary>
    public IReadOnlyDictionary<string, object?> Fields => fields;

    /// <summary>The stored fields themselves, for code that copies before it changes anything.</summary>
    internal Dictionary<string, object?> Body => fields;

    /// <summary>A copy of the fields that the caller may change.</summary>
    public Dictionary<string, object?> ToDictionary() => (Dictionary<string, object?>)DeepCopy(fields)!;

    /// <summary>Whether a field (a dotted path into maps) is present, even when it holds null.</summary>
    public bool ContainsField(string fieldPath) => TryFind(fieldPath, out _);

    /// <summary>Reads a field (a dotted path into maps) as <typeparamref name="T"/>.</summary>
    public T GetValue<T>(string fieldPath)
    {
        if (!TryFind(fieldPath, out object? value))
        {
            throw new CloudFieldException(fieldPath, Exists
                ? $"Document {Path} has no field \"{fieldPath}\"."
                : $"Document {Path} does not exist, so it has no field \"{fieldPath}\".");
        }

        return ValueConverter.Convert<T>(value, fieldPath);
    }

    /// <summary>Reads a field when it is present; still throws when present with another type.</summary>
    public bool TryGetValue<T>(string fieldPath, out T value)
    {
        if (!TryFind(fieldPath, out object? raw))
        {
            value = default!;
            return false;
        }

        value = ValueConverter.Convert<T>(raw, fieldPath);
        return true;
    }

    public bool GetBool(string fieldPath) => GetValue<bool>(fieldPath);

    /// <summary>An integer field that must fit in 32 bits.</summary>
    public int GetInt(string fieldPath) => GetValue<int>(fieldPath);

    public long GetLong(string fieldPath) => GetValue<long>(fieldPath);

    public double GetDouble(string fieldPath) => GetValue<double>(fieldPath);

    /// <summary>A string field; a stored null reads as null.</summary>
    public string? GetString(string fieldPath) => GetValue<string?>(fieldPath);

    /// <summary>A timestamp field, in UTC.</summary>
    public DateTime GetTimestamp(string fieldPath) => GetValue<DateTime>(fieldPath);

    public IReadOnlyList<object?> GetArray(string fieldPath) =>
        GetValue<IReadOnlyList<object?>?>(fieldPath) ?? throw NullField(fieldPath, "an array");

    public IReadOnlyDictionary<string, object?> GetMap(string fieldPath) =>
        GetValue<IReadOnlyDictionary<string, object?>?>(fieldPath) ?? throw NullField(fieldPath, "a map");

    /// <summary>
    /// The document as a record or class, by field name: fields the document lacks keep the
    /// type's defaults, fields the type lacks are ignored. A missing document throws
    /// <see cref="ErrorKind.NotFound"/>.
    /// </summary>
    public T ConvertTo<T>()
    {
        if (!Exists)
        {
            throw new CloudException(ErrorKind.NotFound, $"Document {Path} does not exist.");
        }

        return (T)ValueConverter.ToRecord(fields, typeof(T), "");
    }

    private bool TryFind(string fieldPath, out object? value)
    {
        ArgumentNullException.ThrowIfNull(fieldPath);
        value = null;
        IReadOnlyDictionary<string, object?> current = fields;
        string[] parts = fieldPath.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            if (!current.TryGetValue(parts[i], out object? item))
            {
                // A top-level name that itself holds dots.
                return i == 0 && current.TryGetValue(fieldPath, out value);
            }

            if (i == parts.Length - 1)
            {
                value = item;
                return true;
            }

            if (item is not IReadOnlyDictionary<string, object?> next)
            {
                return false;
            }

            current = next;
        }

        return false;
    }

    private static CloudFieldException NullField(string fieldPath, string what) =>
        new(fieldPath, $"Field \"{fieldPath}\" holds null, which cannot be read as {what}.");

    internal static object? DeepCopy(object? value) => value switch
    {
        Dictionary<string, object?> map => map.ToDictionary(kv => kv.Key, kv => DeepCopy(kv.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(DeepCopy).ToList(),
        _ => value,
    };
}
