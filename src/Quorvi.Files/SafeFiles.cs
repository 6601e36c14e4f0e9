using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorvi.Files;

/// <summary>What a path names (a link only when it is looked at without following links).</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Link,
    Folder,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>A path names something other than a regular file (a pipe, a device, a folder...).</summary>
internal sealed class NotAFileException(string path, FileKind kind)
    : IOException($"'{path}' is {SafeFiles.Describe(kind)}, not a file.")
{
    public FileKind Kind { get; } = kind;
}

/// <summary>A folder other users could change, so a file written there could be replaced or redirected.</summary>
internal sealed class UnsafeFolderException(string folder, string reason) : IOException($"'{folder}' {reason}.")
{
    public string Folder { get; } = folder;

    /// <summary>Why, as the end of a sentence about the folder: "can be changed by other users".</summary>
    public string Reason { get; } = reason;
}

/// <summary>A missing folder could not be made; <see cref="Exception.InnerException"/> says why.</summary>
internal sealed class FolderNotMadeException(string folder, Exception inner) : IOException($"The folder '{folder}' cannot be made: {inner.Message}", inner)
{
    public string Folder { get; } = folder;
}

/// <summary>What went wrong with a file, in the words of someone who uses the program rather than writes it.</summary>
internal static class FileTrouble
{
    /// <summary>A short clause for the end of "… could not be saved: ", without a full stop: "you do not have permission".</summary>
    public static string Why(Exception e) => e switch
    {
        NotAFileException notFile => $"it is {SafeFiles.Describe(notFile.Kind)}, not a file",
        UnsafeFolderException unsafeFolder => "the folder " + unsafeFolder.Reason,
        FolderNotMadeException { InnerException: UnauthorizedAccessException } notMade => $"you do not have permission to make the folder {notMade.Folder}",
        FolderNotMadeException { InnerException: IOException { HResult: 28 or 30 or 122 } inner } => Why(inner),
        FolderNotMadeException notMade when FileInPath(notMade.Folder) is { } file => $"{file} is a file, not a folder",
        FolderNotMadeException notMade => $"the folder {notMade.Folder} cannot be made there",
        UnauthorizedAccessException or DeniedException => "you do not have permission",
        FileNotFoundException => "there is no such file",
        DirectoryNotFoundException => "there is no such folder",
        PathTooLongException => "the path is too long",
        ArgumentException or NotSupportedException => "that is not a valid path",
        IOException io => (io.HResult & 0xFFFF) switch
        {
            1 or 13 => "you do not have permission",
            2 => "there is no such file or folder",
            5 => "the disk reported an error",
            17 => "a file of that name is in the way",
            20 => "part of the path is a file, not a folder",
            21 => "it is a folder, not a file",
            28 => "the disk is full",
            30 => "the disk is read-only",
            36 => "the path is too long",
            122 => "your disk quota is used up",
            _ => "the system refused (" + e.Message.TrimEnd('.') + ")",
        },
        _ => "the system refused (" + e.Message.TrimEnd('.') + ")",
    };

    /// <summary>The nearest existing part of <paramref name="path"/> when it is a file where a folder should be.</summary>
    private static string? FileInPath(string path)
    {
        string? at = Path.GetDirectoryName(path);
        while (!string.IsNullOrEmpty(at) && !Path.Exists(at))
        {
            at = Path.GetDirectoryName(at);
        }

        return !string.IsNullOrEmpty(at) && File.Exists(at) ? at : null;
    }
}

/// <summary>
/// Files opened and written so that nothing else on the machine can redirect them: only regular
/// files are opened (never a pipe or a device, which could block), and new files are made
/// exclusively, links not followed, in folders only their owner can change, then renamed into
/// place without replacing anything. Linux does it with the kernel's calls on a held folder
/// handle, so no race between the check and the write; elsewhere the managed calls do their best.
/// </summary>
internal static class SafeFiles
{
    /// <summary>The kind of <paramref name="path"/>; <see cref="FileKind.Missing"/> also when it cannot be looked at.</summary>
    /// <param name="followLinks">False: a link is <see cref="FileKind.Link"/>, whatever it points at.</param>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux())
        {
            return Native.Stat(Native.AtCurrentFolder, Native.PathBytes(path), followLinks ? 0 : Native.NoFollowLink) is { } stat ? stat.Kind : FileKind.Missing;
        }

