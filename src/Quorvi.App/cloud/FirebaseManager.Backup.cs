using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>The record in memory (with the collection as it stands) and the find dates kept on this device.</summary>
    public RecordBackup CreateBackup()
    {
        var collected = this.Services().Collection?.GetCollectedCharacters() ?? [.. userData.collectedCharacters];
        var record = new UserData
        {
            collectedCharacters = collected,
            shippingInfo = userData.shippingInfo ?? new ShippingInfo(),
            prizeRedeemed = userData.prizeRedeemed,
            lastUpdateTimestamp = userData.lastUpdateTimestamp,
            prizeCode = userData.prizeCode,
            collectionResetCount = userData.collectionResetCount,
        };
        return new RecordBackup(record, FindDates.For(collected), DateTime.UtcNow);
    }

    /// <summary>
    /// Replaces the stored record with the backup's in one transaction, then the record in memory,
    /// the collection and the find dates. The error's message when it fails (nothing is changed then).
    /// </summary>
    public async Task<string?> RestoreBackupAsync(RecordBackup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        if (!IsReady)
        {
            return "The collection cannot be restored now: the app is not connected to it yet. Nothing was changed; try again in a moment.";
        }

        var previousIds = userData.collectedCharacters.ToList();
        var record = RestoredRecord(backup, DateTime.UtcNow);
        try
        {
            await Track(CommitRestore(firestore!, userDocument!, record));
        }
        catch (Exception e)
        {
            Log.Error("Error restoring a backup: " + e.Message);
            string why = e is not CloudException { Kind: ErrorKind.Unavailable } ? "the change did not go through"
                : backend is ServerBackend ? "the server cannot be reached"
                : "its file cannot be written";
            return $"The collection could not be restored: {why}. Nothing was changed; try again in a moment.";
        }

        userData = record;
        storedBase = Copy(record);
        userDataLoaded = true;
        FindDates.Replace(previousIds.Union(record.collectedCharacters), backup.FindDates);
        Log.Info("Backup restored");
        Collector?.Adopt(userData.prizeCode, userData.prizeRedeemed);
        TheCollection.SetCollectedCharacters(userData.collectedCharacters);
        LearnPrizeType();
        return null;
    }

    /// <summary>The record a restore stores: the backup's, with a fresh change time.</summary>
    public static UserData RestoredRecord(RecordBackup backup, DateTime nowUtc) => new()
    {
        collectedCharacters = [.. backup.Record.collectedCharacters],
        shippingInfo = backup.Record.shippingInfo ?? new ShippingInfo(),
        prizeRedeemed = backup.Record.prizeRedeemed,
        lastUpdateTimestamp = FormatTimestamp(nowUtc),
        prizeCode = backup.Record.prizeCode,
        collectionResetCount = backup.Record.collectionResetCount,
    };

    /// <summary>The restore's one transaction: the stored record is replaced whole, or not at all.</summary>
    public static Task CommitRestore(DocumentDatabase database, DocumentReference userDocument, UserData record) =>
        database.RunTransactionAsync(async transaction =>
        {
            // Read first, so a change made meanwhile by another device makes the transaction run again.
            await transaction.GetSnapshotAsync(userDocument);
            transaction.Set(userDocument, record);
        });
}
