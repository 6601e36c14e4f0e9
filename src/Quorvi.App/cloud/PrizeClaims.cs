using Quorvi.Catalog;
using Quorvi.Cloud;

namespace Quorvi.App.Cloud;

/// <summary>
/// The two transactions over the prize, for <see cref="FirebaseManager"/>: a claim (shipping details
/// and prize flag, gift record, the code marked used, all or nothing) and a reset of the collection.
/// </summary>
internal static class PrizeClaims
{
    /// <summary>
    /// Claims <paramref name="joker"/>'s prize for <paramref name="user"/>; false, with the record
    /// giving up that joker, when the code was claimed first by another device.
    /// </summary>
    public static Task<bool> ClaimAsync(DocumentDatabase database, DocumentReference user, DocumentReference joker, DocumentReference gift,
        FirebaseManager.ShippingInfo shipping, string wonCode, string identifier, string now, CancellationToken token) =>
        database.RunTransactionAsync(async transaction =>
        {
            DocumentSnapshot code = await transaction.GetSnapshotAsync(joker);
            if (!code.Exists || code.GetBool("isUsed"))
            {
                // Another device claimed it first: this record gives up the joker that code
                // stood for, so no prize waits on a code that can never be claimed. No
                // claim field is written.
                transaction.Update(user, new Dictionary<string, object?>
                {
                    ["collectedCharacters"] = FieldValue.ArrayRemove(Catalogue.JokerId),
                    ["prizeCode"] = "",
                    ["lastUpdateTimestamp"] = now,
                });
                return false;
            }

            int type = code.GetInt("type");
            FieldValue serverTime = FieldValue.ServerTimestamp;
            transaction.Update(user, new Dictionary<string, object?>
            {
                ["shippingInfo"] = shipping,
                ["prizeRedeemed"] = true,
                // The code is spent: the record no longer holds a prize to claim.
                ["prizeCode"] = "",
                ["lastUpdateTimestamp"] = now,
            });
            transaction.Create(gift, new Dictionary<string, object?>
            {
                ["date"] = serverTime,
                ["name"] = shipping.fullName,
                ["email"] = shipping.email,
                ["phone"] = shipping.phoneNumber,
                ["address"] = shipping.fullAddress,
                ["code"] = wonCode,
                ["type"] = type,
                ["identifier"] = identifier,
            });
            transaction.Set(joker, new Dictionary<string, object?>
            {
                ["isUsed"] = true,
                ["date"] = serverTime,
                ["deviceIdentifier"] = identifier,
                ["type"] = type,
            });
            return true;
        }, cancellationToken: token);

    /// <summary>Empties the stored collection and counts the reset; the new count, which only grows.</summary>
    public static Task<int> ResetAsync(DocumentDatabase database, DocumentReference document, int inMemory, string now, CancellationToken token) =>
        database.RunTransactionAsync(async transaction =>
        {
            DocumentSnapshot stored = await transaction.GetSnapshotAsync(document);
            // Resets counted elsewhere meanwhile are kept: the count only grows.
            int next = Math.Max(inMemory, stored.Exists ? stored.ConvertTo<FirebaseManager.UserData>().collectionResetCount : 0) + 1;
            transaction.Update(document, new Dictionary<string, object?>
            {
                ["collectedCharacters"] = new List<string>(),
                ["collectionResetCount"] = next,
                ["lastUpdateTimestamp"] = now,
            });
            return next;
        }, cancellationToken: token);
}
