using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    // The stored document as this device last read or wrote it. A full save writes only what this
    // device changed since then, so it cannot remove what another writer (a second data folder of
    // the account, a merged add) stored meanwhile, nor apply a change that was reported as failed.
    private UserData storedBase = new();

    // The stored document exists (loaded, or saved since it was made new here).
    private bool storedExists;

    /// <summary>Copies the collection into the record and starts a full save without waiting for it.</summary>
    public void SaveData()
    {
        if (this.Services().Collection is { } collection)
        {
            userData.collectedCharacters = collection.GetCollectedCharacters();
        }

        _ = SaveUserData();
    }

    /// <summary>Loads the user document into the record, or makes and stores a new record.</summary>
    internal async Task LoadUserData()
    {
        if (!IsReady)
        {
            return;
        }

        try
        {
            var snapshot = await Limited(userDocument!.GetSnapshotAsync);
            if (snapshot.Exists)
            {
                UserData loaded;
                try
                {
                    loaded = snapshot.ConvertTo<UserData>();
                }
                catch (CloudException e)
                {
                    // A record of another shape (written past this app) is left exactly as stored:
                    // nothing here saves over it, the screens say so, and scanning goes on.
                    Collector?.Unreadable(e.Message);
                    Log.Error("Error loading user data: " + e.Message);
                    return;
                }

                loaded.collectedCharacters ??= [];
                loaded.shippingInfo ??= new ShippingInfo();
                userData = loaded;
                storedBase = Copy(loaded);
                userDataLoaded = true;
                storedExists = true;
                Log.Info("User data loaded successfully");
                Collector?.Adopt(userData.prizeCode, userData.prizeRedeemed);
                TheCollection.SetCollectedCharacters(userData.collectedCharacters);
                LearnPrizeType();
                return;
            }

            Log.Info("No existing user data found. Creating new data.");
            userData = new UserData
            {
                collectedCharacters = [],
                shippingInfo = new ShippingInfo(),
                prizeRedeemed = false,
                lastUpdateTimestamp = Now(),
                collectionResetCount = 0,
                prizeCode = "",
            };
            // Nothing is stored yet: everything in the new record is this device's own.
            storedBase = Copy(userData);
            userDataLoaded = true;
            storedExists = false;
            Collector?.Adopt(userData.prizeCode, userData.prizeRedeemed);
            RecoverOldFinds();
            await SaveUserData();
        }
        catch (Exception e)
        {
            Log.Error("Error loading user data: " + e.Message);
        }
    }

    /// <summary>
    /// The prize type of the record's won code, for the prize screen: the check made on this
    /// device knows it; a record that came from elsewhere asks the code's record, in the background.
    /// </summary>
    private void LearnPrizeType()
    {
        if (Collector is not { PrizeCode.Length: > 0, PrizeType: null } state || jokersCollection is null)
        {
            return;
        }

        string code = state.PrizeCode;
        if (lastRedeemable is { } won && won.Code == code)
        {
            state.PrizeTypeKnown(code, won.Type);
            return;
        }

        ReadPrizeType(code).Forget("reading the won prize's type");
    }

    private async Task ReadPrizeType(string code)
    {
        try
        {
            DocumentSnapshot joker = await Limited(jokersCollection!.Document(code).GetSnapshotAsync);
            if (joker.Exists)
            {
                Collector?.PrizeTypeKnown(code, joker.GetInt("type"));
            }
        }
        catch (Exception e) when (e is CloudException or TimeoutException)
        {
            Log.Error("Error reading the won prize: " + e.Message);
        }
    }

    /// <summary>Adds the finds that the device recorded before it had a user document.</summary>
    internal void RecoverOldFinds()
    {
        var catalogue = TheCollection.allCharacters;
        for (int i = 1; i <= catalogue.Length; i++)
        {
            if (LocalPreferences.GetInt(OLD_FIND_KEY_PREFIX + i) == 1 && i - 1 < catalogue.Length)
            {
                userData.collectedCharacters.Add(catalogue[i - 1].id);
            }
        }

        TheCollection.SetCollectedCharacters(userData.collectedCharacters);
    }

    /// <summary>
    /// Stores the record. A new one is set whole; an existing one gets only what this device
    /// changed since it last read or wrote it, its new finds as a list transform, so the write
    /// may wait in the offline store while the server is away and still, delivered later, never
    /// drops what another writer stored meanwhile.
    /// </summary>
    internal async Task SaveUserData()
    {
        if (!IsReady)
        {
            return;
        }

        if (!userDataLoaded)
        {
            // After a failed load the record in memory is empty, not the user's: saving it would
            // wipe the stored collection, shipping details, prize flag and reset count.
            Log.Error("Error saving user data: the stored record was never loaded, so it is left as it is");
            return;
        }

        try
        {
            userData.lastUpdateTimestamp = Now();
            UserData mine = Copy(userData);
            DocumentReference document = userDocument!;
            bool whole = !storedExists;
            Task write = Track(whole ? document.SetAsync(mine) : document.UpdateAsync(ChangedFields(mine, storedBase)));
            try
            {
                await Limited(_ => write);
            }
            catch (TimeoutException) when (WritesQueue)
            {
                // Kept in the offline store; the server gets it when it is back, even after a restart.
                SetOffline(true);
                Log.Info("User data waits to be saved until the server can be reached");
                return;
            }
            catch (CloudException e) when (!whole && e.Kind == ErrorKind.NotFound)
            {
                await Limited(token => Track(document.SetAsync(mine, token)));
            }

            storedExists = true;
            storedBase = Merge(storedBase, mine, storedBase);
            Log.Info("User data saved successfully");
        }
        catch (Exception e)
        {
            Log.Error("Error saving user data: " + e.Message);
        }
    }

    internal static Dictionary<string, object?> ChangedFields(UserData mine, UserData baseline) => RecordMerge.ChangedFields(mine, baseline);

    internal static UserData Merge(UserData stored, UserData mine, UserData baseline) => RecordMerge.Merge(stored, mine, baseline);

    private static UserData Copy(UserData record) => RecordMerge.Copy(record);

    private static ShippingInfo Copy(ShippingInfo? info) => RecordMerge.Copy(info);
}
