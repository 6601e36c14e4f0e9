namespace Quorvi.Cloud;

/// <summary>Outcome classes of a backend's dependency check.</summary>
public enum DependencyState
{
    Available,
    /// <summary>The data folder (or another needed place) cannot be written.</summary>
    UnavailablePermission,
    /// <summary>The store exists but cannot be opened or migrated (damaged, or from a newer version).</summary>
    UnavailableInvalid,
    /// <summary>The backend cannot be reached.</summary>
    UnavailableUnreachable,
    UnavailableOther,
}

/// <summary>What a dependency check found; <see cref="Reason"/> says why when not available.</summary>
public sealed record DependencyStatus(DependencyState State, string? Reason = null)
{
    public static DependencyStatus Available { get; } = new(DependencyState.Available);

    public bool IsAvailable => State == DependencyState.Available;

    public override string ToString() => Reason is null ? State.ToString() : $"{State} ({Reason})";
}

/// <summary>
/// One backend: accounts, the document database and the check that it can run. The embedded
/// backend keeps everything in a SQLite file; a networked one talks to the server.
/// </summary>
public interface ICloudBackend : IAsyncDisposable
{
    IAuthClient Auth { get; }

    /// <summary>The document database; change its <see cref="DocumentDatabase.Settings"/> before first use.</summary>
    DocumentDatabase Firestore { get; }

    /// <summary>Checks, and where it can fixes, what the backend needs; never throws for a backend problem.</summary>
    Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default);
}

/// <summary>A backend on the other side of a network, which can tell whether its server answers now.</summary>
public interface IConnectivityProbe
{
    /// <summary>One quick request, not retried: true when the server answered; never throws for a network problem.</summary>
    Task<bool> CanReachServerAsync(CancellationToken cancellationToken = default);
}

/// <summary>Factories of the backends.</summary>
public static class CloudBackends
{
    /// <summary>
    /// The embedded backend: accounts and documents in "cloud.db" inside <paramref name="dataFolder"/>
    /// (created when missing). Nothing is touched until the first call.
    /// </summary>
    public static EmbeddedBackend CreateEmbedded(string dataFolder, EmbeddedBackendOptions? options = null) =>
        new(dataFolder, options ?? new EmbeddedBackendOptions());

    /// <summary>
    /// The backend that talks to a Quorvi server at <paramref name="baseAddress"/>, keeping its offline
    /// store (cached documents, queued writes) in <paramref name="dataFolder"/>.
    /// </summary>
    public static Http.ServerBackend CreateServer(Uri baseAddress, string dataFolder, Http.ServerBackendOptions? options = null) =>
        new(baseAddress, dataFolder, options ?? new Http.ServerBackendOptions());

    /// <summary>
    /// The same backend over any storage engine, for example an <see cref="Storage.InMemoryStorageEngine"/>
    /// in tests, or an engine wrapped to fail on demand. Disposing the backend disposes the engine.
    /// </summary>
    public static EmbeddedBackend CreateOver(Storage.IStorageEngine engine, EmbeddedBackendOptions? options = null) =>
        new(null, engine ?? throw new ArgumentNullException(nameof(engine)), options ?? new EmbeddedBackendOptions());
}
