using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    private CloudBackups? backups;

    private CloudBackups Backups => backups ??= new CloudBackups(this);

    /// <summary>The record in memory (with the collection as it stands) and the find dates kept on this device.</summary>
    public RecordBackup CreateBackup() => CloudBackups.Create(userData, this.Services().Collection?.GetCollectedCharacters());

    /// <summary>
    /// Replaces the stored record with the backup's in one transaction, then the record in memory,
    /// the collection and the find dates. The error's message when it fails (nothing is changed then).
    /// </summary>
    public Task<string?> RestoreBackupAsync(RecordBackup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        if (!IsReady)
        {
            return Task.FromResult<string?>("The collection cannot be restored now: the app is not connected to it yet. Nothing was changed; try again in a moment.");
        }

        return Backups.RestoreAsync(backup, firestore!, userDocument!, Track);
    }

    /// <summary>A restored record, stored already: it becomes the one in memory, with the collection, the find dates and the prize.</summary>
    internal void TakeUpRestored(UserData record, IReadOnlyDictionary<string, DateTime> findDates, List<string> previousIds)
    {
        userData = record;
        storedBase = Copy(record);
        userDataLoaded = true;
        FindDates.Replace(previousIds.Union(record.collectedCharacters), findDates);
        Log.Info("Backup restored");
        Collector?.Adopt(userData.prizeCode, userData.prizeRedeemed);
        TheCollection.SetCollectedCharacters(userData.collectedCharacters);
        LearnPrizeType();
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
