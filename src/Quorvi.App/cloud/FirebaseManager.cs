using System.Globalization;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

/// <summary>
/// The app's one gateway to the backend: the device account, the user record, collection
/// changes, joker codes, prize claims and resets. Uses only the cloud library's client API, so
/// it runs the same over the embedded and the server backend. Every wait resumes on the main thread.
/// </summary>
public sealed partial class FirebaseManager : PersistentSingleton<FirebaseManager>
{
    public const string USERS_COLLECTION = "users";
    public const string JOKER_COLLECTION = "Quorvi";
    public const string GIFTS_COLLECTION = "Gifts";

    /// <summary>Local preference keys written by the joker check and read by the claim.</summary>
    public const string WON_PRIZE_KEY = "WonPrize";
    public const string WON_CODE_KEY = "WonCode";

    /// <summary>Prefix of the keys that mark finds recorded on the device before it had a user document.</summary>
    public const string OLD_FIND_KEY_PREFIX = "CHARSTRING";

    private const string TIMESTAMP_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly HashSet<Task> writesInFlight = [];

    private ICloudBackend? backend;
    private IDeviceInfo? device;
    private DeviceAccountSettings? account;

    private ICloudBackend? app;
    private IAuthClient? auth;
    private DocumentDatabase? firestore;
    private string? deviceId;
    private AuthUser? user;
    private bool isInitialized;
    private CollectionReference? usersCollection;
    private CollectionReference? jokersCollection;
    private CollectionReference? giftsCollection;
    private DocumentReference? userDocument;
    private UserData userData = new();

    // True once the record in memory stands for the stored one (loaded, or made new because none
    // was stored). Until then a full save would replace the stored record with an empty one.
    private bool userDataLoaded;

    /// <summary>The dependency check succeeded.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>The account of this device once signed in or created; null before or after a failure.</summary>
    public AuthUser? User => user;

    /// <summary>The device identifier the account was derived from (null until read).</summary>
    public string? DeviceId => deviceId;

    /// <summary>Readiness: the backend started and a device account is signed in.</summary>
    public bool IsReady => isInitialized && user is not null && userDocument is not null;

    /// <summary>The user record in memory (read it; only this class changes it).</summary>
    public UserData CurrentUserData => userData;

    /// <summary>Gives the manager its backend and device before <see cref="Initialize"/> runs.</summary>
    public void Configure(ICloudBackend backend, IDeviceInfo device, DeviceAccountSettings account)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        this.account = account ?? throw new ArgumentNullException(nameof(account));
    }

    public void Configure(AppPlatform platform)
    {
        Configure(platform.Cloud, platform.Device, platform.Account);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(platform.CloudTimeout, TimeSpan.Zero);
        cloudTimeout = platform.CloudTimeout;
        cloudClock = platform.CloudClock;
    }

    /// <summary>
    /// Starts the backend: dependency check, device account, document handles and the user
    /// record. Backend failures are logged and absorbed; it completes either way.
    /// </summary>
    public async Task Initialize()
    {
        await CheckAndFixDependenciesAsync();
        if (!isInitialized)
        {
            return;
        }

        deviceId = Device.DeviceUniqueIdentifier;
        await AuthenticateWithDeviceId();

        firestore = Backend.Firestore;
        if (!firestore.Settings.PersistenceEnabled)
        {
            firestore.Settings.PersistenceEnabled = true;
        }

        usersCollection = firestore.Collection(USERS_COLLECTION);
        jokersCollection = firestore.Collection(JOKER_COLLECTION);
        giftsCollection = firestore.Collection(GIFTS_COLLECTION);
        if (user is not null)
        {
            userDocument = usersCollection.Document(user.UserId);
        }

        await LoadUserData();
        StartReconnecting();
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) for cloud writes already started; for a clean shutdown.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task[] pending;
        lock (writesInFlight)
        {
            pending = [.. writesInFlight];
        }

        try
        {
            return Task.WaitAll(pending, timeout);
        }
        catch (AggregateException)
        {
            // Failed writes were already logged by the operation that started them.
            return true;
        }
    }

    internal static string FormatTimestamp(DateTime utc) =>
        utc.ToUniversalTime().ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);

    private static string Now() => FormatTimestamp(DateTime.UtcNow);

    private ICloudBackend Backend => backend ?? throw new InvalidOperationException("FirebaseManager has no backend; call Configure first.");

    private IDeviceInfo Device => device ?? throw new InvalidOperationException("FirebaseManager has no device; call Configure first.");

    private DeviceAccountSettings Account => account ?? throw new InvalidOperationException("FirebaseManager has no account settings; call Configure first.");

    private CollectionManager TheCollection =>
        this.Services().Collection ?? throw new InvalidOperationException("CollectionManager does not exist.");

    private async Task CheckAndFixDependenciesAsync()
    {
        try
        {
            DependencyStatus status = await Limited(Backend.CheckDependenciesAsync);
            dependencyStatus = status;
            if (!status.IsAvailable)
            {
                Log.Error($"Could not resolve all Firebase dependencies: {status.State}");
                isInitialized = false;
                return;
            }

            app = Backend;
            auth = app.Auth;
            isInitialized = true;
            Log.Info("Firebase initialized successfully");
        }
        catch (Exception e)
        {
            Log.Error("Firebase initialization error: " + e.Message);
            dependencyStatus = new DependencyStatus(DependencyState.UnavailableOther, e.Message);
            isInitialized = false;
        }
    }

    private async Task AuthenticateWithDeviceId()
    {
        if (!isInitialized || auth is null || deviceId is null)
        {
            return;
        }

        string email = Account.EmailFor(deviceId);
        string password = Account.PasswordFor(deviceId);
        try
        {
            user = await Limited(token => auth.SignInWithEmailAndPasswordAsync(email, password, token));
            lastAuthFailure = null;
            Log.Info("User signed in successfully");
            return;
        }
        catch (TimeoutException e)
        {
            // A backend that does not answer a sign-in will not answer a creation either; like an
            // unreachable server, it is tried again in the background.
            lastAuthFailure = new CloudException(ErrorKind.Unavailable, e.Message, e);
            Log.Error("Authentication error: " + e.Message);
            return;
        }
        catch (Exception)
        {
            // No account yet, a wrong password or no network: creation is tried next either way.
        }

        try
        {
            user = await Limited(token => auth.CreateUserWithEmailAndPasswordAsync(email, password, token));
            lastAuthFailure = null;
            Log.Info("New user created successfully");
        }
        catch (Exception e)
        {
            lastAuthFailure = e;
            Log.Error("Authentication error: " + e.Message);
        }
    }

    private Task Track(Task write)
    {
        lock (writesInFlight)
        {
            writesInFlight.Add(write);
        }

        write.ContinueWith(done =>
        {
            lock (writesInFlight)
            {
                writesInFlight.Remove(done);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
    }

    private Task<T> Track<T>(Task<T> write)
    {
        Track((Task)write);
        return write;
    }
}
