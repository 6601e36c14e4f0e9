namespace Quorvi.Files;

/// <summary>
/// Files and folders only their owner may open: 0700 folders and 0600 files on Unix, created so
/// and tightened when they exist with wider modes. Windows keeps its per-user folder rights.
/// Compiled into each project that writes private files, so none needs another for it.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderRights = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileRights = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode GroupAndOthers = (UnixFileMode)0x3F;

    /// <summary>Creates the folder (missing parents too) owner-only, or tightens it; a shared folder (sticky bit, as /tmp) is left alone.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderRights);
            return;
        }

        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.StickyBit) == 0)
        {
            Tighten(path, mode);
        }
    }

    /// <summary>Takes group and other rights off an existing file; a missing one is left missing.</summary>
    public static void TightenFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            Tighten(path, File.GetUnixFileMode(path));
        }
    }

    /// <summary>Opens a file that is created 0600 when new and tightened when it exists.</summary>
    public static FileStream OpenFile(string path, FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileRights;
        }

        var stream = new FileStream(path, options);
        TightenFile(path);
        return stream;
    }

    /// <summary>
    /// Prepares a SQLite database file: a missing folder created owner-only (one that exists may
    /// hold other things and keeps its mode), the file created empty as 0600 when missing (SQLite
    /// gives its -wal and -shm files the database file's mode) and every file of it tightened.
    /// </summary>
    public static void PrepareDatabase(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            EnsureFolder(folder);
        }

        if (!File.Exists(path))
        {
            using (OpenFile(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
        }

        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            TightenFile(path + suffix);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode mode)
    {
        if ((mode & GroupAndOthers) == 0)
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(path, mode & ~GroupAndOthers);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Not ours to change (another owner); opening it still works or fails on its own.
        }
    }
}
