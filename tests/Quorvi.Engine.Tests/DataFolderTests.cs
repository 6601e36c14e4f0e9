/*
 * Checks what a HeadlessHost does with its data folder: how the log file stores awkward text, and
 * how a cache folder that cannot be made is reported. Each test gets a fresh folder, which Dispose
 * deletes.
 */
namespace Quorvi.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-log-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Control_characters_in_a_logged_text_cannot_start_a_line_of_their_own()
    {
        string[] lines;
        using (new HeadlessHost(folder))
        {
            // Three calls must give exactly three lines in the file. The line break is stored as a
            // backslash and an n, so the forged entry stays inside the first line.
            Log.Info("QR Code detected: LJA3K7\n2026-01-01 00:00:00.000 ERROR forged");
            Log.Error("tab\there, return\r, escape\u001b[31m, bell\u0007, del\u007f, next-line\u0085, separator\u2028");
            Log.Info("Çağla İĞÜŞÖ");
            // Flush comes before the read, so that the lines are in the file by then.
            Assert.True(Log.Flush());
            lines = File.ReadAllLines(Log.FilePath!);
        }

        Assert.Equal(3, lines.Length);
        Assert.EndsWith(@"INFO  QR Code detected: LJA3K7\n2026-01-01 00:00:00.000 ERROR forged", lines[0]);
        Assert.EndsWith(@"ERROR tab\there, return\r, escape\u001b[31m, bell\u0007, del\u007f, next-line\u0085, separator\u2028", lines[1]);
        Assert.EndsWith("INFO  Çağla İĞÜŞÖ", lines[2]);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_logged_instead_of_stopping_the_program()
    {
        Directory.CreateDirectory(folder);
        // Root may write anywhere, but a file stands where the folder should be.
        File.WriteAllText(Path.Combine(folder, "cache"), "in the way");
        // The capture starts before the host, because the error is logged while the host is being
        // built.
        using var capture = Log.Capture();
        using var host = new HeadlessHost(folder);

        Assert.Equal(Path.Combine(folder, "cache"), Application.TemporaryCachePath);
        Assert.Contains(capture.Errors, e => e.StartsWith("The cache folder ", StringComparison.Ordinal));
    }
}
