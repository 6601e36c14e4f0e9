using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud;

/// <summary>
/// Document operations with the database's semantics over a storage engine: the embedded
/// backend calls it in-process, the server calls it for its clients. A commit has the engine
/// read every document it touches inside the commit's own transaction, computes the new bodies
/// (updates, server timestamps) from them and writes them in that transaction; a document the
/// caller read that has changed since fails the commit with <see cref="ErrorKind.Aborted"/>.
/// </summary>
/// <summary>Judges one write of a commit by the document before and after it (null: missing); throws to refuse the commit.</summary>
public delegate void WriteResultCheck(DocumentWrite write, IReadOnlyDictionary<string, object?>? before, IReadOnlyDictionary<string, object?>? after);

public sealed class DocumentStore : IDocumentService
{
    private readonly TimeProvider clock;

    private readonly KeptCopies? copies;

    /// <param name="engine">The storage underneath.</param>
    /// <param name="clock">The time commits take.</param>
    /// <param name="keepCopies">
    /// Keep the documents as this store last read or wrote them, for a transaction's first run (see
    /// <see cref="IDocumentService.ConfirmedCopy"/>): right while this store is the file's only writer,
    /// and judged by the commit's version check when it is not. For a store that serves one device.
    /// </param>
    public DocumentStore(IStorageEngine engine, TimeProvider? clock = null, bool keepCopies = false)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.clock = clock ?? TimeProvider.System;
        copies = keepCopies ? new KeptCopies() : null;
    }

    public DocumentSnapshot? ConfirmedCopy(DocumentPath path) => copies?.Find(path);

    public IStorageEngine Engine { get; }

    public async Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoredDocument? stored = await Engine.GetAsync(path.Collection, path.Id, cancellationToken).ConfigureAwait(false);
        DocumentSnapshot snapshot = ToSnapshot(path, stored);
        copies?.Put(KeptCopies.Own(snapshot));
        return snapshot;
    }

    /// <summary>Documents of a collection in id order, for operator tools; not offered to devices.</summary>
    public async Task<IReadOnlyList<DocumentSnapshot>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default)
    {
        DocumentPath.ValidateCollection(collection);
        IReadOnlyList<StoredDocument> stored = await Engine.ListAsync(collection, afterId, limit, cancellationToken).ConfigureAwait(false);
        return stored.Select(s => ToSnapshot(new DocumentPath(collection, s.Id), s)).ToArray();
    }

    public Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken = default) =>
        CommitAsync(request, null, cancellationToken);

    /// <summary>
    /// As the plain commit; <paramref name="check"/> is shown each write's document as stored and as the
    /// write leaves it, inside the commit, and refuses the whole commit by throwing. Rules that judge a
    /// result (after updates and list transforms met the stored document) go here.
    /// </summary>
    public async Task<CommitResult> CommitAsync(CommitRequest request, WriteResultCheck? check, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var written = new HashSet<DocumentPath>();
        foreach (DocumentWrite write in request.Writes)
        {
            if (!written.Add(write.Path))
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"A commit may write document {write.Path} only once.");
            }
        }

        var readVersions = new Dictionary<DocumentPath, long>();
        foreach (ReadVersion read in request.Reads)
        {
            readVersions[read.Path] = read.Version;
        }

        var keys = new List<DocumentKey>(request.Writes.Count + readVersions.Count);
        keys.AddRange(request.Writes.Select(w => new DocumentKey(w.Path.Collection, w.Path.Id)));
        keys.AddRange(readVersions.Keys.Where(p => !written.Contains(p)).Select(p => new DocumentKey(p.Collection, p.Id)));
        DateTime commitTime = clock.GetUtcNow().UtcDateTime;
        // What each write leaves, for the copies: its body (null: deleted) and creation time.
        (bool Planned, Dictionary<string, object?>? Body, DateTime Created)[]? after = copies is null ? null : new (bool, Dictionary<string, object?>?, DateTime)[request.Writes.Count];

        IReadOnlyList<StorageWrite> Plan(IReadOnlyList<StoredDocument?> current)
        {
            var storageWrites = new List<StorageWrite>(keys.Count);
            for (int i = 0; i < keys.Count; i++)
            {
                var path = new DocumentPath(keys[i].Collection, keys[i].Id);
                long currentVersion = current[i]?.Version ?? 0;
                if (readVersions.TryGetValue(path, out long readAt) && readAt != currentVersion)
                {
                    throw Changed(path);
                }

                if (i >= request.Writes.Count)
                {
                    storageWrites.Add(new StorageWrite(StorageWriteKind.Verify, path.Collection, path.Id, null, currentVersion));
                    continue;
                }

                DocumentWrite write = request.Writes[i];
                Dictionary<string, object?>? before = current[i] is { } stored && (check is not null || write.Kind != DocumentWriteKind.Delete)
                    ? copies?.Body(path, stored.Version) ?? CloudJson.Deserialize(stored.Body)
                    : null;
                if (write.Kind == DocumentWriteKind.Delete)
                {
                    check?.Invoke(write, before, null);
                    after?[i] = (true, null, default);
                    storageWrites.Add(new StorageWrite(StorageWriteKind.Delete, path.Collection, path.Id, null, currentVersion));
                    continue;
                }

                // Parsed here for this write alone, so the update may change it in place, unless a check still needs it.
                Dictionary<string, object?>? body = FieldUpdates.Apply(write, before, commitTime, currentIsOwned: check is null);
                check?.Invoke(write, before, body);
                string json = CloudJson.Serialize(body!);
                after?[i] = (true, body, current[i]?.CreateTime ?? commitTime);
                storageWrites.Add(current[i] is null
                    ? new StorageWrite(StorageWriteKind.Insert, path.Collection, path.Id, json, 0)
                    : new StorageWrite(StorageWriteKind.Update, path.Collection, path.Id, json, currentVersion));
            }

            return storageWrites;
        }

        // The engine reads the documents inside the commit and holds them until it ends, so the plan
        // is judged against what it overwrites and never has to be made again.
        IReadOnlyList<long> versions;
        try
        {
            versions = await Engine.CommitAsync(keys, Plan, commitTime, cancellationToken).ConfigureAwait(false);
        }
        catch when (copies is not null)
        {
            // Refused, conflicting or of unknown outcome: what is kept of these documents may be wrong now.
            copies.Forget(keys);
            throw;
        }

        if (after is not null)
        {
            for (int i = 0; i < after.Length; i++)
            {
                (bool planned, Dictionary<string, object?>? body, DateTime created) = after[i];
                if (planned)
                {
                    DocumentPath path = request.Writes[i].Path;
                    copies!.Put(body is null ? DocumentSnapshot.Missing(path) : DocumentSnapshot.Found(path, body, versions[i], created, commitTime));
                }
            }
        }

        return new CommitResult(commitTime, versions.Take(request.Writes.Count).ToArray());
    }

    internal static DocumentSnapshot ToSnapshot(DocumentPath path, StoredDocument? stored) =>
        stored is null
            ? DocumentSnapshot.Missing(path)
            : DocumentSnapshot.Found(path, CloudJson.Deserialize(stored.Body), stored.Version, stored.CreateTime, stored.UpdateTime);

    private static CloudException Changed(DocumentPath path) =>
        new(ErrorKind.Aborted, $"Document {path} was changed after the transaction read it.");

    /// <summary>Documents as this store last saw them, a bounded number, newest version kept.</summary>
    private sealed class KeptCopies
    {
        private const int MaxEntries = 1024;
        private readonly object gate = new();
        private readonly Dictionary<DocumentPath, DocumentSnapshot> entries = [];

        /// <summary>A copy of its own for the caller: what it does with the fields never reaches the kept one.</summary>
        public DocumentSnapshot? Find(DocumentPath path)
        {
            DocumentSnapshot? kept;
            lock (gate)
            {
                kept = entries.GetValueOrDefault(path);
            }

            return kept is null ? null : Own(kept);
        }

        /// <summary>A body of its own for a commit, when the copy is of the stored version.</summary>
        public Dictionary<string, object?>? Body(DocumentPath path, long version)
        {
            DocumentSnapshot? kept;
            lock (gate)
            {
                kept = entries.GetValueOrDefault(path);
            }

            return kept is { Exists: true } && kept.Version == version ? kept.ToDictionary() : null;
        }

        public static DocumentSnapshot Own(DocumentSnapshot snapshot) =>
            snapshot.Exists ? DocumentSnapshot.Found(snapshot.Path, snapshot.ToDictionary(), snapshot.Version, snapshot.CreateTime!.Value, snapshot.UpdateTime!.Value) : snapshot;

        public void Put(DocumentSnapshot snapshot)
        {
            lock (gate)
            {
                // Commits that end out of order leave the newer version; a missing document has none.
                if (snapshot.Exists && entries.TryGetValue(snapshot.Path, out DocumentSnapshot? kept) && kept.Version > snapshot.Version)
                {
                    return;
                }

                if (entries.Count >= MaxEntries && !entries.ContainsKey(snapshot.Path))
                {
                    entries.Clear();
                }

                entries[snapshot.Path] = snapshot;
            }
        }

        public void Forget(IEnumerable<DocumentKey> keys)
        {
            lock (gate)
            {
                foreach (DocumentKey key in keys)
                {
                    entries.Remove(new DocumentPath(key.Collection, key.Id));
                }
            }
        }
    }
}
