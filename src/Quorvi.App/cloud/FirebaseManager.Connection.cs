using System.Collections;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

/// <summary>
/// Whether the backend can be used now: a start-up problem of the local store, a server that does
/// not answer, and the sign-in tried again in the background until the device account is reached.
/// </summary>
public sealed partial class FirebaseManager
{
    /// <summary>Seconds between background attempts while the server cannot be reached or the account is not signed in.</summary>
    public float reconnectInterval = 5f;

    private DependencyStatus? dependencyStatus;
    private Exception? lastAuthFailure;
    private bool offline;
    private Routine? reconnectRoutine;
    private Task<bool>? reconnecting;

    /// <summary>What the dependency check found; null before it ran.</summary>
    public DependencyStatus? StartupStatus => dependencyStatus;

    /// <summary>The server did not answer at the last attempt (never true for the embedded backend).</summary>
    public bool IsOffline => offline;

    /// <summary>The device's own store cannot be used (damaged or unreadable file, folder not writable): nothing can be saved.</summary>
    public bool LocalStoreUnavailable => dependencyStatus is { IsAvailable: false } status && status.State != DependencyState.UnavailableUnreachable;

    /// <summary>
    /// What the user should look at when the device's own store cannot be used: the store's file, or the
    /// data folder when that cannot be written; null for a backend without a local file.
    /// </summary>
    public string? LocalStorePath => backend switch
    {
        EmbeddedBackend { Engine: Quorvi.Cloud.Storage.SqliteStorageEngine sqlite } when dependencyStatus?.State != DependencyState.UnavailablePermission => sqlite.DatabaseFile,
        EmbeddedBackend embedded => embedded.DataFolder,
        Quorvi.Cloud.Http.ServerBackend server => server.DataFolder,
        _ => null,
    };

    /// <summary>
    /// Checks now whether the server answers and, once it does, signs in and loads the record if
    /// start-up could not. True when the backend is ready afterwards. One attempt runs at a time.
    /// </summary>
    public Task<bool> ReconnectAsync()
    {
        if (reconnecting is { IsCompleted: false } running)
        {
            return running;
        }
        reconnecting = Reconnect();
        return reconnecting;
    }

    private async Task<bool> Reconnect()
    {
        if (!isInitialized || backend is null)
        {
            return false;
        }

        if (backend is IConnectivityProbe probe)
        {
            bool reachable = await probe.CanReachServerAsync();
            SetOffline(!reachable);
            if (!reachable)
            {
                return false;
            }
        }

        if (user is null)
        {
            // An account the backend refused would only be refused again (and counted against the device).
            if (lastAuthFailure is not CloudException { Kind: ErrorKind.Unavailable })
            {
                return false;
            }
            await AuthenticateWithDeviceId();
            if (user is null)
            {
                SetOffline(lastAuthFailure is CloudException { Kind: ErrorKind.Unavailable });
                return false;
            }

            userDocument = usersCollection!.Document(user.UserId);
        }

        if (!userDataLoaded)
        {
            await LoadUserData();
        }

        return IsReady;
    }

    private void SetOffline(bool value)
    {
        if (value == offline)
        {
            return;
        }
        offline = value;
        Log.Info(value ? "The server cannot be reached; working offline" : "The server can be reached again");
        if (!value)
        {
            DeliverQueuedSwaps();
        }
    }

    /// <summary>Keeps trying in the background while the server cannot be reached; started once start-up is over.</summary>
    private void StartReconnecting()
    {
        if (!isInitialized || IsDestroyed)
        {
            return;
        }
        // Said already by the sign-in's error line.
        offline = user is null && lastAuthFailure is CloudException { Kind: ErrorKind.Unavailable };
        reconnectRoutine ??= StartRoutine(KeepReconnecting());
    }

    private IEnumerator KeepReconnecting()
    {
        while (true)
        {
            yield return new WaitForSeconds(reconnectInterval);
            // Only a network problem is worth trying again; a refused account would only be refused again.
            if (!offline)
            {
                continue;
            }
            var attempt = ReconnectAsync();
            yield return new WaitUntil(() => attempt.IsCompleted);
        }
    }
}
