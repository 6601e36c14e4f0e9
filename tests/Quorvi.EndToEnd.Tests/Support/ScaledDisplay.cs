using System.Diagnostics;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>
/// A private Xvfb that reports a content scale, as a high-DPI desktop does: Xft.dpi is set in
/// the X resource database, where GLFW reads it. The server runs with -noreset: otherwise it
/// resets when xrdb disconnects and the resource is gone before the program connects.
/// </summary>
public sealed class ScaledDisplay : IDisposable
{
    private readonly Process xvfb;

    /// <summary>Value for DISPLAY.</summary>
    public string Name { get; }

    private ScaledDisplay(Process xvfb, string name)
    {
        this.xvfb = xvfb;
        Name = name;
    }

    public static async Task<ScaledDisplay> StartAsync(int dpi, string screen)
    {
        var name = VirtualDisplay.TryStartXvfb(screen, out var xvfb, out var problem);
        Assert.True(name != null, $"No display for the high-DPI run: {problem}. Install the package xvfb (scripts/test.sh does).");
        var display = new ScaledDisplay(xvfb!, name);
        try
        {
            await display.MergeResourceAsync($"Xft.dpi: {dpi}\n");
            return display;
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    private async Task MergeResourceAsync(string resources)
    {
        var start = new ProcessStartInfo("xrdb") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // No preprocessor: the resource is literal, and cpp need not be installed.
        foreach (var arg in new[] { "-nocpp", "-merge", "-" }) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Name;
        Process xrdb;
        try
        {
            xrdb = Process.Start(start) ?? throw new InvalidOperationException("xrdb did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xrdb is not installed: install the package x11-xserver-utils (scripts/test.sh does).");
            return;
        }
        using (xrdb)
        {
            await xrdb.StandardInput.WriteAsync(resources);
            xrdb.StandardInput.Close();
            var error = await xrdb.StandardError.ReadToEndAsync();
            await xrdb.WaitForExitAsync();
            Assert.True(xrdb.ExitCode == 0, $"xrdb failed ({xrdb.ExitCode}): {error}");
        }
    }

    public void Dispose()
    {
        VirtualDisplay.Stop(xvfb);
        xvfb.Dispose();
    }
}
