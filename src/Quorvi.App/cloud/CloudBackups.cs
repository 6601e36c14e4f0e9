using Quorvi.App.Collection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

/// <summary>
/// Backups of the user record, for <see cref="FirebaseManager"/>: what a backup holds, and a
/// restore that replaces the stored record in one transaction before the app takes it up.
/// </summary>
internal sealed class CloudBackups(FirebaseManager cloud)
{
    /// <summary>The record in memory (with the collection as it stands) and the find dates kept on this device.</summary>
    public static RecordBackup Create(FirebaseManager.UserData current, List<string>? collected)
    {
        collected ??= [.. current.collectedCharacters];
        var record = new FirebaseManager.UserData
        {
            collectedCharacters = collected,
            shippingInfo = current.shippingInfo ?? new FirebaseManager.ShippingInfo(),
            prizeRedeemed = current.prizeRedeemed,
            lastUpdateTimestamp = current.lastUpdateTimestamp,
            prizeCode = current.prizeCode,
            collectionResetCount = current.collectionResetCount,
        };
        return new RecordBackup(record, FindDates.For(collected), DateTime.UtcNow);
    }

    /// <summary>Stores the backup's record, then has the app take it up; the message when it fails (nothing is changed then).</summary>
    public async Task<string?> RestoreAsync(RecordBackup backup, DocumentDatabase database, DocumentReference userDocument, Func<Task, Task> track)
    {
        var previousIds = cloud.CurrentUserData.collectedCharacters.ToList();
        var record = FirebaseManager.RestoredRecord(backup, DateTime.UtcNow);
        try
        {
            await track(FirebaseManager.CommitRestore(database, userDocument, record));
        }
        catch (Exception e)
        {
            Log.Error("Error restoring a backup: " + e.Message);
            string why = e is not CloudException { Kind: ErrorKind.Unavailable } ? "the change did not go through"
                : cloud.ConfiguredBackend is ServerBackend ? "the server cannot be reached"
                : "its file cannot be written";
            return $"The collection could not be restored: {why}. Nothing was changed; try again in a moment.";
        }

        cloud.TakeUpRestored(record, backup.FindDates, previousIds);
        return null;
    }
}
