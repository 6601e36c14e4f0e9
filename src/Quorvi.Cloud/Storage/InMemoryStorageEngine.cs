/*
 * Documents live in one dictionary keyed by collection and id, and each method that touches it
 * holds the same lock, so a read sees a commit entirely or not at all. A commit collects the
 * current documents, lets the shared write rules run the caller's plan over them, and only then
 * changes the dictionary. One counter, also under the lock, supplies the versions. Results are
 * returned as completed tasks, since nothing here waits on I/O.
 */
namespace Quorvi.Cloud.Storage;

/// <summary>
/// A storage engine that keeps everything in memory, with the same semantics as the SQLite one;
/// for tests that need a backend but no file. It lives as long as it is referenced.
/// </summary>
public sealed partial class InMemoryStorageEngine : IStorageEngine, IStorageCleanup
{
    private readonly Dictionary<(string Collection, string Id), StoredDocument> documents = [];
    private readonly object gate = new();
    /// <summary>
    /// Last version used, across all collections. It never goes back and is not stored per
    /// document, so a document deleted and created again gets a higher version than it ever had.
    /// </summary>
    private long sequence;

    public Task OpenAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

    public Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(documents.GetValueOrDefault((collection, id)));
        }
    }

    public Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        lock (gate)
        {
            // Ordinal comparison both filters and sorts, so passing the last id of one page as
            // afterId continues without gaps or repeats. A null afterId starts at the beginning.
            IReadOnlyList<StoredDocument> page = documents.Values
                .Where(d => d.Collection == collection && string.CompareOrdinal(d.Id, afterId ?? "") > 0)
                .OrderBy(d => d.Id, StringComparer.Ordinal)
                .Take(limit)
                .ToArray();
            return Task.FromResult(page);
        }
    }

    public Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
        DateTime commitTime, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(plan);
        DateTime time = commitTime.ToUniversalTime();
        lock (gate)
        {
            // Same order as keys, with null for a missing document. The plan runs while the lock
            // is held, so these stay current until its writes are applied.
            StoredDocument?[] current = keys.Select(k => documents.GetValueOrDefault((k.Collection, k.Id))).ToArray();

            // Judged in full first, so a failing commit changes nothing.
            IReadOnlyList<StorageWrite> writes = StorageWriteRules.Plan(keys, current, plan);
            // All writes of a commit share one version. With sequence at 7, an insert and a delete
            // return 8 and 0, and sequence becomes 8. A Verify matches no case below and also
            // leaves 0.
            long version = sequence + 1;
            var versions = new long[writes.Count];
            for (int i = 0; i < writes.Count; i++)
            {
                StorageWrite write = writes[i];
                var key = (write.Collection, write.Id);
                switch (write.Kind)
                {
                    case StorageWriteKind.Delete:
                        documents.Remove(key);
                        break;
                    case StorageWriteKind.Insert or StorageWriteKind.Update or StorageWriteKind.Upsert:
                        // Replacing a document keeps its creation time; only the update time
                        // moves.
                        DateTime created = documents.TryGetValue(key, out StoredDocument? old) ? old.CreateTime : time;
                        documents[key] = new StoredDocument(write.Collection, write.Id, write.Body!, version, created, time);
                        versions[i] = version;
                        break;
                }
            }

            sequence = version;
            return Task.FromResult<IReadOnlyList<long>>(versions);
        }
    }

    public Task<int?> DeleteWrittenBeforeAsync(string collection, DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            // Strictly older than the limit time, in no particular order. The array is complete
            // before the loop starts removing from the dictionary.
            var old = documents.Values.Where(d => d.Collection == collection && d.UpdateTime < before.ToUniversalTime()).Take(limit).ToArray();
            foreach (StoredDocument d in old)
            {
                documents.Remove((d.Collection, d.Id));
            }

            return Task.FromResult<int?>(old.Length);
        }
    }

    /// <summary>Nothing to release; several backends may share one engine, as clients share a server.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
