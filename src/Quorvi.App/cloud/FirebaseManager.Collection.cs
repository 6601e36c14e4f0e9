using Quorvi.App.Collection;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    // The last code the check found redeemable, with its prize type, until the scanner records it.
    private (string Code, int Type)? lastRedeemable;

    // The collector's state this manager keeps in step with the record.
    private CollectorState? Collector => this.Services().Collection?.Collector;

    /// <summary>
    /// Judges a scanned joker code. True: it cannot be redeemed (no such code, or used).
    /// False: redeemable; its prize type and the code are also kept under "WonPrize" and "WonCode".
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
        lastRedeemable = (code, type);
        return false;
    }

    /// <summary>
    /// Adds a character to the record, merges it into the stored list, then into the collection.
    /// True also when the write waits in the offline store for the server (the find is kept and
    /// shown as waiting). False when the backend is not ready, the id is already in the record,
    /// or the cloud step failed; the id then leaves the record again, so that a rescan stores it.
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

        if (RecordUnreadable())
        {
            return false;
        }

        List<string> record = userData.collectedCharacters;
        record.Add(characterId);
        bool stored = false;
        try
        {
            bool acknowledged = await StoreFind(characterId, null);
            stored = true;
            if (acknowledged && !storedBase.collectedCharacters.Contains(characterId))
            {
                storedBase.collectedCharacters.Add(characterId);
            }

            FindDates.Record(characterId, DateTime.UtcNow);
            TheCollection.AddCharacter(characterId);
            return true;
        }
        catch (Exception e)
        {
            if (!stored)
            {
                // Not stored: the find must not count, or a rescan would be answered "already collected".
                record.Remove(characterId);
            }

            Log.Error("Error adding character to collection: " + e.Message);
            return false;
        }
    }

    /// <summary>The same as <see cref="AddCharacterToCollection"/>, step for step.</summary>
    public Task<bool> AddJokerToCollection(string characterId) => AddCharacterToCollection(characterId);

    /// <summary>
    /// Records a joker code the check found redeemable: the joker entry joins the collection and
    /// the record names the code as its won, unclaimed prize, in one write, so the prize can be
    /// claimed wherever the record goes. False when it could not be stored.
    /// </summary>
    public async Task<bool> RecordWonJoker(string code)
    {
        if (!IsReady)
        {
            return false;
        }

        if (RecordUnreadable())
        {
            return false;
        }

        List<string> record = userData.collectedCharacters;
        bool added = !record.Contains(Catalogue.JokerId);
        if (added)
        {
            record.Add(Catalogue.JokerId);
        }

        string? codeBefore = userData.prizeCode;
        userData.prizeCode = code;
        bool stored = false;
        try
        {
            bool acknowledged = await StoreFind(Catalogue.JokerId, code);
            stored = true;
            if (acknowledged)
            {
                if (!storedBase.collectedCharacters.Contains(Catalogue.JokerId))
                {
                    storedBase.collectedCharacters.Add(Catalogue.JokerId);
                }

                storedBase.prizeCode = code;
            }

            Collector?.Won(code, lastRedeemable is { } won && won.Code == code ? won.Type : null);
            if (added)
            {
                FindDates.Record(Catalogue.JokerId, DateTime.UtcNow);
            }

            TheCollection.AddCharacter(Catalogue.JokerId);
            return true;
        }
        catch (Exception e)
        {
            if (!stored)
            {
                if (added)
                {
                    record.Remove(Catalogue.JokerId);
                }

                userData.prizeCode = codeBefore;
            }

            Log.Error("Error adding character to collection: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Merges one id into the stored list (and, for a won joker, names its code) as a list
    /// transform the backend applies atomically, so it cannot drop what another writer added.
    /// True when the backend acknowledged it; false when it waits in the offline store for the
    /// server (it is delivered once the server is back; the find counts as kept meanwhile). A
    /// missing document gets the whole record, in a transaction.
    /// </summary>
    private async Task<bool> StoreFind(string characterId, string? wonCode)
    {
        DocumentReference document = userDocument!;
        var fields = new Dictionary<string, object?>
        {
            ["collectedCharacters"] = FieldValue.ArrayUnion(characterId),
            ["lastUpdateTimestamp"] = Now(),
        };
        if (wonCode is not null)
        {
            fields["prizeCode"] = wonCode;
        }

        Task write = Track(document.UpdateAsync(fields));
        if (WritesQueue && offline)
        {
            // Already known to be away: no point waiting out the time limit.
            FollowQueuedFind(characterId, write).Forget("following a find that waits for the server");
            return false;
        }

        try
        {
            await Limited(_ => write);
            return true;
        }
        catch (TimeoutException) when (WritesQueue)
        {
            SetOffline(true);
            FollowQueuedFind(characterId, write).Forget("following a find that waits for the server");
            return false;
        }
        catch (CloudException e) when (e.Kind == ErrorKind.NotFound)
        {
            // No document yet (its first save failed): the whole record, the id included.
            UserData whole = Copy(userData);
            await Limited(token => Track(firestore!.RunTransactionAsync(async transaction =>
            {
                DocumentSnapshot stored = await transaction.GetSnapshotAsync(document);
                if (stored.Exists)
                {
                    transaction.Update(document, fields);
                }
                else
                {
                    transaction.Set(document, whole);
                }
            }, cancellationToken: token)));
            storedExists = true;
            return true;
        }
    }

    // A stored record this app cannot read is left exactly as it is: nothing is written into it.
    private bool RecordUnreadable()
    {
        if (Collector?.RecordProblem is not { } problem)
        {
            return false;
        }

        Log.Error("Error adding character to collection: the stored record cannot be read (" + problem + "), so it is left as it is");
        return true;
    }

    // Writes wait in the offline store while the server is away (the server backend with persistence).
    private bool WritesQueue => backend is Quorvi.Cloud.Http.ServerBackend && firestore?.Settings.PersistenceEnabled == true;

    /// <summary>A find kept while the server is away: shown as waiting until the server acknowledges it.</summary>
    private async Task FollowQueuedFind(string characterId, Task write)
    {
        Collector?.FindWaiting(characterId);
        Log.Info("The find " + characterId + " waits to be sent until the server can be reached");
        try
        {
            await write;
        }
        catch (CloudException e)
        {
            // Still queued when the backend closes; sent after the next start.
            Log.Error("Error adding character to collection: " + e.Message);
            return;
        }

        Collector?.FindSent(characterId);
        if (!storedBase.collectedCharacters.Contains(characterId))
        {
            storedBase.collectedCharacters.Add(characterId);
        }

        Log.Info("The find " + characterId + " reached the server");
    }
}
