using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>Logged when a claim names no joker code; such a claim is refused before any write.</summary>
    public const string NO_WON_CODE_MESSAGE = "no joker code was found redeemable on this device, so there is no prize to claim";

    /// <summary>Logged when the winning code was claimed meanwhile (by another device); nothing is written then.</summary>
    public const string CODE_ALREADY_USED_MESSAGE = "the joker code has already been used, so its prize cannot be claimed again";

    /// <summary>The last claim found its code claimed by another device first (the record gave up that joker).</summary>
    public bool LastClaimLostToAnotherDevice { get; private set; }

    /// <summary>Whether the collection's prize waits to be claimed (the collector's state says).</summary>
    public bool IsPrizePending() => Collector?.IsPrizeWaiting == true;

    /// <summary>
    /// Claims the prize as one commit: it reads the winning joker code and, only while it is still
    /// unused, writes the shipping details and the prize flag to the user document, files the
    /// gift record and marks the code used. All of it lands or none of it does; true when it did.
    /// The code is the one the record names (on a record completed before codes were recorded, the
    /// one this device remembers); without one the claim is refused before anything is written.
    /// </summary>
    public async Task<bool> SaveShippingInfo(ShippingInfo info)
    {
        if (!IsReady)
        {
            Log.Error("FirebaseManager not initialized or user is null.");
            return false;
        }

        LastClaimLostToAnotherDevice = false;
        string wonCode = ClaimCode();
        if (wonCode.Length == 0)
        {
            Log.Error("Error saving shipping info: " + NO_WON_CODE_MESSAGE);
            return false;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(info);
            ShippingInfo shipping = Copy(info);
            string identifier = Device.DeviceUniqueIdentifier;
            DocumentReference user = userDocument!;
            DocumentReference joker = jokersCollection!.Document(wonCode);
            DocumentReference gift = giftsCollection!.Document();
            string now = Now();
            bool won = await Limited(token => Track(PrizeClaims.ClaimAsync(firestore!, user, joker, gift, shipping, wonCode, identifier, now, token)));

            if (!won)
            {
                LastClaimLostToAnotherDevice = true;
                Log.Error("Error saving shipping info: " + CODE_ALREADY_USED_MESSAGE);
                // The record changed in the cloud; the app takes it up again as stored.
                await LoadUserData();
                return false;
            }

            userData.shippingInfo = shipping;
            userData.prizeRedeemed = true;
            userData.prizeCode = "";
            storedBase.shippingInfo = Copy(shipping);
            storedBase.prizeRedeemed = true;
            storedBase.prizeCode = "";
            Collector?.Claimed();
            Log.Info("Shipping info and prize details saved successfully.");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error saving shipping info: " + e.Message);
            return false;
        }
    }

    private string ClaimCode()
    {
        if (Collector is not { } state)
        {
            return "";
        }

        if (state.PrizeCode.Length > 0)
        {
            return state.PrizeCode;
        }

        // A collection completed by an older version: its code was remembered on the device only.
        return state.IsPrizeWaiting ? LocalPreferences.GetString(WON_CODE_KEY) : "";
    }

    /// <summary>
    /// Empties the collection in the cloud and in the app and counts the reset, in one transaction
    /// over the stored record. A reset that fails (or times out) changes nothing, here or there.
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

        string now = Now();
        int count;
        try
        {
            DocumentReference document = userDocument!;
            int inMemory = userData.collectionResetCount;
            count = await Limited(token => Track(PrizeClaims.ResetAsync(firestore!, document, inMemory, now, token)));
        }
        catch (Exception e)
        {
            Log.Error("Error resetting collection: " + e.Message);
            return false;
        }

        try
        {
            userData.collectedCharacters.Clear();
            userData.collectionResetCount = count;
            userData.lastUpdateTimestamp = now;
            storedBase.collectedCharacters.Clear();
            storedBase.collectionResetCount = count;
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
