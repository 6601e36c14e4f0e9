using Quorvi.App.Collection;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>Copies the collection into the record and starts a full save without waiting for it.</summary>
    public void SaveData()
    {
        if (CollectionManager.Instance is { } collection)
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
            var snapshot = await userDocument!.GetSnapshotAsync();
            if (snapshot.Exists)
            {
                var loaded = snapshot.ConvertTo<UserData>();
                loaded.collectedCharacters ??= [];
                loaded.shippingInfo ??= new ShippingInfo();
                userData = loaded;
                userDataLoaded = true;
                Log.Info("User data loaded successfully");
                TheCollection.SetCollectedCharacters(userData.collectedCharacters);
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
            userDataLoaded = true;
            RecoverOldFinds();
            await SaveUserData();
        }
        catch (Exception e)
        {
            Log.Error("Error loading user data: " + e.Message);
        }
    }

    /// <summary>Adds the finds that the device recorded before it had a user document.</summary>
    internal void RecoverOldFinds()
    {
        var catalogue = TheCollection.allCharacters;
        for (int i = 1; i <= 21; i++)
        {
            if (LocalPreferences.GetInt(OLD_FIND_KEY_PREFIX + i) == 1 && i - 1 < catalogue.Length)
            {
                userData.collectedCharacters.Add(catalogue[i - 1].id);
            }
        }

        TheCollection.SetCollectedCharacters(userData.collectedCharacters);
    }

    /// <summary>Replaces the user document with the whole record.</summary>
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
            await Track(userDocument!.SetAsync(userData));
            Log.Info("User data saved successfully");
        }
        catch (Exception e)
        {
            Log.Error("Error saving user data: " + e.Message);
        }
    }
}
