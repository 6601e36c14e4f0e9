using System.Globalization;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Files;
using static Quorvi.App.Cloud.FirebaseManager;

namespace Quorvi.App.Cloud;

/// <summary>Backup files on disk: where they go, how they are named, listed and read.</summary>
public static class BackupFiles
{
    public const string FOLDER_NAME = "backups";
    public const string EXTENSION = ".quorvi-backup";

    public static string DefaultFolder(string dataFolder) => Path.Combine(dataFolder, FOLDER_NAME);

    /// <summary>
    /// Writes the backup into <paramref name="folder"/> under a new name and returns the file's path. A missing
    /// folder is made owner-only; an existing one keeps its mode and must be one only the user can change.
    /// </summary>
    /// <exception cref="IOException">The folder is refused or cannot be written; the message says why.</exception>
    public static string Save(RecordBackup backup, string folder)
    {
        string stem = "quorvi-" + backup.CreatedUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Written beside and renamed into place, never over a file: a crash leaves no half backup under the final name.
        return SafeFiles.WriteNew(folder, Names(stem), backup.ToBytes());
    }

    private static IEnumerable<string> Names(string stem)
    {
        yield return stem + EXTENSION;
        for (int n = 2; n < 1000; n++)
        {
            yield return stem + "-" + n.ToString(CultureInfo.InvariantCulture) + EXTENSION;
        }
    }

    /// <summary>
    /// The backups in a folder, newest first; empty when the folder does not exist. Only regular files are listed:
    /// no pipe or device that would block, and no link that someone else may have put there (a typed path may be one).
    /// </summary>
    public static IReadOnlyList<string> List(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + EXTENSION)
                .Where(p => SafeFiles.KindOf(p, followLinks: false) == FileKind.Regular)
                .OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(p => p, StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>What the user is told when a file cannot be opened at all; <paramref name="why"/> as <see cref="FileTrouble.Why"/> says it.</summary>
    public static string CannotRead(string path, string why) =>
        AlbumTexts.FileUnread(path, why);

    /// <summary>What the user is told when a backup cannot be saved in <paramref name="folder"/>.</summary>
    public static string CannotSave(string folder, Exception e) => e is UnsafeFolderException unsafeFolder
        ? AlbumTexts.NotSavedUnsafe(folder, unsafeFolder.Reason)
        : e is FolderNotMadeException ? AlbumTexts.NotSavedFolder(FileTrouble.Why(e))
        : AlbumTexts.NotSavedIn(folder, FileTrouble.Why(e));

    /// <summary>Reads and checks a backup file.</summary>
    /// <exception cref="BackupRefusedException">The file is missing, unreadable or refused; the message says why.</exception>
    public static RecordBackup Read(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = SafeFiles.OpenRegularForReading(path);
            if (stream.Length > RecordBackup.MAX_BYTES)
            {
                throw new BackupRefusedException(RecordBackup.TOO_LARGE);
            }

            // Read no more than the limit, also when the file grows while it is read.
            bytes = new byte[RecordBackup.MAX_BYTES + 1];
            int total = 0, read;
            while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0)
            {
                total += read;
            }

            Array.Resize(ref bytes, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BackupRefusedException(CannotRead(path, FileTrouble.Why(e)));
        }

        return RecordBackup.Parse(bytes);
    }

    /// <summary>Lines saying what restoring <paramref name="backup"/> over <paramref name="current"/> would change.</summary>
    public static IReadOnlyList<string> DescribeChanges(UserData current, IReadOnlyList<string> currentIds, RecordBackup backup)
    {
        var lines = new List<string>();
        var after = backup.Record.collectedCharacters;
        var added = after.Where(id => !currentIds.Contains(id)).ToList();
        var removed = currentIds.Where(id => !after.Contains(id)).ToList();
        int total = Catalogue.Entries.Count;
        lines.Add(AlbumTexts.ChangesCount(currentIds.Count, after.Count, total));
        if (added.Count > 0)
        {
            lines.Add(AlbumTexts.ChangesBack(added.Count, Names(added)));
        }

        if (removed.Count > 0)
        {
            lines.Add(AlbumTexts.ChangesGone(removed.Count, Names(removed)));
        }

        if (current.prizeRedeemed != backup.Record.prizeRedeemed)
        {
            lines.Add(backup.Record.prizeRedeemed ? AlbumTexts.ChangesClaimed : AlbumTexts.ChangesNotClaimed);
        }

        if (!SameShipping(current.shippingInfo, backup.Record.shippingInfo))
        {
            lines.Add(AlbumTexts.ChangesShipping);
        }

        if (current.collectionResetCount != backup.Record.collectionResetCount)
        {
            lines.Add(AlbumTexts.ChangesResets(current.collectionResetCount, backup.Record.collectionResetCount));
        }

        if (lines.Count == 1 && added.Count == 0 && removed.Count == 0)
        {
            lines.Add(AlbumTexts.ChangesNone);
        }

        return lines;
    }

    private static string Names(IEnumerable<string> ids) => string.Join(", ", ids.Select(id => Catalogue.Find(id)?.Name ?? id));

    private static bool SameShipping(ShippingInfo? a, ShippingInfo? b)
    {
        a ??= new ShippingInfo();
        b ??= new ShippingInfo();
        return a.fullName == b.fullName && a.email == b.email && a.fullAddress == b.fullAddress && a.phoneNumber == b.phoneNumber;
    }
}
