namespace Quorvi.Cloud;

/// <summary>Settings of a <see cref="DocumentDatabase"/>; fixed once the database is first used.</summary>
public sealed class DatabaseSettings
{
    private bool persistenceEnabled = true;

    /// <summary>
    /// Keep writes in a local store until the backend has them, so they survive a restart.
    /// The embedded backend writes durably at commit either way; a networked backend keeps
    /// unsent writes in its offline store only while this is on.
    /// </summary>
    public bool PersistenceEnabled
    {
        get => persistenceEnabled;
        set
        {
            if (Frozen)
            {
                throw new InvalidOperationException("Database settings can only be changed before the database is first used.");
            }

            persistenceEnabled = value;
        }
    }

    internal bool Frozen { get; private set; }

    internal void Freeze() => Frozen = true;
}

/// <summary>
/// The document database as the app sees it: collections and documents with get, set without
/// merge, update of named fields, add with a generated id, batched writes and optimistic
/// transactions. Every call is asynchronous and never blocks the caller's thread.
/// </summary>
public sealed class DocumentDatabase
{
    /// <summary>Attempts a transaction makes before it fails with <see cref="ErrorKind.Aborted"/>.</summary>
    public const int DefaultMaxAttempts = 5;

    public DocumentDatabase(IDocumentService service, DatabaseSettings? settings = null)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        Settings = settings ?? new DatabaseSettings();
    }

    public DatabaseSettings Settings { get; }

    /// <summary>The backend calls underneath; for backends that wrap this one.</summary>
    public IDocumentService Service { get; }

    /// <summary>A reference to a collection; refuses an invalid name with <see cref="ErrorKind.InvalidArgument"/>.</summary>
    public CollectionReference Collection(string name)
    {
        DocumentPath.ValidateCollection(name);
        return new CollectionReference(this, name);
    }

    /// <summary>A reference to the document "collection/id".</summary>
    public DocumentReference Document(string path) => new(this, DocumentPath.Parse(path));

    public WriteBatch StartBatch() => new(this);

    /// <summary>
    /// Runs <paramref name="body"/> as a transaction: its reads see committed data, its writes are
    /// buffered and committed together, and the commit succeeds only if no document it read has
    /// changed since. On such a conflict the body runs again, up to <paramref name="maxAttempts"/>
    /// times in all, then the call fails with <see cref="ErrorKind.Aborted"/>. An exception thrown
    /// by the body ends the transaction at once, writing nothing. The first run may read the
    /// backend's confirmed copies (see <see cref="IDocumentService.ConfirmedCopy"/>); its commit is
    /// sent even without writes, so every version read is checked. When that run fails (a stale
    /// copy, or an error the body raised from what it read) the body runs again at once on fresh
    /// reads, and only an error of such a run ends the transaction. With one attempt, it reads fresh.
    /// </summary>
    public async Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body, int maxAttempts = DefaultMaxAttempts, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAttempts, 1);
        CloudException? lastConflict = null;
        for (int attempt = 1; attempt <= maxAttempts; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();

            // Only the first run may read copies, and not with one attempt only: a stale copy would spend it.
            var transaction = new Transaction(this, cancellationToken, mayUseConfirmedCopies: attempt == 1 && maxAttempts > 1);
            try
            {
                T result = await body(transaction);

                // No ConfigureAwait(false) here: a retried body must run where the caller runs it.
                await CommitAsync(transaction.ToRequest(), cancellationToken);
                return result;
            }
            catch (Exception e) when (transaction.UsedConfirmedCopy && e is not (OperationCanceledException or CloudException { Kind: ErrorKind.Unavailable }))
            {
                // The run judged copies not confirmed for it: a stale one says nothing of contention,
                // and what the body made of it (its result, or an error it raised) may be stale too.
                // The next run reads fresh, at once.
                lastConflict = e as CloudException ?? new CloudException(ErrorKind.Aborted, e.Message);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted)
            {
                // A conflict, met at commit or already by a read inside the body.
                lastConflict = e;
                if (attempt < maxAttempts)
                {
                    await Task.Delay(Backoff(attempt), cancellationToken);
                }
            }
        }

        throw new CloudException(ErrorKind.Aborted, $"Transaction gave up after {maxAttempts} attempts: {lastConflict!.Message}", lastConflict);
    }

    /// <summary>As the generic form, for bodies without a result.</summary>
    public Task RunTransactionAsync(Func<Transaction, Task> body, int maxAttempts = DefaultMaxAttempts, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionAsync<bool>(async t =>
        {
            await body(t);
            return true;
        }, maxAttempts, cancellationToken);
    }

    internal Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken)
    {
        Settings.Freeze();
        return Service.GetAsync(path, cancellationToken);
    }

    internal DocumentSnapshot? ConfirmedCopy(DocumentPath path)
    {
        Settings.Freeze();
        return Service.ConfirmedCopy(path);
    }

    internal Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken)
    {
        Settings.Freeze();
        return Service.CommitAsync(request, cancellationToken);
    }

    private static TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(Math.Min(200, 5 * (1 << attempt)) * (0.5 + Random.Shared.NextDouble()));
}
