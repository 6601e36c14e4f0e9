/*
 * Runs real shell commands through Programs.RunAsync: a timed-out run throws with its output so
 * far, a finished one returns exit code and output.
 */
namespace Quorvi.Server.Tests;

public sealed class ProgramsTests
{
    [Fact]
    public async Task A_helper_program_that_hangs_is_killed_at_its_time_limit()
    {
        var error = await Assert.ThrowsAsync<TimeoutException>(() => Programs.RunAsync("sh", ["-c", "echo started; sleep 60"], timeLimit: TimeSpan.FromSeconds(1)));
        Assert.Contains("started", error.Message);

        Assert.Equal((3, "out\n"), await Programs.RunAsync("sh", ["-c", "echo out; exit 3"]));
    }
}
