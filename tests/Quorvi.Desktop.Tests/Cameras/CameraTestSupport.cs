/*
 * Helpers for the camera tests: a temporary folder, a polling wait for work done elsewhere, a
 * check that a process has ended, and a call that makes test videos with the ffmpeg found on the
 * path.
 */
using System.Diagnostics;

namespace Quorvi.Desktop.Tests.Cameras;

/// <summary>A folder of its own for each test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quorvi-camera-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class Wait
{
    /// <summary>Polls a real process's progress; the limit only guards against a hang.</summary>
    public static void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Reached only after the condition has failed, so one that already holds cannot time
            // out.
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for {what}.");
            Thread.Sleep(20);
        }
    }

    public static bool ProcessGone(int id)
    {
        try
        {
            // Throws ArgumentException when no process has this id, which here means it is gone.
            using var p = Process.GetProcessById(id);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>Runs ffmpeg to completion (to make test videos).</summary>
    public static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-loglevel", "error", "-y", .. arguments]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read before waiting, since a full error pipe would block ffmpeg.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {errors}");
    }
}
