using System.Diagnostics;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>
/// The X display the program's window opens on: the one the tests run under (xvfb-run sets
/// DISPLAY), otherwise a private Xvfb started for this test run.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string> Display = new(Find);

    /// <summary>Value for DISPLAY; fails the test with the reason when none can be had.</summary>
    public static string Name => Display.Value;

    private static string Find()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return current;
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd picks a free display number and writes it to our pipe once ready.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        Process xvfb;
        try
        {
            xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("DISPLAY is not set and Xvfb is not installed: install the package xvfb or run the tests under xvfb-run (scripts/test.sh does).");
            throw;
        }
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var number))
        {
            var error = xvfb.HasExited ? xvfb.StandardError.ReadToEnd() : "";
            Assert.Fail($"DISPLAY is not set and a private Xvfb could not be started: {error}");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
        };
        return $":{line!.Trim()}";
    }
}
