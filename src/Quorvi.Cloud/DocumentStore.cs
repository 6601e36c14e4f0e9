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

    public DocumentStore(IStorageEngine engine, TimeProvider? clock = null)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.clock = clock ?? TimeProvider.System;
    }

    public IStorageEngine Engine { get; }

    public async Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoredDocument? stored = await Engine.GetAsync(path.Collection, path.Id, cancellationToken).ConfigureAwait(false);
        return ToSnapshot(path, stored);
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
                    ? CloudJson.Deserialize(stored.Body)
                    : null;
                if (write.Kind == DocumentWriteKind.Delete)
                {
                    check?.Invoke(write, before, null);
                    storageWrites.Add(new StorageWrite(StorageWriteKind.Delete, path.Collection, path.Id, null, currentVersion));
                    continue;
                }

                // Parsed here for this write alone, so the update may change it in place, unless a check still needs it.
                Dictionary<string, object?>? body = FieldUpdates.Apply(write, before, commitTime, currentIsOwned: check is null);
                check?.Invoke(write, before, body);
                string json = CloudJson.Serialize(body!);
                storageWrites.Add(current[i] is null
                    ? new StorageWrite(StorageWriteKind.Insert, path.Collection, path.Id, json, 0)
                    : new StorageWrite(StorageWriteKind.Update, path.Collection, path.Id, json, currentVersion));
            }

            return storageWrites;
        }

        // The engine reads the documents inside the commit and holds them until it ends, so the plan
        // is judged against what it overwrites and never has to be made again.
        IReadOnlyList<long> versions = await Engine.CommitAsync(keys, Plan, commitTime, cancellationToken).ConfigureAwait(false);
        return new CommitResult(commitTime, versions.Take(request.Writes.Count).ToArray());
    }

    internal static DocumentSnapshot ToSnapshot(DocumentPath path, StoredDocument? stored) =>
        stored is null
            ? DocumentSnapshot.Missing(path)
            : DocumentSnapshot.Found(path, CloudJson.Deserialize(stored.Body), stored.Version, stored.CreateTime, stored.UpdateTime);

    private static CloudException Changed(DocumentPath path) =>
        new(ErrorKind.Aborted, $"Document {path} was changed after the transaction read it.");
}
