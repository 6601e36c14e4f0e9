/*
 * Finds the built program once, on first use of the class, and runs it under dotnet with its
 * output captured. RunAsync returns a ProgramRun for whatever exit code the program gives, so
 * callers must check it themselves and can use Describe as the failure message. Only a run that
 * outlasts its timeout fails the test from here.
 */
using System.Diagnostics;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>Result of one run of the real program.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    public string Describe() => $"exit code {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Error}";
}

/// <summary>Starts the built quorvi program as a user would, on the test display.</summary>
public static class QuorviProcess
{
    /// <summary>The quorvi.dll built beside these tests (same configuration).</summary>
    public static string ProgramPath { get; } = FindProgram();

    public static async Task<ProgramRun> RunAsync(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Set before the caller's variables are applied, so a caller can replace DISPLAY, as the
        // test for an unreachable display does.
        start.Environment["DISPLAY"] = VirtualDisplay.Name;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are read from the start, because a program that fills an unread pipe blocks
        // and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Child processes are killed too: one left alive could hold the error pipe open, and
            // the read awaited in the message below would not finish.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"quorvi did not exit within {timeout.TotalSeconds} s\n{await error}");
        }
        return new ProgramRun(process.ExitCode, await output, await error);
    }

    private static string FindProgram()
    {
        // tests/Quorvi.EndToEnd.Tests/bin/<Configuration>/<tfm>/ → src/Quorvi.Desktop/bin/<Configuration>/<tfm>/quorvi.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The tests' own output path ends in bin/<Configuration>/<tfm>, and its last two folder
        // names select the program build, so Release tests run the Release program.
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // Climbs one folder at a time until Quorvi.slnx is found; Parent is null above the drive's
        // root, which ends the search.
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quorvi.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository root (Quorvi.slnx) was not found above " + AppContext.BaseDirectory);
        var path = Path.Combine(root.FullName, "src", "Quorvi.Desktop", "bin", configuration, framework, "quorvi.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("quorvi is not built; build the solution first", path);
    }
}
