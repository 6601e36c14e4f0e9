using Quorvi.Files;
using Quorvi.Imaging;

namespace Quorvi.Codes;

/// <summary>QR codes as PNG files: one per payload, and one printable sheet holding them all in a grid.</summary>
public static class QrImages
{
    /// <summary>Side of one code in the files, in pixels, quiet zone included.</summary>
    public const int Size = 300;

    /// <summary>
    /// The smallest version printed: from 2 on a code carries an alignment pattern, so a reader can undo
    /// the view angle of a camera held aslant. Codes printed before as version 1 still read.
    /// </summary>
    public const int MinimumVersion = 2;

    public const int SheetColumns = 4;
    public const int SheetGap = 40;

    /// <summary>Height below each code on the sheet for its caption: the code's text and, when given, a name.</summary>
    public const int LabelHeight = 2 * SheetLabels.LineHeight + 8;

    /// <summary>The QR code of <paramref name="payload"/> as greyscale pixels of <see cref="Size"/>², centred, with the
    /// largest whole module size that leaves at least a four-module quiet zone.</summary>
    public static byte[] Render(string payload)
    {
        const int quietZone = 4;
        QrCode code = QrCode.Encode(payload, MinimumVersion);
        int moduleSize = Size / (code.Modules + 2 * quietZone); // the largest code (177 modules) still fits

        int side = code.PictureSize(moduleSize, quietZone);
        byte[] picture = code.ToGray(moduleSize, quietZone);
        var pixels = new byte[Size * Size];
        Array.Fill(pixels, (byte)255);
        int offset = (Size - side) / 2;
        for (int y = 0; y < side; y++)
        {
            Array.Copy(picture, y * side, pixels, (offset + y) * Size + offset, side);
        }

        return pixels;
    }

    /// <summary>Writes "name.png" per entry and "sheet.png" with all of them, each code captioned with its text; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IReadOnlyList<(string FileName, string Payload)> entries) =>
        WriteAll(folder, entries.Select(e => (e.FileName, e.Payload, (string?)null)).ToArray());

    /// <summary>
    /// As above; on the sheet each code is captioned with its text and its name, when it has one. Codes that are
    /// <paramref name="secret"/> (live joker codes, whose file names are the codes) go into a folder only the user
    /// may open, made so when missing, as owner-only files; see <see cref="WhyNotPrivate"/>.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, IReadOnlyList<(string FileName, string Payload, string? Name)> entries, Action<int>? written = null, bool secret = false)
    {
        if (secret)
        {
            SafeFiles.CreateMissingFolders(folder);
            if (WhyNotPrivate(folder) is { } why)
            {
                throw new IOException(why);
            }
        }
        else
        {
            Directory.CreateDirectory(folder);
        }

        var files = new List<string>();
        var rendered = new List<byte[]>();
        foreach ((string fileName, string payload, _) in entries)
        {
            byte[] pixels = Render(payload);
            rendered.Add(pixels);
            string path = Path.Combine(folder, SafeName(fileName) + ".png");
            Write(path, PngWriter.EncodeGray(pixels, Size, Size), secret);
            files.Add(path);
            written?.Invoke(files.Count);
        }

        if (rendered.Count > 0)
        {
            string sheetPath = Path.Combine(folder, "sheet.png");
            Write(sheetPath, Sheet(rendered, entries.Select(e => (e.Payload, e.Name)).ToArray()), secret);
            files.Add(sheetPath);
        }

        return files;
    }

    /// <summary>The printable sheet alone, as PNG bytes: every code in a grid, captioned with its text and name.</summary>
    public static byte[] SheetPng(IReadOnlyList<(string Payload, string? Name)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentOutOfRangeException.ThrowIfZero(entries.Count);
        return Sheet(entries.Select(e => Render(e.Payload)).ToArray(), entries);
    }

    private static byte[] Sheet(IReadOnlyList<byte[]> rendered, IReadOnlyList<(string Payload, string? Name)> entries)
    {
        int columns = Math.Min(SheetColumns, rendered.Count);
        int rows = (rendered.Count + columns - 1) / columns;
        int width = columns * Size + (columns + 1) * SheetGap;
        int cellHeight = Size + LabelHeight;
        int height = rows * cellHeight + (rows + 1) * SheetGap;
        var sheet = new byte[width * height];
        Array.Fill(sheet, (byte)255);
        for (int i = 0; i < rendered.Count; i++)
        {
            int left = SheetGap + i % columns * (Size + SheetGap);
            int top = SheetGap + i / columns * (cellHeight + SheetGap);
            for (int y = 0; y < Size; y++)
            {
                Array.Copy(rendered[i], y * Size, sheet, (top + y) * width + left, Size);
            }

            SheetLabels.Draw(sheet, width, left, top + Size, Size, entries[i].Payload);
            if (entries[i].Name is { } name)
            {
                SheetLabels.Draw(sheet, width, left, top + Size + SheetLabels.LineHeight, Size, name);
            }
        }

        return PngWriter.EncodeGray(sheet, width, height);
    }

    /// <summary>Why other users could list or read what is written into <paramref name="folder"/>, or null (also when it is missing: it will be made owner-only).</summary>
    public static string? WhyNotPrivate(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder))
        {
            return null;
        }

        if (SafeFiles.WhyUnsafe(folder) is { } unsafeReason)
        {
            return $"the folder {folder} {unsafeReason}";
        }

        return (File.GetUnixFileMode(folder) & ~UnixFileMode.UserRead & ~UnixFileMode.UserWrite & ~UnixFileMode.UserExecute) != 0
            ? $"the folder {folder} can be opened by other users"
            : null;
    }

    private static void Write(string path, byte[] png, bool secret)
    {
        if (!secret)
        {
            File.WriteAllBytes(path, png);
            return;
        }

        using FileStream file = Quorvi.Files.OwnerOnly.OpenFile(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(png);
    }

    private static string SafeName(string name) =>
        new(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
}
