using Quorvi.Cloud;
using Quorvi.Cloud.Storage;

namespace Quorvi.App.Tests.Support;

/// <summary>An in-memory store that fails chosen calls, the way a dropped network or a broken disk would.</summary>
public sealed class FaultyStorageEngine : IStorageEngine
{
    public const string FAILURE_MESSAGE = "The backend cannot be reached.";

    private readonly InMemoryStorageEngine inner = new();
    private int hung;

    /// <summary>Opening the store fails (the dependency check reports it).</summary>
    public bool FailOpen { get; set; }

    /// <summary>Reads of a collection fail when this says so (collection name given).</summary>
    public Func<string, bool>? FailGet { get; set; }

    /// <summary>Commits touching a collection fail when this says so.</summary>
    public Func<string, bool>? FailCommit { get; set; }

    /// <summary>Reads of a collection never answer (a server that went quiet) when this says so.</summary>
    public Func<string, bool>? HangGet { get; set; }

    /// <summary>Commits touching a collection never answer when this says so.</summary>
    public Func<string, bool>? HangCommit { get; set; }

    /// <summary>While set and not complete, commits wait for it: a cloud write that takes as long as the test wants.</summary>
    public Task? HoldCommits { get; set; }

    public int Gets { get; private set; }

    /// <summary>Calls that were left without an answer so far.</summary>
    public int Hung => hung;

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

        if (HangGet?.Invoke(collection) == true)
        {
            Interlocked.Increment(ref hung);
            return Never<StoredDocument?>(cancellationToken);
        }

        if (HoldGet?.Invoke(collection) is { } hold)
        {
            Interlocked.Increment(ref hung);
            return HeldGet(hold, collection, id, cancellationToken);
        }

        return inner.GetAsync(collection, id, cancellationToken);
    }

    /// <summary>Reads of a collection wait for the task given for it (null: no wait).</summary>
    public Func<string, Task?>? HoldGet { get; set; }

    private async Task<StoredDocument?> HeldGet(Task hold, string collection, string id, CancellationToken cancellationToken)
    {
        await hold.WaitAsync(cancellationToken).ConfigureAwait(false);
        return await inner.GetAsync(collection, id, cancellationToken).ConfigureAwait(false);
    }

    public Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default) =>
        inner.ListAsync(collection, afterId, limit, cancellationToken);

    public async Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
        DateTime commitTime, CancellationToken cancellationToken = default)
    {
        if (HoldCommits is { } hold)
        {
            await hold.ConfigureAwait(false);
        }

        Commits++;
        if (FailCommit is { } fail && keys.Any(k => fail(k.Collection)))
        {
            throw new CloudException(ErrorKind.Unavailable, FAILURE_MESSAGE);
        }

        if (HangCommit is { } hang && keys.Any(k => hang(k.Collection)))
        {
            Interlocked.Increment(ref hung);
            return await Never<IReadOnlyList<long>>(cancellationToken).ConfigureAwait(false);
        }

        return await inner.CommitAsync(keys, plan, commitTime, cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    // Ends only when the caller gives up on it.
    private static async Task<T> Never<T>(CancellationToken cancellationToken)
    {
        await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        throw new OperationCanceledException(cancellationToken);
    }
}
