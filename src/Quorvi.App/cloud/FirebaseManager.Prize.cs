using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>Logged when a claim names no joker code; such a claim is refused before any write.</summary>
    public const string NO_WON_CODE_MESSAGE = "no joker code was found redeemable on this device, so there is no prize to claim";

    // The prize of the current collection was claimed. A complete collection then no longer leads
    // to the prize screen, until a reset starts a new collection or a new joker code is accepted.
    private bool prizeClaimed;

    /// <summary>
    /// The collection is complete, its prize has not been claimed yet, and this device holds the
    /// code to claim it with (a collection completed elsewhere cannot be claimed here, so it must
    /// not keep the collector on the prize screens).
    /// </summary>
    public bool IsPrizePending() =>
        CollectionManager.Instance?.IsCollectionComplete() == true && !prizeClaimed && LocalPreferences.GetString(WON_CODE_KEY).Length > 0;

    /// <summary>
    /// Claims the prize: the user document gets the shipping details and the prize flag, a gift
    /// record is filed and the winning joker code is marked used, the three writes at once.
    /// True only when all succeeded within the time limit. Without a remembered code ("WonCode"
    /// empty) no joker document can be marked, and the claim is refused before anything is written.
    /// </summary>
    public async Task<bool> SaveShippingInfo(ShippingInfo info)
    {
        if (!IsReady)
        {
            Log.Error("FirebaseManager not initialized or user is null.");
            return false;
        }

        string wonCode = LocalPreferences.GetString(WON_CODE_KEY);
        if (wonCode.Length == 0)
        {
            Log.Error("Error saving shipping info: " + NO_WON_CODE_MESSAGE);
            return false;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(info);
            userData.shippingInfo = info;
            userData.prizeRedeemed = true;

            int wonPrize = LocalPreferences.GetInt(WON_PRIZE_KEY);
            string identifier = Device.DeviceUniqueIdentifier;
            FieldValue serverTime = FieldValue.ServerTimestamp;

            Task[] writes =
            [
                Track(userDocument!.UpdateAsync(new Dictionary<string, object?>
                {
                    ["shippingInfo"] = info,
                    ["prizeRedeemed"] = true,
                    ["lastUpdateTimestamp"] = Now(),
                })),
                Track(giftsCollection!.AddAsync(new Dictionary<string, object?>
                {
                    ["date"] = serverTime,
                    ["name"] = info.fullName,
                    ["email"] = info.email,
                    ["phone"] = info.phoneNumber,
                    ["address"] = info.fullAddress,
                    ["code"] = wonCode,
                    ["type"] = wonPrize,
                    ["identifier"] = identifier,
                })),
                Track(jokersCollection!.Document(wonCode).SetAsync(new Dictionary<string, object?>
                {
                    ["isUsed"] = true,
                    ["date"] = serverTime,
                    ["deviceIdentifier"] = identifier,
                    ["type"] = wonPrize,
                })),
            ];

            await Limited(_ => Task.WhenAll(writes));
            storedBase.shippingInfo = Copy(info);
            storedBase.prizeRedeemed = true;
            prizeClaimed = true;
            Log.Info("Shipping info and prize details saved successfully.");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error saving shipping info: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Empties the collection in the cloud and in the app and counts the reset. A reset that
    /// fails (or times out) changes nothing in memory, so no later save can carry it out.
    /// </summary>
    public async Task<bool> ResetUserCollection()
    {
        if (!IsReady)
        {
            return false;
        }

        if (!userDataLoaded)
        {
            // After a failed load the count in memory is not the stored one: writing count + 1
            // would replace the stored count. Nothing is changed, here or in the cloud.
            Log.Error("Error resetting collection: the stored record was never loaded, so it is left as it is");
            return false;
        }

        List<string> record = userData.collectedCharacters;
        string[] before = [.. record];
        int countBefore = userData.collectionResetCount;
        string? stampBefore = userData.lastUpdateTimestamp;

        record.Clear();
        userData.collectionResetCount++;
        string now = Now();
        userData.lastUpdateTimestamp = now;
        try
        {
            int count = userData.collectionResetCount;
            await Limited(token => Track(userDocument!.UpdateAsync(new Dictionary<string, object?>
            {
                ["collectedCharacters"] = new List<string>(),
                ["collectionResetCount"] = count,
                ["lastUpdateTimestamp"] = now,
            }, token)));
        }
        catch (Exception e)
        {
            record.Clear();
            record.AddRange(before);
            userData.collectionResetCount = countBefore;
            userData.lastUpdateTimestamp = stampBefore;
            Log.Error("Error resetting collection: " + e.Message);
            return false;
        }

        storedBase.collectedCharacters.Clear();
        storedBase.collectionResetCount = userData.collectionResetCount;
        prizeClaimed = false;
        TheCollection.ResetCollection();
        Log.Info("Collection reset successfully");
        return true;
    }

    /// <summary>The prize flag of the record in memory.</summary>
    public bool IsPrizeRedeemed() => userData.prizeRedeemed;

    /// <summary>The reset count of the record in memory.</summary>
    public int GetCollectionResetCount() => userData.collectionResetCount;
}
