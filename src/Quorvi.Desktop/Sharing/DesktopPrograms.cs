using System.Diagnostics;
using Quorvi.Engine;

namespace Quorvi.Desktop.Sharing;

/// <summary>
/// The desktop's helper programs (xdg-open, clipboard tools, camera programs): found on a search
/// path and started with an argument list, never through a shell, without waiting for them.
/// </summary>
public sealed class DesktopPrograms
{
    private readonly string? searchPath;
    private readonly Func<string, string?> environment;

    /// <param name="searchPath">Folders to search, separated as in PATH; the PATH variable when null.</param>
    /// <param name="environment">Reads environment variables (WAYLAND_DISPLAY decides the clipboard tool).</param>
    public DesktopPrograms(string? searchPath = null, Func<string, string?>? environment = null)
    {
        this.searchPath = searchPath;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public string? Variable(string name) => environment(name);

    /// <summary>The full path of a program, or null when it is not installed.</summary>
    public string? Find(string program)
    {
        foreach (var folder in (searchPath ?? environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts a program; <paramref name="input"/> is written to its standard input in the
    /// background. What it prints is read and dropped: a helper that stays on (the clipboard's
    /// owner, a browser) must not hold this program's own output open after it quits, or whoever
    /// reads that output to its end waits for the helper.
    /// </summary>
    /// <returns>False when it could not be started.</returns>
    public static bool Start(string path, IReadOnlyList<string> arguments, byte[]? input = null)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = input != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Error($"Cannot start {path}: {e.Message}");
            return false;
        }
        if (process == null)
        {
            return false;
        }
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += static (sender, _) => ((Process)sender!).Dispose();
        process.EnableRaisingEvents = true;
        if (input == null)
        {
            return true;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await process.StandardInput.BaseStream.WriteAsync(input);
                process.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
            {
                // The program quit before reading everything; it reports that itself.
            }
        });
        return true;
    }

    /// <summary>
    /// Finds a program and starts it in the background (starting a process can take a frame or
    /// more); a start that then fails is logged.
    /// </summary>
    public HelperResult Run(string program, IReadOnlyList<string> arguments, byte[]? input = null)
    {
        if (Find(program) is not { } path)
        {
            return new HelperResult(program, null, false);
        }
        var started = Task.Run(() => Start(path, arguments, input));
        lock (running)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(started);
        }
        return new HelperResult(program, path, true);
    }

    private readonly List<Task<bool>> running = [];

    /// <summary>Completes when every program asked for so far has been started (or has failed to start).</summary>
    public Task Started
    {
        get
        {
            lock (running)
            {
                return Task.WhenAll(running);
            }
        }
    }
}

/// <summary>What became of one helper program: <see cref="Path"/> is null when it is not installed.</summary>
public readonly record struct HelperResult(string Program, string? Path, bool Started)
{
    public bool Missing => Path == null;
}
