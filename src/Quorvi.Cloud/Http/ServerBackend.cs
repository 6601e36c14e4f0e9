using Polly;

namespace Quorvi.Cloud.Http;

/// <summary>
/// The backend that talks to the server over HTTP, with the offline behaviour devices expect:
/// with persistence on, reads fall back to the offline store when the server cannot be reached
/// (and fail with Unavailable when the document was never seen), writes are queued durably
/// and sent in order, surviving a restart, and a write's task completes when the server has
/// acknowledged it. Transactions need the server and fail with Unavailable without it.
/// </summary>
public sealed class ServerBackend : ICloudBackend, IConnectivityProbe
{
    private readonly ServerBackendOptions options;
    private readonly ServerConnection connection;
    private readonly ServerAuthClient auth;
    private readonly ServerDocumentService documents;
    private readonly object storeGate = new();
    private readonly CancellationTokenSource stopping = new();
    private OfflineStore? store;
    private Task? pump;
    private bool disposed;

    internal ServerBackend(Uri baseAddress, string dataFolder, ServerBackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.options = options;
        BaseAddress = baseAddress;
        DataFolder = Path.GetFullPath(dataFolder);
        connection = new ServerConnection(baseAddress, options);
        auth = new ServerAuthClient(this, connection, options);
        var settings = new DatabaseSettings();
        documents = new ServerDocumentService(this, connection, auth, settings, options);
        Firestore = new DocumentDatabase(documents, settings);
        Transfers = new ServerTransfers(connection, auth);
        swaps = new ServerSwaps(connection, auth, DataFolder);
    }

    private readonly ServerSwaps swaps;

    /// <summary>Swaps with friends; a confirmation made offline waits on this device and is sent later.</summary>
    public Swaps.ISwaps Swaps => swaps;

    /// <summary>Sends the confirmations that waited for the server; the number it took.</summary>
    public Task<int> DeliverQueuedSwapsAsync(CancellationToken cancellationToken = default) => swaps.DeliverQueuedAsync(cancellationToken);

    /// <summary>The deals whose confirmation waits on this device.</summary>
    public Task<IReadOnlyList<string>> QueuedSwapConfirmationsAsync(CancellationToken cancellationToken = default) => swaps.QueuedAsync(cancellationToken);

    /// <summary>Moving this account's collection to another device.</summary>
    public Transfers.IDeviceTransfer Transfers { get; }

    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    public IAuthClient Auth => auth;

    public DocumentDatabase Firestore { get; }

    /// <summary>Writes made on this device that the server has not acknowledged yet.</summary>
    public int PendingWriteCount => documents.PendingCount;

    /// <summary>Queued writes the server refused for good, oldest first; kept in the offline store for inspection.</summary>
    public IReadOnlyList<RefusedWrite> RefusedWrites => Store().Refused();

    public async Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default)
    {
        if (Firestore.Settings.PersistenceEnabled)
        {
            try
            {
                await Task.Run(Store, cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                return new DependencyStatus(DependencyState.UnavailablePermission, e.Message);
            }
        }

        try
        {
            await connection.GetAsync("/health/ready", _ => true, connection.Quick, cancellationToken).ConfigureAwait(false);
            return DependencyStatus.Available;
        }
        catch (CloudException e) when (Firestore.Settings.PersistenceEnabled)
        {
            // Offline but with a local store: the device can still work from it and catch up later.
            _ = e;
            return DependencyStatus.Available;
        }
        catch (CloudException e)
        {
            return new DependencyStatus(DependencyState.UnavailableUnreachable, e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? running;
        lock (storeGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            running = pump;
        }

        await stopping.CancelAsync().ConfigureAwait(false);
        if (running is not null)
        {
            try
            {
                await running.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopped on purpose.
            }
        }

        documents.AbandonWaiters();
        store?.Dispose();
        documents.Dispose();
        auth.Dispose();
        connection.Dispose();
        stopping.Dispose();
    }

    /// <summary>The offline store, opened on first need; opening it starts sending what earlier runs left queued.</summary>
    internal OfflineStore Store()
    {
        lock (storeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (store is null)
            {
                try
                {
                    Quorvi.Files.OwnerOnly.EnsureFolder(DataFolder);
                    store = OfflineStore.Open(Path.Combine(DataFolder, options.OfflineStoreFileName));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new CloudException(ErrorKind.Unavailable, $"The data folder {DataFolder} is not writable: {e.Message}", e);
                }

                documents.Load(store.Pending());
                pump = Task.Run(() => documents.PumpAsync(store, stopping.Token));
            }

            return store;
        }
    }

    public async Task<bool> CanReachServerAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            return await connection.GetAsync("/health/ready", _ => true, NoRetry, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            return false;
        }
    }

    internal void Wake() => documents.Wake();

    internal void SessionChanged() => documents.ForgetCopies();

    internal static ResiliencePipeline NoRetry => ResiliencePipeline.Empty;
}
