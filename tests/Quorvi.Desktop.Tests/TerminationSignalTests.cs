using System.Diagnostics;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.Desktop.Tests;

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
        start.Environment["DISPLAY"] = VirtualDisplay.Name;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();

        // Running once its log is open and a few frames have gone by.
        var log = Path.Combine(dataDir, "logs", "quorvi.log");
        for (int i = 0; i < 200 && !File.Exists(log) && !process.HasExited; i++) await Task.Delay(50);
        await Task.Delay(1000);
        if (process.HasExited) Assert.Fail("quorvi ended before the signal\n" + await error);

        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            await kill.WaitForExitAsync();
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("quorvi did not quit after SIG" + signal);
        }

        string describe = $"exit {process.ExitCode}\n{await output}\n{await error}";
        Assert.True(process.ExitCode == 0, describe);
        Assert.True(File.Exists(shot), "no screenshot: the quit path did not run\n" + describe);
        Assert.Contains("Quit after", File.ReadAllText(log));
    }
}
