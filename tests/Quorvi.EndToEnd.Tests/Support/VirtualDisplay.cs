using System.Diagnostics;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>
/// An X display of the tests' own: a private Xvfb, so windows and synthetic input of test
/// projects running side by side never meet. Without Xvfb the display the tests run under
/// (DISPLAY) is used; without either the test fails with the reason.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string> Display = new(Find);
    private static readonly Lazy<string> BesideDisplay = new(Find);

    /// <summary>Value for DISPLAY.</summary>
    public static string Name => Display.Value;

    /// <summary>
    /// A second private display, for programs started by tests that run at the same time as
    /// the tests' own windows on <see cref="Name"/>: there a program's window would cover
    /// theirs and take the input sent to them.
    /// </summary>
    public static string Beside => BesideDisplay.Value;

    private static string Find()
    {
        var own = TryStartXvfb("1280x1024x24", out var xvfb, out var problem);
        if (own != null)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb!);
            return own;
        }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return current;
        Assert.Fail($"No X display for the window: DISPLAY is not set and {problem}. Install the package xvfb or run the tests under xvfb-run (scripts/test.sh does both).");
        return "";
    }

    /// <summary>Starts an Xvfb of the given screen ("WxHxDepth"); null, with the reason, when it did not start.</summary>
    internal static string? TryStartXvfb(string screen, out Process? xvfb, out string problem)
    {
        xvfb = null;
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd picks a free display number and writes it to our pipe once the server is ready;
        // -noreset keeps it from resetting whenever its last window closes, which a window
        // opened at that moment would not survive.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(arg);
        try
        {
            xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = "Xvfb is not installed";
            return null;
        }
        var errors = new System.Text.StringBuilder();
        xvfb.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        xvfb.BeginErrorReadLine();
        var read = xvfb.StandardOutput.ReadLineAsync();
        var line = read.Wait(TimeSpan.FromSeconds(20)) ? read.Result?.Trim() : null;
        if (string.IsNullOrEmpty(line) || !int.TryParse(line, out _))
        {
            lock (errors) problem = "a private Xvfb did not start: " + errors.ToString().Trim();
            Stop(xvfb);
            xvfb = null;
            return null;
        }
        problem = "";
        return ":" + line;
    }

    internal static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }
}
