namespace Quorvi.Cloud;

/// <summary>
/// The handle a transaction body works with: reads first, then buffered writes, committed
/// together when the body returns. Nothing written here is visible to anyone before the commit.
/// </summary>
public sealed class Transaction
{
    private readonly DocumentDatabase database;
    private readonly CancellationToken cancellationToken;
    private readonly bool mayUseConfirmedCopies;
    private readonly Dictionary<DocumentPath, long> reads = [];
    private readonly List<DocumentWrite> writes = [];

    internal Transaction(DocumentDatabase database, CancellationToken cancellationToken, bool mayUseConfirmedCopies = false)
    {
        this.database = database;
        this.cancellationToken = cancellationToken;
        this.mayUseConfirmedCopies = mayUseConfirmedCopies;
    }

    /// <summary>Whether a read was answered from the backend's confirmed copy rather than by the backend itself.</summary>
    internal bool UsedConfirmedCopy { get; private set; }

    public CancellationToken CancellationToken => cancellationToken;

    /// <summary>Reads a document; the commit fails (and the body re-runs) if it changes before the commit.</summary>
    public async Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (writes.Count > 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A transaction must do all its reads before its writes.");
        }

        DocumentSnapshot snapshot;
        if (mayUseConfirmedCopies && database.ConfirmedCopy(document.Path) is { } copy)
        {
            // The commit always goes out and names this version, so the backend judges the copy.
            snapshot = copy;
            UsedConfirmedCopy = true;
        }
        else
        {
            snapshot = await database.GetAsync(document.Path, cancellationToken).ConfigureAwait(false);
        }

        if (reads.TryGetValue(document.Path, out long earlier) && earlier != snapshot.Version)
        {
            throw new CloudException(ErrorKind.Aborted, $"Document {document.Path} changed while the transaction read it.");
        }

        reads[document.Path] = snapshot.Version;
        return snapshot;
    }

    /// <summary>Replaces the whole document at commit (set without merge).</summary>
    public void Set(DocumentReference document, object data) => writes.Add(DocumentWrite.Set(Check(document), data));

    /// <summary>Creates the document at commit; the commit fails with AlreadyExists when it exists.</summary>
    public void Create(DocumentReference document, object data) => writes.Add(DocumentWrite.Create(Check(document), data));

    /// <summary>Changes the named fields at commit; the commit fails with NotFound when the document is missing.</summary>
    public void Update(DocumentReference document, IReadOnlyDictionary<string, object?> fields) =>
        writes.Add(DocumentWrite.Update(Check(document), fields));

    public void Update(DocumentReference document, string field, object? value) =>
        Update(document, new Dictionary<string, object?> { [field] = value });

    public void Delete(DocumentReference document) => writes.Add(DocumentWrite.Delete(Check(document)));

    internal CommitRequest ToRequest() =>
        new(writes.ToArray(), reads.Select(kv => new ReadVersion(kv.Key, kv.Value)).ToArray());

    private DocumentPath Check(DocumentReference document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (!ReferenceEquals(document.Database, database))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Document {document.Path} belongs to another database.");
        }

        return document.Path;
    }
}

/// <summary>Writes committed together, all or none, without reads.</summary>
public sealed class WriteBatch
{
    private readonly DocumentDatabase database;
    private readonly List<DocumentWrite> writes = [];
    private bool committed;

    internal WriteBatch(DocumentDatabase database)
    {
        this.database = database;
    }

    public WriteBatch Set(DocumentReference document, object data) => Add(DocumentWrite.Set(document.Path, data));

    public WriteBatch Create(DocumentReference document, object data) => Add(DocumentWrite.Create(document.Path, data));

    public WriteBatch Update(DocumentReference document, IReadOnlyDictionary<string, object?> fields) => Add(DocumentWrite.Update(document.Path, fields));

    public WriteBatch Delete(DocumentReference document) => Add(DocumentWrite.Delete(document.Path));

    public async Task CommitAsync(CancellationToken cancellationToken = default)
    {
        if (committed)
        {
            throw new InvalidOperationException("This batch was committed already.");
        }

        committed = true;
        if (writes.Count > 0)
        {
            await database.CommitAsync(new CommitRequest(writes.ToArray()), cancellationToken).ConfigureAwait(false);
        }
    }

    private WriteBatch Add(DocumentWrite write)
    {
        if (committed)
        {
            throw new InvalidOperationException("This batch was committed already.");
        }

        writes.Add(write);
        return this;
    }
}
