namespace Quorvi.Cloud;

/// <summary>What a write does to its document.</summary>
public enum DocumentWriteKind
{
    /// <summary>Replaces the whole document (creating it when missing): set without merge.</summary>
    Set,
    /// <summary>Changes the named fields (dotted paths reach into maps); fails with NotFound when the document is missing.</summary>
    Update,
    /// <summary>Creates the document; fails with AlreadyExists when it exists.</summary>
    Create,
    /// <summary>Removes the document; nothing happens when it is missing.</summary>
    Delete,
}

/// <summary>
/// One write of a commit. <see cref="Fields"/> holds document values and, in Set/Create/Update,
/// <see cref="FieldValue"/> markers; for Update its keys are field paths.
/// </summary>
public sealed record DocumentWrite(DocumentWriteKind Kind, DocumentPath Path, IReadOnlyDictionary<string, object?>? Fields)
{
    public static DocumentWrite Set(DocumentPath path, object data) => new(DocumentWriteKind.Set, path, DocumentFields.ForWrite(data));

    public static DocumentWrite Create(DocumentPath path, object data) => new(DocumentWriteKind.Create, path, DocumentFields.ForWrite(data));

    public static DocumentWrite Update(DocumentPath path, IReadOnlyDictionary<string, object?> fields) =>
        new(DocumentWriteKind.Update, path, FieldUpdates.Normalize(fields));

    public static DocumentWrite Delete(DocumentPath path) => new(DocumentWriteKind.Delete, path, null);
}

/// <summary>A document a transaction read, and the version it had then (0: it did not exist).</summary>
public readonly record struct ReadVersion(DocumentPath Path, long Version);

/// <summary>
/// Writes committed together, all or none. When <see cref="Reads"/> is not empty, the commit
/// happens only if each of those documents still has the version it was read at; otherwise it
/// fails with <see cref="ErrorKind.Aborted"/> and nothing is written.
/// </summary>
public sealed record CommitRequest(IReadOnlyList<DocumentWrite> Writes, IReadOnlyList<ReadVersion> Reads)
{
    public CommitRequest(IReadOnlyList<DocumentWrite> writes)
        : this(writes, [])
    {
    }
}

/// <summary>The commit's time (the value server timestamps received) and each write's new version, in order (0 for deletes).</summary>
public sealed record CommitResult(DateTime CommitTime, IReadOnlyList<long> Versions);

/// <summary>
/// The two calls every document backend serves. The typed client (<see cref="DocumentDatabase"/>)
/// builds gets, sets, updates, adds, batches and transactions from them; the embedded backend
/// and the server both implement it with <see cref="DocumentStore"/>, an HTTP client over the wire.
/// </summary>
public interface IDocumentService
{
    Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken = default);

    Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// A copy of the document as the backend last confirmed it, for the first attempt of a
    /// transaction in place of a round trip: the commit names the copy's version, so the backend
    /// still refuses it with <see cref="ErrorKind.Aborted"/> when the document changed since.
    /// Null when no copy can be trusted that far; a backend that keeps none always answers null.
    /// </summary>
    DocumentSnapshot? ConfirmedCopy(DocumentPath path) => null;
}
