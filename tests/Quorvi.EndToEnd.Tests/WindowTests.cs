/*
 * Starts the program as a separate process and checks what can be seen from outside: exit code,
 * error text, log and screenshot. One test takes a normal run to its end and measures the last
 * frame, the other gives settings that must stop the program with a stated reason.
 */
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-e2e-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task Program_runs_in_its_window_quits_on_time_and_saves_a_readable_last_frame()
    {
        var dataDir = Path.Combine(work, "data");
        var shot = Path.Combine(work, "shot.png");

        var run = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--steps", "ready;wait 1;quit", "--quit-after", "60", "--screenshot", shot], TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Describe());
        Assert.True(File.Exists(Path.Combine(dataDir, "logs", "quorvi.log")), "the log did not go to --data-dir\n" + run.Describe());

        var picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // A real frame: background, 3D shading, panels and text give many colours.
        Assert.True(picture.DistinctColours(0, 0, picture.Width, picture.Height) >= 24, "the frame looks blank");
        // The lines of text are drawn: the band they sit in has ink on a plain ground.
        var (x0, y0, x1, y1) = (40, 600, 500, 740);
        // At least four colours, counted after reduction to 5 bits a channel, rule out an empty
        // band.
        Assert.InRange(picture.DistinctColours(x0, y0, x1, y1), 4, int.MaxValue);
        // Between 2% and 60% of the band must differ clearly from its commonest brightness: a
        // blank band gives 0, and a very high share would not look like text on a plain ground.
        Assert.InRange(picture.ContrastShare(x0, y0, x1, y1), 0.02, 0.6);
    }

    /// <summary>
    /// A bad argument must give exit code 2, and a display that cannot be reached exit code 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "wide" }, null, 2, "--window: 'wide' is not a size")]
    [InlineData(new[] { "--quit-after", "1" }, ":9876", 1, "Cannot connect to the X display ':9876'")]
    public async Task Program_fails_with_a_reason_and_its_exit_code(string[] args, string? display, int exitCode, string reason)
    {
        // Null leaves the test display that RunAsync sets; a value replaces it for this run only.
        var environment = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        var run = await QuorviProcess.RunAsync([.. args, "--data-dir", Path.Combine(work, "data")], TimeSpan.FromSeconds(60), environment);
        Assert.True(run.ExitCode == exitCode, run.Describe());
        Assert.Contains(reason, run.Error);
    }
}
