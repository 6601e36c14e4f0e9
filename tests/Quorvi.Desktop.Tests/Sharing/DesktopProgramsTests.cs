/*
 * Starts real shell processes through DesktopPrograms.Start and judges them by the files they
 * leave behind. Each script writes to a .tmp file and then renames it, so the name the test looks
 * for appears only with its full content. WaitForLines polls for that name, because Start returns
 * without waiting for the script to end.
 */
using Quorvi.Desktop.Sharing;

namespace Quorvi.Desktop.Tests.Sharing;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopProgramsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string[] WaitForLines(string file, int count)
    {
        // 200 tries, 50 ms apart, give a helper about ten seconds before the test fails.
        for (int i = 0; i < 200; i++)
        {
            if (File.Exists(file) && File.ReadAllLines(file) is { } lines && lines.Length >= count) return lines;
            Thread.Sleep(50);
        }
        throw new TimeoutException(file + " was not written");
    }

    [Fact]
    public void A_helper_does_not_share_this_programs_output_and_still_gets_its_input()
    {
        // A helper that stays on (the clipboard's owner) holding our output open would keep
        // whoever reads it to its end waiting after we quit.
        string seen = Path.Combine(folder.Path, "outputs");
        Assert.True(DesktopPrograms.Start("/bin/sh", ["-c", $"readlink /proc/self/fd/1 > '{seen}.tmp'; readlink /proc/self/fd/2 >> '{seen}.tmp'; mv '{seen}.tmp' '{seen}'; echo printed; echo warned >&2"]));
        string[] helper = WaitForLines(seen, 2);
        // The link's target names the pipe, file or terminal behind a descriptor, so different
        // targets mean the helper did not inherit ours.
        string? ours = new FileInfo("/proc/self/fd/1").LinkTarget;
        string? ourErrors = new FileInfo("/proc/self/fd/2").LinkTarget;
        Assert.NotEqual(ours, helper[0]);
        Assert.NotEqual(ourErrors, helper[1]);

        string copied = Path.Combine(folder.Path, "copied");
        Assert.True(DesktopPrograms.Start("/bin/sh", ["-c", $"cat > '{copied}.tmp'; mv '{copied}.tmp' '{copied}'"], "picture bytes\n"u8.ToArray()));
        Assert.Equal(["picture bytes"], WaitForLines(copied, 1));
    }
}
