using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud;

/// <summary>
/// Document operations with the database's semantics over a storage engine: the embedded
/// backend calls it in-process, the server calls it for its clients. A commit reads the
/// current version of every document it touches, computes the new bodies (updates, server
/// timestamps) and hands the engine one atomic, version-guarded commit; when another writer
/// slipped in between, it plans again, unless a document the caller read has changed, which
/// fails the commit with <see cref="ErrorKind.Aborted"/>.
/// </summary>
public sealed class DocumentStore : IDocumentService
{
    private const int MaxPlanAttempts = 50;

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

    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken = default)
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

        for (int attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            DateTime commitTime = clock.GetUtcNow().UtcDateTime;
            var storageWrites = new List<StorageWrite>(request.Writes.Count + readVersions.Count);
            foreach (DocumentWrite write in request.Writes)
            {
                StoredDocument? current = await Engine.GetAsync(write.Path.Collection, write.Path.Id, cancellationToken).ConfigureAwait(false);
                long currentVersion = current?.Version ?? 0;
                if (readVersions.TryGetValue(write.Path, out long readAt) && readAt != currentVersion)
                {
                    throw Changed(write.Path);
                }

                if (write.Kind == DocumentWriteKind.Delete)
                {
                    storageWrites.Add(new StorageWrite(StorageWriteKind.Delete, write.Path.Collection, write.Path.Id, null, currentVersion));
                    continue;
                }

                Dictionary<string, object?>? body = FieldUpdates.Apply(write, current is null ? null : CloudJson.Deserialize(current.Body), commitTime);
                string json = CloudJson.Serialize(body!);
                storageWrites.Add(current is null
                    ? new StorageWrite(StorageWriteKind.Insert, write.Path.Collection, write.Path.Id, json, 0)
                    : new StorageWrite(StorageWriteKind.Update, write.Path.Collection, write.Path.Id, json, currentVersion));
            }

            foreach ((DocumentPath path, long version) in readVersions)
            {
                if (!written.Contains(path))
                {
                    storageWrites.Add(new StorageWrite(StorageWriteKind.Verify, path.Collection, path.Id, null, version));
                }
            }

            try
            {
                IReadOnlyList<long> versions = await Engine.CommitAsync(storageWrites, commitTime, cancellationToken).ConfigureAwait(false);
                return new CommitResult(commitTime, versions.Take(request.Writes.Count).ToArray());
            }
            catch (StorageConflictException conflict)
            {
                var path = new DocumentPath(conflict.Collection, conflict.Id);
                if (readVersions.ContainsKey(path))
                {
                    throw Changed(path);
                }

                if (attempt >= MaxPlanAttempts)
                {
                    throw new CloudException(ErrorKind.Aborted, $"Too much contention on document {path}; the write was not made.", conflict);
                }
            }
        }
    }

    internal static DocumentSnapshot ToSnapshot(DocumentPath path, StoredDocument? stored) =>
        stored is null
            ? DocumentSnapshot.Missing(path)
            : DocumentSnapshot.Found(path, CloudJson.Deserialize(stored.Body), stored.Version, stored.CreateTime, stored.UpdateTime);

    private static CloudException Changed(DocumentPath path) =>
        new(ErrorKind.Aborted, $"Document {path} was changed after the transaction read it.");
}
