using System.Collections.Concurrent;
using System.Diagnostics;
using Quorvi.Cloud.Storage;

namespace Quorvi.Server.Storage;

/// <summary>
/// Documents this server read or wrote lately, from which a commit can be planned before it reaches
/// the database. Only a hint: a commit checks the versions under its locks, so an entry that is old
/// costs a longer commit, never a wrong one. Small documents only, and a bounded number of them.
/// </summary>
internal sealed class RecentDocuments
{
    private const int MaxEntries = 20_000;
    private const int MaxBodyChars = 8_192;

    private readonly ConcurrentDictionary<DocumentKey, Entry> entries = new();

    private sealed record Entry(StoredDocument Document, long Seen);

    public StoredDocument? Find(DocumentKey key) => entries.GetValueOrDefault(key)?.Document;

    /// <summary>The document if this server read or wrote it at most <paramref name="age"/> ago.</summary>
    public StoredDocument? FindSeenWithin(DocumentKey key, TimeSpan age) =>
        entries.GetValueOrDefault(key) is { } entry && Stopwatch.GetElapsedTime(entry.Seen) <= age ? entry.Document : null;

    public void Remember(StoredDocument document)
    {
        var key = new DocumentKey(document.Collection, document.Id);
        if (document.Body.Length > MaxBodyChars)
        {
            entries.TryRemove(key, out _);
            return;
        }

        if (entries.Count >= MaxEntries)
        {
            entries.Clear();
        }

        // Versions only grow: a slower reader must not put back what a commit has replaced.
        var entry = new Entry(document, Stopwatch.GetTimestamp());
        entries.AddOrUpdate(key, entry, (_, old) => document.Version >= old.Document.Version ? entry : old);
    }

    public void Forget(DocumentKey key) => entries.TryRemove(key, out _);
}
