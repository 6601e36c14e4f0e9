/*
 * Checks that FrameTimeLog leaves its file at mode 600 with the column header first, both for a
 * new file and for one that others could already read.
 */
namespace Quorvi.Desktop.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FrameTimeLogTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-framelog-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_log_is_owner_only_like_every_log(bool existedReadable)
    {
        string path = Path.Combine(work, "frames.txt");
        if (existedReadable)
        {
            File.WriteAllText(path, "old\n");
            // 0x1A4 is octal 644, so group and others can read the old file; setting the mode only
            // on creation would fail this case.
            File.SetUnixFileMode(path, (UnixFileMode)0x1A4);
        }

        using (var log = new FrameTimeLog(path))
        {
            log.Record(1 / 60f, TimeSpan.FromMilliseconds(2));
        }

        Assert.Equal("600", Convert.ToString((int)File.GetUnixFileMode(path), 8));
        Assert.StartsWith("frame interval_ms", File.ReadAllText(path));
    }
}
