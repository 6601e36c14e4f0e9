using Quorvi.Cloud.Wire;

namespace Quorvi.Cloud.Http;

/// <summary>
/// Document calls over HTTP with the offline store underneath (when persistence is on): reads
/// are remembered and served from the store when the server cannot be reached; plain writes go
/// into the queue first and are sent one after another by <see cref="PumpAsync"/>; reads see
/// the queued writes laid over the last known server state.
/// </summary>
internal sealed class ServerDocumentService(ServerBackend backend, ServerConnection connection, ServerAuthClient auth,
    DatabaseSettings settings, ServerBackendOptions options) : IDocumentService, IDisposable
{
    private readonly object gate = new();
    private readonly List<PendingWrite> pending = [];
    private readonly Dictionary<long, TaskCompletionSource<CommitResult>> waiters = [];
    private readonly SemaphoreSlim wake = new(0);
    private readonly ConfirmedCopies copies = new(options.ConfirmedCopyLifetime);

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public async Task<DocumentSnapshot> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        AuthUser user = auth.CurrentUser ?? throw NotSignedIn();
        OfflineStore? store = settings.PersistenceEnabled ? backend.Store() : null;
        try
        {
            DocumentSnapshot snapshot = await WithTokenAsync(user.UserId, token => connection.PostAsync(Routes.DocumentGet,
                ServerWire.WriteGetRequest(path), token, CloudWire.DeserializeSnapshot, connection.Quick, cancellationToken), cancellationToken).ConfigureAwait(false);
            store?.Remember(user.UserId, snapshot);
            copies.Remember(user.UserId, snapshot);
            return Overlay(user.UserId, path, snapshot);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unavailable && store is not null)
        {
            DocumentSnapshot? cached = store.Cached(user.UserId, path);
            if (cached is null && !HasPending(user.UserId, path))
            {
                throw new CloudException(ErrorKind.Unavailable,
                    $"The server cannot be reached and {path} is not in the offline store: {e.Message}", e);
            }

            return Overlay(user.UserId, path, cached ?? DocumentSnapshot.Missing(path));
        }
    }

    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        AuthUser user = auth.CurrentUser ?? throw NotSignedIn();
        if (request.Reads.Count == 0)
        {
            // A plain write lands on whatever the server has then: what this device knew is no longer confirmed.
            copies.Forget(user.UserId, request.Writes.Select(w => w.Path));
        }

        if (!settings.PersistenceEnabled)
        {
            return await SendNowAsync(user, request, null, cancellationToken).ConfigureAwait(false);
        }

        OfflineStore store = backend.Store();
        if (request.Reads.Count > 0)
        {
            // A transaction: it must meet the server, after everything queued before it.
            await DrainAsync(cancellationToken).ConfigureAwait(false);
            return await SendNowAsync(user, request, store, cancellationToken).ConfigureAwait(false);
        }

        var done = new TaskCompletionSource<CommitResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            PendingWrite queued = store.Enqueue(user.UserId, request);
            pending.Add(queued);
            waiters[queued.Sequence] = done;
        }

        wake.Release();
        return await done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    internal void Load(IReadOnlyList<PendingWrite> earlier)
    {
        lock (gate)
        {
            pending.AddRange(earlier);
        }
    }

    internal void Wake() => wake.Release();

    /// <summary>
    /// The document as the server confirmed it to the signed-in account, unless writes of this
    /// device to it still wait for the server (then only the server knows what it holds).
    /// </summary>
    public DocumentSnapshot? ConfirmedCopy(DocumentPath path)
    {
        AuthUser? user = auth.CurrentUser;
        return user is null || HasPending(user.UserId, path) ? null : copies.Find(user.UserId, path);
    }

    /// <summary>Another session starts: nothing confirmed to the last one is used again.</summary>
    internal void ForgetCopies() => copies.Clear();

    public void Dispose() => wake.Dispose();

    /// <summary>Fails the tasks still waiting when the backend closes; their writes stay queued for the next run.</summary>
    internal void AbandonWaiters()
    {
        lock (gate)
        {
            foreach (TaskCompletionSource<CommitResult> waiter in waiters.Values)
            {
                waiter.TrySetException(new CloudException(ErrorKind.Unavailable,
                    "The backend was closed before the server acknowledged the write; it stays queued and is sent after the next start."));
            }

            waiters.Clear();
        }
    }

    /// <summary>
    /// Sends queued writes in order, one at a time. A busy or failing server, a time-out and a
    /// session that cannot be renewed now are retried with backoff (as long as a 429 asks); only
    /// a refusal for good ends a write, and then it is set aside in the store and logged.
    /// </summary>
    internal async Task PumpAsync(OfflineStore store, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            PendingWrite? next;
            lock (gate)
            {
                next = pending.Count > 0 ? pending[0] : null;
            }

            if (next is null)
            {
                await wake.WaitAsync(stop).ConfigureAwait(false);
                continue;
            }

            try
            {
                CommitResult result = await connection.Patient.ExecuteAsync(async ct =>
                {
                    string token = await auth.TokenAsync(next.UserId, ct).ConfigureAwait(false);
                    try
                    {
                        return await connection.PostAsync(Routes.DocumentCommit, next.Json, token, CloudWire.DeserializeCommitResult, ServerBackend.NoRetry, ct, next.WriteId).ConfigureAwait(false);
                    }
                    catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
                    {
                        // The session ran out: renew it and send again.
                        auth.Refused(token);
                        throw new CloudException(ErrorKind.Unavailable, e.Message, e);
                    }
                    catch (CloudException e) when (EndsQueuedWrite(e))
                    {
                        throw new RefusedForGood(e);
                    }
                }, stop).ConfigureAwait(false);
                Finish(store, next, result, null);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
            {
                // Its account is not signed in on this client now: wait until it is.
                try
                {
                    await wake.WaitAsync(options.MaxRetryDelay, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            catch (RefusedForGood refused)
            {
                Finish(store, next, null, refused.Reason);
                options.ErrorLog?.Invoke("A queued write was refused by the server and kept aside: "
                    + string.Join(", ", next.Request.Writes.Select(w => w.Path.ToString())) + $" ({refused.Reason.Kind}: {refused.Reason.Message})");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Whether the server's answer to a commit means it will never take it: the rules said no, the
    /// request is malformed or too large, a create met a document or an update none. A 429 is a
    /// busy server, whatever kind its body names, and only the server itself can refuse: a page
    /// from a proxy in between is retried.
    /// </summary>
    internal static bool EndsQueuedWrite(CloudException e) => e switch
    {
        ServerAnswerException { Status: 429 } => false,
        ServerAnswerException { Status: 413 } => true,
        ServerAnswerException { Stated: false } => false,
        _ => e.Kind is ErrorKind.PermissionDenied or ErrorKind.InvalidArgument or ErrorKind.NotFound or ErrorKind.AlreadyExists,
    };

    private void Finish(OfflineStore store, PendingWrite write, CommitResult? result, CloudException? error)
    {
        TaskCompletionSource<CommitResult>? waiter;
        lock (gate)
        {
            if (error is null)
            {
                store.Remove(write.Sequence);
            }
            else
            {
                store.SetAside(write, error);
            }

            pending.Remove(write);
            waiters.Remove(write.Sequence, out waiter);
        }

        for (int i = 0; i < write.Request.Writes.Count; i++)
        {
            Acknowledge(store, write.UserId, write.Request.Writes[i], result, i);
        }

        if (result is not null)
        {
            waiter?.TrySetResult(result);
        }
        else
        {
            waiter?.TrySetException(error!);
        }
    }

    /// <summary>Carries a refusal for good out of the retry loop, which retries every <see cref="CloudException"/>.</summary>
    private sealed class RefusedForGood(CloudException reason) : Exception(reason.Message, reason)
    {
        public CloudException Reason { get; } = reason;
    }

    /// <summary>Brings the remembered server state up to a write the server took; forgets the document when unsure.</summary>
    private static void Acknowledge(OfflineStore store, string userId, DocumentWrite write, CommitResult? result, int index)
    {
        if (result is null)
        {
            store.Forget(write.Path);
            return;
        }

        DocumentSnapshot? cached = store.Cached(userId, write.Path);
        try
        {
            Dictionary<string, object?>? body = FieldUpdates.Apply(write, cached is { Exists: true } ? cached.ToDictionary() : null, result.CommitTime);
            store.Remember(userId, body is null
                ? DocumentSnapshot.Missing(write.Path)
                : DocumentSnapshot.Found(write.Path, body, Math.Max(1, result.Versions[index]), cached?.CreateTime ?? result.CommitTime, result.CommitTime));
        }
        catch (CloudException)
        {
            store.Forget(write.Path);
        }
    }

    private async Task<CommitResult> SendNowAsync(AuthUser user, CommitRequest request, OfflineStore? store, CancellationToken cancellationToken)
    {
        // The write id makes a resend after a lost answer harmless.
        string json = CloudWire.SerializeCommit(request);
        string writeId = Guid.NewGuid().ToString("N");
        int sends = 0;
        try
        {
            CommitResult result = await WithTokenAsync(user.UserId, token => connection.PostAsync(Routes.DocumentCommit, json, token,
                CloudWire.DeserializeCommitResult, connection.Quick, cancellationToken, writeId, () => Interlocked.Increment(ref sends)), cancellationToken).ConfigureAwait(false);
            if (request.Reads.Count > 0 && Volatile.Read(ref sends) == 1)
            {
                copies.Committed(user.UserId, request, result);
            }
            else
            {
                // A resent commit is answered from its receipt, with the documents' versions of now.
                copies.Forget(user.UserId, request.Writes.Select(w => w.Path));
            }

            if (store is not null)
            {
                for (int i = 0; i < request.Writes.Count; i++)
                {
                    Acknowledge(store, user.UserId, request.Writes[i], result, i);
                }
            }

            return result;
        }
        catch (Exception e)
        {
            // Refused, conflicting or of unknown outcome: none of these documents is known now.
            copies.Forget(user.UserId, request.Writes.Select(w => w.Path).Concat(request.Reads.Select(r => r.Path)));
            if (e is CloudException { Kind: ErrorKind.Unavailable })
            {
                throw new CloudException(ErrorKind.Unavailable, (request.Reads.Count > 0
                    ? "A transaction needs the server, which cannot be reached: "
                    : "The write could not reach the server: ") + e.Message, e);
            }

            throw;
        }
    }

    private async Task DrainAsync(CancellationToken cancellationToken)
    {
        DateTime until = DateTime.UtcNow + options.QueueDrainTimeout;
        while (PendingCount > 0)
        {
            if (DateTime.UtcNow >= until)
            {
                throw new CloudException(ErrorKind.Unavailable, "A transaction needs the server, and earlier writes are still waiting to reach it.");
            }

            await Task.Delay(20, cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task<T> WithTokenAsync<T>(string userId, Func<string, Task<T>> call, CancellationToken cancellationToken)
    {
        string token = await auth.TokenAsync(userId, cancellationToken).ConfigureAwait(false);
        try
        {
            return await call(token).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
        {
            auth.Refused(token);
            return await call(await auth.TokenAsync(userId, cancellationToken).ConfigureAwait(false)).ConfigureAwait(false);
        }
    }

    private bool HasPending(string userId, DocumentPath path)
    {
        lock (gate)
        {
            return pending.Any(p => p.UserId == userId && p.Request.Writes.Any(w => w.Path == path));
        }
    }

    /// <summary>The queued writes of a document laid over its known state, as the device will see it once they land.</summary>
    private DocumentSnapshot Overlay(string userId, DocumentPath path, DocumentSnapshot known)
    {
        List<DocumentWrite> writes;
        lock (gate)
        {
            writes = pending.Where(p => p.UserId == userId).SelectMany(p => p.Request.Writes).Where(w => w.Path == path).ToList();
        }

        if (writes.Count == 0)
        {
            return known;
        }

        DateTime now = DateTime.UtcNow;
        Dictionary<string, object?>? body = known.Exists ? known.ToDictionary() : null;
        foreach (DocumentWrite write in writes)
        {
            try
            {
                body = FieldUpdates.Apply(write, body, now);
            }
            catch (CloudException)
            {
                // The server will refuse this one too; it does not change what the device sees.
            }
        }

        return body is null ? DocumentSnapshot.Missing(path) : DocumentSnapshot.Found(path, body, Math.Max(1, known.Version), known.CreateTime ?? now, now);
    }

    private static CloudException NotSignedIn() => new(ErrorKind.Unauthenticated, "Sign in before using the documents.");
}
