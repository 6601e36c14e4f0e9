using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// Claims the prize: the user document gets the shipping details and the prize flag, a gift
    /// record is filed and the winning joker code is marked used, the three writes at once.
    /// True only when all succeeded. Without a remembered code ("WonCode" empty) there is no
    /// joker document to mark, so the claim goes ahead with the first two writes.
    /// </summary>
    public async Task<bool> SaveShippingInfo(ShippingInfo info)
    {
        if (!IsReady)
        {
            Log.Error("FirebaseManager not initialized or user is null.");
            return false;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(info);
            userData.shippingInfo = info;
            userData.prizeRedeemed = true;

            string wonCode = LocalPreferences.GetString(WON_CODE_KEY);
            int wonPrize = LocalPreferences.GetInt(WON_PRIZE_KEY);
            string identifier = Device.DeviceUniqueIdentifier;
            FieldValue serverTime = FieldValue.ServerTimestamp;

            var writes = new List<Task>
            {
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
            };
            if (wonCode.Length > 0)
            {
                writes.Add(Track(jokersCollection!.Document(wonCode).SetAsync(new Dictionary<string, object?>
                {
                    ["isUsed"] = true,
                    ["date"] = serverTime,
                    ["deviceIdentifier"] = identifier,
                    ["type"] = wonPrize,
                })));
            }

            await Task.WhenAll(writes);
            Log.Info("Shipping info and prize details saved successfully.");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error saving shipping info: " + e.Message);
            return false;
        }
    }

    /// <summary>Empties the collection in the cloud and in the app and counts the reset.</summary>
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

        userData.collectedCharacters.Clear();
        userData.collectionResetCount++;
        string now = Now();
        userData.lastUpdateTimestamp = now;
        try
        {
            await Track(userDocument!.UpdateAsync(new Dictionary<string, object?>
            {
                ["collectedCharacters"] = new List<string>(),
                ["collectionResetCount"] = userData.collectionResetCount,
                ["lastUpdateTimestamp"] = now,
            }));
            TheCollection.ResetCollection();
            Log.Info("Collection reset successfully");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error resetting collection: " + e.Message);
            return false;
        }
    }

    /// <summary>The prize flag of the record in memory.</summary>
    public bool IsPrizeRedeemed() => userData.prizeRedeemed;

    /// <summary>The reset count of the record in memory.</summary>
    public int GetCollectionResetCount() => userData.collectionResetCount;
}
