using Quorvi.Cloud;
using Quorvi.Cloud.Storage;

namespace Quorvi.App.Tests.Support;

/// <summary>An in-memory store that fails chosen calls, the way a dropped network or a broken disk would.</summary>
public sealed class FaultyStorageEngine : IStorageEngine
{
    public const string FAILURE_MESSAGE = "The backend cannot be reached.";

    private readonly InMemoryStorageEngine inner = new();

    /// <summary>Opening the store fails (the dependency check reports it).</summary>
    public bool FailOpen { get; set; }

    /// <summary>Reads of a collection fail when this says so (collection name given).</summary>
    public Func<string, bool>? FailGet { get; set; }

    /// <summary>Commits touching a collection fail when this says so.</summary>
    public Func<string, bool>? FailCommit { get; set; }

    /// <summary>While set and not complete, commits wait for it: a cloud write that takes as long as the test wants.</summary>
    public Task? HoldCommits { get; set; }

    public int Gets { get; private set; }

    public int Commits { get; private set; }

    public Task OpenAsync(CancellationToken cancellationToken = default) =>
        FailOpen ? throw new CloudException(ErrorKind.Unavailable, "The store is damaged.") : inner.OpenAsync(cancellationToken);

    public Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
    {
        Gets++;
        if (FailGet?.Invoke(collection) == true)
        {
            throw new CloudException(ErrorKind.Unavailable, FAILURE_MESSAGE);
        }

        return inner.GetAsync(collection, id, cancellationToken);
    }

    public Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default) =>
        inner.ListAsync(collection, afterId, limit, cancellationToken);

    public async Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<StorageWrite> writes, DateTime commitTime, CancellationToken cancellationToken = default)
    {
        if (HoldCommits is { } hold)
        {
            await hold.ConfigureAwait(false);
        }

        Commits++;
        if (FailCommit is { } fail && writes.Any(w => fail(w.Collection)))
        {
            throw new CloudException(ErrorKind.Unavailable, FAILURE_MESSAGE);
        }

        return await inner.CommitAsync(writes, commitTime, cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
