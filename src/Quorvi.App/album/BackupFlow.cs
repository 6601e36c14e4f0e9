using Quorvi.App.Cloud;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Files;

namespace Quorvi.App.Album;

/// <summary>
/// Saving and restoring a backup of the collection, without its views: the folder the backups are
/// kept in, the newest ones listed, the one read and waiting for the user's answer, the restore
/// under way. Every step answers with the message the settings show.
/// </summary>
internal sealed class BackupFlow
{
    private readonly List<string> listed = [];
    private string? pendingPath;

    /// <summary>The backup read and waiting for the user's answer, if any.</summary>
    public RecordBackup? Pending { get; private set; }

    /// <summary>The restore under way, if any.</summary>
    public Task<(string Message, bool Restored)>? Restoring { get; private set; }

    public bool IsRestoring => Restoring is { IsCompleted: false };

    /// <summary>The newest backups of the folder, as last listed.</summary>
    public IReadOnlyList<string> Listed => listed;

    public static string Folder
    {
        get
        {
            string typed = LocalPreferences.GetString(SettingsPanel.BACKUP_FOLDER_KEY);
            return typed.Length > 0 ? typed : BackupFiles.DefaultFolder(Application.DataFolder);
        }
    }

    /// <summary>Keeps the typed folder (the data folder's own when empty); the refusal when it is not a full path.</summary>
    public static string? SetFolder(string folder)
    {
        folder = folder.Trim();
        if (folder.Length == 0 || folder == BackupFiles.DefaultFolder(Application.DataFolder))
        {
            LocalPreferences.DeleteKey(SettingsPanel.BACKUP_FOLDER_KEY);
        }
        else if (!Path.IsPathFullyQualified(folder))
        {
            return AlbumTexts.TypeFullPath;
        }
        else
        {
            LocalPreferences.SetString(SettingsPanel.BACKUP_FOLDER_KEY, folder);
        }

        return null;
    }

    /// <summary>Saves the record as a new backup in the folder; the message and whether it was saved.</summary>
    public static (string Message, bool Saved) Save(FirebaseManager firebase)
    {
        string folder = Folder;
        try
        {
            string path = BackupFiles.Save(firebase.CreateBackup(), folder);
            Log.Info("Backup saved");
            return (AlbumTexts.BackupSaved(path), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Error saving a backup: " + e.Message);
            return (BackupFiles.CannotSave(folder, e), false);
        }
    }

    /// <summary>Lists the newest backups (at most <paramref name="most"/>); the message when the folder cannot be listed.</summary>
    public string? List(int most)
    {
        listed.Clear();
        string folder = Folder;
        try
        {
            listed.AddRange(BackupFiles.List(folder).Take(most));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return AlbumTexts.BackupsUnlisted(folder, FileTrouble.Why(e));
        }
    }

    /// <summary>
    /// Reads a backup file; when it is taken it waits for the answer and the result is what restoring
    /// it would change, else the message that says why not.
    /// </summary>
    public (string? Changes, string? Refusal) Read(string path, FirebaseManager.UserData current, List<string> collected)
    {
        if (path.Length == 0)
        {
            return (null, AlbumTexts.PickBackup);
        }

        try
        {
            Pending = BackupFiles.Read(path);
            pendingPath = path;
        }
        catch (BackupRefusedException refused)
        {
            Pending = null;
            Log.Info("Backup refused: " + refused.Message);
            return (null, refused.Message);
        }

        var lines = BackupFiles.DescribeChanges(current, collected, Pending);
        return (AlbumTexts.BackupChanges(Path.GetFileName(path), CollectionOverview.FormatDate(Pending.CreatedUtc)) + "\n\n• " + string.Join("\n• ", lines), null);
    }

    /// <summary>Forgets the backup waiting for an answer.</summary>
    public void Drop() => Pending = null;

    /// <summary>Replaces the stored record by the waiting backup; null when none waits or a restore runs.</summary>
    public Task<(string Message, bool Restored)>? Restore(FirebaseManager firebase)
    {
        if (Pending is null || IsRestoring)
        {
            return null;
        }

        Restoring = RestoreAsync(firebase, Pending, pendingPath ?? "");
        return Restoring;
    }

    private async Task<(string Message, bool Restored)> RestoreAsync(FirebaseManager firebase, RecordBackup backup, string path)
    {
        string? failure = await firebase.RestoreBackupAsync(backup);
        Pending = null;
        return (failure ?? AlbumTexts.Restored(Path.GetFileName(path)), failure is null);
    }
}
