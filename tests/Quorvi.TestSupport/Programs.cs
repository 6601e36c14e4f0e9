using System.Diagnostics;

namespace Quorvi.TestSupport;

/// <summary>Runs a helper program (scripts, PostgreSQL tools) to its end and collects what it printed.</summary>
public static class Programs
{
    /// <summary>How long a helper program may run before it counts as hung.</summary>
    public static TimeSpan DefaultTimeLimit { get; } = TimeSpan.FromMinutes(3);

    /// <returns>The exit code and standard output followed by standard error.</returns>
    /// <exception cref="TimeoutException">The program ran longer than <paramref name="timeLimit"/> (it is killed, with its children).</exception>
    public static async Task<(int Code, string Output)> RunAsync(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeLimit = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach ((string key, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeLimit ?? DefaultTimeLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // A hung helper would otherwise hold the whole test run until its session time-out.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {(timeLimit ?? DefaultTimeLimit).TotalSeconds:0} s; what it printed: {await stdout}{await stderr}");
        }

        return (process.ExitCode, await stdout + await stderr);
    }
}
