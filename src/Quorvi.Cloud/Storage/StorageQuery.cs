namespace Quorvi.Cloud.Storage;

/// <summary>
/// A condition on a top-level field of a listed document (or of its companion): the field's JSON
/// value equals <paramref name="Value"/> (a bool, an integer or a string). With <paramref name="OrMissing"/>
/// a document without the field (or without a companion) matches too.
/// </summary>
public sealed record FieldMatch(string Field, object Value, bool OrMissing = false, bool OnCompanion = false)
{
    /// <summary>The value as a JSON literal, as the engines compare it.</summary>
    public string JsonValue => Value switch
    {
        bool b => b ? "true" : "false",
        int or long => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture)!,
        string s => System.Text.Json.JsonSerializer.Serialize(s),
        _ => throw new ArgumentException("A field match compares a bool, an integer or a string.", nameof(Value)),
    };

    /// <summary>The value as the SQLite engine's json_extract gives it.</summary>
    public object SqliteValue => Value switch
    {
        bool b => b ? 1L : 0L,
        int i => (long)i,
        _ => Value,
    };

    /// <summary>Checks a field name before it goes into a JSON path.</summary>
    public static string CheckField(string field) =>
        !string.IsNullOrEmpty(field) && field.Length <= 64 && field.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? field
            : throw new ArgumentException($"Field \"{field}\" cannot be queried: letters, digits and '_' only.", nameof(field));
}

/// <summary>
/// One page of a collection in one statement: the documents that match <see cref="Where"/>, ordered by
/// <see cref="OrderBy"/> (a top-level field, compared as its JSON text, then the id) or by id, from
/// <see cref="Offset"/>, at most <see cref="Limit"/>; each with the document of the same id in
/// <see cref="Companion"/> when that is named.
/// </summary>
public sealed record StorageQuery(string Collection, int Limit)
{
    public string? Companion { get; init; }

    public IReadOnlyList<FieldMatch> Where { get; init; } = [];

    public string? OrderBy { get; init; }

    public bool Descending { get; init; }

    public int Offset { get; init; }

    public void Check()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(Limit);
        ArgumentOutOfRangeException.ThrowIfNegative(Offset);
        foreach (FieldMatch m in Where)
        {
            FieldMatch.CheckField(m.Field);
            _ = m.JsonValue;
            if (m.OnCompanion && Companion is null)
            {
                throw new ArgumentException("A companion's field needs a companion collection.");
            }
        }

        if (OrderBy is not null)
        {
            FieldMatch.CheckField(OrderBy);
        }
    }
}

/// <summary>A listed document and its companion (null when there is none).</summary>
public sealed record ListedDocument(StoredDocument Document, StoredDocument? Companion);

/// <summary>How many documents share the values of the grouped fields (each as JSON text; null when missing).</summary>
public sealed record GroupCount(IReadOnlyList<string?> Key, long Count);

/// <summary>Queries for operators' lists and figures, answered by each engine in one statement.</summary>
public interface IStorageQueries
{
    Task<IReadOnlyList<ListedDocument>> QueryAsync(StorageQuery query, CancellationToken cancellationToken = default);

    /// <summary>Counts the documents of <paramref name="collection"/> that match <paramref name="where"/>, grouped by the top-level fields <paramref name="groupBy"/>.</summary>
    Task<IReadOnlyList<GroupCount>> CountAsync(string collection, IReadOnlyList<string> groupBy, IReadOnlyList<FieldMatch> where, CancellationToken cancellationToken = default);
}
