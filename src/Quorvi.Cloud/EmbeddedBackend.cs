using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud;

public sealed class EmbeddedBackendOptions
{
    /// <summary>The database file's name inside the data folder.</summary>
    public string DatabaseFileName { get; set; } = "cloud.db";

    public AccountOptions Accounts { get; set; } = new();
}

/// <summary>
/// The backend that needs no set-up: one SQLite file in the user's data folder. Every
/// acknowledged write is on disk (WAL, synchronous=FULL), so offline persistence holds by
/// construction; <see cref="DatabaseSettings.PersistenceEnabled"/> is kept for the API's sake.
/// </summary>
public sealed class EmbeddedBackend : ICloudBackend
{
    private readonly EmbeddedAuthClient auth;

    internal EmbeddedBackend(string dataFolder, EmbeddedBackendOptions options)
        : this(Path.GetFullPath(dataFolder), new SqliteStorageEngine(Path.Combine(Path.GetFullPath(dataFolder), options.DatabaseFileName), verifyOnOpen: true), options)
    {
    }

    internal EmbeddedBackend(string? dataFolder, IStorageEngine engine, EmbeddedBackendOptions options)
    {
        DataFolder = dataFolder;
        Engine = engine;
        Store = new DocumentStore(Engine, keepCopies: true);
        Accounts = new AccountService(Engine, options.Accounts);
        auth = new EmbeddedAuthClient(Accounts);
        Firestore = new DocumentDatabase(Store);
        Swaps = new Swaps.AccountSwaps(new Swaps.SwapService(Store), auth);
    }

    /// <summary>Swaps among the accounts of this store, for the signed-in one.</summary>
    public Swaps.ISwaps Swaps { get; }

    /// <summary>The folder of the database file; null for a backend over another engine.</summary>
    public string? DataFolder { get; }

    /// <summary>The storage engine underneath, for tools that work on the store directly.</summary>
    public IStorageEngine Engine { get; }

    public DocumentStore Store { get; }

    public AccountService Accounts { get; }

    public IAuthClient Auth => auth;

    public DocumentDatabase Firestore { get; }

    public async Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default)
    {
        // The probe does blocking file I/O, so it runs on a pool thread. It comes before the open
        // so that an unwritable folder is reported as a permission problem, not as a database
        // error.
        string? problem = await Task.Run(ProbeFolder, cancellationToken).ConfigureAwait(false);
        if (problem is not null)
        {
            return new DependencyStatus(DependencyState.UnavailablePermission, problem);
        }

        try
        {
            await Engine.OpenAsync(cancellationToken).ConfigureAwait(false);
            return DependencyStatus.Available;
        }
        catch (CloudException e)
        {
            return new DependencyStatus(DependencyState.UnavailableInvalid, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is filtered out above and reaches the caller as an exception, not as a
            // status.
            return new DependencyStatus(DependencyState.UnavailableOther, e.Message);
        }
    }

    public ValueTask DisposeAsync() => Engine.DisposeAsync();

    private string? ProbeFolder()
    {
        if (DataFolder is null)
        {
            return null;
        }

        try
        {
            Quorvi.Files.OwnerOnly.EnsureFolder(DataFolder);
            // A random name keeps two probes running at once from touching each other's file.
            string probe = Path.Combine(DataFolder, ".write-check-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {DataFolder} is not writable: {e.Message}";
        }
    }

    private sealed class EmbeddedAuthClient(AccountService accounts) : IAuthClient
    {
        /// <summary>
        /// Volatile, so a thread reading CurrentUser sees the user last set by another thread.
        /// </summary>
        private volatile AuthUser? current;

        public AuthUser? CurrentUser => current;

        public async Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
        {
            AuthUser user = await accounts.CreateAsync(email, password, cancellationToken).ConfigureAwait(false);
            // Reached only when the account call succeeded; a failed call leaves the previous user
            // signed in.
            current = user;
            return user;
        }

        public async Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
        {
            AuthUser user = await accounts.SignInAsync(email, password, cancellationToken).ConfigureAwait(false);
            current = user;
            return user;
        }

        public void SignOut() => current = null;
    }
}
