namespace Quorvi.Cloud.Http;

/// <summary>Settings of the backend that talks to the server.</summary>
public sealed class ServerBackendOptions
{
    /// <summary>The offline store's file inside the data folder: cached documents and writes not yet sent.</summary>
    public string OfflineStoreFileName { get; set; } = "server-offline.db";

    /// <summary>How long one request may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Retries of a read or an immediate write before the server counts as unreachable.</summary>
    public int RequestRetries { get; set; } = 2;

    /// <summary>First wait between retries; it doubles per attempt up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Longest wait between two attempts to send a queued write.</summary>
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait a server's Retry-After can impose on the queue, so a wrong header cannot hold it for days.</summary>
    public TimeSpan MaxRetryAfter { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Where the backend reports what goes wrong out of sight (a queued write refused for good); null reports nothing.</summary>
    public Action<string>? ErrorLog { get; set; }

    /// <summary>How long a transaction waits for queued writes to reach the server before it gives up.</summary>
    public TimeSpan QueueDrainTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a document copy the server confirmed (by a read, or by this device's own
    /// transaction) may answer the first read of a transaction instead of a round trip. The
    /// commit still names the copy's version, so a stale copy only costs a re-run; the limit keeps
    /// copies from outliving a server restored to an earlier state. Zero reads every time.
    /// </summary>
    public TimeSpan ConfirmedCopyLifetime { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>PBKDF2 iterations of the local check that lets a device sign in again while offline.</summary>
    public int OfflineVerifierIterations { get; set; } = 100_000;

    /// <summary>Handler under the HTTP client, for tests that need another transport; null uses the default.</summary>
    public HttpMessageHandler? Handler { get; set; }
}
