using System.Diagnostics;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>
/// The real program in its window on an X display of its own, worked only by key presses that
/// xdotool sends through the X server as a keyboard would. Screenshots are taken of the window.
/// </summary>
public sealed class KeyboardSession : IDisposable
{
    private readonly Process xvfb;
    private readonly Process program;
    private readonly string display;
    private readonly string window;
    private readonly string log;
    private readonly string shots;
    private int shotNumber;

    public KeyboardSession(string dataDir, string shotFolder, params string[] options)
    {
        display = VirtualDisplay.TryStartXvfb("1280x1024x24", out var started, out var problem) ?? throw new InvalidOperationException(problem);
        xvfb = started!;
        shots = shotFolder;
        Directory.CreateDirectory(shots);
        log = Path.Combine(dataDir, "logs", "quorvi.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(QuorviProcess.ProgramPath)!,
        };
        foreach (var arg in (string[])[QuorviProcess.ProgramPath, "--data-dir", dataDir, "--quit-after", "240", .. options]) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        program = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        program.OutputDataReceived += (_, _) => { };
        program.ErrorDataReceived += (_, _) => { };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        // Only a mapped window can take the keyboard.
        window = XDoTool("search", "--sync", "--onlyvisible", "--name", "^Quorvi$").Trim().Split('\n')[0];
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                XDoTool("windowfocus", "--sync", window);
                break;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 20)
            {
                Thread.Sleep(250);
            }
        }
    }

    /// <summary>Presses the keys one after another (xdotool names: Tab, shift+Tab, Return, space, Escape, Right...).</summary>
    public void Keys(params string[] keys)
    {
        XDoTool(["key", "--delay", "150", .. keys]);
        // The frames that take the last key run before anything else is asked of the window.
        Thread.Sleep(300);
    }

    /// <summary>Types the text as key presses.</summary>
    public void Type(string text)
    {
        XDoTool("type", "--delay", "60", text);
        Thread.Sleep(300);
    }

    public string Log => File.Exists(log) ? ReadShared(log) : "";

    /// <summary>Waits until the program's log holds the line's text; fails with the log when it does not come.</summary>
    public void WaitForLog(string text, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!Log.Contains(text, StringComparison.Ordinal))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds) || program.HasExited) Assert.Fail($"the log never said \"{text}\"\n{Log}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Lets the program run on (screen changes and their animations) for this long.</summary>
    public static void Settle(double seconds = 1.5) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>A screenshot of the window, kept as NN-name.png in the shot folder.</summary>
    public Picture Shot(string name)
    {
        var path = Path.Combine(shots, $"{++shotNumber:00}-{name}.png");
        Run("import", ["-window", window, path]);
        return Picture.Load(path);
    }

    public void Dispose()
    {
        try
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
                program.WaitForExit(10_000);
            }
        }
        finally
        {
            program.Dispose();
            VirtualDisplay.Stop(xvfb);
            xvfb.Dispose();
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private string XDoTool(params string[] args) => Run("xdotool", args);

    private string Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail($"{tool} {string.Join(' ', args)} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }
}
