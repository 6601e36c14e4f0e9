namespace Quorvi.Cloud.Storage;

/// <summary>Removal of documents that are kept only for a while (such as write receipts), in bounded batches.</summary>
public interface IStorageCleanup
{
    /// <summary>
    /// Deletes at most <paramref name="limit"/> documents of <paramref name="collection"/> last written
    /// before <paramref name="before"/> and returns how many; null when another process is cleaning
    /// that collection right now (one cleaner at a time is enough, and two would only contend).
    /// </summary>
    Task<int?> DeleteWrittenBeforeAsync(string collection, DateTime before, int limit, CancellationToken cancellationToken = default);
}
