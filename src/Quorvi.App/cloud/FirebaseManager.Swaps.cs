using Quorvi.Cloud;
using Quorvi.Cloud.Swaps;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    public const string SPARE_FAILED = "The spare could not be counted: ";
    public const string SPARES_NOT_MADE = "the list of spares is made the first time the server can be reached.";

    /// <summary>Swaps with friends on this backend (both backends have them); null before sign-in.</summary>
    public ISwaps? Swaps => !IsReady ? null : backend switch
    {
        EmbeddedBackend embedded => embedded.Swaps,
        Quorvi.Cloud.Http.ServerBackend server => server.Swaps,
        _ => null,
    };

    /// <summary>The embedded backend, for tools that seed its store beside the app (demo friends); null on the server backend.</summary>
    public EmbeddedBackend? EmbeddedStore => backend as EmbeddedBackend;

    private DocumentReference? SparesDocument => user is null ? null : firestore?.Collection(SpareList.Collection).Document(user.UserId);

    /// <summary>Reads the spares document (making it when missing) into the collector's state; false when it is not known to exist now.</summary>
    public async Task<bool> LoadSparesAsync()
    {
        if (!IsReady || SparesDocument is not { } document)
        {
            return false;
        }

        try
        {
            DocumentSnapshot snapshot = await document.GetSnapshotAsync();
            if (!snapshot.Exists)
            {
                // Made once, in a transaction, so two devices never empty each other's list.
                await firestore!.RunTransactionAsync(async tx =>
                {
                    if (!(await tx.GetSnapshotAsync(document)).Exists)
                    {
                        tx.Set(document, new Dictionary<string, object?> { [SpareList.Field] = new List<object?>() });
                    }
                });
            }

            Collector?.SparesKnown(SpareList.Tokens(snapshot));
            return true;
        }
        catch (CloudException e)
        {
            Log.Error("Error loading spares: " + e.Message);
            return false;
        }
    }

    /// <summary>One more spare of the character; null when counted, else the message to show.</summary>
    public async Task<string?> AddSpareAsync(string characterId)
    {
        if (!SpareList.IsSwappable(characterId) || SparesDocument is not { } document)
        {
            return SPARE_FAILED + "this is not a doll of the line.";
        }

        if (!await LoadSparesAsync())
        {
            // A change queued for a list the server never made would be refused there for good.
            return SPARE_FAILED + SPARES_NOT_MADE;
        }

        string token = SpareList.NewToken(characterId);
        try
        {
            // A list union: queued offline it still adds exactly this spare to what the server holds then.
            Task write = Track(document.UpdateAsync(SpareList.Field, FieldValue.ArrayUnion(token)));
            if (WritesQueue && offline)
            {
                // Queued: it lands when the server is back, merged with whatever the server holds then.
                write.Forget("counting a spare that waits for the server");
            }
            else
            {
                await write;
            }
        }
        catch (CloudException e)
        {
            Log.Error("Error counting a spare: " + e.Message);
            return SPARE_FAILED + e.Message;
        }

        Collector?.SpareAdded(token);
        CollectionManager_Updated();
        return null;
    }

    /// <summary>One spare fewer (a correction); null when done or there was none.</summary>
    public async Task<string?> RemoveSpareAsync(string characterId)
    {
        string? token = Collector?.SpareTokens.LastOrDefault(t => SpareList.CharacterOf(t) == characterId);
        if (token is null || SparesDocument is not { } document)
        {
            return null;
        }

        try
        {
            // Removes this very doll: if a swap took it meanwhile, nothing more goes.
            Task write = Track(document.UpdateAsync(SpareList.Field, FieldValue.ArrayRemove(token)));
            if (WritesQueue && offline)
            {
                // Queued: it lands when the server is back, merged with whatever the server holds then.
                write.Forget("correcting a spare that waits for the server");
            }
            else
            {
                await write;
            }
        }
        catch (CloudException e)
        {
            Log.Error("Error correcting a spare: " + e.Message);
            return SPARE_FAILED + e.Message;
        }

        Collector?.SpareRemoved(token);
        CollectionManager_Updated();
        return null;
    }

    /// <summary>Everything of swaps, with the spares and dolls to scan taken into the collector's state; null when it cannot be asked now.</summary>
    public async Task<(SwapOverview? Overview, string? Error)> SwapOverviewAsync()
    {
        if (Swaps is not { } swaps)
        {
            return (null, "Swaps need a signed-in collection.");
        }

        try
        {
            SwapOverview overview = await swaps.OverviewAsync();
            await LoadSparesAsync();
            Collector?.ToScanKnown(overview.ToScan);
            CollectionManager_Updated();
            return (overview, null);
        }
        catch (CloudException e)
        {
            Log.Error("Error reading swaps: " + e.Message);
            return (null, e.Message);
        }
    }

    /// <summary>Runs a swap call; null when it worked, else its message.</summary>
    public async Task<string?> SwapCallAsync(Func<ISwaps, Task> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (Swaps is not { } swaps)
        {
            return "Swaps need a signed-in collection.";
        }

        try
        {
            await call(swaps);
            return null;
        }
        catch (CloudException e)
        {
            Log.Error("Swap call failed: " + e.Message);
            return e.Message;
        }
    }

    /// <summary>A swap's yes given offline waits on the device: the server has it as soon as it answers again.</summary>
    private void DeliverQueuedSwaps()
    {
        if (user is not null && backend is Quorvi.Cloud.Http.ServerBackend server)
        {
            DeliverAsync(server).Forget("sending the swap confirmations that waited");
        }

        static async Task DeliverAsync(Quorvi.Cloud.Http.ServerBackend server)
        {
            int sent = await server.DeliverQueuedSwapsAsync();
            if (sent > 0)
            {
                Log.Info("Swap confirmations sent: " + sent.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    private static void CollectionManager_Updated() => Collection.CollectionManager.Instance?.NotifyChanged();
}