        if (!followLinks && new FileInfo(path).LinkTarget is not null)
        {
            return FileKind.Link;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Opens a regular file for reading without ever blocking on a pipe or device; anything else is refused.</summary>
    /// <exception cref="NotAFileException">The path names something other than a regular file.</exception>
    public static FileStream OpenRegularForReading(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return KindOf(path) is FileKind.Folder
                ? throw new NotAFileException(path, FileKind.Folder)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        byte[] name = Native.PathBytes(path);
        // Looked at first: even opening some devices does something.
        if (Native.Stat(Native.AtCurrentFolder, name, 0) is { Kind: not FileKind.Regular } before)
        {
            throw new NotAFileException(path, before.Kind);
        }

        int fd = Native.Retry(() => Native.Open(name, Native.ReadOnly | Native.NonBlocking | Native.NoControllingTerminal | Native.CloseOnExec, 0));
        if (fd < 0)
        {
            throw Native.Failure(Marshal.GetLastPInvokeError(), path);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // Checked again on what was opened: the path may have been swapped in between.
            var opened = Native.StatOf(fd) ?? throw Native.Failure(Marshal.GetLastPInvokeError(), path);
            if (opened.Kind != FileKind.Regular)
            {
                throw new NotAFileException(path, opened.Kind);
            }

            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="contents"/> as a new owner-only file in <paramref name="folder"/> under the first of
    /// <paramref name="names"/> not taken, and returns its path. A missing folder is made owner-only (its missing
    /// parents too); an existing one keeps its mode and must be the user's and changeable by no one else (a
    /// shared folder with the sticky bit, as /tmp, will do: others cannot move or remove what is in it).
    /// </summary>
    /// <exception cref="UnsafeFolderException">The folder is not safe to write into.</exception>
    public static string WriteNew(string folder, IEnumerable<string> names, ReadOnlySpan<byte> contents)
    {
        folder = Path.GetFullPath(folder);
        CreateMissingFolders(folder);
        return OperatingSystem.IsLinux() ? WriteNewLinux(folder, names, contents) : WriteNewManaged(folder, names, contents);
    }

    /// <summary>Creates the folder and its missing parents, each owner-only; folders that exist are not touched.</summary>
    public static void CreateMissingFolders(string folder)
    {
        folder = Path.GetFullPath(folder);
        var missing = new Stack<string>();
        for (string? at = folder; !string.IsNullOrEmpty(at) && !Path.Exists(at); at = Path.GetDirectoryName(at))
        {
            missing.Push(at);
        }

        while (missing.TryPop(out string? next))
        {
            try
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(next);
                }
                else
                {
                    Directory.CreateDirectory(next, OwnerOnly.FolderRights);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FolderNotMadeException(next, e);
            }
        }
    }

    /// <summary>Why others could change what is in the folder, or null when only its owner can.</summary>
    public static string? WhyUnsafe(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return Native.Stat(Native.AtCurrentFolder, Native.PathBytes(folder), 0) is { } stat ? WhyUnsafe(stat) : null;
    }

    internal static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Regular => "a file",
        FileKind.Link => "a link",
        _ => "a special file",
    };

    private static string? WhyUnsafe(Native.Status stat)
    {
        const uint othersMayWrite = 0x12; // group or others write
        const uint sticky = 0x200;
        uint me = Native.EffectiveUser();
        if (stat.Kind != FileKind.Folder)
        {
            return "is not a folder";
        }

        if ((stat.Mode & sticky) != 0)
        {
            // Others may add files but not move or remove ours; the owner of the folder still could.
            return stat.Owner == me || stat.Owner == 0 ? null : "is shared and belongs to another user";
        }

        if (stat.Owner != me)
        {
            return "belongs to another user";
        }

        return (stat.Mode & othersMayWrite) != 0 ? "can be changed by other users" : null;
    }

    private static string WriteNewLinux(string folder, IEnumerable<string> names, ReadOnlySpan<byte> contents)
    {
        int dir = Native.Retry(() => Native.Open(Native.PathBytes(folder), Native.ReadOnly | Native.Directory | Native.NonBlocking | Native.CloseOnExec, 0));
        if (dir < 0)
        {
            throw Native.Failure(Marshal.GetLastPInvokeError(), folder, folder: true);
        }

        try
        {
            // Everything below goes through this handle: the folder checked is the folder written.
            var status = Native.StatOf(dir) ?? throw Native.Failure(Marshal.GetLastPInvokeError(), folder);
            if (WhyUnsafe(status) is { } why)
            {
                throw new UnsafeFolderException(folder, why);
            }

            byte[] temporary = Encoding.UTF8.GetBytes("." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp\0");
            int fd = Native.Retry(() => Native.OpenAt(dir, temporary,
                Native.WriteOnly | Native.Create | Native.Exclusive | Native.NoFollow | Native.NoControllingTerminal | Native.CloseOnExec, (uint)OwnerOnly.FileRights));
            if (fd < 0)
            {
                throw Native.Failure(Marshal.GetLastPInvokeError(), folder);
            }

            bool placed = false;
            try
            {
                using (var handle = new SafeFileHandle(fd, ownsHandle: true))
                {
                    RandomAccess.Write(handle, contents, 0);
                    RandomAccess.FlushToDisk(handle);
                }

                foreach (string name in names)
                {
                    int error = Native.RenameNoReplace(dir, temporary, Native.PathBytes(name));
                    if (error == 0)
                    {
                        placed = true;
                        _ = Native.FlushFolder(dir);
                        return Path.Combine(folder, name);
                    }

                    if (error != Native.Exists)
                    {
                        throw Native.Failure(error, Path.Combine(folder, name));
                    }
                }

                throw new IOException($"'{folder}' has no free name left for the file.");
            }
            finally
            {
                if (!placed)
                {
                    _ = Native.UnlinkAt(dir, temporary, 0);
                }
            }
        }
        finally
        {
            _ = Native.Close(dir);
        }
    }

    private static string WriteNewManaged(string folder, IEnumerable<string> names, ReadOnlySpan<byte> contents)
    {
        string temporary = Path.Combine(folder, "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileRights;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }

        try
        {
            foreach (string name in names)
            {
                string path = Path.Combine(folder, name);
                if (!File.Exists(path))
                {
                    File.Move(temporary, path, overwrite: false);
                    return path;
                }
            }
        }
        finally
        {
            File.Delete(temporary);
        }

        throw new IOException($"'{folder}' has no free name left for the file.");
    }

    /// <summary>The Linux calls, with the flag values of its x86 and generic ABI and of ARM, which differs in two.</summary>
    private static class Native
    {
        public const int AtCurrentFolder = -100;
        public const int ReadOnly = 0;
        public const int WriteOnly = 1;
        public const int Create = 0x40;
        public const int Exclusive = 0x80;
        public const int NoControllingTerminal = 0x100;
        public const int NonBlocking = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int Exists = 17;
        public const int NoFollowLink = 0x100;
        private const int Interrupted = 4;
        private const int Invalid = 22;
        private const int NotImplemented = 38;
        private const int EmptyPath = 0x1000;
        private const uint RenameNoReplaceFlag = 1;
        private const uint BasicStats = 0x7ff;
        private const int StatxSize = 256;

        private static readonly bool IsArm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6;

        public static int Directory => IsArm ? 0x4000 : 0x10000;

        public static int NoFollow => IsArm ? 0x8000 : 0x20000;

        public readonly record struct Status(FileKind Kind, uint Owner, uint Mode);

        public static byte[] PathBytes(string path)
        {
            if (path.Contains('\0', StringComparison.Ordinal))
            {
                throw new ArgumentException("A path cannot hold a NUL character.", nameof(path));
            }

            return Encoding.UTF8.GetBytes(path + "\0");
        }

        public static int Retry(Func<int> call)
        {
            int result;
            while ((result = call()) < 0 && Marshal.GetLastPInvokeError() == Interrupted)
            {
            }

            return result;
        }

        public static Status? Stat(int dir, byte[] path, int flags)
        {
            var buffer = new byte[StatxSize];
            if (StatX(dir, path, flags, BasicStats, buffer) != 0)
            {
                return null;
            }

            uint owner = BitConverter.ToUInt32(buffer, 20);
            uint mode = BitConverter.ToUInt16(buffer, 28);
            var kind = (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            return new Status(kind, owner, mode & 0xFFF);
        }

        public static Status? StatOf(int fd) => Stat(fd, [0], EmptyPath);

        /// <summary>0 or the error number; never replaces a file, and never follows a link at either name.</summary>
        public static int RenameNoReplace(int dir, byte[] from, byte[] to)
        {
            if (Retry(() => RenameAt2(dir, from, dir, to, RenameNoReplaceFlag)) == 0)
            {
                return 0;
            }

            int error = Marshal.GetLastPInvokeError();
            if (error is not (Invalid or NotImplemented))
            {
                return error;
            }

            // A file system without the flag: a hard link fails as well when the name is taken.
            if (Retry(() => LinkAt(dir, from, dir, to, 0)) != 0)
            {
                return Marshal.GetLastPInvokeError();
            }

            _ = UnlinkAt(dir, from, 0);
            return 0;
        }

        public static IOException Failure(int error, string path, bool folder = false)
        {
            string reason = Marshal.GetPInvokeErrorMessage(error);
            return error switch
            {
                1 or 13 => new DeniedException($"Access to '{path}' is denied ({reason})."),
                2 when folder => new DirectoryNotFoundException($"'{path}': {reason}."),
                2 => new FileNotFoundException($"'{path}': {reason}.", path),
                _ => new IOException($"'{path}': {reason}.", error),
            };
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open(byte[] path, int flags, uint mode);

        [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
        public static extern int OpenAt(int dir, byte[] path, int flags, uint mode);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FlushFolder(int fd);

        [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
        public static extern int UnlinkAt(int dir, byte[] path, int flags);

        [DllImport("libc", EntryPoint = "geteuid")]
        public static extern uint EffectiveUser();

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(int dir, byte[] path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
        private static extern int RenameAt2(int fromDir, byte[] from, int toDir, byte[] to, uint flags);

        [DllImport("libc", EntryPoint = "linkat", SetLastError = true)]
        private static extern int LinkAt(int fromDir, byte[] from, int toDir, byte[] to, int flags);
    }
}

/// <summary>The user may not open or make the file; an <see cref="IOException"/> so callers catch one kind.</summary>
internal sealed class DeniedException(string message) : IOException(message);
