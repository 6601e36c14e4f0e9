using System.Globalization;
using Quorvi.Engine;

namespace Quorvi.App.Collection;

/// <summary>
/// The page index the book was last closed at, kept in a small file of its own in the data folder
/// ("book-place.txt", written through a temporary file) so that the offer to go back to it
/// outlives a restart. The preference key of that name means a page number or an index depending
/// on who wrote it last, so it is not read back.
/// </summary>
internal static class BookPlace
{
    public const string FILE_NAME = "book-place.txt";

    public static string FilePath => Path.Combine(Application.DataFolder, FILE_NAME);

    /// <summary>The stored index; 0 when none is kept or the file cannot be read.</summary>
    public static int Read()
    {
        string path = FilePath;
        try
        {
            if (!File.Exists(path)) return 0;
            return int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int index) ? index : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The album's last page could not be read from {path}: {e.Message}");
            return 0;
        }
    }

    public static void Write(int pageIndex)
    {
        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            Quorvi.Files.OwnerOnly.EnsureFolder(Path.GetDirectoryName(path)!);
            using (var stream = Quorvi.Files.OwnerOnly.OpenFile(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(pageIndex.ToString(CultureInfo.InvariantCulture)));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The album's last page could not be saved to {path}: {e.Message}");
        }
    }
}
