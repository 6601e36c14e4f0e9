namespace Quorvi.Cloud.Http;

/// <summary>
/// Documents as the server last confirmed them to this device, per account, in memory for a
/// short while: answers of reads, and the result of this device's own transactions that the
/// server applied once on top of the version they read. A transaction's first run may read
/// them instead of asking the server; its commit names their versions, which the server checks.
/// Each entry must be exactly the server's view at its version. Versions are never handed out
/// twice, so an entry is either still current or makes that commit fail.
/// </summary>
internal sealed class ConfirmedCopies(TimeSpan lifetime)
{
    // Far more than the few documents one device reads; past it everything starts afresh.
    private const int MaxEntries = 4096;

    private readonly object gate = new();
    private readonly long lifetimeMs = (long)lifetime.TotalMilliseconds;
    private readonly Dictionary<(string UserId, DocumentPath Path), Entry> entries = [];

    public DocumentSnapshot? Find(string userId, DocumentPath path)
    {
        lock (gate)
        {
            if (!entries.TryGetValue((userId, path), out Entry entry))
            {
                return null;
            }

            if (Environment.TickCount64 - entry.At > lifetimeMs)
            {
                entries.Remove((userId, path));
                return null;
            }

            return entry.Snapshot;
        }
    }

    /// <summary>Keeps a snapshot the server sent just now.</summary>
    public void Remember(string userId, DocumentSnapshot snapshot)
    {
        lock (gate)
        {
            Put((userId, snapshot.Path), snapshot);
        }
    }

    public void Forget(string userId, IEnumerable<DocumentPath> paths)
    {
        lock (gate)
        {
            foreach (DocumentPath path in paths)
            {
                entries.Remove((userId, path));
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    /// <summary>
    /// After a transaction's commit that the server applied once (one send, so its answer is no
    /// receipt of an earlier one): an update of a document read at the version kept here gives
    /// the next version, computed as the server computed it. Every other written document is
    /// dropped: a whole-document write may be shown in part (joker codes), and a document not
    /// read had an unknown state under the write. Documents only read were just confirmed.
    /// </summary>
    public void Committed(string userId, CommitRequest request, CommitResult result)
    {
        lock (gate)
        {
            for (int i = 0; i < request.Writes.Count; i++)
            {
                DocumentWrite write = request.Writes[i];
                var key = (userId, write.Path);
                if (write.Kind == DocumentWriteKind.Update && ReadVersion(request, write.Path) is long read
                    && entries.TryGetValue(key, out Entry entry) && entry.Snapshot.Exists && entry.Snapshot.Version == read
                    && i < result.Versions.Count && result.Versions[i] > 0)
                {
                    try
                    {
                        Dictionary<string, object?> body = FieldUpdates.Apply(write, entry.Snapshot.Body, result.CommitTime)!;
                        Put(key, DocumentSnapshot.Found(write.Path, body, result.Versions[i], entry.Snapshot.CreateTime!.Value, result.CommitTime));
                        continue;
                    }
                    catch (CloudException)
                    {
                        // The server applied what this cannot; its state is unknown here.
                    }
                }

                entries.Remove(key);
            }
        }
    }

    private static long? ReadVersion(CommitRequest request, DocumentPath path)
    {
        foreach (ReadVersion read in request.Reads)
        {
            if (read.Path == path)
            {
                return read.Version;
            }
        }

        return null;
    }

    private void Put((string, DocumentPath) key, DocumentSnapshot snapshot)
    {
        if (lifetimeMs <= 0)
        {
            return;
        }

        if (entries.Count >= MaxEntries && !entries.ContainsKey(key))
        {
            entries.Clear();
        }

        entries[key] = new Entry(snapshot, Environment.TickCount64);
    }

    private readonly record struct Entry(DocumentSnapshot Snapshot, long At);
}
