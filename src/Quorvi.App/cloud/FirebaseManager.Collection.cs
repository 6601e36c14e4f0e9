using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// Judges a scanned joker code. True: it cannot be redeemed (no such code, or used).
    /// False: redeemable; its prize type and the code are kept under "WonPrize" and "WonCode".
    /// Errors (backend not started, read failed, malformed code document) reach the caller.
    /// </summary>
    public async Task<bool> CheckJokerCodeAsync(string code)
    {
        if (jokersCollection is null)
        {
            throw new InvalidOperationException("The backend is not ready; joker codes cannot be checked.");
        }

        DocumentReference jokerDocument = jokersCollection.Document(code);
        DocumentSnapshot snapshot = await Limited(jokerDocument.GetSnapshotAsync);
        if (!snapshot.Exists)
        {
            Log.Info("Document does not exist.");
            return true;
        }

        bool isUsed = snapshot.GetBool("isUsed");
        Log.Info("Document exists. isUsed: " + (isUsed ? "True" : "False"));
        if (isUsed)
        {
            return true;
        }

        int type = snapshot.GetInt("type");
        LocalPreferences.SetInt(WON_PRIZE_KEY, type);
        LocalPreferences.SetString(WON_CODE_KEY, code);
        // A newly won prize waits to be claimed, whatever was claimed before.
        prizeClaimed = false;
        return false;
    }

    /// <summary>
    /// Adds a character to the record, merges it into the stored list in a transaction, then into
    /// the collection. False when the backend is not ready, the id is already in the record, or
    /// the cloud step failed or timed out; the id then leaves the record again, so that a rescan stores it.
    /// </summary>
    public async Task<bool> AddCharacterToCollection(string characterId)
    {
        if (!IsReady)
        {
            return false;
        }

        if (userData.collectedCharacters.Contains(characterId))
        {
            return false;
        }

        List<string> record = userData.collectedCharacters;
        record.Add(characterId);
        try
        {
            DocumentReference document = userDocument!;
            UserData snapshotOfRecord = Copy(userData);
            await Limited(token => Track(firestore!.RunTransactionAsync(async transaction =>
            {
                DocumentSnapshot stored = await transaction.GetSnapshotAsync(document);
                if (stored.Exists)
                {
                    List<string> list = stored.ConvertTo<UserData>().collectedCharacters ?? [];
                    if (!list.Contains(characterId))
                    {
                        list.Add(characterId);
                    }

                    transaction.Update(document, new Dictionary<string, object?>
                    {
                        ["collectedCharacters"] = list,
                        ["lastUpdateTimestamp"] = Now(),
                    });
                }
                else
                {
                    transaction.Set(document, snapshotOfRecord);
                }

                return true;
            }, cancellationToken: token)));
        }
        catch (Exception e)
        {
            // Not stored: the find must not count, or a rescan would be answered "already collected".
            record.Remove(characterId);
            Log.Error("Error adding character to collection: " + e.Message);
            return false;
        }

        if (!storedBase.collectedCharacters.Contains(characterId))
        {
            storedBase.collectedCharacters.Add(characterId);
        }

        TheCollection.AddCharacter(characterId);
        FindDates.Record(characterId, DateTime.UtcNow);
        return true;
    }

    /// <summary>The same as <see cref="AddCharacterToCollection"/>, step for step.</summary>
    public Task<bool> AddJokerToCollection(string characterId) => AddCharacterToCollection(characterId);
}
