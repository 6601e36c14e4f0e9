using System.Diagnostics;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.Desktop.Tests;

[Collection("Program processes")]
public sealed class TerminationSignalTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-signal-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    // A termination signal (logout, shutdown, Ctrl+C) quits the way closing the window does,
    // so what is saved on quitting (preferences, the last frame) is not lost.
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_termination_signal_quits_cleanly(string signal)
    {
        var dataDir = Path.Combine(work, "data");
        var shot = Path.Combine(work, "shot.png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "quorvi.dll"), "--data-dir", dataDir, "--screenshot", shot }) start.ArgumentList.Add(arg);
        // These run beside the window tests, whose input a program window on their display would take.
        start.Environment["DISPLAY"] = VirtualDisplay.Beside;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();

        // Running once its log is open and a few frames have gone by.
        var log = Path.Combine(dataDir, "logs", "quorvi.log");
        for (int i = 0; i < 200 && !File.Exists(log) && !process.HasExited; i++) await Task.Delay(50);
        await Task.Delay(1000);
        if (process.HasExited) Assert.Fail("quorvi ended before the signal\n" + await error);

        if (InheritedAsIgnored(signal))
        {
            // Started from a background job, the program inherits the signal as ignored and
            // must keep it so (as nohup expects); the quit path is then shown with TERM.
            await Send(signal, process.Id);
            await Task.Delay(1500);
            Assert.False(process.HasExited, $"quorvi quit on SIG{signal}, which it was started to ignore");
            signal = "TERM";
        }

        await Send(signal, process.Id);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            string seen = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
            Assert.Fail($"quorvi did not quit after SIG{signal}\n{await output}\n{await error}\n--- log ---\n{seen}");
        }

        string describe = $"exit {process.ExitCode}\n{await output}\n{await error}";
        Assert.True(process.ExitCode == 0, describe);
        Assert.True(File.Exists(shot), "no screenshot: the quit path did not run\n" + describe);
        Assert.Contains("Quit after", File.ReadAllText(log));
    }

    private static async Task Send(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        await kill.WaitForExitAsync();
    }

    // This process's ignored signals, which a child inherits through exec.
    private static bool InheritedAsIgnored(string signal)
    {
        int number = signal switch { "INT" => 2, "TERM" => 15, _ => throw new ArgumentException(signal) };
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask != null && (Convert.ToUInt64(mask["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }
}
