/*
 * Runs the real program as a child process over a temporary data folder and judges each start by
 * what it leaves behind: exit code, error text, log, preferences, screenshot and database file.
 * The tests pass their options to QuorviProcess.RunAsync and check the exit code before anything
 * else, so a failed run reports its own output. xunit builds a new instance of the class for each
 * test case, which gives every case its own folder, and Dispose removes it. Order matters in the
 * first test: its second run must reuse the folder of the first, or it would be another first
 * start.
 */
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests;

public sealed class AppStartTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-start-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// Drops the first 30 characters of a log line so that messages can be compared by their whole
    /// text; a line of 30 characters or fewer is kept as it is, because slicing a shorter one would
    /// throw.
    /// </summary>
    private static string[] LogTexts(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "logs", "quorvi.log"))
            .Select(line => line.Length > 30 ? line[30..] : line)
            .ToArray();

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task First_run_creates_the_account_and_shows_onboarding_and_the_next_run_signs_in_to_the_album()
    {
        var dataDir = Path.Combine(work, "data");
        var marks = Path.Combine(work, "marks");
        // The script's own quit should end the run; --quit-after is the fallback, set below the 90
        // seconds that the test waits.
        var first = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--steps", "ready;wait 1;quit", "--quit-after", "60", "--screenshot", Path.Combine(work, "first.png")], TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["QUORVI_STARTUP_MARKS"] = marks });
        Assert.True(first.ExitCode == 0, first.Describe());
        // The start-up benchmark's marks: the window opened, then its first frame was shown.
        var times = File.ReadAllText(marks).Split(' ', StringSplitOptions.TrimEntries).Select(long.Parse).ToArray();
        // The pattern takes exactly two numbers, the first above zero and the second strictly
        // later: "120 450" passes, while "120 120" or a lone "120" fails.
        Assert.True(times is [> 0, var shown] && shown > times[0], string.Join(" ", times));
        // What the runtime compiled during this start is kept for the next one, in the cache folder.
        var profile = Path.Combine(dataDir, "cache", "startup.jitprofile");
        Assert.True(File.Exists(profile), "no start-up profile");
        string[] expected =
        [
            "Firebase initialized successfully",
            "New user created successfully",
            "No existing user data found. Creating new data.",
            "User data saved successfully",
        ];
        // Intersect keeps the log's order and drops repeats, so this checks that all four messages
        // occur and in which order they first appear. Other lines in between do not matter.
        Assert.Equal(expected, LogTexts(dataDir).Intersect(expected));
        Assert.Contains("\"FirstLaunchComplete\": 1", File.ReadAllText(Path.Combine(dataDir, "preferences.json")));
        // Onboarding's first page: the white picture card fills the upper half.
        var onboarding = Picture.Load(Path.Combine(work, "first.png"));
        // A plain background has few colours, so 24 or more different ones in this region show
        // that a picture was drawn.
        Assert.True(onboarding.DistinctColours(100, 120, 440, 460) >= 24, "no onboarding picture");

        var second = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--steps", "ready;wait 1;quit", "--quit-after", "60", "--screenshot", Path.Combine(work, "second.png")], TimeSpan.FromSeconds(90));
        Assert.True(second.ExitCode == 0, second.Describe());
        // The comparison is exact: any right for group or others fails the test, not just a
        // missing owner right.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(profile));
        var lines = LogTexts(dataDir);
        // A sign-in that was never logged gives -1, which is greater than no index, so the next
        // assertion fails before lines[signedIn + 1] is read.
        int signedIn = Array.LastIndexOf(lines, "User signed in successfully");
        Assert.True(signedIn > Array.IndexOf(lines, "User data saved successfully"), string.Join("\n", lines));
        // The load must be the very next line, so a message logged between signing in and loading
        // breaks this test.
        Assert.Equal("User data loaded successfully", lines[signedIn + 1]);
        Assert.DoesNotContain(lines, l => l.Contains("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_start_screen_opens_in_place_of_onboarding_and_leaves_the_first_launch_key()
    {
        var dataDir = Path.Combine(work, "data");
        var run = await QuorviProcess.RunAsync(["--data-dir", dataDir, "--steps", "ready;wait 0.5;quit", "--quit-after", "60", "--start-screen", "ShippingInfo"], TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Describe());
        var preferences = Path.Combine(dataDir, "preferences.json");
        // Passes when the file was never written as well as when it lacks the key; the existence
        // check comes first because reading a missing file throws.
        Assert.False(File.Exists(preferences) && File.ReadAllText(preferences).Contains("FirstLaunchComplete"), "the first-launch key was written");
        // Shows that start-up got as far as saving the account, so the missing key does not come
        // from a run that stopped early.
        Assert.Contains("User data saved successfully", File.ReadAllText(Path.Combine(dataDir, "logs", "quorvi.log")));
    }

    /// <summary>
    /// Attribute arguments must be constants, but the temporary folder is known only at run time:
    /// {work} stands for it in both strings and is replaced in the test.
    /// </summary>
    [Theory]
    [InlineData("/proc/quorvi-no-such-place", "the folder /proc/quorvi-no-such-place cannot be made there")]
    [InlineData("{work}/plain-file/data", "{work}/plain-file is a file, not a folder")]
    public async Task A_data_folder_that_cannot_be_made_is_a_bad_value_with_a_message_that_says_why(string folder, string why)
    {
        File.WriteAllText(Path.Combine(work, "plain-file"), "x");
        var run = await QuorviProcess.RunAsync(["--data-dir", folder.Replace("{work}", work, StringComparison.Ordinal), "--quit-after", "1"], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 2, run.Describe());
        // The message must open the error output; the text after "write to" is left free.
        Assert.StartsWith($"quorvi: --data-dir: {why.Replace("{work}", work, StringComparison.Ordinal)}; give a folder you may write to", run.Error);
    }

    [Fact]
    public async Task A_script_runs_to_its_end_after_start_up_found_the_store_damaged()
    {
        var dataDir = Path.Combine(work, "data");
        Directory.CreateDirectory(dataDir);
        // The 16-byte SQLite header followed by 8000 bytes of filler: the file looks like a
        // database from its start but has no usable content.
        byte[] damaged = [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0x5A, 8000)];
        File.WriteAllBytes(Path.Combine(dataDir, "cloud.db"), damaged);

        // No --quit-after: only the script's own end stops the program.
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--steps", "ready;screen QRScanner;wait 0.5;screen AlbumDashboard;wait 0.5;quit", "--camera", "none"], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Describe());
        // Byte-for-byte equality means the program may neither repair nor replace the damaged file
        // in place.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(dataDir, "cloud.db")));
    }

    [Fact]
    public async Task A_malformed_device_account_setting_is_a_usage_error()
    {
        var run = await QuorviProcess.RunAsync(["--data-dir", Path.Combine(work, "data"), "--quit-after", "1"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["QUORVI__DEVICEACCOUNT__PASSWORDPREFIX"] = "" });
        // Exit code 2 is also what an unusable --data-dir gives, so a bad setting from the
        // environment is reported like a bad option.
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("password prefix must be exactly 9 characters", run.Error);
    }
}
