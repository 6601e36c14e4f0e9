/*
 * Starts a host on a temporary data folder, once with nothing there and once with folders and
 * files that others can read, then compares the real Unix modes. Both tests end in
 * AssertOwnerOnly, which needs the log, the preferences file and the cache folder to exist by
 * then.
 */
namespace Quorvi.Engine.Tests;

/// <summary>The data folder holds the user's own state: stat the real files for owner-only modes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileModeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-modes-" + Guid.NewGuid().ToString("N"));

    public FileModeTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Octal text without a leading zero, such as "700". A set-group bit would show as an extra
    /// digit, "2700", and fail the comparison.
    /// </summary>
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    private void AssertOwnerOnly()
    {
        Assert.Equal("700", Mode(folder));
        Assert.Equal("700", Mode(Path.Combine(folder, "logs")));
        Assert.Equal("600", Mode(Path.Combine(folder, "logs", "quorvi.log")));
        Assert.Equal("600", Mode(Path.Combine(folder, "preferences.json")));
        Assert.Equal("700", Mode(Application.TemporaryCachePath));
    }

    [Fact]
    public void A_new_data_folder_its_log_preferences_and_cache_are_owner_only()
    {
        using var host = new HeadlessHost(folder);
        // The log line and the saved preference make sure both files exist, since reading the mode
        // of a missing file throws.
        Log.Info("a line");
        LocalPreferences.SetInt("FirstLaunchComplete", 1);
        LocalPreferences.Save();
        AssertOwnerOnly();
    }

    [Fact]
    public void A_data_folder_left_readable_by_others_is_tightened_at_start()
    {
        const UnixFileMode open = (UnixFileMode)0x1ED; // 0755
        const UnixFileMode readable = (UnixFileMode)0x1A4; // 0644
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        Directory.CreateDirectory(Path.Combine(folder, "cache"));
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"FirstLaunchComplete": 1}""");
        File.WriteAllText(Path.Combine(folder, "logs", "quorvi.log"), "old line\n");
        // Modes are set after creation because the process umask can narrow what the create calls
        // ask for.
        foreach (string path in new[] { folder, Path.Combine(folder, "logs"), Path.Combine(folder, "cache") })
        {
            File.SetUnixFileMode(path, open);
        }

        File.SetUnixFileMode(Path.Combine(folder, "preferences.json"), readable);
        File.SetUnixFileMode(Path.Combine(folder, "logs", "quorvi.log"), readable);

        using var host = new HeadlessHost(folder);
        // The value written before the start must still be readable, so tightening the modes may
        // not replace the file's content.
        Assert.Equal(1, LocalPreferences.GetInt("FirstLaunchComplete"));
        AssertOwnerOnly();
    }
}
