/*
 * Checks that the screenshot and frame log paths are tested before the app is created, so a bad
 * path ends the run at once with the usage exit code. Some tests call DesktopProgram.CheckOutputs
 * directly, which returns null when the outputs are fine and otherwise the message.
 */
namespace Quorvi.Desktop.Tests;

public sealed class OutputCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-outputs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> Unwritable => new()
    {
        // Root may write anywhere on a normal file system, but not below a file or into /proc.
        { "--screenshot", "a-file/shot.png" },
        { "--frame-log", "a-file/frames.txt" },
        { "--screenshot", "/proc/quorvi-shot.png" },
        { "--frame-log", "/proc/quorvi-frames.txt" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_that_cannot_be_written_stops_the_program_before_the_window_opens(string option, string path)
    {
        // A regular file stands where the relative cases need a folder, so nothing can be created
        // below it. The /proc paths are rooted and used as they are.
        File.WriteAllText(Path.Combine(folder, "a-file"), "not a folder");
        string full = Path.IsPathRooted(path) ? path : Path.Combine(folder, path);
        bool started = false;

        int code = DesktopProgram.Run(["--data-dir", Path.Combine(folder, "data"), option, full], _ =>
        {
            // Set before the throw, so the call is noticed even if Run turns the exception into an
            // exit code.
            started = true;
            throw new InvalidOperationException("the app must not be created");
        });

        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.False(started);
        // Run gives back only an exit code, so the same arguments are parsed again to read the
        // message itself.
        var options = DesktopOptions.Parse(["--data-dir", Path.Combine(folder, "data"), option, full], folder).Options!;
        Assert.StartsWith(option + ": cannot write '" + full + "'", DesktopProgram.CheckOutputs(options));
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--frame-log", "frames.txt")]
    public void An_output_that_is_a_pipe_is_refused_without_waiting_for_a_reader(string option, string name)
    {
        // Opening a named pipe for writing blocks until a reader opens it, so the check has to
        // recognise the pipe without opening it that way.
        string pipe = PipesAndOwners.MakePipe(Path.Combine(folder, name));
        var options = DesktopOptions.Parse(["--data-dir", Path.Combine(folder, "data"), option, pipe], folder).Options!;

        string? refused = PipesAndOwners.Within(() => DesktopProgram.CheckOutputs(options), pipe);

        Assert.Equal($"{option}: cannot write '{pipe}': it is a pipe, not a file", refused);
    }

    [Fact]
    public void Writable_outputs_pass_and_a_missing_folder_is_made_without_leaving_a_file()
    {
        string shots = Path.Combine(folder, "new", "shots");
        var options = DesktopOptions.Parse(["--screenshot", Path.Combine(shots, "s.png"), "--frame-log", Path.Combine(folder, "frames.txt")], folder).Options!;

        Assert.Null(DesktopProgram.CheckOutputs(options));
        Assert.True(Directory.Exists(shots));
        // The missing folders are created and stay, but trying the paths must leave no file in
        // them.
        Assert.Empty(Directory.GetFileSystemEntries(shots));
        Assert.False(File.Exists(Path.Combine(folder, "frames.txt")));
    }
}
