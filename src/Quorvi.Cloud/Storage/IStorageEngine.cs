namespace Quorvi.Cloud.Storage;

/// <summary>A stored document: its JSON body (see <see cref="CloudJson"/>), version and times (UTC).</summary>
public sealed record StoredDocument(string Collection, string Id, string Body, long Version, DateTime CreateTime, DateTime UpdateTime);

public enum StorageWriteKind
{
    /// <summary>Creates the document; fails with AlreadyExists when it exists.</summary>
    Insert,
    /// <summary>Replaces an existing document's body; fails with NotFound when it is missing.</summary>
    Update,
    /// <summary>Inserts or replaces.</summary>
    Upsert,
    /// <summary>Removes the document (nothing when it is missing).</summary>
    Delete,
    /// <summary>Writes nothing; only checks <see cref="StorageWrite.ExpectedVersion"/>.</summary>
    Verify,
}

/// <summary>
/// One write of an atomic commit. <see cref="ExpectedVersion"/>, when given, guards it: the
/// document must be at that version (0: must not exist), or the whole commit fails with
/// <see cref="StorageConflictException"/>. Every write gives its document a version greater than
/// any it had before, even across a delete and re-creation, so a version read once is never met again.
/// </summary>
public sealed record StorageWrite(StorageWriteKind Kind, string Collection, string Id, string? Body = null, long? ExpectedVersion = null)
{
    public DocumentKey Key => new(Collection, Id);
}

/// <summary>A document's address in a storage engine.</summary>
public readonly record struct DocumentKey(string Collection, string Id);

/// <summary>
/// The storage engine under the typed client: documents keyed by collection and id, with
/// distinct insert, update and upsert, and an atomic commit of several writes guarded by
/// expected versions. Implemented over SQLite here and over PostgreSQL by the server.
/// Implementations must be safe for concurrent use.
/// </summary>
public interface IStorageEngine : IAsyncDisposable
{
    /// <summary>Opens the store, creating or migrating its schema. Other calls open it on first use.</summary>
    Task OpenAsync(CancellationToken cancellationToken = default);

    Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default);

    /// <summary>Documents of a collection in id order, after <paramref name="afterId"/> (exclusive), at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default);

    /// <summary>
    /// A commit whose writes depend on the stored state: reads the documents of <paramref name="keys"/>
    /// inside the commit's transaction, where no other commit can change them until this one ends,
    /// hands them (null for a missing one) to <paramref name="plan"/> and applies the writes it
    /// returns under the rules of the other overload (see <see cref="StorageWriteRules"/> and <see cref="StorageEngineExtensions.CommitAsync"/>). The
    /// writes may name only documents of <paramref name="keys"/>. An exception from the plan
    /// leaves everything unchanged and reaches the caller.
    /// </summary>
    Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
        DateTime commitTime, CancellationToken cancellationToken = default);
}

public static class StorageEngineExtensions
{
    /// <summary>
    /// Applies all <paramref name="writes"/> in one transaction, or none of them, stamping each
    /// written document with <paramref name="commitTime"/>. Returns the new version of each
    /// write in order (0 for deletes and verifies). Writes name distinct documents. A failed
    /// expectation throws <see cref="StorageConflictException"/>; an insert of an existing
    /// document <see cref="ErrorKind.AlreadyExists"/>; an update of a missing one <see cref="ErrorKind.NotFound"/>.
    /// </summary>
    public static Task<IReadOnlyList<long>> CommitAsync(this IStorageEngine engine, IReadOnlyList<StorageWrite> writes, DateTime commitTime,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(writes);
        return engine.CommitAsync(writes.Select(w => w.Key).ToArray(), _ => writes, commitTime, cancellationToken);
    }
}
